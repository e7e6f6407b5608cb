using System.Diagnostics;
using System.Globalization;
using Ludo.Rules;
using Ludo.Rules.Bots;
using Ludo.Rules.Match;

namespace Ludo.Sim;

/// <summary>
/// Levels against each other, straight on the match engine with the offline dice (each player's bag dealt without
/// replacement, never a third six; the first player home wins): every pairing of levels in duels, and one of a level
/// against three of another in four-player Solo, with the seats rotated from match to match.
/// </summary>
public sealed class Tournament(int matchesPerPairing, int seed, int threads, TextWriter output)
{
    /// <summary>One line of the table: <see cref="Levels"/> holds each player's level in turn order at rotation 0.</summary>
    public sealed record Pairing(string Name, int GameType, BotLevel[] Levels);

    /// <summary>How the first-named level of a pairing did: its wins out of the matches.</summary>
    public sealed record Result(Pairing Pairing, int Matches, int Wins)
    {
        public double Rate => Matches == 0 ? 0 : (double)Wins / Matches;
    }

    /// <summary>Every pairing: the three duels, then each level alone against three of each other.</summary>
    public static IReadOnlyList<Pairing> AllPairings()
    {
        var list = new List<Pairing>();
        var levels = BotLevels.All;
        for (var a = 0; a < levels.Length; a++)
            for (var b = a + 1; b < levels.Length; b++)
                list.Add(new Pairing($"Duel: {levels[b].Name()} v {levels[a].Name()}", GameTypes.Duel, [levels[b], levels[a]]));
        foreach (var x in levels)
            foreach (var y in levels)
                if (x != y) list.Add(new Pairing($"Solo: one {x.Name()} v three {y.Name()}", GameTypes.Solo, [x, y, y, y]));
        return list;
    }

    /// <summary>Decision times per level, in stopwatch ticks (only choices with two or more legal pawns).</summary>
    public Dictionary<BotLevel, List<long>> DecisionTicks { get; } = [];

    public List<Result> Results { get; } = [];

    public void Run(IReadOnlyList<Pairing> pairings)
    {
        foreach (var pairing in pairings)
        {
            var result = Play(pairing);
            Results.Add(result);
            var (lo, hi) = Wilson(result.Wins, result.Matches);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{pairing.Name,-34} {result.Matches,7} matches  {result.Rate * 100,6:0.00}%  95% CI {lo * 100:0.00}–{hi * 100:0.00}%"));
            output.Flush();
        }
        foreach (var (level, ticks) in DecisionTicks.OrderBy(kv => kv.Key))
        {
            if (ticks.Count == 0) continue;
            ticks.Sort();
            double Us(double q) => ticks[Math.Min(ticks.Count - 1, (int)(q * ticks.Count))] * 1e6 / Stopwatch.Frequency;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"decision time {level.Name(),-6} {ticks.Count,9} choices  median {Us(0.5):0.0} µs  p99 {Us(0.99):0.0} µs  max {ticks[^1] * 1e6 / Stopwatch.Frequency:0.0} µs"));
        }
    }

    private Result Play(Pairing pairing)
    {
        var wins = 0;
        var gate = new object();
        var chunk = Math.Max(1, matchesPerPairing / Math.Max(1, threads * 8));
        var ranges = new List<(int From, int To)>();
        for (var i = 0; i < matchesPerPairing; i += chunk) ranges.Add((i, Math.Min(matchesPerPairing, i + chunk)));
        Parallel.ForEach(ranges, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, range =>
        {
            var ticks = new Dictionary<BotLevel, List<long>>();
            var won = 0;
            for (var i = range.From; i < range.To; i++)
            {
                var rng = new Random(unchecked(seed * 1_000_003 + i * 7919 + pairing.Name.Length));
                var players = pairing.Levels.Length;
                // Rotation: the first-named level sits at player i mod n, the others keep their order after it.
                var shift = i % players;
                var levels = new BotLevel[players];
                for (var k = 0; k < players; k++) levels[(k + shift) % players] = pairing.Levels[k];
                var bots = levels.Select(l => BotLevels.Create(l, rng)).ToArray();
                var winner = PlayMatch(pairing.GameType, quick: false, bots, rng, ticks);
                if (winner == shift) won++;
            }
            lock (gate)
            {
                wins += won;
                foreach (var (level, list) in ticks)
                {
                    if (!DecisionTicks.TryGetValue(level, out var all)) DecisionTicks[level] = all = [];
                    all.AddRange(list);
                }
            }
        });
        return new Result(pairing, matchesPerPairing, wins);
    }

    /// <summary>Plays one match to its first player home and returns that player's index.</summary>
    public static int PlayMatch(int gameType, bool quick, IReadOnlyList<IBot> bots, Random rng, Dictionary<BotLevel, List<long>>? ticks = null)
    {
        var state = new MatchState(new MatchRules(gameType, quick, FirstFinishEnds: true));
        var dice = new FairDice[state.PlayerCount];
        for (var k = 0; k < dice.Length; k++) dice[k] = new FairDice(rng);
        Span<int> legal = stackalloc int[4];
        // A safety bound: no real match comes near it.
        for (var step = 0; step < 100_000 && !state.Over; step++)
        {
            var p = state.Turn;
            if (dice[p].IsEmpty()) dice[p].Feed(DiceBags.Row(rng.Next(DiceBags.RowCount)));
            var die = dice[p].Get_Dice();
            if (MatchEngine.Apply(state, MatchCommand.Roll(p, die)) != MatchRefusal.None)
                throw new InvalidOperationException("the dice dealt a number the engine refused");
            var n = MoveRules.LegalPawns(state.Board, state.TurnSeat, die, legal);
            if (n == 0)
            {
                MatchEngine.Apply(state, MatchCommand.Skip(p));
                continue;
            }
            var bot = bots[p];
            var t0 = Stopwatch.GetTimestamp();
            var pawn = bot.Choose(state, state.TurnSeat, die, legal[..n]);
            if (ticks != null && n > 1)
            {
                if (!ticks.TryGetValue(bot.Level, out var list)) ticks[bot.Level] = list = [];
                list.Add(Stopwatch.GetTimestamp() - t0);
            }
            if (MatchEngine.Apply(state, MatchCommand.Move(p, pawn)) != MatchRefusal.None)
                throw new InvalidOperationException($"a {bot.Level.Name()} bot chose pawn {pawn}, which cannot move");
        }
        if (!state.Over) throw new InvalidOperationException("a match did not end");
        return state.IndexOf(state.Finishers[0]);
    }

    /// <summary>The Wilson score interval at 95% for <paramref name="wins"/> out of <paramref name="n"/>.</summary>
    public static (double Low, double High) Wilson(int wins, int n)
    {
        if (n == 0) return (0, 1);
        const double z = 1.959964;
        double p = (double)wins / n, z2 = z * z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
