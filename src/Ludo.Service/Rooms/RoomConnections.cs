using System.Collections.Concurrent;
using Ludo.Service.Hosting;

namespace Ludo.Service.Rooms;

/// <summary>
/// The room connections of this node by account: a join key opens one connection, once; an account holds at
/// most a few connections per room type; signing out or in again closes the account's connections and voids
/// the join keys handed out before.
/// </summary>
public sealed class RoomConnections(ServiceSettings settings, ServiceClock time)
{
    private sealed class Account
    {
        public readonly List<(string RoomType, CancellationTokenSource Close)> Open = [];
        public long VoidBeforeTicks;
    }

    private readonly ConcurrentDictionary<long, Account> _accounts = new();
    private readonly ConcurrentDictionary<string, long> _usedKeys = new(StringComparer.Ordinal);
    private long _nextSweep;

    /// <summary>
    /// Takes the join key and registers the connection; null when the key was used already, was handed out
    /// before a sign-out, or the account has its maximum of connections of this room type. Dispose the result
    /// when the connection ends; <paramref name="close"/> is cancelled to close it from here.
    /// </summary>
    public IDisposable? TryOpen(RoomService.JoinTicket ticket, CancellationTokenSource close)
    {
        var now = time.UtcNow.Ticks;
        SweepUsedKeys(now);
        if (ticket.Id.Length == 0 || !_usedKeys.TryAdd(ticket.Id, ticket.ExpiresTicks)) return null;
        var a = _accounts.GetOrAdd(ticket.AccountId, _ => new Account());
        lock (a)
        {
            if (ticket.ExpiresTicks - RoomService.JoinKeyLifetime.Ticks < a.VoidBeforeTicks) return null;
            if (a.Open.Count(o => o.RoomType == ticket.RoomType) >= Math.Max(1, settings.Limits.SocketsPerAccountAndRoomType)) return null;
            var entry = (ticket.RoomType, close);
            a.Open.Add(entry);
            return new Registration(() =>
            {
                lock (a) a.Open.Remove(entry);
            });
        }
    }

    /// <summary>Closes every connection of the account and voids the join keys it was given until now.</summary>
    public void CloseAccount(long accountId)
    {
        var a = _accounts.GetOrAdd(accountId, _ => new Account());
        List<CancellationTokenSource> close;
        lock (a)
        {
            a.VoidBeforeTicks = time.UtcNow.Ticks;
            close = a.Open.Select(o => o.Close).ToList();
        }
        foreach (var c in close)
        {
            try { c.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Open connections of this node by room type, for the operator's console and the metrics.</summary>
    public Dictionary<string, int> OpenByRoomType()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var a in _accounts.Values)
            lock (a)
                foreach (var (type, _) in a.Open)
                    counts[type] = counts.GetValueOrDefault(type) + 1;
        return counts;
    }

    /// <summary>Accounts with at least one open connection on this node.</summary>
    public int ConnectedAccounts()
    {
        var n = 0;
        foreach (var a in _accounts.Values)
            lock (a)
                if (a.Open.Count > 0) n++;
        return n;
    }

    private void SweepUsedKeys(long now)
    {
        var next = Interlocked.Read(ref _nextSweep);
        if (now < next || Interlocked.CompareExchange(ref _nextSweep, now + TimeSpan.TicksPerSecond * 10, next) != next) return;
        foreach (var (k, expires) in _usedKeys)
            if (expires <= now) _usedKeys.TryRemove(k, out _);
    }

    private sealed class Registration(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
    }
}
