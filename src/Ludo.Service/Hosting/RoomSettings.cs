namespace Ludo.Service.Hosting;

/// <summary>Game room timings and limits, section "Ludo:Rooms".</summary>
public sealed class RoomSettings
{
    /// <summary>A room still short of players after this long closes; the client reports "Match not Found".</summary>
    public int MatchMakingTimeoutSeconds { get; set; } = 60;

    /// <summary>The countdown the player on turn sees, for each roll and each move.</summary>
    public double TurnSeconds { get; set; } = 8;

    /// <summary>Added to the countdown before the service plays for the player (network delay).</summary>
    public double TurnGraceSeconds { get; set; } = 2;

    /// <summary>Turns in a row the service plays for a player before they forfeit.</summary>
    public int ExpiriesBeforeForfeit { get; set; } = 3;

    public int ChatMaxLength { get; set; } = 200;

    /// <summary>Chat lines a member may send within <see cref="ChatWindowSeconds"/>.</summary>
    public int ChatLinesPerWindow { get; set; } = 5;

    public int ChatWindowSeconds { get; set; } = 10;

    /// <summary>
    /// At start, give back the pots of matches left open when the process stopped (their rooms lived only in
    /// it). Turn it off where several processes share the database and hold rooms.
    /// </summary>
    public bool RefundOpenMatchesAtStart { get; set; } = true;

    /// <summary>
    /// Game rooms are kept by one directory grain per game code and pot, on whichever node Orleans puts each;
    /// off, one grain keeps every game room (as a measure to compare with).
    /// </summary>
    public bool ShardDirectory { get; set; } = true;

    /// <summary>Game rooms listed at once over every directory shard (each holds its seats in memory).</summary>
    public int MaxRooms { get; set; } = 20_000;

    /// <summary>How long an ended match's room, and with it the dice log, is kept.</summary>
    public int EndedRoomMinutes { get; set; } = 60;

    /// <summary>How long a private table's code lets friends in before its first match starts; a table not started by then closes.</summary>
    public int TableCodeMinutes { get; set; } = 30;

    /// <summary>Wrong table codes an account, and an address range, may try in a minute before every join by code waits.</summary>
    public int TableWrongCodesPerMinute { get; set; } = 10;

    /// <summary>How long a computer seat takes for its roll, and again for its move.</summary>
    public double ComputerTurnSeconds { get; set; } = 1;

    /// <summary>The pots a search may ask for (Rooms:Tables).</summary>
    public TableSettings Tables { get; set; } = new();
}
