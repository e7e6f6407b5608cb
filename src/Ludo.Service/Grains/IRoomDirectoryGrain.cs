using Orleans.Concurrency;

namespace Ludo.Service.Grains;

/// <summary>A listed room: its id, how many are connected, and the data it was created with.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.RoomListing")]
public sealed record RoomListing(
    [property: Id(0)] string Id,
    [property: Id(1)] int OnlineUsers,
    [property: Id(2)] Dictionary<string, string> Data);

/// <summary>The rooms of one room type (the grain key), visible to every node of the cluster.</summary>
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>Joins the room with that id, creating it with <paramref name="data"/> when it does not exist; false when full.</summary>
    Task<bool> CreateOrJoin(string roomId, Dictionary<string, string> data, bool visible);

    Task<bool> Exists(string roomId);

    /// <summary>Visible rooms whose data hold every criterion, in creation order.</summary>
    Task<List<RoomListing>> List(Dictionary<string, string> criteria, int limit, int offset);

    [OneWay]
    Task Connected(string roomId);

    [OneWay]
    Task Disconnected(string roomId);
}
