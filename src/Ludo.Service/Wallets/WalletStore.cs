using Ludo.Service.Data;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Wallets;

/// <summary>
/// Balance changes. Each runs inside the caller's transaction and writes its ledger row there, so the
/// change and its row commit together or not at all. A debit is one conditional update: two debits
/// racing for the last coins cannot both pass, and the CHECK constraint backs that up.
/// </summary>
public static class WalletStore
{
    /// <summary>Takes <paramref name="amount"/> (> 0) if the balance covers it; the new balance, or null when it does not.</summary>
    public static async Task<long?> TryDebitAsync(LudoDbContext db, long accountId, Currency currency, long amount, string reason,
        string? idempotencyKey, long nowTicks, CancellationToken ct = default)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        var c = (int)currency;
        var changed = await db.Wallets
            .Where(w => w.AccountId == accountId && w.Currency == c && w.Balance >= amount)
            .ExecuteUpdateAsync(s => s.SetProperty(w => w.Balance, w => w.Balance - amount), ct);
        if (changed == 0) return null;
        return await WriteLedgerAsync(db, accountId, c, -amount, reason, idempotencyKey, nowTicks, ct);
    }

    /// <summary>Adds <paramref name="amount"/> (> 0); the new balance.</summary>
    public static async Task<long> CreditAsync(LudoDbContext db, long accountId, Currency currency, long amount, string reason,
        string? idempotencyKey, long nowTicks, CancellationToken ct = default)
    {
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount));
        var c = (int)currency;
        var changed = await db.Wallets
            .Where(w => w.AccountId == accountId && w.Currency == c)
            .ExecuteUpdateAsync(s => s.SetProperty(w => w.Balance, w => w.Balance + amount), ct);
        if (changed == 0) throw new InvalidOperationException($"Account {accountId} has no {currency} wallet.");
        return await WriteLedgerAsync(db, accountId, c, amount, reason, idempotencyKey, nowTicks, ct);
    }

    public static Task<long> BalanceAsync(LudoDbContext db, long accountId, Currency currency, CancellationToken ct = default)
    {
        var c = (int)currency;
        return db.Wallets.Where(w => w.AccountId == accountId && w.Currency == c).Select(w => w.Balance).SingleAsync(ct);
    }

    /// <summary>A debit in a transaction of its own; null when the balance does not cover it.</summary>
    public static async Task<long?> DebitAsync(ILudoDb dbs, long accountId, Currency currency, long amount, string reason,
        string? idempotencyKey, long nowTicks, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var balance = await TryDebitAsync(db, accountId, currency, amount, reason, idempotencyKey, nowTicks, ct);
        if (balance == null) return null;
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return balance;
    }

    private static async Task<long> WriteLedgerAsync(LudoDbContext db, long accountId, int currency, long amount, string reason,
        string? idempotencyKey, long nowTicks, CancellationToken ct)
    {
        // Read back inside the transaction: the row is locked by the update, so this is our own result.
        var balance = await db.Wallets.Where(w => w.AccountId == accountId && w.Currency == currency).Select(w => w.Balance).SingleAsync(ct);
        db.Ledger.Add(new LedgerEntry
        {
            AccountId = accountId,
            Currency = currency,
            Amount = amount,
            BalanceAfter = balance,
            Reason = reason,
            IdempotencyKey = idempotencyKey,
            CreatedTicks = nowTicks,
        });
        return balance;
    }
}
