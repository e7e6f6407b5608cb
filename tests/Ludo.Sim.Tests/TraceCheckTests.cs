/*
 * Runs TraceCheck over JSON-lines match traces and expects either agreement with the rules or a
 * refusal that names the place and reason. The text under test comes from a simulator run or from
 * a randomly played online match written by MatchExport. Both go through one helper that returns
 * the exit code with the printed text. Good traces must give 0, an export with one changed field
 * 1, and input that is no trace 2.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Sim.Tests;

public sealed class TraceCheckTests
{
    private static string SimTrace(string type, bool quick)
    {
        // Both stores are static, so they are replaced before the simulator runs; values left
        // there by earlier code in the process do not reach it.
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        var options = SimOptions.Parse(["--games", "2", "--seed", "5", "--type", type, .. quick ? new[] { "--quick" } : []], out _)!;
        using var ms = new MemoryStream();
        // The inner using disposes the simulator before the stream is read, so anything it writes
        // on disposal is in the text.
        using (var sim = new Simulator(options, ms)) sim.Run(options.Games);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // An online match under the service's rules (played to its decision, one player leaving halfway), exported.
    private static string Exported(GameType type, bool quick)
    {
        var seed = MatchDice.NewSeed();
        var rules = new MatchRules((int)type, quick);
        var dice = new MatchDice(seed, rules.PlayerCount);
        var (turns, state) = RandomMatch.Play(rules, dice.Roll, new Random(9), forfeitAfter: 60);
        // The commitment and the revealed seed come from the same seed that rolled the dice, so
        // the record's dice and its proof belong together.
        var record = new MatchRecord
        {
            MatchId = "room-1", Type = type, Quick = quick, Currency = Network_Manager.Playtform.Coin, Turns = turns,
            Seats = Enumerable.Range(0, state.PlayerCount).Select(i => new SeatRecord($"{i}", $"P{i}", "1", "Blue", null, 0, 0)).ToList(),
            Commitment = MatchDice.Commitment(seed), Seed = Convert.ToHexStringLower(seed),
        };
        using var ms = new MemoryStream();
        MatchExport.Write(record, ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static (int Code, string Output) Check(string text, string type = "duel", bool quick = false)
    {
        var output = new StringWriter();
        var t = type switch { "solo" => GameType.Solo, "team" => GameType.Team, _ => GameType.Duel };
        // The tuple's parts are evaluated left to right, so the check has finished before its
        // output is read. Trim drops the final newline, which the EndsWith assertions depend on.
        return (TraceCheck.Check(new StringReader(text), t, quick, output, "match.jsonl"), output.ToString().Trim());
    }

    public static TheoryData<string, string, bool> Files => new()
    {
        { "sim", "duel", false },
        { "sim", "team", true },
        { "sim", "solo", false },
        { "export", "duel", true },
        { "export", "solo", false },
        { "export", "team", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_good_trace_or_export_agrees_with_the_rules(string source, string type, bool quick)
    {
        // Producer and checker get the same type and quick flag; a trace is only judged by the
        // rules it was played under.
        var text = source == "sim" ? SimTrace(type, quick)
            : Exported(type switch { "solo" => GameType.Solo, "team" => GameType.Team, _ => GameType.Duel }, quick);
        var (code, output) = Check(text, type, quick);
        Assert.True(code == 0, output);
        Assert.EndsWith("lines: every line agrees with the rules", output);
    }

    public static TheoryData<string, string> Tamperings => new()
    {
        { "dice", "the move is made with 6 but 3 was rolled" },
        { "board", "the board differs" },
        { "seat", "was on turn" },
        { "next", "is on turn next by the rules" },
        { "winners", "the winners are" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_export_is_told_at_its_line(string field, string reason)
    {
        // Index 0 holds the match line, so the searches below start at 1 and index i holds turn i
        // - 1.
        var lines = Exported(GameType.Solo, quick: true).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // The line to change: a roll with a move after it for the die, a move for the board, the last line for the winners.
        var at = field switch
        {
            "dice" => lines.FindIndex(1, l => l.Contains("\"kind\":\"move\"") && l.Contains("\"from\":-1")) - 1,
            "board" => lines.FindIndex(1, l => l.Contains("\"kind\":\"move\"")),
            "winners" => lines.Count - 1,
            _ => 5,
        };
        var line = JsonNode.Parse(lines[at])!.AsObject();
        switch (field)
        {
            case "dice": line["dice"] = 3; break; // a roll of its own, but the opening after it wanted a six
            case "board":
                var pawn = line["pawn"]!.GetValue<int>();
                // The pawn number indexes the board array, so only the moved pawn's square shifts
                // by one.
                line["board"]![pawn] = line["board"]![pawn]!.GetValue<int>() + 1;
                break;
            // The modulo keeps the seat within 0 to 3 and still changes it: 3 becomes 0.
            case "seat": line["seat"] = (line["seat"]!.GetValue<int>() + 1) % 4; break;
            case "next": line["next"] = (line["next"]!.GetValue<int>() + 1) % 4; break;
            case "winners": line["winners"] = new JsonArray(); break;
        }
        lines[at] = line.ToJsonString();

        var (code, output) = Check(string.Join('\n', lines));
        Assert.Equal(1, code);
        // A changed die is a roll like another: the move after it is where the rules part.
        var told = field == "dice" ? at + 1 : at;
        Assert.StartsWith($"match.jsonl, line {told + 1}: match 0, turn {told - 1}: ", output);
        Assert.Contains(reason, output);
    }

    [Theory]
    [InlineData("not json at all", "line 1: not JSON")]
    [InlineData("{\"game\":0}", "line 1: a field is missing or of the wrong kind")]
    [InlineData("{\"kind\":\"match\",\"type\":\"chess\"}", "line 1: the match line names no known type")]
    [InlineData("", "match.jsonl: no turn lines")]
    public void A_file_that_is_no_trace_is_refused_with_its_reason(string text, string said)
    {
        var (code, output) = Check(text);
        Assert.Equal(2, code);
        Assert.EndsWith(said, output);
    }
}
