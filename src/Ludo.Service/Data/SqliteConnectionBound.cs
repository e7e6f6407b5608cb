using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Ludo.Service.Limits;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Data;

/// <summary>
/// A fixed number of SQLite connections open at once (Database:SqliteConnections). SQLite's pool has no bound of
/// its own and keeps every connection it ever opened, with its files, so a burst of callers would leave the node
/// that many files short for good. A caller past the bound waits for a connection to close. One that waits
/// longer than <see cref="MaxWait"/> opens one anyway (logged once a burst): a caller that holds one connection
/// while it asks for a second must not wait for ever on others doing the same.
/// </summary>
public sealed class SqliteConnectionBound(int connections, ILogger log) : DbConnectionInterceptor
{
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(5);

    private sealed class Held
    {
        // Open and counted; Over: opened past the bound, so its closing frees no place.
        public bool Counted;
        public bool Over;
        public bool Watching;
    }

    private readonly SemaphoreSlim _permits = new(Math.Max(1, connections), Math.Max(1, connections));
    private readonly ConditionalWeakTable<DbConnection, Held> _held = new();
    private readonly BurstLog _overs = new();
    private int _open;
    private int _peak;

    public int Limit { get; } = Math.Max(1, connections);

    /// <summary>Connections open now, and the most that were open at once.</summary>
    public int Open => Volatile.Read(ref _open);

    public int Peak => Volatile.Read(ref _peak);

    /// <summary>Takes a connection's place if one is free at once (the caller then opens <paramref name="connection"/>); false otherwise.</summary>
    public bool TryTakeNow(DbConnection connection)
    {
        if (!_permits.Wait(0)) return false;
        Take(connection, permit: true);
        return true;
    }

    public override InterceptionResult ConnectionOpening(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        if (!Has(connection)) Take(connection, _permits.Wait(MaxWait));
        return result;
    }

    public override async ValueTask<InterceptionResult> ConnectionOpeningAsync(DbConnection connection, ConnectionEventData eventData, InterceptionResult result,
        CancellationToken cancellationToken = default)
    {
        if (!Has(connection)) Take(connection, await _permits.WaitAsync(MaxWait, cancellationToken));
        return result;
    }

    public override void ConnectionFailed(DbConnection connection, ConnectionErrorEventData eventData) => Give(connection);

    public override Task ConnectionFailedAsync(DbConnection connection, ConnectionErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        Give(connection);
        return Task.CompletedTask;
    }

    private bool Has(DbConnection connection)
    {
        lock (_held) return _held.TryGetValue(connection, out var h) && h.Counted;
    }

    private void Take(DbConnection connection, bool permit)
    {
        if (!permit) OverBound();
        bool watch;
        lock (_held)
        {
            var h = _held.GetOrCreateValue(connection);
            h.Counted = true;
            h.Over = !permit;
            watch = !h.Watching;
            h.Watching = true;
        }
        var open = Interlocked.Increment(ref _open);
        for (var peak = Peak; open > peak && Interlocked.CompareExchange(ref _peak, open, peak) != peak; peak = Peak)
        {
        }
        // The place is given back however the connection closes: by EF, by its context's disposal, or on failure.
        if (watch)
            connection.StateChange += (sender, e) =>
            {
                if (e.CurrentState == ConnectionState.Closed && sender is DbConnection c) Give(c);
            };
    }

    private void Give(DbConnection connection)
    {
        bool over;
        lock (_held)
        {
            if (!_held.TryGetValue(connection, out var h) || !h.Counted) return;
            h.Counted = false;
            over = h.Over;
        }
        Interlocked.Decrement(ref _open);
        if (!over) _permits.Release();
    }

    private void OverBound()
    {
        if (_overs.Take(out var before))
            log.LogWarning("All {Limit} database connections stayed busy for {Seconds} s; more were opened past the bound ({Before} in the last burst)",
                Limit, MaxWait.TotalSeconds, before);
    }
}
