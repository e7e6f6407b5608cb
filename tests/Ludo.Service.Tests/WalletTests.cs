/*
 * Checks the wallet against a live database: debits racing for one balance, a balance pushed below
 * zero, and a credit repeated under a used key. The static checks hold the logic and take a
 * TestService, and WalletTests only hands them the service of its fixture. A check starts with an
 * account of its own, so its counts and sums do not depend on what other checks left behind.
 * Balances are then read back through WalletStore and, for the race, compared with the ledger
 * rows.
 */
using Ludo.Service.Data;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tests;

/// <summary>Wallet rules that must hold on every provider; the PostgreSQL suite runs the same checks.</summary>
public static class WalletChecks
{
    /// <summary>
    /// The opening coins must reach the ledger as well as the balance, because the race check
    /// expects the account's rows to sum to what is left: 300 - 42 * 7 = 6.
    /// </summary>
    public static async Task<long> NewAccountAsync(TestService s, long coins)
    {
        var p = await s.NewPlayerAsync(withProfile: false);
        var id = await s.GiveAsync(p, coins, Currency.Coin);
        return id;
    }

    /// <summary>64 debits of 7 against 300 coins at once: exactly 42 pass, the balance ends at 6, the ledger sums to it.</summary>
    public static async Task ConcurrentDebitsNeverOverdrawAsync(TestService s)
    {
        var id = await NewAccountAsync(s, 300);
        // Holds the tasks that have begun at one point, so the debits overlap instead of running
        // one by one as they are created.
        using var start = new ManualResetEventSlim();
        // ToArray matters: Select is lazy, and without it no task would exist until WhenAll listed
        // them, after the gate had opened.
        var debits = Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
        {
            start.Wait();
            // The loop index makes each key different, so a debit can only be refused for lack of
            // coins, not as a repeat. A refusal comes back as null.
            return await WalletStore.DebitAsync(s.Db, id, Currency.Coin, 7, "entry", "race:" + id + ":" + i, DateTime.UtcNow.Ticks);
        })).ToArray();
        start.Set();
        var results = await Task.WhenAll(debits);

        Assert.Equal(42, results.Count(r => r != null));
        Assert.All(results.Where(r => r != null), r => Assert.InRange(r!.Value, 0, 300));
        await using var db = s.Db.Create();
        var balance = await WalletStore.BalanceAsync(db, id, Currency.Coin);
        Assert.Equal(6, balance);
        // Filtered by currency because the sum is compared with the coin balance alone.
        var rows = await db.Ledger.Where(l => l.AccountId == id && l.Currency == (int)Currency.Coin).ToListAsync();
        Assert.Equal(balance, rows.Sum(r => r.Amount));
        // each row's balance after is a distinct step of the same walk down
        Assert.Equal(42, rows.Where(r => r.Amount == -7).Select(r => r.BalanceAfter).Distinct().Count());
    }

    public static async Task BalanceCannotGoNegativeEvenByHandAsync(TestService s)
    {
        var id = await NewAccountAsync(s, 10);
        await using var db = s.Db.Create();
        // ExecuteUpdateAsync sends the update straight to the database, past WalletStore, so only
        // the database can refuse 10 - 11 = -1. ThrowsAnyAsync accepts derived exception types,
        // which differ between providers.
        await Assert.ThrowsAnyAsync<Exception>(() =>
            db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)Currency.Coin)
                .ExecuteUpdateAsync(u => u.SetProperty(w => w.Balance, w => w.Balance - 11)));
        // The same overdraft through the store is an ordinary refusal: null, with no exception.
        Assert.Null(await WalletStore.DebitAsync(s.Db, id, Currency.Coin, 11, "entry", null, DateTime.UtcNow.Ticks));
        Assert.Equal(10, await WalletStore.BalanceAsync(db, id, Currency.Coin));
    }

    public static async Task AnIdempotencyKeyCreditsOnceAsync(TestService s)
    {
        var id = await NewAccountAsync(s, 10);
        // The two credits use separate contexts, so the second meets the first as a committed row
        // and not as an entity still tracked in memory.
        await using (var db = s.Db.Create())
        {
            await using var tx = await db.Database.BeginTransactionAsync();
            await WalletStore.CreditAsync(db, id, Currency.Cash, 5, "prize", "prize:" + id, DateTime.UtcNow.Ticks);
            await db.SaveChangesAsync();
            await tx.CommitAsync();
        }
        await using (var db = s.Db.Create())
        {
            await using var tx = await db.Database.BeginTransactionAsync();
            await WalletStore.CreditAsync(db, id, Currency.Cash, 5, "prize", "prize:" + id, DateTime.UtcNow.Ticks);
            // The repeated key must surface here, on saving. The transaction is then disposed
            // without a commit, which rolls the second credit back.
            var ex = await Assert.ThrowsAsync<DbUpdateException>(() => db.SaveChangesAsync());
            Assert.True(DbErrors.IsDuplicate(ex));
        }
        await using var check = s.Db.Create();
        // The account was opened with coins only, so 5 is one credit and 10 would mean that both
        // counted.
        Assert.Equal(5, await WalletStore.BalanceAsync(check, id, Currency.Cash));
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the only race is the
/// one a check starts itself.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class WalletTests(ServiceFixture fixture)
{
    [Fact]
    public Task Sixty_four_concurrent_debits_never_overdraw_and_the_ledger_sums() => WalletChecks.ConcurrentDebitsNeverOverdrawAsync(fixture.Service);

    [Fact]
    public Task The_check_constraint_refuses_a_negative_balance() => WalletChecks.BalanceCannotGoNegativeEvenByHandAsync(fixture.Service);

    [Fact]
    public Task A_change_with_a_used_idempotency_key_rolls_back() => WalletChecks.AnIdempotencyKeyCreditsOnceAsync(fixture.Service);
}
