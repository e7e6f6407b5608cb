/*
 * Lets operators list withdrawals and settle each one as paid or rejected. A payout without a
 * review row is undecided; ApproveAsync settles it at once or leaves it in the confirm state for a
 * second operator, and RejectAsync can end it from either point. Each of the two works in one
 * write transaction over the review, ledger and audit rows, and a return before CommitAsync
 * abandons them all. The key of the review row and a conditional update decide between operators
 * who act at the same moment.
 */
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator;

/// <summary>
/// The payouts a withdrawal left waiting. Paying writes a ledger row of 0 (the cash left the wallet at the
/// withdrawal) and rejecting one that gives the amount back; each has its own idempotency key and the review
/// row is keyed by the payout, so a form posted twice pays or refunds once. Above
/// <see cref="OperatorSettings.SecondApprovalAbove"/> a second finance operator must confirm the first's approval.
/// </summary>
public sealed class PayoutDesk(ILudoDb dbs, ServiceClock clock, OperatorSettings settings)
{
    /// <summary>
    /// The only stored state that can still change; both methods below treat paid and rejected as
    /// final.
    /// </summary>
    public const string AwaitingSecond = "confirm";
    public const string Paid = "paid";
    public const string Rejected = "rejected";

    /// <summary>
    /// AlreadyDecided also answers the loser of a race, whose own changes are not committed.
    /// </summary>
    public enum Result { Paid, AwaitingSecond, Rejected, AlreadyDecided, SameOperator, NotFound, Invalid }

    /// <summary>
    /// State is empty while the payout has no review, and so are the operators, the reference and
    /// the reason.
    /// </summary>
    public sealed record Row(long Id, long AccountId, string UserName, long Amount, string Method, string Details, long CreatedTicks,
        string State, string FirstOperator, string SecondOperator, string Reference, string Reason);

    public static string PaidKey(long payoutId) => "payout-paid:" + payoutId;

    /// <summary>
    /// Built from the payout's id alone, so a repeated refund meets the same key: payout 7 gives
    /// payout-refund:7, distinct from payout-paid:7.
    /// </summary>
    public static string RefundKey(long payoutId) => "payout-refund:" + payoutId;

    /// <summary>Waiting payouts first (oldest first), then those awaiting a second operator; decided ones when asked.</summary>
    public async Task<List<Row>> ListAsync(bool decided, long? accountId = null, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        // The review comes in through DefaultIfEmpty, a left join, because an undecided payout has
        // none and an inner join would drop it from the list.
        var q = from p in db.PendingPayouts.AsNoTracking()
                join a in db.Accounts.AsNoTracking() on p.AccountId equals a.Id
                join r in db.PayoutReviews.AsNoTracking() on p.Id equals r.PayoutId into rs
                from r in rs.DefaultIfEmpty()
                select new { p, a.UserName, r };
        if (accountId != null) q = q.Where(x => x.p.AccountId == accountId);
        q = decided ? q.Where(x => x.r != null && x.r.State != AwaitingSecond) : q.Where(x => x.r == null || x.r.State == AwaitingSecond);
        // Creation time is the one order, with the id breaking ties, so payouts with and without a
        // first approval stand mixed. The limit applies after the filters and keeps the oldest 200
        // matches.
        var rows = await q.OrderBy(x => x.p.CreatedTicks).ThenBy(x => x.p.Id).Take(200).ToListAsync(ct);
        return rows.Select(x => new Row(x.p.Id, x.p.AccountId, x.UserName, x.p.Amount, x.p.Method, x.p.Details, x.p.CreatedTicks,
            x.r?.State ?? "", x.r?.FirstOperator ?? "", x.r?.SecondOperator ?? "", x.r?.Reference ?? "", x.r?.Reason ?? "")).ToList();
    }

    /// <summary>Approves and marks paid with the payment reference; a large payout waits for a second operator.</summary>
    public async Task<Result> ApproveAsync(long payoutId, string operatorName, string reference, CancellationToken ct = default)
    {
        reference = reference.Trim();
        // The length is measured after trimming, so a reference of spaces alone is refused before
        // the database is opened.
        if (reference.Length is 0 or > 128 || !PlainText.IsClean(reference)) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var payout = await db.PendingPayouts.AsNoTracking().SingleOrDefaultAsync(p => p.Id == payoutId, ct);
        if (payout == null) return Result.NotFound;
        var review = await db.PayoutReviews.AsNoTracking().SingleOrDefaultAsync(r => r.PayoutId == payoutId, ct);
        Result result;
        if (review == null)
        {
            // The limit itself still needs one operator only: with the default of 10,000 a payout
            // of 10,000 is paid at once and one of 10,001 waits.
            var needsSecond = payout.Amount > settings.SecondApprovalAbove;
            db.PayoutReviews.Add(new PayoutReview
            {
                PayoutId = payoutId,
                State = needsSecond ? AwaitingSecond : Paid,
                FirstOperator = operatorName,
                Reference = reference,
                Ticks = now,
            });
            // A payout that waits gets no ledger row yet; the confirming call writes it.
            if (!needsSecond) await WritePaidRowAsync(db, payout, now, ct);
            AuditLog.Add(db, operatorName, needsSecond ? "payout-approve" : "payout-paid", payout.AccountId,
                $"payout {payoutId}: {payout.Amount} cash, reference {reference}", "", now);
            result = needsSecond ? Result.AwaitingSecond : Result.Paid;
        }
        else if (review.State != AwaitingSecond) return Result.AlreadyDecided;
        else if (review.FirstOperator == operatorName) return Result.SameOperator;
        else
        {
            // conditional: of two confirmations at once, one moves the review and the other finds it moved
            if (await db.PayoutReviews.Where(r => r.PayoutId == payoutId && r.State == AwaitingSecond)
                    .ExecuteUpdateAsync(s => s.SetProperty(r => r.State, Paid).SetProperty(r => r.SecondOperator, operatorName), ct) != 1)
                return Result.AlreadyDecided;
            // The conditional update has already run in the transaction, while the ledger and
            // audit rows wait for SaveChangesAsync; the commit makes the three take effect
            // together.
            await WritePaidRowAsync(db, payout, now, ct);
            // The reference quoted is the one stored with the first approval, which the
            // confirmation does not replace.
            AuditLog.Add(db, operatorName, "payout-paid", payout.AccountId,
                $"payout {payoutId}: {payout.Amount} cash, reference {review.Reference}, approved by {review.FirstOperator}", "", now);
            result = Result.Paid;
        }
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            // Two first approvals can both find no review; the second insert then hits the
            // payout's key, and leaving without a commit drops its ledger and audit rows too.
            return Result.AlreadyDecided;
        }
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Rejects with a reason and gives the amount back to the wallet.</summary>
    public async Task<Result> RejectAsync(long payoutId, string operatorName, string reason, CancellationToken ct = default)
    {
        reason = reason.Trim();
        if (reason.Length is 0 or > OperatorModel.Text || !PlainText.IsClean(reason)) return Result.Invalid;
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var payout = await db.PendingPayouts.AsNoTracking().SingleOrDefaultAsync(p => p.Id == payoutId, ct);
        if (payout == null) return Result.NotFound;
        var review = await db.PayoutReviews.AsNoTracking().SingleOrDefaultAsync(r => r.PayoutId == payoutId, ct);
        // With no review yet, the rejecting operator is stored as the first. An awaiting review
        // keeps its first operator and names the rejecting one as second, and its state condition
        // changes no row if somebody else decided in the meantime.
        if (review == null)
            db.PayoutReviews.Add(new PayoutReview { PayoutId = payoutId, State = Rejected, FirstOperator = operatorName, Reason = reason, Ticks = now });
        else if (review.State != AwaitingSecond
                 || await db.PayoutReviews.Where(r => r.PayoutId == payoutId && r.State == AwaitingSecond)
                     .ExecuteUpdateAsync(s => s.SetProperty(r => r.State, Rejected).SetProperty(r => r.SecondOperator, operatorName)
                         .SetProperty(r => r.Reason, reason), ct) != 1)
            return Result.AlreadyDecided;
        // The refund shares the transaction with the review, so a duplicate found on saving takes
        // it back as well.
        await WalletStore.CreditAsync(db, payout.AccountId, Currency.Cash, payout.Amount, "payout-refund", RefundKey(payoutId), now, ct);
        // the withdrawal used the account's one approved withdrawal; a refused payout gives it back
        int complete = (int)IapStates.Complete, approved = (int)IapStates.Withdraw;
        // Only an account still in the complete state is moved back; for one in another state no
        // row matches, which is not an error.
        await db.Accounts.Where(a => a.Id == payout.AccountId && a.IapState == complete).ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, approved), ct);
        AuditLog.Add(db, operatorName, "payout-reject", payout.AccountId, $"payout {payoutId}: {payout.Amount} cash given back", reason, now);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException ex) when (DbErrors.IsDuplicate(ex))
        {
            return Result.AlreadyDecided;
        }
        await tx.CommitAsync(ct);
        return Result.Rejected;
    }

    /// <summary>
    /// Only adds the row to the context; the caller has to save and commit it together with the
    /// review.
    /// </summary>
    private static async Task WritePaidRowAsync(LudoDbContext db, PendingPayout payout, long now, CancellationToken ct)
    {
        // With an amount of 0 the balance after the row is the current one: a wallet of 500
        // records 500.
        var balance = await WalletStore.BalanceAsync(db, payout.AccountId, Currency.Cash, ct);
        db.Ledger.Add(new LedgerEntry
        {
            AccountId = payout.AccountId,
            Currency = (int)Currency.Cash,
            Amount = 0,
            BalanceAfter = balance,
            Reason = "payout-paid",
            IdempotencyKey = PaidKey(payout.Id),
            CreatedTicks = now,
        });
    }
}
