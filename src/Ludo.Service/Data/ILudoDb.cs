using System.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Ludo.Service.Data;

/// <summary>Makes contexts of whichever provider is configured, and write transactions on them.</summary>
public interface ILudoDb
{
    LudoDbContext Create();

    bool IsPostgres { get; }

    /// <summary>
    /// Begins a write transaction. SQLite has one writer per file: writers of this process queue here
    /// instead of spinning in SQLite's busy handler, which under load sleeps for milliseconds at a time,
    /// and they queue without a connection, so that the connections open stay few however many wait.
    /// </summary>
    Task<WriteScope> WriteAsync(LudoDbContext db, CancellationToken ct = default);
}

/// <summary>A write transaction, holding the process's SQLite write turn until it is disposed.</summary>
public sealed class WriteScope(IDbContextTransaction tx, SemaphoreSlim? gate, LudoDbContext? writerConnection = null) : IAsyncDisposable
{
    private SemaphoreSlim? _gate = gate;

    public Task CommitAsync(CancellationToken ct = default) => tx.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await tx.DisposeAsync();
        }
        finally
        {
            try
            {
                // The writer's place goes with the turn: closed before the next holder of the turn needs it.
                if (writerConnection != null) await writerConnection.Database.CloseConnectionAsync();
            }
            finally
            {
                Interlocked.Exchange(ref _gate, null)?.Release();
            }
        }
    }
}

internal sealed class LudoDb<TContext>(IDbContextFactory<TContext> factory, bool isPostgres, SqliteConnectionBound? bound = null) : ILudoDb
    where TContext : LudoDbContext
{
    private readonly SemaphoreSlim? _gate = isPostgres ? null : new SemaphoreSlim(1, 1);

    public LudoDbContext Create()
    {
        var db = factory.CreateDbContext();
        // One pooled SQLite connection per context for all its statements: each trip to the pool costs
        // more than a small query does. When every connection of the bound is in use, the context opens one
        // for each statement instead, waiting its turn without holding a thread.
        if (!IsPostgres && (bound == null || bound.TryTakeNow(db.Database.GetDbConnection()))) db.Database.OpenConnection();
        return db;
    }

    public bool IsPostgres { get; } = isPostgres;

    public async Task<WriteScope> WriteAsync(LudoDbContext db, CancellationToken ct = default)
    {
        if (_gate == null) return new WriteScope(await db.Database.BeginTransactionAsync(ct), null);
        var conn = db.Database.GetDbConnection();
        var wasOpen = conn.State == ConnectionState.Open;
        if (!_gate.Wait(0))
        {
            // The turn is taken: wait for it without a connection. A burst of match starts would otherwise hold one
            // pooled connection (and its three files) each while they queue, and the pool only ever grows.
            if (wasOpen) await db.Database.CloseConnectionAsync();
            await _gate.WaitAsync(ct);
        }
        var writer = false;
        try
        {
            if (conn.State != ConnectionState.Open)
            {
                // With the turn in hand, the connection comes from the writer's own place: queued behind the
                // readers, every writer after this one would wait as long as it does.
                if (bound != null)
                {
                    bound.TakeForWriter(conn);
                    writer = true;
                }
                if (writer || wasOpen) await db.Database.OpenConnectionAsync(ct);
            }
            return new WriteScope(await db.Database.BeginTransactionAsync(ct), _gate, writer ? db : null);
        }
        catch
        {
            if (writer)
            {
                try
                {
                    await db.Database.CloseConnectionAsync();
                }
                finally
                {
                    bound!.Release(conn);
                }
            }
            _gate.Release();
            throw;
        }
    }
}
