using Ludo.Service.Data;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

public sealed class DatabaseConnectionTests
{
    private const int Starts = 400;

    [Fact]
    public async Task A_burst_of_match_starts_on_sqlite_keeps_few_connections_open_while_they_wait_for_the_write_turn()
    {
        await using var s = await TestService.StartAsync();
        var store = s.Services.GetRequiredService<MatchStore>();
        var ids = await AccountsAsync(s.Db, Starts * 2);
        var dbFile = Path.Combine(s.Folder, "service.db");
        var before = OpenFiles(dbFile);

        // as a room starts its match: both members' records, then both pots in one transaction, all rooms at once
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peak = 0;
        using var done = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                peak = Math.Max(peak, OpenFiles(dbFile));
                await Task.Yield();
            }
        });
        var starts = Enumerable.Range(0, Starts).Select(i => Task.Run(async () =>
        {
            await go.Task;
            var pair = new[] { ids[2 * i], ids[2 * i + 1] };
            foreach (var a in pair) Assert.NotNull(await store.LoadMemberAsync(a));
            return await store.TakePotsAsync("burst" + i, "burst" + i + "-1", pair, Currency.Coin, 10);
        })).ToList();
        go.SetResult();
        var refusals = await Task.WhenAll(starts);
        await done.CancelAsync();
        await sampler;

        Assert.All(refusals, r => Assert.Null(r));
        Assert.Equal(Starts * 2, await CountPotsAsync(s.Db));
        // The pool keeps what it once opened: after the burst, its size is the most that were open at once.
        var after = OpenFiles(dbFile);
        var bound = s.Services.GetRequiredService<SqliteConnectionBound>();
        Assert.Equal(16, bound.Limit);
        Assert.True(Math.Max(peak, after) <= before + 3 * bound.Limit,
            $"{Math.Max(peak, after)} files of the database open after {Starts} match starts (before: {before}; {bound.Limit} connections at most)");
        Assert.InRange(bound.Peak, 1, bound.Limit);
        Assert.Equal(0, bound.Open);
    }

    [Fact]
    public async Task Match_starts_take_the_write_turn_and_a_connection_while_every_other_connection_is_busy()
    {
        await using var s = await TestService.StartAsync();
        var store = s.Services.GetRequiredService<MatchStore>();
        var bound = s.Services.GetRequiredService<SqliteConnectionBound>();
        var ids = await AccountsAsync(s.Db, 2 * 8);

        // Readers in the middle of their work hold every place they can get, as a burst of sign-ins and
        // lookups does; the writers must not queue behind them with the turn in hand.
        var readers = new List<LudoDbContext>();
        try
        {
            for (var i = 0; i < bound.Limit; i++) readers.Add(s.Db.Create());
            Assert.True(bound.Open >= bound.Limit - 1, $"{bound.Open} of {bound.Limit} held");

            var starts = Enumerable.Range(0, 8).Select(i =>
                store.TakePotsAsync("busy" + i, "busy" + i + "-1", new[] { ids[2 * i], ids[2 * i + 1] }, Currency.Coin, 10)).ToList();
            var refusals = await Task.WhenAll(starts);

            Assert.All(refusals, r => Assert.Null(r));
            Assert.InRange(bound.Peak, 1, bound.Limit); // none opened past the bound after waiting for a place
        }
        finally
        {
            foreach (var r in readers) await r.DisposeAsync();
        }
        Assert.Equal(8 * 2, await CountPotsAsync(s.Db));
        Assert.Equal(0, bound.Open);
    }

    [Fact]
    public async Task A_place_taken_for_an_open_that_is_cancelled_or_fails_is_given_back()
    {
        var bound = new SqliteConnectionBound(2, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Assert.Equal(2, bound.Limit); // one for the write turn, one for the rest

        // EF reports an open cancelled after the interceptor let it through as cancelled, not as failed
        for (var i = 0; i < 3; i++)
        {
            await using var cancelled = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            await bound.ConnectionOpeningAsync(cancelled, null!, default);
            Assert.Equal(1, bound.Open);
            await bound.ConnectionCanceledAsync(cancelled, null!);
            Assert.Equal(0, bound.Open);
        }
        await using var failed = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        bound.ConnectionOpening(failed, null!, default);
        bound.ConnectionFailed(failed, null!);
        Assert.Equal(0, bound.Open);

        // the place is free again: taken at once, without the wait and the open past the bound
        await using var next = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        Assert.True(bound.TryTakeNow(next));
        Assert.Equal(1, bound.Peak);
    }

    /// <summary>The file descriptors of this process open on the database, its log and its shared memory.</summary>
    private static int OpenFiles(string dbFile)
    {
        var n = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(dbFile, StringComparison.Ordinal)) n++;
            }
            catch (IOException)
            {
                // closed while listed
            }
        }
        return n;
    }

    private static async Task<List<long>> AccountsAsync(ILudoDb dbs, int count)
    {
        await using var db = dbs.Create();
        var tag = Guid.NewGuid().ToString("N")[..8];
        var accounts = Enumerable.Range(0, count).Select(i => new Account
        {
            Id = Account.NewId(), UserName = $"burst-{tag}-{i}", NetId = $"n{tag}{i}", CreatedTicks = DateTime.UtcNow.Ticks,
        }).ToList();
        db.Accounts.AddRange(accounts);
        db.Profiles.AddRange(accounts.Select(a => new Profile { AccountId = a.Id, DisplayName = "Burst" }));
        db.Wallets.AddRange(accounts.Select(a => new Wallet { AccountId = a.Id, Currency = (int)Currency.Coin, Balance = 100 }));
        await db.SaveChangesAsync();
        return accounts.Select(a => a.Id).ToList();
    }

    private static async Task<int> CountPotsAsync(ILudoDb dbs)
    {
        await using var db = dbs.Create();
        return await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(db.Ledger, l => l.Reason == MatchStore.PotReason);
    }
}
