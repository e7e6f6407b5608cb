/*
 * Runs wallet, boundary and history checks, and one walk through sign-in and the lobby, against a
 * service on a real PostgreSQL database. The server is probed once, and the outcome is used twice:
 * the test attributes turn a failure into a skip reason, and the fixture then creates nothing.
 * When the server answers, the fixture creates a database, starts a service on it, and at the end
 * stops the service before dropping the database. The tests of the collection share that one
 * service and its data, so a new test should bring its own players and receipt ids.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using Npgsql;

namespace Ludo.Service.Tests;

/// <summary>The PostgreSQL server of tests/pg-setup.sh, or LUDO_TEST_PG; the tests skip when none answers.</summary>
public static class TestPostgres
{
    public static string AdminConnection =>
        Environment.GetEnvironmentVariable("LUDO_TEST_PG") is { Length: > 0 } cs
            ? cs
            : "Host=127.0.0.1;Port=5432;Username=ludo;Password=ludo-test;Database=postgres;Timeout=3";

    /// <summary>
    /// Null means the server answered; otherwise the text is the skip reason. Lazy keeps the first
    /// outcome for the whole process, so a missing server costs one wait of about three seconds
    /// instead of one per test, and a server started later is not noticed until the next run.
    /// </summary>
    private static readonly Lazy<string?> Unreachable = new(() =>
    {
        try
        {
            using var c = new NpgsqlConnection(AdminConnection);
            c.Open();
            return null;
        }
        catch (Exception ex)
        {
            return "No PostgreSQL server answers (" + ex.GetType().Name + "); run tests/pg-setup.sh as root, or set LUDO_TEST_PG.";
        }
    });

    public static string? WhyUnreachable => Unreachable.Value;

    /// <summary>A new empty database on the test server and a connection string to it.</summary>
    public static async Task<(string Name, string ConnectionString)> CreateDatabaseAsync()
    {
        // An identifier cannot be a query parameter, so the name goes into the SQL as text. The
        // fixed prefix and twelve lower-case hex digits make a valid name without quotes, 22
        // characters long.
        var name = "ludo_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(AdminConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Host and login come from the admin string, and only the database, pool size and timeout
        // are replaced. A caller who finds the 40 connections in use waits up to 15 seconds for
        // one to come free.
        return (name, new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name, MaxPoolSize = 40, Timeout = 15 }.ToString());
    }

    public static async Task DropDatabaseAsync(string name)
    {
        // Idle pooled connections still count as sessions, and PostgreSQL refuses to drop a
        // database that has any. Clearing the pools closes the idle ones of this process, and
        // FORCE ends those that remain.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(AdminConnection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped without running it. It is set in
        // the constructor, so the probe has already run by the time the tests are discovered.
        if (TestPostgres.WhyUnreachable is { } why) Skip = why;
    }
}

public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestPostgres.WhyUnreachable is { } why) Skip = why;
    }
}

/// <summary>A database of its own on the test server, dropped afterwards, with a service on it.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the server did not answer, which tells DisposeAsync that there is nothing to
    /// drop.
    /// </summary>
    private string? _database;

    public TestService? Service { get; private set; }

    public async Task InitializeAsync()
    {
        if (TestPostgres.WhyUnreachable != null) return;
        (_database, var cs) = await TestPostgres.CreateDatabaseAsync();
        Service = await TestService.StartAsync(cs, "--Ludo:Limits:CodesPerAddressPerHour=100000");
    }

    public async Task DisposeAsync()
    {
        // The service goes first because it works on the database that the next line drops.
        if (Service != null) await Service.DisposeAsync();
        if (_database != null) await TestPostgres.DropDatabaseAsync(_database);
    }
}

/// <summary>
/// Holds no tests: it ties the collection name to the fixture. Classes that carry the name share
/// one fixture instance and do not run in parallel with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresTests : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}

[Collection(PostgresTests.Name)]
public sealed class PostgresServiceTests(PostgresFixture fixture)
{
    /// <summary>
    /// The null-forgiving mark holds because these tests are skipped when the fixture has no
    /// service. A plain Fact in this class would meet null on a machine without the server.
    /// </summary>
    private TestService S => fixture.Service!;

    [PostgresFact]
    public Task Sixty_four_concurrent_debits_never_overdraw_and_the_ledger_sums() => WalletChecks.ConcurrentDebitsNeverOverdrawAsync(S);

    [PostgresFact]
    public Task The_check_constraint_refuses_a_negative_balance() => WalletChecks.BalanceCannotGoNegativeEvenByHandAsync(S);

    [PostgresFact]
    public Task A_change_with_a_used_idempotency_key_rolls_back() => WalletChecks.AnIdempotencyKeyCreditsOnceAsync(S);

    /// <summary>
    /// The first value of a row, what, only labels the case in the test's name; the check gets the
    /// request alone.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(BoundaryChecks.Refused), MemberType = typeof(BoundaryChecks))]
    public Task Player_text_outside_the_columns_or_with_hidden_characters_is_refused_with_a_readable_error(string what, object[] request) =>
        BoundaryChecks.RefusedCleanlyAsync(S, request);

    [PostgresFact]
    public Task The_match_history_is_newest_first_in_pages_and_holds_the_last_90_days() => HistoryChecks.PagedNewestFirstForNinetyDaysAsync(S);

    [PostgresFact]
    public Task Kyc_approval_names_the_submission_that_was_read() => BoundaryChecks.ApprovalNamesTheSubmissionAsync(S);

    [PostgresFact]
    public async Task Registration_login_and_the_lobby_work_on_postgres()
    {
        var p = await S.NewPlayerAsync(displayName: "Postgres");
        var check = await Assert.ThrowsAsync<ServiceException>(() =>
            S.AuthAsync(new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = p.UserName }));
        Assert.Equal(ErrorCode.AccessDenied, check.Error.Code);
        await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));

        await using var lobby = await p.OpenAsync("LobbyRoom");
        lobby.Send(new Message("PL_COIN"));
        Assert.Equal(550u, (await lobby.NextAsync()).GetUInt(2));
        // The fresh id keeps this receipt apart from any other in the shared database, so the
        // first sending must be credited.
        var receipt = StoreReceipt.Create(TestService.StoreKey, "pg-" + Guid.NewGuid().ToString("N"), "cash_50", p.UserName);
        lobby.Send(Message.Create("PL_IAP", "cash_50", receipt));
        Assert.Equal(50u, (await lobby.NextAsync()).GetUInt(1));
        lobby.Send(Message.Create("PL_IAP", "cash_50", receipt)); // sent again: the credit it got, once
        Assert.Equal(50u, (await lobby.NextAsync()).GetUInt(1));
        lobby.Send(Message.Create("PL_CUST", "Skin", "Pink"));
        // The 30 fits a single credit of 50 less a price of 20; a second credit for the repeated
        // receipt would have left 80.
        Assert.Equal(30u, (await lobby.NextAsync()).GetUInt(2));
    }
}
