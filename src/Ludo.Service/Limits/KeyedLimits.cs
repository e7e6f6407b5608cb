using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Service.Limits;

/// <summary>
/// What counts as one caller address for the limits: the /24 network of an IPv4 address and the /64 of an
/// IPv6 one (a home or an office gets a whole range, and changing the last part must not buy new quota).
/// </summary>
public static class AddressPrefix
{
    public static string Of(IPAddress? ip)
    {
        if (ip == null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var b = ip.GetAddressBytes();
        return ip.AddressFamily == AddressFamily.InterNetwork
            ? $"{b[0]}.{b[1]}.{b[2]}.0/24"
            : new IPAddress([.. b.AsSpan(0, 8), 0, 0, 0, 0, 0, 0, 0, 0]) + "/64";
    }
}

/// <summary>
/// Token buckets by key: <paramref name="perMinute"/> refill, <paramref name="burst"/> at most. The map is capped
/// at <paramref name="maxKeys"/>: when full, idle keys go first, and a new key is refused while it stays full.
/// </summary>
public sealed class RateGate(double perMinute, double burst, Func<long> nowTicks, int maxKeys = 100_000)
{
    private sealed class Bucket(double tokens, long at)
    {
        public double Tokens = tokens;
        public long At = at;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    public bool TryTake(string key)
    {
        var now = nowTicks();
        if (!_buckets.TryGetValue(key, out var b))
        {
            if (_buckets.Count >= maxKeys && !Prune(now)) return false;
            b = _buckets.GetOrAdd(key, _ => new Bucket(burst, now));
        }
        lock (b)
        {
            Refill(b, now);
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    /// <summary>Whether <see cref="TryTake"/> would succeed now, taking nothing.</summary>
    public bool CanTake(string key)
    {
        if (!_buckets.TryGetValue(key, out var b)) return true;
        lock (b)
        {
            Refill(b, nowTicks());
            return b.Tokens >= 1;
        }
    }

    private void Refill(Bucket b, long now)
    {
        if (now > b.At) b.Tokens = Math.Min(burst, b.Tokens + (now - b.At) / (double)TimeSpan.TicksPerMinute * perMinute);
        b.At = now;
    }

    private bool Prune(long now)
    {
        foreach (var (k, b) in _buckets)
        {
            bool full;
            lock (b)
            {
                Refill(b, now);
                full = b.Tokens >= burst;
            }
            if (full) _buckets.TryRemove(k, out _);
        }
        return _buckets.Count < maxKeys;
    }
}

/// <summary>
/// Failures by key with a growing wait: after <paramref name="free"/> failures the next try waits
/// <paramref name="firstDelay"/>, and each further failure doubles the wait up to <paramref name="maxDelay"/>. A key forgets its
/// failures after <paramref name="maxDelay"/> twice over without one. Checked before the expensive work.
/// </summary>
public sealed class Backoff(int free, TimeSpan firstDelay, TimeSpan maxDelay, Func<long> nowTicks, int maxKeys = 100_000)
{
    private sealed class Entry
    {
        public int Failures;
        public long LastTicks;
    }

    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How long the key must still wait; zero when it may try now.</summary>
    public TimeSpan Wait(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) return TimeSpan.Zero;
        lock (e)
        {
            var delay = DelayAfter(e.Failures);
            var left = e.LastTicks + delay.Ticks - nowTicks();
            return left > 0 ? TimeSpan.FromTicks(left) : TimeSpan.Zero;
        }
    }

    public void Fail(string key)
    {
        var now = nowTicks();
        if (!_entries.ContainsKey(key) && _entries.Count >= maxKeys) Prune(now);
        var e = _entries.GetOrAdd(key, _ => new Entry());
        lock (e)
        {
            if (now - e.LastTicks > 2 * maxDelay.Ticks) e.Failures = 0;
            e.Failures++;
            e.LastTicks = now;
        }
    }

    public void Reset(string key) => _entries.TryRemove(key, out _);

    /// <summary>Whether the key has failed lately (within twice the longest wait).</summary>
    public bool HasFailed(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) return false;
        lock (e) return e.Failures > 0 && nowTicks() - e.LastTicks <= 2 * maxDelay.Ticks;
    }

    /// <summary>The wait after <paramref name="failures"/> failures in a row.</summary>
    public TimeSpan DelayAfter(int failures)
    {
        if (failures < free) return TimeSpan.Zero;
        var doublings = Math.Min(30, failures - free);
        return TimeSpan.FromTicks(Math.Min(maxDelay.Ticks, firstDelay.Ticks << doublings));
    }

    private void Prune(long now)
    {
        foreach (var (k, e) in _entries)
            if (now - Volatile.Read(ref e.LastTicks) > 2 * maxDelay.Ticks)
                _entries.TryRemove(k, out _);
    }
}

/// <summary>
/// Things that stay open for a while (rooms waiting for their first connection), counted by key, at most
/// <paramref name="max"/> per key. An entry ends when it is closed or when its time is up.
/// </summary>
public sealed class OpenCounter(int max, Func<long> nowTicks)
{
    private readonly ConcurrentDictionary<string, Dictionary<string, long>> _open = new(StringComparer.Ordinal);

    /// <summary>Counts <paramref name="id"/> under <paramref name="key"/> until <paramref name="expiresTicks"/>; false when the key has its maximum open.</summary>
    public bool TryOpen(string key, string id, long expiresTicks)
    {
        var now = nowTicks();
        var set = _open.GetOrAdd(key, _ => new Dictionary<string, long>(StringComparer.Ordinal));
        lock (set)
        {
            if (!set.ContainsKey(id))
            {
                foreach (var (k, until) in set.ToList())
                    if (until <= now) set.Remove(k);
                if (set.Count >= max) return false;
            }
            set[id] = expiresTicks;
            return true;
        }
    }

    /// <summary>The entry <paramref name="id"/> goes on as <paramref name="newId"/>, with its time; nothing when it is not open.</summary>
    public void Rename(string key, string id, string newId)
    {
        if (id == newId || !_open.TryGetValue(key, out var set)) return;
        lock (set)
            if (set.Remove(id, out var until)) set[newId] = Math.Max(until, set.GetValueOrDefault(newId));
    }

    public void Close(string key, string id)
    {
        if (!_open.TryGetValue(key, out var set)) return;
        lock (set)
        {
            set.Remove(id);
            if (set.Count == 0) _open.TryRemove(new KeyValuePair<string, Dictionary<string, long>>(key, set));
        }
    }
}

/// <summary>
/// Keys held back until a time: a refusal that the database decided, remembered in memory so that the same
/// caller asking again is refused without touching the database.
/// </summary>
public sealed class HoldGate(Func<long> nowTicks, int maxKeys = 100_000)
{
    private readonly ConcurrentDictionary<string, long> _until = new(StringComparer.Ordinal);

    public TimeSpan Wait(string key)
    {
        if (!_until.TryGetValue(key, out var until)) return TimeSpan.Zero;
        var left = until - nowTicks();
        return left > 0 ? TimeSpan.FromTicks(left) : TimeSpan.Zero;
    }

    public void Hold(string key, long untilTicks)
    {
        var now = nowTicks();
        if (untilTicks <= now) return;
        if (_until.Count >= maxKeys)
            foreach (var (k, u) in _until)
                if (u <= now) _until.TryRemove(k, out _);
        if (_until.Count < maxKeys) _until[key] = untilTicks;
    }
}

/// <summary>Open connections by key, at most <paramref name="max"/> each; keys <paramref name="exempt"/> says so are not counted.</summary>
public sealed class ConnectionCounter(int max, Func<string, bool> exempt)
{
    private readonly ConcurrentDictionary<string, int> _open = new(StringComparer.Ordinal);

    public bool TryEnter(string key)
    {
        if (exempt(key)) return true;
        if (_open.AddOrUpdate(key, 1, (_, n) => n + 1) <= Math.Max(1, max)) return true;
        Exit(key);
        return false;
    }

    public void Exit(string key)
    {
        if (exempt(key)) return;
        if (_open.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) _open.TryRemove(new KeyValuePair<string, int>(key, 0));
    }
}
