using BenchmarkDotNet.Attributes;
using Ludo.Game;
using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Bench;

/// <summary>
/// The match history as its screens use it, over a full store of 500 whole matches (Solo, Duel and Team, online
/// with seeded dice, about 800 commands each): opening History (the store opened, its list query for the first
/// page), a page further down, opening one match's replay, a replay step, and the statistics over all of them.
/// </summary>
[MemoryDiagnoser]
public class HistoryBenchmarks
{
    private const int PageSize = 20;

    private string _folder = "";
    private string _path = "";
    private HistoryStore _store = null!;
    private long _someId;
    private MatchReplay _replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ludo-history-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, HistoryStore.FileName);
        File.Delete(_path);
        using (var store = new HistoryStore(_path))
        {
            var rng = new Random(1);
            for (var i = 0; i < HistoryStore.MaxMatches; i++)
            {
                var m = Play((i % 3) switch { 0 => Network_Manager.GameType.Solo, 1 => Network_Manager.GameType.Duel, _ => Network_Manager.GameType.Team },
                    rng, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(i));
                store.Save(m);
                if (i == 250) _someId = m.Id;
            }
        }
        _store = new HistoryStore(_path);
        MatchHistory.Store = _store;
        _replay = MatchHistory.Replay(_someId) ?? throw new InvalidOperationException("no replay");
        _kept = Play(Network_Manager.GameType.Solo, new Random(2), new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>What opening History costs: the store opened (its checks) and the first page listed.</summary>
    [Benchmark]
    public int Open_history_first_page()
    {
        using var store = new HistoryStore(_path);
        return store.List(0, PageSize).Count;
    }

    [Benchmark]
    public int List_page_20_of_25() => _store.List(19, PageSize).Count;

    [Benchmark]
    public int Open_replay() => MatchHistory.Replay(_someId)!.TurnCount;

    /// <summary>One step of a playing replay (back to the start at the end).</summary>
    [Benchmark]
    public int Replay_step()
    {
        if (!_replay.StepForward()) _replay.Seek(0);
        return _replay.Board[0];
    }

    [Benchmark]
    public int Statistics_over_500() => MatchHistory.Statistics().Played;

    /// <summary>Keeping one more match at the end of a match (its figures worked out, the oldest dropped).</summary>
    [Benchmark]
    public bool Keep_one_match()
    {
        _kept.EndedUtc = _kept.EndedUtc.AddHours(1);
        _kept.MatchId = "bench-kept-" + _kept.EndedUtc.Ticks;
        return _store.Save(_kept);
    }

    private MatchRecord _kept = null!;

    internal static MatchRecord Play(Network_Manager.GameType type, Random rng, DateTime ended)
    {
        var seed = new byte[32];
        rng.NextBytes(seed);
        var rules = new MatchRules((int)type);
        var dice = new MatchDice(seed, rules.PlayerCount);
        var (turns, state) = RandomMatch.Play(rules, dice.Roll, rng);
        var places = MatchPlaces.Of(state);
        string[] colours = ["Blue", "Red", "Green", "Yellow"];
        return new MatchRecord
        {
            MatchId = "bench-" + ended.Ticks,
            EndedUtc = ended,
            Type = type,
            Currency = Network_Manager.Playtform.Coin,
            Pot = 100,
            Seats = Enumerable.Range(0, state.PlayerCount)
                .Select(i => new SeatRecord($"{i}", $"Player {i}", "1", colours[SeatMap.SeatOf(i, state.PlayerCount)], null, places[i], places[i] == 1 ? 180 : 0)).ToList(),
            Turns = turns,
            Commitment = MatchDice.Commitment(seed),
            Seed = Convert.ToHexStringLower(seed),
        };
    }
}
