namespace Ludo.Service.Grains;

/// <summary>
/// The directory shards of one room type (the key) that hold rooms, and how many rooms each may hold, so
/// that every shard together stays under <c>Rooms:MaxRooms</c>. A shard asks for room
/// in small steps and gives back what it no longer needs; matchmaking itself never passes through here.
/// </summary>
public interface IRoomShardIndexGrain : IGrainWithStringKey
{
    /// <summary>
    /// The shard holds <paramref name="held"/> rooms and wants room for <paramref name="wanted"/> more: how
    /// many it may hold now (at least <paramref name="held"/>; no more than the rooms left to give allow).
    /// </summary>
    Task<int> Reserve(string shard, int held, int wanted);

    /// <summary>The shard may hold only <paramref name="keep"/> rooms from now on; with 0 it is no longer known.</summary>
    Task Release(string shard, int keep);

    /// <summary>Up to <paramref name="max"/> shards that hold rooms, in key order.</summary>
    Task<List<string>> Shards(int max);

    /// <summary>Rooms given to every shard together.</summary>
    Task<int> Reserved();
}
