using Ludo.Service.Hosting;

namespace Ludo.Service.Grains;

/// <summary>
/// The join keys used on any node of a cluster, in shards keyed by the key id's first character: a join key
/// opens one connection in the whole cluster, not one on each node. The spent keys are kept in the room
/// storage until they expire, so a shard that moves to another node when its node dies still knows them.
/// </summary>
public interface IJoinKeyGrain : IGrainWithStringKey
{
    /// <summary>True the first time key <paramref name="id"/> is spent, false ever after (until it has expired).</summary>
    Task<bool> Spend(string id, long expiresTicks, long nowTicks);
}

[GenerateSerializer, Alias("Ludo.SpentJoinKeys")]
public sealed class SpentJoinKeys
{
    /// <summary>Key id → when it expires (service clock ticks).</summary>
    [Id(0)] public Dictionary<string, long> Spent { get; set; } = new(StringComparer.Ordinal);
}

public sealed class JoinKeyGrain([PersistentState("joinkeys", RoomStorage.Name)] IPersistentState<SpentJoinKeys> state) : Grain, IJoinKeyGrain
{
    public async Task<bool> Spend(string id, long expiresTicks, long nowTicks)
    {
        var spent = state.State.Spent;
        foreach (var old in spent.Where(p => p.Value <= nowTicks).Select(p => p.Key).ToList()) spent.Remove(old);
        if (!spent.TryAdd(id, expiresTicks)) return false;
        try
        {
            // Stored before the answer: a key is never let in twice, even by a shard that moved meanwhile.
            await state.WriteStateAsync();
        }
        catch
        {
            spent.Remove(id);
            throw;
        }
        return true;
    }
}
