namespace Ludo.Service.Grains;

/// <summary>
/// Outstanding device sign-in nonces, in memory, in a few shards (the grain key is the nonce's first hex digit),
/// so that any node can take a nonce another handed out and nothing of it is written to the database.
/// </summary>
public interface IDeviceNonceGrain : IGrainWithStringKey
{
    /// <summary>Keeps <paramref name="nonce"/> until <paramref name="expiresTicks"/>; false when this shard holds <paramref name="max"/> already.</summary>
    Task<bool> Add(string nonce, long expiresTicks, long nowTicks, int max);

    /// <summary>Takes the nonce if it is outstanding and unexpired: true once, false ever after.</summary>
    Task<bool> Take(string nonce, long nowTicks);
}

public sealed class DeviceNonceGrain : Grain, IDeviceNonceGrain
{
    public const int Shards = 16;

    private readonly Dictionary<string, long> _nonces = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _byExpiry = new();

    public Task<bool> Add(string nonce, long expiresTicks, long nowTicks, int max)
    {
        Expire(nowTicks);
        if (_nonces.Count >= max) return Task.FromResult(false);
        _nonces[nonce] = expiresTicks;
        _byExpiry.Enqueue(nonce, expiresTicks);
        // the nonces live in this activation: keep it while any is outstanding
        DelayDeactivation(TimeSpan.FromMinutes(10));
        return Task.FromResult(true);
    }

    public Task<bool> Take(string nonce, long nowTicks)
    {
        Expire(nowTicks);
        return Task.FromResult(_nonces.Remove(nonce, out var expires) && expires > nowTicks);
    }

    private void Expire(long now)
    {
        while (_byExpiry.TryPeek(out var n, out var at) && at <= now)
        {
            _byExpiry.Dequeue();
            if (_nonces.TryGetValue(n, out var e) && e <= now) _nonces.Remove(n);
        }
    }
}
