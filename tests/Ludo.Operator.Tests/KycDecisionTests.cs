/*
 * The queue is read, the player sends new details, and the operator then decides with the id from
 * the first reading. That id must be refused as stale with nothing stored, after which the id from
 * a second reading is accepted exactly once. The theory runs the whole path for approving and for
 * rejecting.
 */
using Ludo.Operator.Tests.Support;
using Ludo.Service.Hosting;
using Ludo.Service.Operator;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests;

/// <summary>A KYC decision binds to the submission the operator was shown; details sent again meanwhile wait for a review of their own.</summary>
[Collection(ConsoleTests.Name)]
public sealed class KycDecisionTests(ConsoleWorld world)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_decision_on_details_the_player_has_since_replaced_is_refused(bool approve)
    {
        var desk = ActivatorUtilities.CreateInstance<KycDesk>(world.Service.Services);
        var p = await world.KycPlayerAsync();
        var id = await world.Service.AccountIdAsync(p);
        var shown = Assert.Single(await desk.QueueAsync(id));
        await p.LobbyAsync("PL_KYC", "IDT>0|IDN>ZZ999|FNM>Someone Else|EML>x@example.in|DOB>1990|CTY>Goa|ST>1");

        // The refused decision must leave no trace: the account's state stays 1, as it was while
        // waiting, and the audit has no entry.
        var stale = approve ? await desk.ApproveAsync(id, shown.SubmissionId, "fin-a") : await desk.RejectAsync(id, shown.SubmissionId, "fin-a", "blurred");
        Assert.Equal(KycDesk.Result.Stale, stale);
        await using (var db = world.Service.Db.Create())
            Assert.Equal(1, await db.Accounts.Where(a => a.Id == id).Select(a => a.IapState).SingleAsync());
        Assert.Empty(await world.AuditAsync(id));

        var current = Assert.Single(await desk.QueueAsync(id));
        Assert.NotEqual(shown.SubmissionId, current.SubmissionId);
        Assert.Equal(OperatorCommands.SubmissionId(current.Text), current.SubmissionId); // the id kyc-show prints for it
        // With the current id the state moves from 1 to 2 on approval, or to 0 on rejection.
        Assert.Equal(KycDesk.Result.Done, approve ? await desk.ApproveAsync(id, current.SubmissionId, "fin-a") : await desk.RejectAsync(id, current.SubmissionId, "fin-a", "blurred"));
        await using (var db = world.Service.Db.Create())
            Assert.Equal(approve ? 2 : 0, await db.Accounts.Where(a => a.Id == id).Select(a => a.IapState).SingleAsync());
        Assert.Equal(KycDesk.Result.Stale, await desk.ApproveAsync(id, current.SubmissionId, "fin-b")); // decided once
    }
}
