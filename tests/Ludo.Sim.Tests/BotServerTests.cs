/*
 * Runs the simulator as a child process and talks to it in JSON lines, one request in and one
 * answer out. Start launches it with a bot level, Request builds a line, and Ask sends it and
 * parses the reply. Answers carry no request id here, so calls to Ask must follow one another and
 * each must read exactly one line. The tests cover faulty requests, a capture, the end of input
 * and a bad level.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ludo.Sim.Tests;

/// <summary>The bot protocol, through a real `--serve-bot` process's standard input and output.</summary>
public sealed class BotServerTests
{
    /// <summary>
    /// Sixteen entries, four to a seat, indexed by pawn number: pawn 0 (seat 0) stands at 0, pawn 8
    /// (seat 2) at 10, and -1 marks the others.
    /// </summary>
    private const string Board = "[0,-1,-1,-1,-1,-1,-1,-1,10,-1,-1,-1,-1,-1,-1,-1]";

    /// <summary>
    /// Arguments are raw JSON, so a string brings its own quotes; that lets a row send the wrong
    /// type, such as dice as "6" in quotes.
    /// </summary>
    private static string Request(string type = "\"duel\"", string seat = "0", string dice = "6", string board = Board, string legal = "[0,1,2,3]") =>
        $"{{\"type\":{type},\"quick\":false,\"seat\":{seat},\"dice\":{dice},\"board\":{board},\"legal\":{legal}}}";

    /// <summary>
    /// Pairs of a request line and a fragment its error must contain. The Request rows alter only
    /// one or two fields of a good request, so the error can be tied to that change.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "this is not json", "malformed request" },
        { "[1,2,3]", "malformed request" },
        { "", "malformed request" },
        { Request(type: "\"chess\""), "unknown type \"chess\"" },
        { Request(type: "7"), "type is missing" },
        { Request(board: "[0,-1,-1]"), "board must be a list of 16" },
        { Request(board: "[0,-1,-1,-1,-1,-1,-1,-1,10,-1,-1,-1,-1,-1,-1,-1,-1]"), "board must be a list of 16" },
        { Request(board: "[0,-1,-1,-1,-1,-1,-1,-1,99,-1,-1,-1,-1,-1,-1,-1]"), "board[8]" },
        { Request(board: "[0,-1,-1,-1,5,-1,-1,-1,10,-1,-1,-1,-1,-1,-1,-1]"), "board[4] must be -1" },
        { Request(dice: "0"), "dice must be" },
        { Request(dice: "7"), "dice must be" },
        { Request(dice: "\"6\""), "dice must be" },
        { Request(legal: "[]"), "legal is empty" },
        { Request(legal: "[9]"), "not one of seat 0's pawns" },
        { Request(dice: "5", legal: "[1]"), "pawn 1 in legal cannot move with a 5" },
        { Request(seat: "1"), "seat 1 does not play in a duel" },
        { Request(seat: "4"), "seat must be" },
    };

    [Fact]
    public async Task Every_line_gets_one_answer_faults_name_themselves_and_the_end_of_input_ends_the_process()
    {
        // One process takes all the rows in turn, which is what shows that a fault leaves it able
        // to answer.
        using var server = Start("hard");
        var faults = Faults;
        foreach (var row in faults)
        {
            var (line, fault) = ((string)row[0], (string)row[1]);
            var answer = await Ask(server, line);
            Assert.True(answer.TryGetProperty("error", out var error), $"'{line}' was answered {answer}");
            Assert.Contains(fault, error.GetString()!, StringComparison.Ordinal);
            // The server goes on reading: a good request after each fault is answered with a pawn of its list.
            var pawn = (await Ask(server, Request())).GetProperty("pawn").GetInt32();
            Assert.InRange(pawn, 0, 3);
        }

        // A Solo request: seat 1's pawn 4 on tile 17 captures seat 2's pawn on tile 20 with a 3, pawn 5 just walks.
        var capture = await Ask(server, Request(type: "\"solo\"", seat: "1", dice: "3",
            board: "[-1,-1,-1,-1,4,30,-1,-1,46,-1,-1,-1,-1,-1,-1,-1]", legal: "[4,5]"));
        // Entries count from each seat's own start, 13 tiles apart on a ring of 52: 4 + 13 = 17,
        // and 46 + 26 - 52 = 20. A 3 takes pawn 4 to entry 7, which is tile 20.
        Assert.Equal(4, capture.GetProperty("pawn").GetInt32());

        server.StandardInput.Close();
        await server.WaitForExitAsync(Timeout());
        Assert.Equal(0, server.ExitCode);
    }

    [Fact]
    public async Task An_unknown_level_is_refused_on_the_command_line()
    {
        using var server = Start("expert");
        await server.WaitForExitAsync(Timeout());
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("unknown level 'expert'", await server.StandardError.ReadToEndAsync(), StringComparison.Ordinal);
    }

    private static Process Start(string level)
    {
        var sim = Path.Combine(AppContext.BaseDirectory, "Ludo.Sim.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { sim, "--serve-bot", level }) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static async Task<JsonElement> Ask(Process server, string line)
    {
        await server.StandardInput.WriteLineAsync(line);
        await server.StandardInput.FlushAsync();
        var answer = await server.StandardOutput.ReadLineAsync(Timeout());
        // A null line means the process closed its output, usually because it ended, rather than
        // that it was slow.
        Assert.NotNull(answer);
        using var doc = JsonDocument.Parse(answer);
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    // Only a bound on a hung process; every answer comes as soon as the line is read.
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token;
}
