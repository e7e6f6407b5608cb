/*
 * Runs the payout, correction and audit rules against a real PostgreSQL server with calls in
 * parallel. A static probe decides once whether a server answers, and PostgresFactAttribute turns
 * a failed probe into a skip reason. For a run, InitializeAsync creates a database of its own and
 * starts a ConsoleWorld on it, the test races the desks there, and DisposeAsync stops the world
 * before dropping the database. Because nothing else writes to that database, the test can count
 * audit lines without a filter.
 */
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Ludo.Operator.Tests;

/// <summary>
/// The console's tables and rules on PostgreSQL, where writers really run at once (SQLite queues them): the
/// migration, a rejection raced by parallel posts, a correction raced past the balance, the audit's refusal of changes.
/// The server is tests/pg-setup.sh's (or LUDO_TEST_PG); without one the tests skip.
/// </summary>
public sealed class PostgresConsoleTests : IAsyncLifetime
{
    /// <summary>
    /// An unset and an empty variable both fall back to the local default. This field must stay
    /// above WhyUnreachable: static initialisers run in textual order, and Probe reads it.
    /// </summary>
    private static readonly string Admin = Environment.GetEnvironmentVariable("LUDO_TEST_PG") is { Length: > 0 } cs
        ? cs
        : "Host=127.0.0.1;Port=5432;Username=ludo;Password=ludo-test;Database=postgres;Timeout=3";

    private readonly ConsoleWorld _world = new();
    private string? _database;

    public static string? WhyUnreachable { get; } = Probe();

    /// <summary>
    /// Returns null when a connection opens, otherwise the skip reason, which carries the
    /// exception's type name but not its message.
    /// </summary>
    private static string? Probe()
    {
        try
        {
            using var c = new NpgsqlConnection(Admin);
            c.Open();
            return null;
        }
        catch (Exception ex)
        {
            return "No PostgreSQL server answers (" + ex.GetType().Name + "); run tests/pg-setup.sh as root, or set LUDO_TEST_PG.";
        }
    }

    public async Task InitializeAsync()
    {
        if (WhyUnreachable != null) return;
        // Twelve random hex digits keep runs from colliding. The name goes into the SQL as text,
        // since an identifier cannot be a parameter, and lower-case letters, digits and
        // underscores need no quoting.
        _database = "ludo_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(Admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {_database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Keeps the server settings and changes only the database, the pool size and the timeout.
        await _world.StartAsync(new NpgsqlConnectionStringBuilder(Admin) { Database = _database, MaxPoolSize = 40, Timeout = 15 }.ToString());
    }

    public async Task DisposeAsync()
    {
        if (_database == null) return;
        await _world.DisposeAsync();
        // PostgreSQL will not drop a database that has open sessions. Clearing the pools closes
        // the idle ones, and FORCE ends those that remain.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    [PostgresFact]
    public async Task Raced_decisions_pay_and_refund_once_corrections_never_go_below_zero_and_the_audit_stays_as_written()
    {
        var desk = ActivatorUtilities.CreateInstance<PayoutDesk>(_world.Service.Services);
        var (_, account, payout) = await _world.PayoutPlayerAsync(400);
        var cash = await _world.CashAsync(account);
        // Task.Run puts each call on the thread pool, so even the part before its first await can
        // overlap with the others.
        var rejected = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => desk.RejectAsync(payout, "fin-" + i, "raced"))));
        Assert.Single(rejected, r => r == PayoutDesk.Result.Rejected);
        Assert.Equal(cash + 400, await _world.CashAsync(account));

        var (_, big, large) = await _world.PayoutPlayerAsync(ConsoleWorld.SecondApprovalAbove + 100);
        Assert.Equal(PayoutDesk.Result.AwaitingSecond, await desk.ApproveAsync(large, "fin-a", "UTR-1"));
        // The names run from fin-1 to fin-6 and leave out the first approver fin-a, so each caller
        // qualifies as the second operator.
        var confirmed = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => desk.ApproveAsync(large, "fin-" + (i + 1), "UTR-1"))));
        Assert.Single(confirmed, r => r == PayoutDesk.Result.Paid);

        // six debits of 300 from 1000: three fit, the balance never goes below zero
        var players = ActivatorUtilities.CreateInstance<PlayerDesk>(_world.Service.Services);
        var p = await _world.Service.NewPlayerAsync();
        var id = await _world.Service.GiveAsync(p, 1000);
        // Each debit carries its own form value, so the six count as separate corrections and only
        // the balance can stop them.
        var debits = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() =>
            players.CorrectAsync(id, Currency.Cash, -300, "fin-a", "raced", Guid.NewGuid().ToString("N")))));
        Assert.Equal(3, debits.Count(r => r == PlayerDesk.Result.Done));
        Assert.Equal(100, await _world.CashAsync(id));

        foreach (var a in new[] { account, big, id }) await _world.AssertLedgerMatchesAsync(a);
        await using var db = _world.Service.Db.Create();
        await Assert.ThrowsAnyAsync<Exception>(() => db.Audit.ExecuteUpdateAsync(s => s.SetProperty(x => x.Reason, "rewritten")));
        await Assert.ThrowsAnyAsync<Exception>(() => db.Audit.ExecuteDeleteAsync());
        // One line for the rejection, two for the large payout (approval and payment) and three
        // for the accepted debits. Losing calls add none, and the refused delete removed none.
        Assert.Equal(1 + 2 + 3, await db.Audit.CountAsync());
    }
}

public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test whose Skip is set as skipped, with that text as the reason.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (PostgresConsoleTests.WhyUnreachable is { } why) Skip = why;
    }
}
