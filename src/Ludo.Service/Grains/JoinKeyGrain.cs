namespace Ludo.Service.Grains;

/// <summary>
/// The join keys used on any node of a cluster, in memory until they expire, in shards keyed by the key id's
/// first character: a join key opens one connection in the whole cluster, not one on each node.
/// </summary>
public interface IJoinKeyGrain : IGrainWithStringKey
{
    /// <summary>True the first time key <paramref name="id"/> is spent, false ever after (until it has expired).</summary>
    Task<bool> Spend(string id, long expiresTicks, long nowTicks);
}

public sealed class JoinKeyGrain : Grain, IJoinKeyGrain
{
    private readonly Dictionary<string, long> _spent = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();

    public Task<bool> Spend(string id, long expiresTicks, long nowTicks)
    {
        while (_byExpiry.TryPeek(out var old, out var at) && at <= nowTicks)
        {
            _byExpiry.Dequeue();
            _spent.Remove(old);
        }
        if (!_spent.TryAdd(id, expiresTicks)) return Task.FromResult(false);
        _byExpiry.Enqueue(id, expiresTicks);
        // the spent keys live in this activation: keep it while any of them could still be presented
        DelayDeactivation(TimeSpan.FromMinutes(2));
        return Task.FromResult(true);
    }
}
