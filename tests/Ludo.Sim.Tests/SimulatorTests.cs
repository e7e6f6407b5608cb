/*
 * Tests the simulator through its parsed options: repeatable traces, refused command lines, the
 * strength of the bot levels, and the tournament with its confidence intervals. Trace plays a few
 * games into memory and returns the JSON lines, which the trace test then checks record by record.
 * The preference and credential stores are static, so the tests that build a Simulator directly
 * replace them first. The strength tests use fixed seeds and wide margins.
 */
using System.Text;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Sim;

namespace Ludo.Sim.Tests;

public sealed class SimulatorTests
{
    private static string Trace(string type, bool quick, int seed, int games = 3)
    {
        // Fresh stores keep settings left by an earlier run in this process out of the trace,
        // which must depend on the options alone.
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        var options = SimOptions.Parse(["--games", games.ToString(), "--seed", seed.ToString(), "--type", type, .. quick ? new[] { "--quick" } : []], out var error)!;
        Assert.Null(error);
        using var ms = new MemoryStream();
        // The simulator is disposed before the bytes are read, so anything it writes on closing is
        // included; ToArray works even if the stream has been closed.
        using (var sim = new Simulator(options, ms)) sim.Run(options.Games);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    [Theory]
    [InlineData("duel", false)]
    [InlineData("team", true)]
    public void The_same_seed_gives_the_same_trace_and_every_line_is_a_played_record(string type, bool quick)
    {
        var a = Trace(type, quick, seed: 11);
        Assert.Equal(a, Trace(type, quick, seed: 11));
        Assert.NotEqual(a, Trace(type, quick, seed: 12));

        var lines = a.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var lastTurn = new Dictionary<int, int>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var game = r.GetProperty("game").GetInt32();
            var turn = r.GetProperty("turn").GetInt32();
            // Turns count from 0 within each game without gaps: an unseen game defaults to -1, so
            // its first record must be turn 0.
            Assert.Equal(lastTurn.GetValueOrDefault(game, -1) + 1, turn);
            lastTurn[game] = turn;
            Assert.Equal(16, r.GetProperty("board").GetArrayLength());
            var kind = r.GetProperty("kind").GetString();
            var pawn = r.GetProperty("pawn").GetInt32();
            if (kind == "move")
            {
                Assert.InRange(pawn, 0, 15);
                // Pawns are numbered four to a seat, so pawn 9 belongs to seat 9 / 4 = 2.
                Assert.Equal(r.GetProperty("seat").GetInt32(), pawn / 4);
                // The board after the record shows the mover at its target (an opening lands on 0).
                var to = r.GetProperty("to").GetInt32();
                var from = r.GetProperty("from").GetInt32();
                // A move from 10 to 14 must leave 14 on the board, while a move from -1 must leave
                // 0 whatever the record's target says.
                Assert.Equal(from < 0 ? 0 : to, r.GetProperty("board")[pawn].GetInt32());
            }
            else
            {
                Assert.Contains(kind, new[] { "roll", "skip" });
                Assert.Equal(-1, pawn);
            }
        }
        // Every game ends at its first winner, on its last line.
        var last = lines.Select(l => JsonDocument.Parse(l).RootElement).GroupBy(r => r.GetProperty("game").GetInt32()).Select(g => g.Last());
        Assert.All(last, r => Assert.Equal(1, r.GetProperty("winners").GetArrayLength()));
        Assert.Equal(3, lastTurn.Count);
    }

    /// <summary>
    /// A refusal is null options together with a non-empty reason. The rows include a missing
    /// value, an unknown name, and a number beyond the 2147483647 an int can hold.
    /// </summary>
    [Theory]
    [InlineData("--type chess")]
    [InlineData("--games")]
    [InlineData("--games -3")]
    [InlineData("--games 99999999999")]
    [InlineData("--dt 0")]
    [InlineData("--bogus")]
    [InlineData("--bots easy")]
    [InlineData("--bots easy,expert")]
    [InlineData("--type solo --bots easy,hard")]
    [InlineData("--serve-bot")]
    [InlineData("--tournament --matches 0")]
    public void Bad_command_lines_are_refused_with_a_reason(string line)
    {
        Assert.Null(SimOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Levels_chosen_with_bots_play_their_seats()
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        // Indexed by Hard's place in the list: "easy,hard" fills wins[1] from seat 2, "hard,easy"
        // fills wins[0] from seat 0. Playing both orders keeps the advantage of a seat from
        // passing for strength.
        var wins = new int[2];
        foreach (var (line, strong) in new[] { ("easy,hard", 1), ("hard,easy", 0) })
        {
            var options = SimOptions.Parse(["--games", "20", "--seed", "3", "--type", "duel", "--bots", line], out var error)!;
            Assert.Null(error);
            using var sim = new Simulator(options);
            sim.Run(options.Games);
            // The duel's second player sits in seat 2.
            wins[strong] = strong == 0 ? sim.WinsBySeat[0] : sim.WinsBySeat[2];
        }
        Assert.All(wins, w => Assert.True(w >= 16, $"Hard won only {w} of 20 duels against Easy"));
    }

    [Fact]
    public void The_tournament_prints_each_pairing_with_its_interval()
    {
        var output = new StringWriter();
        var t = new Tournament(40, seed: 5, threads: 2, output);
        t.Run(Tournament.AllPairings().Where(p => p.Name == "Duel: Normal v Easy" || p.Name == "Solo: one Easy v three Normal").ToList());
        // Results are read in the order of the pairings, the duel first. Wins belong to the side
        // named first, so the second bound is on Easy: 10 of 40 is the quarter that one of four
        // equal players would expect.
        Assert.Equal(2, t.Results.Count);
        Assert.True(t.Results[0].Wins >= 30, "Normal should beat Easy in most duels");
        Assert.True(t.Results[1].Wins <= 10, "one Easy should seldom beat three Normal");
        Assert.Contains("Duel: Normal v Easy", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("95% CI", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("decision time Normal", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(50, 100, 0.4038, 0.5962)]
    [InlineData(0, 20, 0.0, 0.1611)]
    [InlineData(18000, 20000, 0.8958, 0.9041)]
    public void Wilson_intervals_are_those_of_the_tables(int wins, int n, double low, double high)
    {
        // For 0 wins of 20 at 95% (z = 1.96, z² = 3.84) the low end is 0 and the high end is 3.84
        // / (20 + 3.84) = 0.1611. Both ends are compared to three decimals.
        var (lo, hi) = Tournament.Wilson(wins, n);
        Assert.Equal(low, lo, 3);
        Assert.Equal(high, hi, 3);
    }
}
