using System.Diagnostics;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules.Bots;
using Ludo.Rules.Match;

namespace Ludo.Sim;

/// <summary>
/// Plays offline bot matches headless through the real components. Seat 0 is played through the
/// player's own actions (at random, or as the first of <c>--bots</c> chooses); the other seats are bots
/// (the menu's level, or the rest of <c>--bots</c>). The manual clock steps through every delay.
/// </summary>
public sealed class Simulator : IDisposable
{
    private readonly SimOptions _options;
    private readonly GameLoop _loop;
    private readonly OfflineMatchRunner _runner;
    private readonly SeatAutoPlayer _player;
    private readonly Utf8JsonWriter? _trace;
    private readonly Stream? _traceStream;

    private int _game;
    private int _turn;
    /// <summary>
    /// Seat taken from the latest match update. It is kept here because by the time a record is
    /// written, the match data already names the next seat.
    /// </summary>
    private int _seatOnTurn;
    /// <summary>
    /// Turn update waiting for its match update; null when there is nothing to record.
    /// </summary>
    private PendingRecord? _pending;

    private readonly record struct PendingRecord(string Kind, int Seat, int Dice, int Pawn, int From, int To);

    public Simulator(SimOptions options, Stream? trace = null)
    {
        _options = options;
        // Thousands of matches a second: none of them is the player's to keep.
        MatchHistory.Keeping = false;
        _loop = new GameLoop(new ManualClock(options.Step));
        _runner = new OfflineMatchRunner(_loop, options.Seed) { ReuseScene = true };
        _player = new SeatAutoPlayer(new Random(unchecked(options.Seed * 7919 + 17)))
        {
            Bot = options.Bots is { } chosen ? BotLevels.Create(chosen[0]) : null,
        };
        if (options.Bots is { } levels)
        {
            // Levels come in seat order of the players; a duel's second player sits in board seat 2.
            var bySeat = new BotLevel[4];
            for (var i = 0; i < levels.Count; i++) bySeat[SeatMap.SeatOf(i, levels.Count)] = levels[i];
            _runner.Offline.fixedBotLevels = bySeat;
        }
        _traceStream = trace;
        if (trace != null) _trace = new Utf8JsonWriter(trace, new JsonWriterOptions { SkipValidation = true });

        // Subscribed before the match scene's turn cycle, so records are seen as they are published.
        _runner.Offline.e_TurnData_Update += OnTurnPublished;
        _runner.Offline.e_MatchData_Update += OnMatchPublished;
    }

    /// <summary>
    /// Indexed by seat. Each finished match adds one win here and one to Played, so the entries sum
    /// to Played.
    /// </summary>
    public int[] WinsBySeat { get; } = new int[4];
    public int Played { get; private set; }
    public long Frames { get; private set; }

    /// <summary>Time spent starting matches and loading their scene, in stopwatch ticks.</summary>
    public long SetupTicks { get; private set; }

    public void Run(int games)
    {
        for (var g = 0; g < games; g++)
        {
            _game = g;
            _turn = 0;
            _pending = null;
            var t0 = Stopwatch.GetTimestamp();
            _runner.Start(_options.Type, _options.Quick, againstBots: true);
            // This first step is counted in SetupTicks, not in Frames.
            _loop.Step(_options.Step);
            SetupTicks += Stopwatch.GetTimestamp() - t0;
            PlayToEnd();
        }
        // Pushes out the last newline, which went straight to the stream after the final record's
        // own flush.
        _trace?.Flush();
    }

    private void PlayToEnd()
    {
        // A safety bound: no real match comes near it.
        for (var frame = 0; frame < 2_000_000; frame++)
        {
            // Read afresh each frame and checked before acting, so the player makes no move once a
            // winner is listed.
            var m = Gameplay_Manager.match;
            if (m.winnerIDs is { Count: > 0 })
            {
                // Credits only the first listed winner, so a match with several winners still adds
                // a single win.
                var winner = m.winnerIDs[0];
                var seat = m.mmData.players!.First(p => p.netID == winner).seatIndex;
                WinsBySeat[seat]++;
                Played++;
                return;
            }
            _player.Act();
            _loop.Step(_options.Step);
            Frames++;
        }
        // At the default step of 0.25 the bound is reached after 500,000 simulated seconds.
        // Throwing ends the whole run rather than skipping the match.
        throw new InvalidOperationException($"match {_game} did not end");
    }

    private void OnTurnPublished(Network_Manager.TurnData t)
    {
        var om = _runner.Offline;
        // A pawn index of 0 or more means a move. Otherwise the live match's dice state at this
        // moment separates a roll from a skip.
        var kind = t.pwnId >= 0 ? "move" : om.match.diceState == (int)Constants.DiceState.Rolled ? "roll" : "skip";
        // Without a pawn, from and to are written as -1, whatever the update holds in those
        // fields.
        _pending = new PendingRecord(kind, _seatOnTurn, t.dNum, t.pwnId, t.pwnId >= 0 ? t.pwnFrm : -1, t.pwnId >= 0 ? t.pwnTo : -1);
    }

    private void OnMatchPublished(Network_Manager.MatchData m)
    {
        if (_pending is { } rec && _trace != null)
        {
            new TraceLine(_game, _turn, rec.Kind, rec.Seat, rec.Dice, rec.Pawn, rec.From, rec.To, m.board!, m.turnSeatIndex,
                (IReadOnlyList<string>?)m.winnerIDs ?? []).Write(_trace);
            _trace.Flush();
            _trace.Reset();
            _traceStream!.WriteByte((byte)'\n');
        }
        if (_pending != null) _turn++;
        _pending = null;
        _seatOnTurn = m.turnSeatIndex;
    }

    public void Dispose()
    {
        // Disposing the writer leaves the underlying stream open; whoever passed it in closes it.
        _trace?.Dispose();
        _loop.Dispose();
    }
}
