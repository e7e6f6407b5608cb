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
    /// instead of spinning in SQLite's busy handler, which under load sleeps for milliseconds at a time.
    /// </summary>
    Task<WriteScope> WriteAsync(LudoDbContext db, CancellationToken ct = default);
}

/// <summary>A write transaction, holding the process's SQLite write turn until it is disposed.</summary>
public sealed class WriteScope(IDbContextTransaction tx, SemaphoreSlim? gate) : IAsyncDisposable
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
            Interlocked.Exchange(ref _gate, null)?.Release();
        }
    }
}

internal sealed class LudoDb<TContext>(IDbContextFactory<TContext> factory, bool isPostgres) : ILudoDb where TContext : LudoDbContext
{
    private readonly SemaphoreSlim? _gate = isPostgres ? null : new SemaphoreSlim(1, 1);

    public LudoDbContext Create()
    {
        var db = factory.CreateDbContext();
        // One pooled SQLite connection per context for all its statements: each trip to the pool costs
        // more than a small query does, and concurrent requests queue on it.
        if (!IsPostgres) db.Database.OpenConnection();
        return db;
    }

    public bool IsPostgres { get; } = isPostgres;

    public async Task<WriteScope> WriteAsync(LudoDbContext db, CancellationToken ct = default)
    {
        if (_gate != null) await _gate.WaitAsync(ct);
        try
        {
            return new WriteScope(await db.Database.BeginTransactionAsync(ct), _gate);
        }
        catch
        {
            _gate?.Release();
            throw;
        }
    }
}
