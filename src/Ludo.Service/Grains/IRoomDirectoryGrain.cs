using Orleans.Concurrency;

namespace Ludo.Service.Grains;

/// <summary>A listed room: its id, how many are connected, the data it was created with, and when (for listings over several shards).</summary>
[GenerateSerializer, Immutable, Alias("Ludo.RoomListing")]
public sealed record RoomListing(
    [property: Id(0)] string Id,
    [property: Id(1)] int OnlineUsers,
    [property: Id(2)] Dictionary<string, string> Data,
    [property: Id(3)] long CreatedTicks = 0,
    [property: Id(4)] long Order = 0);

/// <summary>Where a game room stands, as the directory lists it.</summary>
public enum RoomStage
{
    /// <summary>Gathering players: listed while a seat is free.</summary>
    Open,

    /// <summary>A match is being made or played: never listed, joined only by its members, never pruned.</summary>
    InMatch,

    /// <summary>The match is over: not listed, not joined.</summary>
    Ended,
}

/// <summary>Why a join by id was refused, or that it was not.</summary>
public enum SeatResult
{
    Taken,
    NotFound,
    Full,
    Started,
}

/// <summary>
/// The game rooms of one kind of search (the grain key is the shard, see <c>Rooms.RoomShards</c>), visible to
/// every node of the cluster. It also keeps the seats: a seat is held from the join (for as long as its join
/// key lasts) and for good once the member's connection reaches the room, so that two searchers at once get
/// one room, not two.
/// </summary>
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>Joins the room with that id, creating it with <paramref name="data"/> when it does not exist; false when full.</summary>
    Task<bool> CreateOrJoin(string roomId, Dictionary<string, string> data, bool visible);

    /// <summary>
    /// A seat for <paramref name="accountId"/> in an open room with exactly <paramref name="data"/>, or in a new
    /// room <paramref name="newRoomId"/> with <paramref name="capacity"/> seats; the room id, or null when no room can be opened.
    /// A room that seats any of <paramref name="apart"/> (players blocked by or blocking this one) is passed by.
    /// </summary>
    Task<string?> FindOrCreateSeat(long accountId, Dictionary<string, string> data, int capacity, string newRoomId, long holdUntilTicks, long[]? apart = null);

    /// <summary>A seat in the room by id: a member comes back, or a free seat of an open room is held.</summary>
    Task<SeatResult> TakeSeat(string roomId, long accountId, long holdUntilTicks);

    Task<bool> Exists(string roomId);

    Task<Dictionary<string, string>?> Data(string roomId);

    /// <summary>Visible rooms whose data hold every criterion, in creation order; game rooms only while open with a free seat.</summary>
    Task<List<RoomListing>> List(Dictionary<string, string> criteria, int limit, int offset);

    [OneWay]
    Task Connected(string roomId);

    [OneWay]
    Task Disconnected(string roomId);

    /// <summary>The member's connection reached the room: the seat is held until <see cref="SeatFreed"/>.</summary>
    [OneWay]
    Task SeatConfirmed(string roomId, long accountId);

    [OneWay]
    Task SeatFreed(string roomId, long accountId);

    [OneWay]
    Task StageChanged(string roomId, RoomStage stage);

    /// <summary>Drops the rooms nobody holds any more (the shard's timer does this every few seconds; tests call it on the moved clock).</summary>
    Task Prune();

    /// <summary>The room has closed; it is forgotten.</summary>
    [OneWay]
    Task Removed(string roomId);
}
