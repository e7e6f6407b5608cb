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
