/*
 * Replays recorded turns through the match engine and reports the first line that differs from
 * what the rules give. Run opens the file and hands it to Check, which reads line by line, takes
 * the rules from an optional match line and keeps one MatchState for the current game. Disagrees
 * applies each line's command to that state and compares the outcome, so every line is judged
 * against the position built from the lines before it. The result code passes unchanged back to
 * the caller.
 */
using System.Globalization;
using System.Text.Json;
using Ludo.Game;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Sim;

/// <summary>
/// Plays a JSON-lines trace (the simulator's, or a match the game exported) again through the match engine alone,
/// outside the game's components, and says whether every line is what the rules give: the command is taken, by
/// the seat on turn, and the board, the next seat and the winners after it are the line's. A first line
/// {"kind":"match",...} names the game; without one the command line's type and quick mode hold, and the first
/// one home ends the match, as in the simulator.
/// </summary>
public static class TraceCheck
{
    /// <summary>Lines longer than this are refused as they are read.</summary>
    public const int MaxLine = 64 * 1024;

    /// <summary>
    /// A file that cannot be opened gives 2, the same code as a file that is no trace.
    /// </summary>
    public static int Run(string path, GameType type, bool quick, TextWriter output)
    {
        TextReader reader;
        try
        {
            reader = new StreamReader(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            output.WriteLine($"{path}: cannot be read: {ex.Message}");
            return 2;
        }
        // Messages carry only the file name, without its folder.
        using (reader) return Check(reader, type, quick, output, Path.GetFileName(path));
    }

    /// <summary>0 when every line agrees, 1 at the first that does not (named with its reason), 2 for a file that is no trace.</summary>
    public static int Check(TextReader reader, GameType type, bool quick, TextWriter output, string name = "trace")
    {
        // Holds until a match line replaces it.
        var rules = new MatchRules((int)type, quick, FirstFinishEnds: true);
        MatchState? state = null;
        var game = -1;
        int lines = 0, games = 0;
        // The number also advances over blank and match lines, so a message gives the line's true
        // place in the file.
        for (var number = 1; reader.ReadLine() is { } text; number++)
        {
            if (text.Length == 0) continue;
            if (text.Length > MaxLine) return Fail(output, name, number, "the line is longer than 64 KiB", 2);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException) { return Fail(output, name, number, "not JSON", 2); }
            using (doc)
            {
                var e = doc.RootElement;
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() == "match")
                {
                    // The state of the current game was built with the earlier rules, so a change
                    // is refused once a turn line has been read.
                    if (lines > 0) return Fail(output, name, number, "a match line after the turns began", 2);
                    if (ReadRules(e) is not { } named) return Fail(output, name, number, "the match line names no known type", 2);
                    rules = named;
                    continue;
                }
                if (TraceLine.Read(e, out var error) is not { } line) return Fail(output, name, number, error!, 2);
                lines++;
                // A change of game number starts a fresh board, so the lines of one game must
                // stand together: numbers 0, 0, 1 count as two games, while 0, 1, 0 would count as
                // three, the last replayed from the start.
                if (line.Game != game || state == null)
                {
                    game = line.Game;
                    games++;
                    state = new MatchState(rules);
                }
                // Code 1 is kept for a well-formed line that the rules contradict; faults of form
                // give 2.
                if (Disagrees(state, line) is { } why) return Fail(output, name, number, $"match {line.Game}, turn {line.Turn}: {why}", 1);
            }
        }
        if (lines == 0) return Fail(output, name, 0, "no turn lines", 2);
        output.WriteLine($"{name}: {games.ToString("N0", CultureInfo.InvariantCulture)} match(es), {lines.ToString("N0", CultureInfo.InvariantCulture)} lines: every line agrees with the rules");
        return 0;
    }

    /// <summary>
    /// Returns null when the line agrees, otherwise the reason. It advances the state as it goes,
    /// so lines must be passed in order, and after a reason the state may already hold the refuted
    /// move; Check stops there.
    /// </summary>
    private static string? Disagrees(MatchState s, TraceLine line)
    {
        var player = s.PlayerAt(line.Seat);
        if (player < 0) return $"seat {line.Seat} does not play";
        // A forfeit or time-out is let through for a seat that is not on turn; the engine then
        // decides whether to take it.
        if (line.Kind is not ("forfeit" or "timeout") && line.Seat != s.TurnSeat) return $"seat {line.Seat} acted but seat {s.TurnSeat} was on turn";
        MatchCommand command;
        switch (line.Kind)
        {
            case "roll": command = MatchCommand.Roll(player, line.Dice); break;
            case "move":
                // The cast turns a negative number into a very large one, so a single comparison
                // catches both -1 and 16.
                if ((uint)line.Pawn >= 16) return $"pawn {line.Pawn} is no pawn";
                // The start square and the die are compared before Apply, since applying the move
                // changes the state they are read from.
                if (s.Board[line.Pawn] != line.From) return $"pawn {line.Pawn} stood at {s.Board[line.Pawn]}, not {line.From}";
                if (line.Dice != s.Die) return $"the move is made with {line.Dice} but {s.Die} was rolled";
                command = MatchCommand.Move(player, line.Pawn);
                break;
            case "skip":
                if (line.Dice != s.Die) return $"the pass is made with {line.Dice} but {s.Die} was rolled";
                command = MatchCommand.Skip(player);
                break;
            case "forfeit": command = MatchCommand.Forfeit(player); break;
            case "timeout": command = MatchCommand.TimeOut(player); break;
            default: return $"unknown kind '{line.Kind}'";
        }
        var refusal = MatchEngine.Apply(s, command);
        if (refusal != MatchRefusal.None) return $"the rules refuse the {line.Kind}: {refusal.Text()}";
        if (!s.Board.SequenceEqual(line.Board))
        {
            // Names the lowest-numbered pawn that differs, even if several do.
            var pawn = Enumerable.Range(0, 16).First(p => s.Board[p] != line.Board[p]);
            return $"the board differs: pawn {pawn} is at {s.Board[pawn]} by the rules, {line.Board[pawn]} in the line";
        }
        if (line.Next != s.TurnSeat) return $"seat {s.TurnSeat} is on turn next by the rules, {line.Next} in the line";
        // A decision's winners come first; without one, a finished match has its first finisher as
        // the only winner, and a running match has none. The comparison below also requires the
        // same order.
        var winners = s.Decision?.Winners ?? (s.Over && s.Finishers.Count > 0 ? [s.Finishers[0]] : (IReadOnlyList<string>)[]);
        if (!winners.SequenceEqual(line.Winners)) return $"the winners are [{string.Join(",", winners)}] by the rules, [{string.Join(",", line.Winners)}] in the line";
        return null;
    }

    /// <summary>
    /// Null when type is missing, not a string or not one of the three lower-case names.
    /// </summary>
    private static MatchRules? ReadRules(JsonElement e)
    {
        GameType? type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString() switch { "duel" => GameType.Duel, "solo" => GameType.Solo, "team" => GameType.Team, _ => null }
            : null;
        if (type == null) return null;
        var quick = e.TryGetProperty("quick", out var q) && q.ValueKind == JsonValueKind.True;
        // The two flags have opposite defaults: quick is on only for a literal true, while
        // firstFinishEnds is off only for a literal false, so a missing one leaves the first
        // player home ending the match.
        var first = !e.TryGetProperty("firstFinishEnds", out var f) || f.ValueKind != JsonValueKind.False;
        return new MatchRules((int)type.Value, quick, first);
    }

    /// <summary>
    /// Hands the code back so that a caller can report and return in one statement.
    /// </summary>
    private static int Fail(TextWriter output, string name, int line, string why, int code)
    {
        output.WriteLine(line > 0 ? $"{name}, line {line}: {why}" : $"{name}: {why}");
        return code;
    }
}
