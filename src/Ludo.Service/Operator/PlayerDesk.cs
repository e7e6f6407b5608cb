/*
 * Carries out an operator's actions on one account: suspending, lifting, muting chat and
 * correcting a wallet. Each method checks its input first, then changes the data and adds an audit
 * row in the same write transaction, so neither is committed without the other. Refusals come back
 * as a Result, not as an exception. SuspendAsync has one more step after its commit, closing live
 * connections, which a rollback could not undo.
 */
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Ludo.Service.Rooms;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator;

/// <summary>What the console does to one player: suspend and lift, and wallet corrections.</summary>
public sealed class PlayerDesk(ILudoDb dbs, ServiceClock clock, RoomConnections connections)
{
    public const string CorrectionReason = "correction";

    /// <summary>What a suspended player hears at sign-in.</summary>
    public const string SuspendedText = "This account has been suspended. Please contact support.";

    /// <summary>
    /// AlreadyDone means the wanted state was there before this call or another call reached it
    /// first; BelowZero comes only from a wallet debit.
    /// </summary>
    public enum Result { Done, AlreadyDone, BelowZero, NotFound, Invalid }

    /// <summary>
    /// The key follows the form and not the account or amount, so a form key used once cannot carry
    /// a second, different correction.
    /// </summary>
    public static string CorrectionKey(string formKey) => "correction:" + formKey;

    /// <summary>
    /// Suspends the account: its sessions end, this node's connections close at once, and sign-in is refused
    /// until <see cref="LiftAsync"/>.
    /// </summary>
    public async Task<Result> SuspendAsync(long accountId, string operatorName, string reason, CancellationToken ct = default)
    {
        if (!IsReason(reason)) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        if (!await db.Accounts.AnyAsync(a => a.Id == accountId, ct)) return Result.NotFound;
        // The block ends the transaction before the connections are closed below.
        await using (var tx = await dbs.WriteAsync(db, ct))
        {
            // A second suspension leaves the first one's reason, operator and time untouched.
            if (await db.Suspensions.AnyAsync(s => s.AccountId == accountId, ct)) return Result.AlreadyDone;
            db.Suspensions.Add(new Suspension { AccountId = accountId, Reason = reason.Trim(), OperatorName = operatorName, SinceTicks = now });
            AuditLog.Add(db, operatorName, "suspend", accountId, "account " + accountId, reason.Trim(), now);
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
            {
                // Two operators can both pass the check above; the one whose insert comes second
                // ends here, before any session is deleted.
                return Result.AlreadyDone;
            }
            // Runs at once as its own statement but inside the transaction, so the sessions
            // disappear only if the suspension is committed.
            await db.Sessions.Where(s => s.AccountId == accountId).ExecuteDeleteAsync(ct);
            await tx.CommitAsync(ct);
        }
        // Comes after the commit, so a suspension that failed does not throw the player out.
        connections.CloseAccount(accountId);
        return Result.Done;
    }

    /// <summary>
    /// Removes the suspension only. The sessions deleted by SuspendAsync do not come back, so the
    /// player has to sign in again.
    /// </summary>
    public async Task<Result> LiftAsync(long accountId, string operatorName, string reason, CancellationToken ct = default)
    {
        if (!IsReason(reason)) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        // The number of deleted rows serves as the check: 0 means the account was not suspended,
        // and an unknown account gets the same answer.
        if (await db.Suspensions.Where(s => s.AccountId == accountId).ExecuteDeleteAsync(ct) == 0) return Result.AlreadyDone;
        AuditLog.Add(db, operatorName, "lift", accountId, "account " + accountId, reason.Trim(), now);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return Result.Done;
    }

    /// <summary>Mutes the account's chat for <paramref name="hours"/> (a mute already running is replaced); 0 lifts it.</summary>
    public async Task<Result> MuteAsync(long accountId, int hours, string operatorName, string reason, CancellationToken ct = default)
    {
        // The longest mute is 24 * 90 = 2160 hours, or 90 days.
        if (!IsReason(reason) || hours is < 0 or > 24 * 90) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        if (!await db.Accounts.AnyAsync(a => a.Id == accountId, ct)) return Result.NotFound;
        await using var tx = await dbs.WriteAsync(db, ct);
        // Deleting first makes the new length count from now instead of adding to the old one:
        // with 20 hours left, a mute of 2 hours ends in 2 hours. With 0 hours the delete is the
        // whole change, and it is audited even if no mute was running.
        await db.ChatMutes.Where(m => m.AccountId == accountId).ExecuteDeleteAsync(ct);
        if (hours > 0)
            db.ChatMutes.Add(new ChatMute
            {
                AccountId = accountId, UntilTicks = now + TimeSpan.FromHours(hours).Ticks, Reason = reason.Trim(), OperatorName = operatorName, SinceTicks = now,
            });
        AuditLog.Add(db, operatorName, hours > 0 ? "chat-mute" : "chat-unmute", accountId, hours > 0 ? $"chat muted for {hours} h" : "chat free again", reason.Trim(), now);
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return Result.Done;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (a debit when negative) with one ledger row keyed by the form it came
    /// from, so a form posted twice corrects once; a debit the balance does not cover is refused.
    /// </summary>
    public async Task<Result> CorrectAsync(long accountId, Currency currency, long amount, string operatorName, string reason, string formKey,
        CancellationToken ct = default)
    {
        // Checks the size in both directions, so 1,000,000,000 and -1,000,000,000 are the
        // outermost amounts accepted.
        if (amount == 0 || Math.Abs(amount) > 1_000_000_000 || !IsReason(reason) || formKey.Length is < 16 or > 64) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        if (!await db.Accounts.AnyAsync(a => a.Id == accountId, ct)) return Result.NotFound;
        await using var tx = await dbs.WriteAsync(db, ct);
        var key = CorrectionKey(formKey);
        // Answers an ordinary repeat before the wallet is touched; two posts at the same moment
        // can both get past it and are separated by the duplicate check on saving.
        if (await db.Ledger.AnyAsync(l => l.IdempotencyKey == key, ct)) return Result.AlreadyDone;
        long balance;
        // The debit takes a positive amount, so -50 is passed as 50. A null result means the
        // balance does not cover it, and the method leaves with no audit row and no commit.
        if (amount > 0) balance = await WalletStore.CreditAsync(db, accountId, currency, amount, CorrectionReason, key, now, ct);
        else if (await WalletStore.TryDebitAsync(db, accountId, currency, -amount, CorrectionReason, key, now, ct) is { } left) balance = left;
        else return Result.BelowZero;
        // The format writes the sign in both directions, +50 or -50, so the log shows which way
        // the money went.
        AuditLog.Add(db, operatorName, "wallet-correction", accountId, $"{amount:+#;-#} {currency}, balance {balance}", reason.Trim(), now);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            return Result.AlreadyDone;
        }
        await tx.CommitAsync(ct);
        return Result.Done;
    }

    /// <summary>
    /// Length is judged without the outer spaces, matching the trimmed text the callers store; null
    /// or blank is refused.
    /// </summary>
    public static bool IsReason(string? reason) =>
        reason != null && reason.Trim().Length is > 0 and <= OperatorModel.Text && PlainText.IsClean(reason);
}
