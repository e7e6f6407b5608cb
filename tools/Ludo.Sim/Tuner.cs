using System.Globalization;
using Ludo.Rules;
using Ludo.Rules.Bots;

namespace Ludo.Sim;

/// <summary>
/// Tunes the judgement by self-play: from the hand-made weights, each weight in turn is made a quarter larger and a
/// fifth smaller; a change is kept when the changed judgement, one move ahead, wins clearly more than half of the duels (by
/// 1/√N) and more than a fair share of four-player Solo matches against the judgement it would replace. Passes repeat until
/// none keeps a change (at most four). The weights found are printed as the constants to commit.
/// </summary>
public sealed class Tuner(int matchesPerTrial, int seed, int threads, TextWriter output)
{
    public BotWeights Run()
    {
        var best = BotWeights.Normal.ToArray();
        var trial = 0;
        for (var pass = 0; pass < 4; pass++)
        {
            var changed = false;
            // The win bonus is left alone: it only has to dwarf everything else.
            for (var k = 0; k < best.Length - 1; k++)
            {
                foreach (var factor in new[] { 1.25, 0.8 })
                {
                    var candidate = (double[])best.Clone();
                    candidate[k] = candidate[k] == 0 ? (factor > 1 ? 1 : -1) : candidate[k] * factor;
                    var (duel, solo) = Trial(BotWeights.FromArray(candidate), BotWeights.FromArray(best), ++trial);
                    // A clear margin over an even duel (about two standard errors at 20,000 matches), so noise is not kept.
                    var keep = duel > 0.5 + 1.0 / Math.Sqrt(matchesPerTrial) * 1.0 && solo > 0.25;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"pass {pass} {BotWeights.Names[k],-10} {best[k],8:0.###} -> {candidate[k],8:0.###}: duels {duel * 100:0.0}%, solo {solo * 100:0.0}%{(keep ? "  kept" : "")}"));
                    output.Flush();
                    if (!keep) continue;
                    best = candidate;
                    changed = true;
                    break;
                }
            }
            if (!changed) break;
        }
        var found = BotWeights.FromArray(best);
        output.WriteLine("weights: " + string.Join(", ", BotWeights.Names.Zip(best, (n, v) => string.Create(CultureInfo.InvariantCulture, $"{n}: {v:0.###}"))));
        return found;
    }

    // The candidate's share of wins: in duels (seats swapped every other match) and alone against three in Solo.
    private (double Duel, double Solo) Trial(BotWeights candidate, BotWeights incumbent, int trial)
    {
        int duelWins = 0, soloWins = 0;
        var soloMatches = matchesPerTrial / 2;
        Parallel.For(0, matchesPerTrial + soloMatches, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var rng = new Random(unchecked(seed * 31 + trial * 1_000_003 + i));
            var solo = i >= matchesPerTrial;
            var players = solo ? 4 : 2;
            var at = i % players;
            var bots = new IBot[players];
            for (var p = 0; p < players; p++) bots[p] = new NormalBot(p == at ? candidate : incumbent);
            var winner = Tournament.PlayMatch(solo ? GameTypes.Solo : GameTypes.Duel, quick: false, bots, rng);
            if (winner != at) return;
            if (solo) Interlocked.Increment(ref soloWins);
            else Interlocked.Increment(ref duelWins);
        });
        return ((double)duelWins / matchesPerTrial, (double)soloWins / Math.Max(1, soloMatches));
    }
}
