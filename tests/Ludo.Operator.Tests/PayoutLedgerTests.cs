/*
 * Exercises payouts and wallet corrections by calling PayoutDesk and PlayerDesk directly, without
 * HTTP, on the database of a ConsoleWorld that the test collection shares. Each test makes its own
 * player, so balances and audit lines are read per account and leftovers from other tests do not
 * count. The usual path is to set up a balance or a pending payout, call a desk method, compare
 * its result, and then check that cash, ledger and audit agree with it. Raced tests start several
 * calls together and demand one winner.
 */
using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests;

/// <summary>The ledger rules of payouts and wallet corrections: once per decision, never below zero, every change its row and its audit line.</summary>
[Collection(ConsoleTests.Name)]
public sealed class PayoutLedgerTests(ConsoleWorld world)
{
    private PayoutDesk Payouts => Desk<PayoutDesk>();

    /// <summary>
    /// Builds a new desk on each use, with constructor arguments taken from the service container.
    /// No state in a desk object carries over between calls, so a repeat can only be recognised
    /// from what was stored outside it.
    /// </summary>
    private T Desk<T>() where T : class => ActivatorUtilities.CreateInstance<T>(world.Service.Services);

    [Fact]
    public async Task Paying_writes_one_zero_row_and_a_second_approval_or_a_later_rejection_changes_nothing()
    {
        var (_, account, payout) = await world.PayoutPlayerAsync(300);
        // Read after the payout was requested, so the 300 has already left the balance; paying
        // must not take it again.
        var cash = await world.CashAsync(account);

        // A blank reference is refused without deciding the payout, which is why the next call can
        // still pay it.
        Assert.Equal(PayoutDesk.Result.Invalid, await Payouts.ApproveAsync(payout, "fin-a", "  "));
        Assert.Equal(PayoutDesk.Result.Paid, await Payouts.ApproveAsync(payout, "fin-a", "UTR-0001"));
        Assert.Equal(PayoutDesk.Result.AlreadyDecided, await Payouts.ApproveAsync(payout, "fin-b", "UTR-0002"));
        Assert.Equal(PayoutDesk.Result.AlreadyDecided, await Payouts.RejectAsync(payout, "fin-b", "changed my mind"));

        Assert.Equal(cash, await world.CashAsync(account));
        await using var db = world.Service.Db.Create();
        // SingleAsync throws on no row and on two, so this also proves that the second approval
        // added none under the payout's key.
        var row = await db.Ledger.SingleAsync(l => l.IdempotencyKey == PayoutDesk.PaidKey(payout));
        Assert.Equal((0L, cash, "payout-paid"), (row.Amount, row.BalanceAfter, row.Reason));
        // One line in all: the blank, the repeated and the late attempts leave no trace in the
        // audit.
        Assert.Equal(["payout-paid"], (await world.AuditAsync(account)).Select(a => a.Action));
        await world.AssertLedgerMatchesAsync(account);
    }

    [Fact]
    public async Task A_rejection_posted_twice_at_once_gives_the_amount_back_once()
    {
        var (_, account, payout) = await world.PayoutPlayerAsync(400);
        var cash = await world.CashAsync(account);

        // WhenAll enumerates the lazy Select and so starts all four calls before awaiting them.
        // Payouts is read inside the lambda, so each call has its own desk.
        var results = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Payouts.RejectAsync(payout, "fin-a", "details do not match")));

        Assert.Single(results, r => r == PayoutDesk.Result.Rejected);
        // Losers must come back with an ordinary result; an exception in one of them would surface
        // from WhenAll and fail the test.
        Assert.All(results.Where(r => r != PayoutDesk.Result.Rejected), r => Assert.Equal(PayoutDesk.Result.AlreadyDecided, r));
        // One refund gives cash + 400, where four would give cash + 1600.
        Assert.Equal(cash + 400, await world.CashAsync(account));
        await world.AssertLedgerMatchesAsync(account);
        var audit = Assert.Single(await world.AuditAsync(account));
        Assert.Equal(("payout-reject", "details do not match"), (audit.Action, audit.Reason));
    }

    [Fact]
    public async Task A_large_payout_needs_a_second_finance_operator_and_is_paid_once()
    {
        // Ten above the limit, so one approval is not enough.
        var (_, account, payout) = await world.PayoutPlayerAsync(ConsoleWorld.SecondApprovalAbove + 10);

        Assert.Equal(PayoutDesk.Result.AwaitingSecond, await Payouts.ApproveAsync(payout, "fin-a", "UTR-77"));
        Assert.Equal(PayoutDesk.Result.SameOperator, await Payouts.ApproveAsync(payout, "fin-a", "UTR-77"));
        // After two approvals by the same operator nothing may be recorded as paid yet.
        await using (var db = world.Service.Db.Create())
            Assert.False(await db.Ledger.AnyAsync(l => l.IdempotencyKey == PayoutDesk.PaidKey(payout)));

        // Both operators differ from the first, so either could be the valid second; only one may
        // pay.
        var second = await Task.WhenAll(Payouts.ApproveAsync(payout, "fin-b", "UTR-77"), Payouts.ApproveAsync(payout, "fin-c", "UTR-77"));
        Assert.Single(second, r => r == PayoutDesk.Result.Paid);
        await using (var db = world.Service.Db.Create())
            Assert.Equal(1, await db.Ledger.CountAsync(l => l.IdempotencyKey == PayoutDesk.PaidKey(payout)));
        // The same-operator refusal and the losing approval add no line.
        Assert.Equal(["payout-approve", "payout-paid"], (await world.AuditAsync(account)).Select(a => a.Action));
    }

    [Fact]
    public async Task A_rejected_payout_gives_back_the_one_withdrawal_so_the_player_can_ask_again()
    {
        var (p, _, payout) = await world.PayoutPlayerAsync(200);
        Assert.Equal(PayoutDesk.Result.Rejected, await Payouts.RejectAsync(payout, "fin-a", "wrong number"));
        // Asks for the same 200 through the player's own lobby call; a first column of Pending
        // shows that the new request was accepted after the rejection.
        Assert.Equal("Pending", (await p.LobbyAsync("PL_WD", "200", "Paytm", p.UserName)).GetString(0));
    }

    /// <summary>
    /// Each case starts from 1000: taking exactly 1000 is allowed and leaves 0, taking 1001 is
    /// refused whole and leaves 1000, and a zero amount is invalid.
    /// </summary>
    [Theory]
    [InlineData(250, PlayerDesk.Result.Done, 1250)]
    [InlineData(-1000, PlayerDesk.Result.Done, 0)]
    [InlineData(-1001, PlayerDesk.Result.BelowZero, 1000)]
    [InlineData(0, PlayerDesk.Result.Invalid, 1000)]
    public async Task A_correction_is_one_row_and_never_takes_a_balance_below_zero(long amount, PlayerDesk.Result expected, long balance)
    {
        var p = await world.Service.NewPlayerAsync();
        var account = await world.Service.GiveAsync(p, 1000);
        var desk = Desk<PlayerDesk>();
        // Identifies one submission of the form; sending the same value twice is what marks the
        // second call as a repeat.
        var form = Guid.NewGuid().ToString("N");

        Assert.Equal(expected, await desk.CorrectAsync(account, Currency.Cash, amount, "fin-a", "support ticket 12", form));
        // In the -1000 case the balance is already 0 here, yet the answer is AlreadyDone and not
        // BelowZero: recognising a repeat takes precedence over the balance rule.
        if (expected == PlayerDesk.Result.Done)
            Assert.Equal(PlayerDesk.Result.AlreadyDone, await desk.CorrectAsync(account, Currency.Cash, amount, "fin-a", "support ticket 12", form));

        Assert.Equal(balance, await world.CashAsync(account));
        await world.AssertLedgerMatchesAsync(account);
        // A refused correction leaves no audit line, and a repeated one adds no second.
        Assert.Equal(expected == PlayerDesk.Result.Done ? 1 : 0, (await world.AuditAsync(account)).Count(a => a.Action == "wallet-correction"));
    }

    [Fact]
    public async Task The_audit_refuses_changes_and_deletions()
    {
        var p = await world.Service.NewPlayerAsync();
        var account = await world.Service.GiveAsync(p, 10);
        // Writes the one audit line that the statements below try to alter; without a matching row
        // they would prove nothing.
        await Desk<PlayerDesk>().CorrectAsync(account, Currency.Coin, 5, "fin-a", "goodwill", Guid.NewGuid().ToString("N"));
        await using var db = world.Service.Db.Create();
        var q = db.Audit.Where(a => a.AccountId == account);

        // ExecuteUpdate and ExecuteDelete send SQL straight to the database, past the change
        // tracker and SaveChanges, so a guard placed only in SaveChanges would not stop them.
        await Assert.ThrowsAnyAsync<Exception>(() => q.ExecuteUpdateAsync(s => s.SetProperty(a => a.Reason, "nothing happened")));
        await Assert.ThrowsAnyAsync<Exception>(() => q.ExecuteDeleteAsync());
        Assert.Equal("goodwill", (await q.SingleAsync()).Reason);
    }
}
