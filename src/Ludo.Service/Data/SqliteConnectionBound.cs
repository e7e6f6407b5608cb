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
/// One of the places is kept for the holder of the write turn (<see cref="TakeForWriter"/>): the others'
/// callers queue for theirs in order, and a writer queued behind them, turn in hand, would hold up every other
/// writer for as long as the readers' queue is long (a burst of match starts or sign-ups is thousands of reads).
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
        public bool Writer;
    }

    private readonly SemaphoreSlim _permits = new(Readers(connections), Readers(connections));
    private readonly ConditionalWeakTable<DbConnection, Held> _held = new();
    private readonly BurstLog _overs = new();
    private int _open;
    private int _peak;

    /// <summary>At least two: one for the write turn and one for everything else.</summary>
    public int Limit { get; } = Readers(connections) + 1;

    private static int Readers(int connections) => Math.Max(1, connections - 1);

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

    /// <summary>
    /// Takes the writer's place for <paramref name="connection"/>, which the holder of the write turn then opens
    /// and closes before it gives the turn back. The turn is one, so is the place: it waits for nothing.
    /// </summary>
    public void TakeForWriter(DbConnection connection) => Take(connection, permit: true, writer: true);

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

    // An open cancelled after its place was taken (a request given up, a client gone) comes here, not to ConnectionFailed:
    // the connection never opened, so no closing would give the place back, and each lost place is lost for good.
    public override void ConnectionCanceled(DbConnection connection, ConnectionEndEventData eventData) => Give(connection);

    public override Task ConnectionCanceledAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Give(connection);
        return Task.CompletedTask;
    }

    public override Task ConnectionFailedAsync(DbConnection connection, ConnectionErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        Give(connection);
        return Task.CompletedTask;
    }

    private bool Has(DbConnection connection)
    {
        lock (_held) return _held.TryGetValue(connection, out var h) && h.Counted;
    }

    private void Take(DbConnection connection, bool permit, bool writer = false)
    {
        if (!permit) OverBound();
        bool watch, again;
        lock (_held)
        {
            var h = _held.GetOrCreateValue(connection);
            // Counted already (an open that never completed kept its place): one place a connection.
            again = h.Counted;
            if (again && !h.Over && !h.Writer) _permits.Release();
            h.Counted = true;
            h.Over = !permit;
            h.Writer = writer;
            watch = !h.Watching;
            h.Watching = true;
        }
        var open = again ? Open : Interlocked.Increment(ref _open);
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

    /// <summary>Gives back the place <paramref name="connection"/> holds, if it still holds one (it also goes when the connection closes).</summary>
    public void Release(DbConnection connection) => Give(connection);

    private void Give(DbConnection connection)
    {
        bool over, writer;
        lock (_held)
        {
            if (!_held.TryGetValue(connection, out var h) || !h.Counted) return;
            h.Counted = false;
            over = h.Over;
            writer = h.Writer;
        }
        Interlocked.Decrement(ref _open);
        if (!over && !writer) _permits.Release();
    }

    private void OverBound()
    {
        if (_overs.Take(out var before))
            log.LogWarning("All {Limit} database connections stayed busy for {Seconds} s; more were opened past the bound ({Before} in the last burst)",
                Limit, MaxWait.TotalSeconds, before);
    }
}
