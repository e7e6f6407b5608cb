using System.Text.Json;

namespace Ludo.Game;

/// <summary>
/// One line of the simulator's JSON-lines trace: a turn record as it was played and the board after it.
/// <see cref="Kind"/> is "roll", "move", "skip" (and in an exported online match "forfeit" or "timeout");
/// <see cref="Seat"/> the board seat that acted, <see cref="Next"/> the seat on turn after it; <see cref="From"/> and
/// <see cref="To"/> are −1 except for a move (To is From plus the die, as the turn record gives it).
/// </summary>
public sealed record TraceLine(int Game, int Turn, string Kind, int Seat, int Dice, int Pawn, int From, int To, int[] Board, int Next, IReadOnlyList<string> Winners)
{
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("game", Game);
        w.WriteNumber("turn", Turn);
        w.WriteString("kind", Kind);
        w.WriteNumber("seat", Seat);
        w.WriteNumber("dice", Dice);
        w.WriteNumber("pawn", Pawn);
        w.WriteNumber("from", From);
        w.WriteNumber("to", To);
        w.WriteStartArray("board");
        foreach (var v in Board) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteNumber("next", Next);
        w.WriteStartArray("winners");
        foreach (var id in Winners) w.WriteStringValue(id);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The line read back, or null with the reason when it is not a whole trace line.</summary>
    public static TraceLine? Read(JsonElement e, out string? error)
    {
        error = null;
        try
        {
            if (e.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            var board = e.GetProperty("board").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            if (board.Length != 16) { error = "the board is not 16 progress numbers"; return null; }
            return new TraceLine(e.GetProperty("game").GetInt32(), e.GetProperty("turn").GetInt32(), e.GetProperty("kind").GetString() ?? "",
                e.GetProperty("seat").GetInt32(), e.GetProperty("dice").GetInt32(), e.GetProperty("pawn").GetInt32(), e.GetProperty("from").GetInt32(),
                e.GetProperty("to").GetInt32(), board, e.GetProperty("next").GetInt32(),
                e.GetProperty("winners").EnumerateArray().Select(v => v.GetString() ?? "").ToList());
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = "a field is missing or of the wrong kind";
            return null;
        }
    }
}
