namespace Ludo.Service.Grains;

/// <summary>What a directory shard keeps of its rooms, written where a lost node must not lose it.</summary>
[GenerateSerializer, Alias("Ludo.RoomDirectoryState")]
public sealed class RoomDirectoryState
{
    [Id(0)] public Dictionary<string, DirectoryRoom> Rooms { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The next room's place in the creation order.</summary>
    [Id(1)] public long NextOrder { get; set; }
}

/// <summary>One room of a directory shard: its data, stage, connections and seats.</summary>
[GenerateSerializer, Alias("Ludo.DirectoryRoom")]
public sealed class DirectoryRoom
{
    [Id(0)] public Dictionary<string, string> Data { get; set; } = new(StringComparer.Ordinal);
    [Id(1)] public bool Visible { get; set; }
    [Id(2)] public long Order { get; set; }
    [Id(3)] public long CreatedTicks { get; set; }
    [Id(4)] public int Capacity { get; set; }
    [Id(5)] public int Online { get; set; }
    [Id(6)] public long LastActivityTicks { get; set; }
    [Id(7)] public RoomStage Stage { get; set; }

    /// <summary>Account → the time its seat is held until (long.MaxValue once the member is in the room).</summary>
    [Id(8)] public Dictionary<long, long> Seats { get; set; } = [];

    /// <summary>
    /// Seats that keep a searcher out: members in the room, and holds (made at their time less
    /// <paramref name="holdTicks"/>) that are still within the connect grace, made no earlier than
    /// <paramref name="lastConfirmedMade"/> (a little before the latest hold whose connection did arrive),
    /// by an account not known to leave its holds unused. Any other hold stays the holder's if a seat is
    /// still free when they connect, but no longer sends the next searcher to a room of their own.
    /// </summary>
    public int SeatsTaken(long now, long holdTicks, long graceTicks, long lastConfirmedMade, Func<long, bool> isGhost) =>
        Seats.Count(s => s.Value == long.MaxValue ||
                         (s.Value > now && s.Value - holdTicks + graceTicks > now && s.Value - holdTicks >= lastConfirmedMade && !isGhost(s.Key)));

    public bool Holds(long accountId, long now) => Seats.TryGetValue(accountId, out var until) && until > now;
}
