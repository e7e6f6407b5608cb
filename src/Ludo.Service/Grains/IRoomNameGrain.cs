namespace Ludo.Service.Grains;

/// <summary>
/// A game room named by its maker (the key is the name): which directory shard keeps it. Rooms the service
/// names carry their shard in the id and have no record here.
/// </summary>
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <summary>The shard of the room with this name: the one recorded while that shard still has the room, else <paramref name="shard"/>, recorded now.</summary>
    Task<string> Claim(string shard);

    /// <summary>The recorded shard, or null.</summary>
    Task<string?> Shard();

    /// <summary>The room has left <paramref name="shard"/>: the record goes, unless the name went to another shard since.</summary>
    [Orleans.Concurrency.OneWay]
    Task Forget(string shard);
}
