using System.Text.Json.Serialization;

namespace Ludo.Net.Protocol;

/// <summary>
/// The private table's own messages in its game room (before a match and between matches), and the lobby's
/// block list requests. After the start a table speaks the game room's usual messages (<see cref="RoomMessages"/>).
/// </summary>
public static class TableMessages
{
    // ---- sent by the client ----

    /// <summary>0: "1" ready, "0" not.</summary>
    public const string Ready = "TB_READY";

    /// <summary>The host: 0 the seat's net id (a player or a computer).</summary>
    public const string Kick = "TB_KICK";

    /// <summary>The host of a free table: 0 the computer's level ("Easy", "Normal", "Hard").</summary>
    public const string AddComputer = "TB_ADDCPU";

    /// <summary>The host, with every seat taken and every other player ready. No fields.</summary>
    public const string Start = "TB_START";

    /// <summary>Leaves the table (during a match it also gives the match up). No fields.</summary>
    public const string Leave = "TB_LEAVE";

    /// <summary>0 the reported player's net id, 1 a reason (optional).</summary>
    public const string Report = "TB_REPORT";

    // ---- sent by the service ----

    /// <summary>0 the table (<see cref="TableStateJson"/>), to every member after each change.</summary>
    public const string State = "TB_STATE";

    /// <summary>0 the reason the player reads; the connection closes after it.</summary>
    public const string Closed = "TB_CLOSED";

    /// <summary>0 the reported net id: the report is stored.</summary>
    public const string Reported = "TB_REPORTED";

    // ---- lobby: each answered with its own type, or that type with "Error" and a text ----

    /// <summary>0 net id; reply 0 the net id.</summary>
    public const string Block = "PL_BLOCK";

    /// <summary>0 net id; reply 0 the net id.</summary>
    public const string Unblock = "PL_UNBLOCK";

    /// <summary>No fields; reply 0 <see cref="BlockedListJson"/>.</summary>
    public const string Blocked = "PL_BLOCKED";

    /// <summary>A computer seat's net id begins with this; no account's net id does.</summary>
    public const string ComputerPrefix = "cpu:";

    /// <summary>
    /// A chat line beginning with this is the game's own control line (a rematch asked for, accepted), not something a
    /// person wrote: like the quit line, it reaches even those who have blocked its sender.
    /// </summary>
    public const string ControlLinePrefix = "FUNC_";

    /// <summary>The longest reason a report keeps.</summary>
    public const int MaxReportReason = 200;
}

/// <summary>The stages a table's state names.</summary>
public static class TableStages
{
    public const string Open = "Open";
    public const string Playing = "Playing";
    public const string Ended = "Ended";
}

/// <summary>The currencies a table is opened with.</summary>
public static class TableCurrencies
{
    public const string Free = "Free";
    public const string Coin = "Coin";
    public const string Cash = "Cash";

    public static bool IsKnown(string? c) => c is Free or Coin or Cash;
}

/// <summary>Table codes: six characters from an alphabet without look-alikes (no 0/O, 1/I/L).</summary>
public static class TableCodes
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    /// <summary>
    /// What a player typed or pasted, as a code: any case, with spaces and dashes left out; null when it cannot be one
    /// (so that a typing slip is told at once and never counts as a wrong guess).
    /// </summary>
    public static string? Normalize(string? typed)
    {
        if (typed == null || typed.Length > 32) return null;
        Span<char> code = stackalloc char[Length];
        var n = 0;
        foreach (var ch in typed)
        {
            if (ch is ' ' or '-' or '\t') continue;
            var c = char.ToUpperInvariant(ch);
            if (n == Length || Alphabet.IndexOf(c) < 0) return null;
            code[n++] = c;
        }
        return n == Length ? new string(code) : null;
    }
}

/// <summary>Body of "api/tables/create": the game type ("Duel", "Solo", "Team"), quick mode, the currency and the pot (0 when free).</summary>
public sealed record CreateTableRequest(string GameType, bool Quick, string Currency, long Pot);

public sealed record JoinTableRequest(string Code);

/// <summary>The table's room, the join key for its socket, and its code.</summary>
public sealed record TableResponse(string RoomId, string JoinKey, string Code);

/// <summary>One seat of a table: a player or a computer (then with its level).</summary>
public sealed record TableSeatJson(string netId, string displayName, string picId, bool ready, bool host, bool computer, string level);

/// <summary>Field 0 of "TB_STATE".</summary>
public sealed record TableStateJson(string code, string roomId, string host, string gameCode, string currency, long pot, int capacity, string stage,
    List<TableSeatJson> seats);

public sealed record BlockedPlayerJson(string netId, string displayName);

/// <summary>Field 0 of the reply to "PL_BLOCKED".</summary>
public sealed record BlockedListJson(List<BlockedPlayerJson> blocked);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(CreateTableRequest))]
[JsonSerializable(typeof(JoinTableRequest))]
[JsonSerializable(typeof(TableResponse))]
public sealed partial class TableHttpJson : JsonSerializerContext;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
[JsonSerializable(typeof(TableStateJson))]
[JsonSerializable(typeof(BlockedListJson))]
public sealed partial class TableJson : JsonSerializerContext;
