/*
 * Runs the simulator in memory and checks the text it writes, one JSON record per line. Trace
 * turns its arguments into a command line, plays the games and returns the output, which the first
 * test compares across seeds and then walks record by record. The second test covers the parser
 * alone, with command lines it must refuse.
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
        // Both stores are static, so new ones are set before each run. Otherwise values kept by
        // one run could reach the next and spoil the comparison of equal seeds.
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        var options = SimOptions.Parse(["--games", games.ToString(), "--seed", seed.ToString(), "--type", type, .. quick ? new[] { "--quick" } : []], out var error)!;
        Assert.Null(error);
        using var ms = new MemoryStream();
        // The simulator is disposed before the bytes are read, so anything it still buffers can be
        // written out first. ToArray works even on a MemoryStream that has been closed.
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
        // A different seed must change the text, or the equality above would also pass for a
        // simulator that ignored its seed.
        Assert.NotEqual(a, Trace(type, quick, seed: 12));

        var lines = a.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var lastTurn = new Dictionary<int, int>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var game = r.GetProperty("game").GetInt32();
            var turn = r.GetProperty("turn").GetInt32();
            // A game not seen yet defaults to -1, so its first turn must be 0. Later turns must
            // rise by one: after turn 4 only 5 passes, so a lost or repeated record fails.
            Assert.Equal(lastTurn.GetValueOrDefault(game, -1) + 1, turn);
            lastTurn[game] = turn;
            Assert.Equal(16, r.GetProperty("board").GetArrayLength());
            var kind = r.GetProperty("kind").GetString();
            var pawn = r.GetProperty("pawn").GetInt32();
            if (kind == "move")
            {
                Assert.InRange(pawn, 0, 15);
                // Pawns are numbered in blocks of four per seat, and integer division gives the
                // owner: pawn 13 belongs to seat 3.
                Assert.Equal(r.GetProperty("seat").GetInt32(), pawn / 4);
                // The board after the record shows the mover at its target (an opening lands on 0).
                var to = r.GetProperty("to").GetInt32();
                var from = r.GetProperty("from").GetInt32();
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
        // GroupBy keeps the order of the lines, so Last is the final record of its game. One
        // winner is expected in team games too.
        Assert.All(last, r => Assert.Equal(1, r.GetProperty("winners").GetArrayLength()));
        // The dictionary has one key per game, and 3 is the default game count of Trace.
        Assert.Equal(3, lastTurn.Count);
    }

    /// <summary>
    /// The cases cover an unknown value, a missing one, a negative one, one beyond the int range
    /// (the largest int is 2147483647), a zero step and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--type chess")]
    [InlineData("--games")]
    [InlineData("--games -3")]
    [InlineData("--games 99999999999")]
    [InlineData("--dt 0")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_a_reason(string line)
    {
        // Splitting on spaces imitates the shell, so "--games" alone arrives as an option without
        // its value.
        Assert.Null(SimOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
