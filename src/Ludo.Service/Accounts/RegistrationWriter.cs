/*
 * Turns registration requests into committed rows and tells each caller whether its unique keys
 * were free. On SQLite a caller's WriteAsync puts its rows and a completion source on a channel
 * and waits; one background loop, started by the constructor, drains the channel, writes what it
 * finds through TryWriteBatchAsync, and completes the sources. On PostgreSQL there is no channel,
 * and WriteAsync calls WriteOneAsync directly. Both routes take their transaction from
 * ILudoDb.WriteAsync, whose turn is held until the scope is disposed, so a failed batch has to
 * leave its method before the single writes can begin.
 */
using System.Threading.Channels;
using Ludo.Service.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;

namespace Ludo.Service.Accounts;

/// <summary>
/// Writes new accounts with all their first rows. On SQLite, which has one writer per file, registrations
/// that arrive together are written in one transaction (group commit); a batch that breaks a unique key is
/// written again one by one, so each registration still gets its own answer. PostgreSQL writes each at once.
/// </summary>
public sealed class RegistrationWriter
{
    /// <summary>
    /// Upper bound of one transaction: with 100 registrations waiting, the loop writes 64, answers
    /// them, then writes the other 36.
    /// </summary>
    public const int MaxBatch = 64;

    /// <summary>The rows of one registration; the account first.</summary>
    public sealed record Rows(Account Account, IReadOnlyList<object> Others);

    private readonly ILudoDb _dbs;
    /// <summary>
    /// Null on PostgreSQL, and that null is what WriteAsync tests to choose its route.
    /// </summary>
    private readonly Channel<(Rows Rows, TaskCompletionSource<bool> Done)>? _queue;

    public RegistrationWriter(ILudoDb dbs)
    {
        _dbs = dbs;
        if (dbs.IsPostgres) return;
        // SingleReader is a promise to the channel that holds only while WriteLoopAsync is the one
        // reader and is started once.
        _queue = Channel.CreateUnbounded<(Rows, TaskCompletionSource<bool>)>(new UnboundedChannelOptions { SingleReader = true });
        _ = Task.Run(WriteLoopAsync);
    }

    /// <summary>True when written; false when a unique key was taken (the name, or the proof already spent).</summary>
    public async Task<bool> WriteAsync(Rows rows, CancellationToken ct)
    {
        if (_queue == null) return await WriteOneAsync(rows, ct);
        // Without this option a caller's continuation could run inside TrySetResult, on the loop,
        // and hold up the other registrations.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The token covers only the queueing. Once queued, the rows are written even if the caller
        // cancels.
        await _queue.Writer.WriteAsync((rows, done), ct);
        return await done.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<(Rows Rows, TaskCompletionSource<bool> Done)>(MaxBatch);
        // Does not wait for a batch to fill: a lone registration is written at once as a batch of
        // one, and those arriving meanwhile form the next.
        while (await _queue!.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item)) batch.Add(item);
            try
            {
                if (await TryWriteBatchAsync(batch))
                {
                    foreach (var b in batch) b.Done.TrySetResult(true);
                    continue;
                }
                // Example: of A, B and C, B repeats A's name. The batch is rolled back, then A
                // gets true, B false and C true.
                foreach (var b in batch) b.Done.TrySetResult(await WriteOneAsync(b.Rows, CancellationToken.None));
            }
            catch (Exception ex)
            {
                // Callers already answered keep their result, since TrySetException does nothing
                // on a completed source. The loop itself goes on.
                foreach (var b in batch) b.Done.TrySetException(ex);
            }
        }
    }

    private async Task<bool> TryWriteBatchAsync(List<(Rows Rows, TaskCompletionSource<bool> Done)> batch)
    {
        // Prepared plain inserts: EF's change tracking costs more than SQLite's own work for rows this simple.
        await using var db = _dbs.Create();
        await using var tx = await _dbs.WriteAsync(db);
        var conn = db.Database.GetDbConnection();
        var dbTx = db.Database.CurrentTransaction!.GetDbTransaction();
        // IapState is a literal 0 here, as is Balance below, and KycText is left out, so values
        // set on the entities for these do not reach the database by this route.
        using var account = Command(conn, dbTx, "INSERT INTO \"Accounts\" (\"Id\", \"UserName\", \"NetId\", \"CreatedTicks\", \"IapState\") VALUES ($1, $2, $3, $4, 0)", 4);
        using var spent = Command(conn, dbTx, "INSERT INTO \"SpentTokens\" (\"Id\", \"ExpiresTicks\") VALUES ($1, $2)", 2);
        using var wallet = Command(conn, dbTx, "INSERT INTO \"Wallets\" (\"AccountId\", \"Currency\", \"Balance\") VALUES ($1, $2, 0)", 2);
        using var secret = Command(conn, dbTx,
            "INSERT INTO \"DeviceSecrets\" (\"AccountId\", \"Salt\", \"Hash\", \"Iterations\", \"CreatedTicks\") VALUES ($1, $2, $3, $4, $5)", 5);
        using var session = Command(conn, dbTx, "INSERT INTO \"Sessions\" (\"TokenHash\", \"AccountId\", \"ExpiresTicks\") VALUES ($1, $2, $3)", 3);
        try
        {
            foreach (var (rows, _) in batch)
            {
                var a = rows.Account;
                // The account goes first because wallets and device secrets refer to it by foreign
                // key.
                await Run(account, a.Id, a.UserName, a.NetId, a.CreatedTicks);
                foreach (var o in rows.Others)
                {
                    switch (o)
                    {
                        case SpentToken t: await Run(spent, t.Id, t.ExpiresTicks); break;
                        case Wallet w: await Run(wallet, w.AccountId, w.Currency); break;
                        case DeviceSecret d: await Run(secret, d.AccountId, d.Salt, d.Hash, d.Iterations, d.CreatedTicks); break;
                        case Session x: await Run(session, x.TokenHash, x.AccountId, x.ExpiresTicks); break;
                        // A new kind of row needs its own command and case above; this exception
                        // fails every registration in the batch.
                        default: throw new InvalidOperationException("Unexpected registration row " + o.GetType().Name);
                    }
                }
            }
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex) when (ex.SqliteErrorCode == 19)
        {
            // Leaving without a commit rolls back the rows already inserted and releases the write
            // turn.
            return false; // a taken name or a spent proof somewhere in the batch: each goes again alone
        }
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Builds a command with empty parameters $1 to $n, to be filled and run again for each row of
    /// the batch.
    /// </summary>
    private static System.Data.Common.DbCommand Command(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, string sql, int parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        for (var i = 1; i <= parameters; i++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "$" + i;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Values are matched by position, so they must follow the column order of the SQL. Await each
    /// run before the next, as the parameters are shared.
    /// </summary>
    private static Task<int> Run(System.Data.Common.DbCommand cmd, params object[] values)
    {
        for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteNonQueryAsync();
    }

    private async Task<bool> WriteOneAsync(Rows rows, CancellationToken ct)
    {
        await using var db = _dbs.Create();
        await using var tx = await _dbs.WriteAsync(db, ct);
        Add(db, rows);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            // Only a taken key gives false; other database errors go to the caller as exceptions.
            return false;
        }
        await tx.CommitAsync(ct);
        return true;
    }

    private static void Add(LudoDbContext db, Rows rows)
    {
        db.Accounts.Add(rows.Account);
        // EF finds the table by the runtime type of the object, so it must be an entity of the
        // model.
        foreach (var o in rows.Others) db.Add(o);
    }
}
