using Ludo.Service.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

/// <summary>
/// The rooms each directory shard may hold; their sum never passes <c>Rooms:MaxRooms</c>. The grants are
/// written a second at most after they change, so that this grain is no write on every new room; after its
/// node dies the grants of that last second may be missing until those shards ask or give back again (each
/// call carries the shard's whole count).
/// </summary>
public sealed class RoomShardIndexGrain(
    ServiceSettings settings,
    [PersistentState("index", RoomStorage.Name)] IPersistentState<RoomShardIndexState> stored,
    ILogger<RoomShardIndexGrain> log)
    : Grain, IRoomShardIndexGrain
{
    private static readonly TimeSpan WriteEvery = TimeSpan.FromSeconds(1);

    private Dictionary<string, int> Grants => stored.State.Grants;
    private int _total;
    private bool _dirty;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        _total = Grants.Values.Sum();
        this.RegisterGrainTimer(WriteAsync, new GrainTimerCreationOptions { DueTime = WriteEvery, Period = WriteEvery, Interleave = false, KeepAlive = false });
        if (_total > 0) DelayDeactivation(TimeSpan.FromDays(1));
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct) => WriteAsync();

    public Task<int> Reserve(string shard, int held, int wanted)
    {
        var mine = Grants.GetValueOrDefault(shard);
        var others = _total - mine;
        var grant = Math.Max(held, Math.Min(held + Math.Max(0, wanted), settings.Rooms.MaxRooms - others));
        Set(shard, grant);
        return Task.FromResult(grant);
    }

    public Task Release(string shard, int keep)
    {
        Set(shard, Math.Max(0, keep));
        return Task.CompletedTask;
    }

    public Task<List<string>> Shards(int max) => Task.FromResult(Grants.Keys.Order(StringComparer.Ordinal).Take(Math.Max(0, max)).ToList());

    public Task<int> Reserved() => Task.FromResult(_total);

    private void Set(string shard, int grant)
    {
        var before = Grants.GetValueOrDefault(shard);
        if (before == grant) return;
        _total += grant - before;
        if (grant > 0) Grants[shard] = grant;
        else Grants.Remove(shard);
        _dirty = true;
        // What the shards were given lives here: keep it while any is given.
        DelayDeactivation(_total > 0 ? TimeSpan.FromDays(1) : TimeSpan.FromTicks(-1));
    }

    private async Task WriteAsync()
    {
        if (!_dirty) return;
        try
        {
            _dirty = false;
            await stored.WriteStateAsync();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _dirty = true;
            log.LogWarning(ex, "The room shard index could not be written; trying again");
        }
    }
}

/// <summary>The rooms each directory shard may hold.</summary>
[GenerateSerializer, Alias("Ludo.RoomShardIndexState")]
public sealed class RoomShardIndexState
{
    [Id(0)] public Dictionary<string, int> Grants { get; set; } = new(StringComparer.Ordinal);
}
