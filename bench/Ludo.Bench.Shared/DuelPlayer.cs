using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Bench.Shared;

/// <summary>What the players of one run share: the nodes, the pace, and where their events go.</summary>
public sealed class DuelRun(IReadOnlyList<ServiceEndpoint> nodes, CancellationToken stop)
{
    private int _next;

    public IReadOnlyList<ServiceEndpoint> Nodes { get; } = nodes;

    /// <summary>Whether node i answers /ready; a player joins only nodes that do, while any does.</summary>
    public Func<int, bool> IsReady { get; init; } = _ => true;

    public CancellationToken Stop { get; } = stop;
    public int ThinkMs { get; init; }
    /// <summary>Percent of pairs that leave their room after a match and meet again in a new one.</summary>
    public int Churn { get; init; }
    public string Code { get; init; } = "QX1v1";
    public int PotBase { get; init; }
    /// <summary>A match quiet for longer than this has lost its way to the client (the service's clock plays a silent turn within 10 s).</summary>
    public int StallMs { get; init; } = 12_000;
    public TimeSpan RecoverFor { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>No new challenges; players leave once their match has ended.</summary>
    public volatile bool Draining;
    public volatile bool Measuring;

    public Action<string> Event { get; init; } = _ => { };
    public Action<double> RollRoundTrip { get; init; } = _ => { };
    public Action<string> Refused { get; init; } = _ => { };
    public Action<string> Failed { get; init; } = _ => { };
    public SemaphoreSlim Searches { get; } = new(64);

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The next ready node (round robin), or any when none is.</summary>
    public int PickNode()
    {
        var ready = Enumerable.Range(0, Nodes.Count).Where(IsReady).ToArray();
        if (ready.Length == 0) ready = Enumerable.Range(0, Nodes.Count).ToArray();
        return ready[(int)((uint)Interlocked.Increment(ref _next) % ready.Length)];
    }

    internal int Think() => ThinkMs <= 0 ? 0 : ThinkMs / 2 + Random.Shared.Next(ThinkMs);
}

/// <summary>
/// One player of a duel, as a loop of its own that acts on the latest state the room sent, so that it rides out
/// faults as a game client does: a dropped connection joins its room again by id on a ready node (another one
/// first), a match that could not start is challenged again, a match that stops talking is joined again, and a
/// room that is gone is left for a new search. Player A of a pair challenges; B accepts.
/// </summary>
public sealed class DuelPlayer(Client client, bool isA, int pair)
{
    private readonly Channel<(Message? M, long At, Connection From, string? Closed)> _in = Channel.CreateUnbounded<(Message?, long, Connection, string?)>();
    private readonly int[] _legal = new int[4];
    private int[] _board = [];
    private string _turn = "";
    private bool _rolled;
    private int _die;
    private int _seat;
    private long _version;
    private long _actedVersion = -1;
    private long _actAtMs;
    private long _lastStateMs;
    private long _challengeAtMs;
    private long _rejoinDeadlineMs;
    private bool _accepted;
    private bool _sentRoll;
    private long _sentAt;
    private bool _dropped;
    private long _troubleSinceMs;

    public Client Client { get; } = client;
    public string NetId { get; } = client.ConnectUserId;
    public bool IsA { get; } = isA;
    public int Pair { get; } = pair;
    public Connection? Conn { get; private set; }
    /// <summary>The node the connection is on.</summary>
    public int Node { get; private set; } = -1;
    public bool Connected => Conn?.Connected == true;
    public string? RoomId { get; private set; }
    /// <summary>Matches this player has seen start, and end.</summary>
    public int Started { get; private set; }
    public int Ended { get; private set; }
    public string? MatchId { get; private set; }
    public bool InMatch => MatchId != null;
    /// <summary>In a match, or a challenge accepted that may start one: a drain waits for these.</summary>
    public bool Playing => InMatch || _accepted;
    /// <summary>The loop runs.</summary>
    public volatile bool Running = true;

    public async Task RunAsync(DuelRun run)
    {
        var ct = run.Stop;
        try
        {
            if (!await SearchAsync(run)) return;
            while (!ct.IsCancellationRequested)
            {
                if (run.Draining && !Playing) break;
                var (m, at, from, closed) = await NextAsync(200, ct);
                if (from != null && from == Conn)
                {
                    if (m == null)
                    {
                        run.Failed("connection closed: " + closed);
                        if (!await RecoverAsync(run, "drop")) return;
                        continue;
                    }
                    if (!await HandleAsync(run, m, at)) return;
                }
                if (!await TickAsync(run)) return;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // the run is over
        }
        finally
        {
            Running = false;
            Conn?.Disconnect();
        }
    }

    private Dictionary<string, string> Criteria(DuelRun run) => new()
    {
        [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + run.Code,
        [RoomCriteria.Pot] = (run.PotBase + Pair + 1).ToString(CultureInfo.InvariantCulture),
        [RoomCriteria.PlayerCount] = "2",
    };

    // A search for the pair's own pot on a ready node (bounded tries).
    private async Task<bool> SearchAsync(DuelRun run)
    {
        ResetMatch();
        RoomId = null;
        for (var attempt = 0; attempt < 120 && !run.Stop.IsCancellationRequested; attempt++)
        {
            var node = run.PickNode();
            Client.Multiplayer.DevelopmentServer = run.Nodes[node];
            await run.Searches.WaitAsync(run.Stop);
            try
            {
                Attach(await Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, Criteria(run), run.Stop), node);
                return true;
            }
            catch (ServiceException ex)
            {
                run.Failed($"search: {ex.Error.Code} \"{ex.Error.Message}\"");
            }
            finally
            {
                run.Searches.Release();
            }
            await Task.Delay(1000, run.Stop);
        }
        run.Event("gaveUp");
        return false;
    }

    // The connection dropped or the room went quiet: join the room again by id on a ready node, another one
    // first, or search anew when the room is gone. Bounded by the run's RecoverFor.
    private async Task<bool> RecoverAsync(DuelRun run, string why)
    {
        run.Event(why);
        // a room that takes the player back and drops them again, over and over with no turn between, is not coming back
        if (_troubleSinceMs == 0) _troubleSinceMs = DuelRun.NowMs;
        else if (DuelRun.NowMs - _troubleSinceMs > run.RecoverFor.TotalMilliseconds)
        {
            run.Event("gaveUp");
            return false;
        }
        Conn?.Disconnect();
        Conn = null;
        _dropped = true;
        if (RoomId == null) return await SearchAsync(run);
        var t = Stopwatch.StartNew();
        while (t.Elapsed < run.RecoverFor && !run.Stop.IsCancellationRequested)
        {
            var ready = Enumerable.Range(0, run.Nodes.Count).Where(run.IsReady).OrderBy(n => n == Node ? 1 : 0).ToArray();
            var node = ready.Length > 0 ? ready[0] : Random.Shared.Next(run.Nodes.Count);
            Client.Multiplayer.DevelopmentServer = run.Nodes[node];
            try
            {
                Attach(await Client.Multiplayer.JoinRoomAsync(RoomId, run.Stop), node);
                _lastStateMs = DuelRun.NowMs;
                // an open match answers the join with its state at once; none means it has ended (or was lost)
                if (InMatch) _rejoinDeadlineMs = DuelRun.NowMs + 5000;
                run.Event("rejoin");
                return true;
            }
            catch (ServiceException ex) when (ex.Error.Code is Ludo.Net.Protocol.ErrorCode.RoomNotFound or Ludo.Net.Protocol.ErrorCode.RoomIsFull)
            {
                run.Event("roomLost");
                run.Failed($"rejoin: {ex.Error.Code} \"{ex.Error.Message}\"");
                return !run.Draining && await SearchAsync(run);
            }
            catch (ServiceException ex)
            {
                run.Failed($"rejoin: {ex.Error.Code} \"{ex.Error.Message}\"");
            }
            await Task.Delay(500, run.Stop);
        }
        run.Event("gaveUp");
        return false;
    }

    private async Task<bool> HandleAsync(DuelRun run, Message m, long at)
    {
        var now = DuelRun.NowMs;
        switch (m.Type)
        {
            case RoomMessages.MatchMakingComplete:
                RoomId = m.GetString(0);
                if (IsA) _challengeAtMs = now + run.Think();
                break;
            case RoomMessages.ChallengeSent:
                _challengeAtMs = now + 20_000; // issued again if nothing comes of it
                break;
            case RoomMessages.ChallengeIssued:
                if (!run.Draining)
                {
                    _accepted = true;
                    Send(RoomMessages.ChallengeAccepted, m.GetString(0));
                }
                break;
            case RoomMessages.ChallengeStart:
            case RoomMessages.ChallengeRejoin:
                Load(m, now);
                if (m.Type == RoomMessages.ChallengeStart)
                {
                    Started++;
                    if (IsA) run.Event("start");
                }
                else run.Event("rejoinState");
                Schedule(run, now);
                break;
            case RoomMessages.ChallengeTurnTaken:
                if (_sentRoll)
                {
                    _sentRoll = false;
                    if (run.Measuring) run.RollRoundTrip(Stopwatch.GetElapsedTime(_sentAt, at).TotalMilliseconds);
                }
                _troubleSinceMs = 0;
                if (_dropped)
                {
                    _dropped = false;
                    run.Event("resumed");
                }
                if (IsA) run.Event("turn");
                if (m.Count > TurnFields.DiceSeed)
                {
                    var cid = MatchId ?? "";
                    ResetMatch();
                    Ended++;
                    if (IsA) run.Event("end");
                    if (run.Draining) return true;
                    if (run.Churn > 0 && Hash(cid) % 100 < run.Churn)
                    {
                        // the pair leaves its room and meets again in a new one (both decide alike from the match id)
                        Conn?.Disconnect();
                        Conn = null;
                        return await SearchAsync(run);
                    }
                    if (IsA) _challengeAtMs = now + run.Think();
                    return true;
                }
                Update(m, now);
                Schedule(run, now);
                break;
            case RoomMessages.RollDice:
            case RoomMessages.MovePawn:
                // the node could not hand the step to the room (its node had just died): the same step again in a moment
                run.Refused("the step failed on the node: " + (m.Count > 1 ? m.GetString(1) : ""));
                if (InMatch)
                {
                    _actedVersion = -1;
                    _actAtMs = now + 500;
                }
                break;
            case RoomMessages.Error:
                var text = m.GetString(0);
                run.Refused(text);
                if (text.Contains("could not start", StringComparison.Ordinal)) run.Event("startFailed");
                if (!InMatch)
                {
                    _accepted = false;
                    if (IsA) _challengeAtMs = now + 1000;
                }
                break;
        }
        return true;
    }

    // The pair's choice must be the same for both players: a hash of the match id that does not change with the process.
    private static uint Hash(string cid)
    {
        var h = 2166136261u;
        foreach (var c in cid) h = (h ^ c) * 16777619u;
        return h;
    }

    private void Schedule(DuelRun run, long now)
    {
        if (InMatch && _turn == NetId) _actAtMs = now + run.Think();
    }

    // False when the player has given up.
    private async Task<bool> TickAsync(DuelRun run)
    {
        var now = DuelRun.NowMs;
        if (InMatch)
        {
            if (_turn == NetId && _version != _actedVersion && now >= _actAtMs)
            {
                _actedVersion = _version;
                if (!_rolled)
                {
                    _sentRoll = true;
                    _sentAt = Stopwatch.GetTimestamp();
                    Send(RoomMessages.RollDice, MatchId!);
                }
                else
                {
                    var n = MoveRules.LegalPawns(_board, _seat, _die, _legal);
                    Send(RoomMessages.MovePawn, MatchId!, n == 0 ? "-1" : _legal[Random.Shared.Next(n)].ToString(CultureInfo.InvariantCulture));
                }
            }
            if (_rejoinDeadlineMs > 0 && now > _rejoinDeadlineMs)
            {
                run.Event("noRejoinState");
                ResetMatch();
                if (IsA) _challengeAtMs = now + 1000;
            }
            else if (now - _lastStateMs > run.StallMs) return await RecoverAsync(run, "stall");
        }
        else if (IsA && !run.Draining && _challengeAtMs > 0 && now >= _challengeAtMs && Conn != null)
        {
            _challengeAtMs = now + 20_000;
            Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + run.Code);
        }
        return true;
    }

    private void Attach(Connection c, int node)
    {
        Conn = c;
        Node = node;
        RoomId = c.RoomId;
        c.OnMessage += (s, m) => _in.Writer.TryWrite((m, Stopwatch.GetTimestamp(), (Connection)s, null));
        c.OnDisconnect += (s, reason) => _in.Writer.TryWrite((null, Stopwatch.GetTimestamp(), (Connection)s, reason));
    }

    private void Send(string type, params string[] fields) => Conn?.Send(Message.Create(type, fields.Cast<object>().ToArray()));

    private async Task<(Message? M, long At, Connection? From, string? Closed)> NextAsync(int waitMs, CancellationToken ct)
    {
        if (_in.Reader.TryRead(out var item)) return item;
        using var t = CancellationTokenSource.CreateLinkedTokenSource(ct);
        t.CancelAfter(waitMs);
        try
        {
            if (await _in.Reader.WaitToReadAsync(t.Token) && _in.Reader.TryRead(out item)) return item;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // nothing came: the caller ticks
        }
        return (null, 0, null, null);
    }

    private void ResetMatch()
    {
        MatchId = null;
        _accepted = false;
        _sentRoll = false;
        _rejoinDeadlineMs = 0;
    }

    private void Load(Message start, long now)
    {
        MatchId = start.GetString(StartFields.ChallengeId);
        _accepted = false;
        _challengeAtMs = 0;
        _board = RoomJson.Read(start.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board;
        _die = RoomJson.Read(start.GetString(StartFields.LastTurn), RoomJson.Default.TurnDataJson)?.m_dice ?? 0;
        _rolled = start.GetString(StartFields.DiceState) == "1";
        _turn = start.GetString(StartFields.PlayerOnTurn);
        // the seat the service gives: the match's player list, in the order the joins reached the room
        var list = RoomJson.Read(start.GetString(StartFields.Players), RoomJson.Default.PlrInfoJson)!.PlrInfo;
        _seat = SeatMap.SeatOf(list.FindIndex(x => x.netId == NetId), list.Count);
        _version++;
        _lastStateMs = now;
        _rejoinDeadlineMs = 0;
    }

    private void Update(Message turn, long now)
    {
        _board = RoomJson.Read(turn.GetString(TurnFields.Board), RoomJson.Default.BoardJson)!.board;
        _die = RoomJson.Read(turn.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!.m_dice;
        _rolled = turn.GetString(TurnFields.DiceState) == "1";
        _turn = turn.GetString(TurnFields.PlayerOnTurn);
        _version++;
        _lastStateMs = now;
    }
}
