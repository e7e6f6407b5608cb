/*
 * Answers move requests for one bot level over a pair of text streams. Run creates a single bot
 * and loops: ReadLine collects a line, Answer turns it into a reply, and the reply is flushed
 * before the next line is read. Answer leans on TryRead to check the request's fields, so the
 * position is built and the bot asked only after those checks have passed. A fault in a request
 * travels back as text through an out parameter and becomes an error object, not an exception.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ludo.Rules;
using Ludo.Rules.Bots;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Sim;

/// <summary>
/// The bot protocol: one JSON request a line in, one JSON answer a line out, flushed at once, so that another
/// program can play its own engine against ours. Every line gets exactly one answer: the pawn, or an error naming
/// the fault (and the next line is read as if nothing happened). The end of the input ends the server.
/// </summary>
public static class BotServer
{
    /// <summary>Longer lines are answered with an error and skipped, so a runaway writer cannot fill the memory.</summary>
    public const int MaxLineLength = 64 * 1024;

    public static int Run(BotLevel level, TextReader input, TextWriter output)
    {
        // The generator has no fixed seed, so choices that draw on it can differ between two runs
        // with the same input.
        var bot = BotLevels.Create(level, new Random());
        var line = new StringBuilder();
        // The same builder is refilled for each line; after an overlong line its partial text is
        // ignored.
        while (ReadLine(input, line, out var tooLong))
        {
            var answer = tooLong ? Error($"a line is at most {MaxLineLength} characters") : Answer(bot, line.ToString());
            output.Write(answer);
            // A bare line feed, not WriteLine, keeps the terminator the same on every platform.
            output.Write('\n');
            // The other program may wait for this answer before it writes again; left in a buffer,
            // the answer would stall both sides.
            output.Flush();
        }
        return 0;
    }

    // Reads up to the next line feed; false at the end of the input with nothing read.
    private static bool ReadLine(TextReader input, StringBuilder line, out bool tooLong)
    {
        line.Clear();
        tooLong = false;
        // Tells an empty line (a line feed was read, so true) from the end of the input (nothing
        // read, so false). A last line without a line feed still counts as a line.
        var any = false;
        int c;
        while ((c = input.Read()) >= 0)
        {
            any = true;
            if (c == '\n') break;
            // The excess is read but not stored, so the next call starts at the next line. The
            // 65,536th character still fits and the next one sets the flag; a carriage return
            // counts too, as it is trimmed only afterwards.
            if (line.Length >= MaxLineLength) tooLong = true;
            else line.Append((char)c);
        }
        if (!tooLong && line.Length > 0 && line[^1] == '\r') line.Length--;
        return any;
    }

    /// <summary>The answer to one request line, as a JSON object without the line feed.</summary>
    public static string Answer(IBot bot, string line)
    {
        // A null bot is the caller's mistake and throws, while a bad line is an expected case and
        // is answered.
        ArgumentNullException.ThrowIfNull(bot);
        if (!TryRead(line, out var request, out var fault)) return Error(fault);
        var state = BotPosition.FromBoard(request.GameType, request.Quick, request.Seat, request.Die, request.Board);
        var pawn = bot.Choose(state, request.Seat, request.Die, request.Legal);
        return "{\"pawn\":" + pawn.ToString(CultureInfo.InvariantCulture) + "}";
    }

    /// <summary>
    /// A request that has passed TryRead: Board is indexed by pawn id, and Legal is non-empty, free
    /// of duplicates and in the order the client sent.
    /// </summary>
    private readonly record struct Request(int GameType, bool Quick, int Seat, int Die, int[] Board, int[] Legal);

    /// <summary>
    /// Stops at the first fault, so one answer names one fault. The order matters: type gives the
    /// player count that the seat and board checks need, and the legal pawns are tested against
    /// seat, dice and board together.
    /// </summary>
    private static bool TryRead(string line, out Request request, out string fault)
    {
        request = default;
        JsonDocument doc;
        try
        {
            // An empty line ends up here as well: it does not parse, so it is answered with the
            // error below.
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            fault = "malformed request: not a JSON object";
            return false;
        }
        // The elements are valid only until the document is disposed, so the request takes plain
        // numbers and new arrays out of it.
        using (doc)
        {
            var r = doc.RootElement;
            // Valid JSON such as [1] or 5 gets this far, and TryGetProperty would throw on it.
            if (r.ValueKind != JsonValueKind.Object) return Fail("malformed request: not a JSON object", out fault);

            if (!r.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                return Fail("type is missing: duel, solo or team", out fault);
            var typeName = typeEl.GetString();
            int gameType;
            switch (typeName)
            {
                case "duel": gameType = GameTypes.Duel; break;
                case "solo": gameType = GameTypes.Solo; break;
                case "team": gameType = GameTypes.Team; break;
                default: return Fail($"unknown type {Quote(typeName)}: duel, solo or team", out fault);
            }

            // Optional: a missing quick means false, but a present one must be a JSON boolean, so
            // null or 1 is refused.
            var quick = false;
            if (r.TryGetProperty("quick", out var quickEl))
            {
                if (quickEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail("quick must be true or false", out fault);
                quick = quickEl.GetBoolean();
            }

            if (!TryInt(r, "seat", out var seat) || seat is < 0 or > 3) return Fail("seat must be a whole number from 0 to 3", out fault);
            var playerCount = gameType == GameTypes.Duel ? 2 : 4;
            if (Ludo.Rules.Match.SeatMap.PlayerAt(seat, playerCount) < 0) return Fail($"seat {seat} does not play in a duel: seats 0 and 2 do", out fault);
            if (!TryInt(r, "dice", out var die) || die is < 1 or > 6) return Fail("dice must be a whole number from 1 to 6", out fault);

            if (!r.TryGetProperty("board", out var boardEl) || boardEl.ValueKind != JsonValueKind.Array || boardEl.GetArrayLength() != PawnCount)
                return Fail("board must be a list of 16 progress numbers", out fault);
            var board = new int[PawnCount];
            var i = 0;
            foreach (var v in boardEl.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number; a
                // fraction or a value beyond 32 bits makes it return false. The length check above
                // keeps i within the array.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out board[i]) || board[i] is < YardProgress or > FinishProgress)
                    return Fail($"board[{i}] must be a progress number from -1 to 56", out fault);
                i++;
            }
            // Pawns of the two unused seats must be in the yard, so that a duel position holds no
            // stray pawns.
            if (playerCount == 2)
                for (var p = 0; p < PawnCount; p++)
                    if (SeatOf(p) % 2 == 1 && board[p] != YardProgress)
                        return Fail($"board[{p}] must be -1: seats 1 and 3 do not play in a duel", out fault);

            if (!r.TryGetProperty("legal", out var legalEl) || legalEl.ValueKind != JsonValueKind.Array)
                return Fail("legal must be a list of pawn ids", out fault);
            if (legalEl.GetArrayLength() == 0) return Fail("legal is empty: with no pawn to move there is nothing to choose", out fault);
            var legal = new List<int>(4);
            foreach (var v in legalEl.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var pawn) || pawn is < 0 or > 15)
                    return Fail("legal must hold pawn ids from 0 to 15", out fault);
                if (SeatOf(pawn) != seat) return Fail($"pawn {pawn} in legal is not one of seat {seat}'s pawns", out fault);
                // Each listed pawn is tested, but not whether the list is complete: the bot
                // chooses among the pawns the client names.
                if (!MoveRules.Validate(board, pawn, die)) return Fail($"pawn {pawn} in legal cannot move with a {die}", out fault);
                // Repeats are dropped and the first position kept: 5, 5, 4 becomes 5, 4.
                if (!legal.Contains(pawn)) legal.Add(pawn);
            }
            request = new Request(gameType, quick, seat, die, board, [.. legal]);
            fault = "";
            return true;
        }
    }

    /// <summary>
    /// False for a missing property, a non-number, a fraction such as 2.5 or a value beyond 32
    /// bits. The callers test the result before the range, so the 0 left in value is not mistaken
    /// for input.
    /// </summary>
    private static bool TryInt(JsonElement r, string name, out int value)
    {
        value = 0;
        return r.TryGetProperty(name, out var el) && el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out value);
    }

    private static bool Fail(string why, out string fault)
    {
        fault = why;
        return false;
    }

    // Readable escapes (\" rather than \u0022): the answers go to another program's pipe, never into a page.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Cuts the client's text to 40 characters before it is echoed. The quotes added here are
    /// escaped again by Error, so the type ludo appears in the answer as \"ludo\".
    /// </summary>
    private static string Quote(string? s) => JsonSerializer.Serialize(s is { Length: > 40 } ? s[..40] + "…" : s, s_json);

    /// <summary>
    /// Serializing the reason escapes quotes and line breaks, which keeps the answer valid JSON on
    /// a single line.
    /// </summary>
    private static string Error(string why) => "{\"error\":" + JsonSerializer.Serialize(why, s_json) + "}";
}
