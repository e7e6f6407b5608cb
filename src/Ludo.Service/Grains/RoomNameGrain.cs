using Ludo.Service.Hosting;
using Ludo.Service.Rooms;

namespace Ludo.Service.Grains;

/// <summary>The shard of a room named by its maker, written so that the room is found by its name after a node dies.</summary>
public sealed class RoomNameGrain(ServiceSettings settings, [PersistentState("name", RoomStorage.Name)] IPersistentState<RoomNameState> stored)
    : Grain, IRoomNameGrain
{
    public async Task<string> Claim(string shard)
    {
        var recorded = stored.State.Shard;
        if (recorded == shard) return shard;
        // A room of this name that its shard has let go may be made again, in the shard of its new data.
        if (recorded != null && await RoomShards.Directory(GrainFactory, settings.Rooms, recorded).Exists(this.GetPrimaryKeyString()))
            return recorded;
        stored.State.Shard = shard;
        await stored.WriteStateAsync();
        return shard;
    }

    public Task<string?> Shard() => Task.FromResult(stored.State.Shard);

    public async Task Forget(string shard)
    {
        if (stored.State.Shard != shard) return;
        stored.State.Shard = null;
        await stored.ClearStateAsync();
        DeactivateOnIdle();
    }
}

/// <summary>The shard a named room is kept in.</summary>
[GenerateSerializer, Alias("Ludo.RoomNameState")]
public sealed class RoomNameState
{
    [Id(0)] public string? Shard { get; set; }
}
