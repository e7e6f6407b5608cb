/*
 * Sends player text that is too long, oddly written or carries hidden characters through the
 * lobby, and checks that it is refused without changing the account. It also checks that KYC
 * approval fits only the submission the operator read, and that expected refusals leave short log
 * lines. The checks are static methods taking a service, so that suites on different databases can
 * call them; BoundaryTests runs them on the shared fixture. The logging test starts a service of
 * its own, because it counts log lines.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tests;

/// <summary>
/// Text from players checked at the service's edge the same way on both databases, and KYC approval tied to the
/// submission the operator read. The PostgreSQL suite runs the same checks.
/// </summary>
public static class BoundaryChecks
{
    /// <summary>
    /// Other code here makes variants by replacing "Asha" and "A1". Both must stay in this text:
    /// without them Replace returns it unchanged, and the rows meant to be refused would send a
    /// valid form.
    /// </summary>
    private const string Form = "IDT>0|IDN>A1|FNM>Asha|EML>a@b.in|DOB>1990|CTY>Pune|ST>0";

    /// <summary>A player with approved KYC and 1,000 cash, and its account id.</summary>
    private static async Task<(Player Player, long Id)> ApprovedPlayerAsync(TestService s)
    {
        var p = await s.NewPlayerAsync();
        await p.LobbyAsync("PL_KYC", Form);
        await using var db = s.Db.Create();
        var id = await db.Accounts.Where(a => a.UserName == p.UserName).Select(a => a.Id).SingleAsync();
        await using (var tx = await db.Database.BeginTransactionAsync())
        {
            // The 1,000 cash covers every withdrawal of 100 below, so a refusal cannot be put down
            // to a low balance.
            await WalletStore.CreditAsync(db, id, Currency.Cash, 1000, "test", null, DateTime.UtcNow.Ticks);
            await db.SaveChangesAsync();
            await tx.CommitAsync();
        }
        // Approval has to succeed here; otherwise a withdrawal could be refused for missing KYC
        // and the text checks would prove nothing.
        Assert.True(await OperatorCommands.ApproveKycAsync(s.Db, p.UserName, OperatorCommands.SubmissionId(Form)));
        return (p, id);
    }

    /// <summary>
    /// Each row is a label and a request, whose first item is the message type and the rest its
    /// fields. Lengths of column size + 1 are the smallest that must fail. "{receipt}" is filled in
    /// later, because a receipt is made for a player who does not exist yet.
    /// </summary>
    public static TheoryData<string, object[]> Refused => new()
    {
        { "amount with a NUL after it", ["PL_WD", "100\0", "Paytm", "x"] },
        { "amount with a blank", ["PL_WD", " 100", "Paytm", "x"] },
        { "amount in other digits", ["PL_WD", "١٠٠", "Paytm", "x"] },
        { "NUL in the method", ["PL_WD", "100", "Pay\0tm", "x"] },
        { "NUL in the details", ["PL_WD", "100", "Paytm", "98\0765"] },
        { "details over the column", ["PL_WD", "100", "Paytm", new string('d', Columns.PayoutDetails + 1)] },
        { "method over the column", ["PL_WD", "100", new string('m', Columns.PayoutMethod + 1), "x"] },
        { "direction override in the details", ["PL_WD", "100", "Paytm", "acct \u202E123"] },
        { "receipt id over the column", ["PL_IAP", "cash_50", "{receipt}"] },
        { "KYC with a direction override", ["PL_KYC", Form.Replace("Asha", "As\u202Eha")] },
        { "KYC with a zero-width space", ["PL_KYC", Form.Replace("Asha", "As\u200Bha")] },
        { "KYC with a control character", ["PL_KYC", Form.Replace("Asha", "As\u0007ha")] },
        { "KYC with a NUL", ["PL_KYC", Form.Replace("Asha", "As\0ha")] },
    };

    /// <summary>Each request is answered with a readable "Error" (not the service's fault text) and changes nothing.</summary>
    public static async Task RefusedCleanlyAsync(TestService s, object[] request)
    {
        var (p, id) = await ApprovedPlayerAsync(s);
        // The receipt is made with the test store key for this very player and product, which
        // leaves the overlong id as the thing to refuse.
        var fields = request[1..].Select(f => f is "{receipt}"
            ? StoreReceipt.Create(TestService.StoreKey, new string('r', Columns.ReceiptId + 1), "cash_50", p.UserName)
            : f).ToArray();
        var type = (string)request[0];
        var reply = await p.LobbyAsync(type, fields);
        Assert.Equal((type, "Error"), (reply.Type, reply.GetString(0)));
        Assert.DoesNotContain("could not do this right now", reply.GetString(1));

        await using var db = s.Db.Create();
        // The balance, the payouts and the stored form are checked for every row, whichever
        // message was sent. A refused KYC form must therefore not overwrite the approved one.
        Assert.Equal(1000, await WalletStore.BalanceAsync(db, id, Currency.Cash));
        Assert.False(await db.PendingPayouts.AnyAsync(x => x.AccountId == id));
        Assert.Equal(Form, await db.Accounts.Where(a => a.Id == id).Select(a => a.KycText).SingleAsync());
    }

    /// <summary>The operator approves the submission read; details sent after it need an approval of their own.</summary>
    public static async Task ApprovalNamesTheSubmissionAsync(TestService s)
    {
        var p = await s.NewPlayerAsync();
        await p.LobbyAsync("PL_KYC", Form);
        var read = (await OperatorCommands.PendingKycAsync(s.Db, p.UserName))!.Value;
        Assert.Equal(Form, read.Text);
        var other = Form.Replace("A1", "B2");
        await p.LobbyAsync("PL_KYC", other);
        // The id read belongs to the first form, and the stored form now says B2, so approval
        // returns false and the account stays in the Kyc state.
        Assert.False(await OperatorCommands.ApproveKycAsync(s.Db, p.UserName, read.SubmissionId));
        await using (var db = s.Db.Create())
            Assert.Equal((int)IapStates.Kyc, await db.Accounts.Where(a => a.UserName == p.UserName).Select(a => a.IapState).SingleAsync());
        Assert.True(await OperatorCommands.ApproveKycAsync(s.Db, p.UserName, OperatorCommands.SubmissionId(other)));
        Assert.False(await OperatorCommands.ApproveKycAsync(s.Db, p.UserName, OperatorCommands.SubmissionId(other))); // approved once
    }
}

[Collection(ServiceTests.Name)]
public sealed class BoundaryTests(ServiceFixture fixture)
{
    /// <summary>
    /// The first parameter only labels the row in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundaryChecks.Refused), MemberType = typeof(BoundaryChecks))]
    public Task Player_text_outside_the_columns_or_with_hidden_characters_is_refused_with_a_readable_error(string what, object[] request) =>
        BoundaryChecks.RefusedCleanlyAsync(fixture.Service, request);

    [Fact]
    public Task Kyc_approval_names_the_submission_that_was_read() => BoundaryChecks.ApprovalNamesTheSubmissionAsync(fixture.Service);

    /// <summary>
    /// The service logs at Information while the database, web and Orleans categories stay at
    /// Warning, so that their routine lines do not upset the exact count.
    /// </summary>
    [Fact]
    public async Task An_expected_refusal_logs_one_line_and_no_trace()
    {
        await using var s = await TestService.StartAsync(null, "--Logging:LogLevel:Default=Information",
            "--Logging:LogLevel:Microsoft.EntityFrameworkCore=Warning", "--Logging:LogLevel:Microsoft.AspNetCore=Warning",
            "--Logging:LogLevel:Orleans=Warning", "--Logging:LogLevel:Microsoft.Orleans=Warning");
        var logs = new CapturedLogs();
        logs.AttachTo(s);
        var number = TestService.NewNumber();
        var proof = await s.PhoneProofAsync(number);
        await s.AuthAsync(TestService.Args(number, proof, register: true));
        // Lines from the setup are left out of the count by skipping this many.
        var before = logs.Lines.Count;

        var spent = await Assert.ThrowsAsync<ServiceException>(() => s.AuthAsync(TestService.Args(number, proof))); // a spent proof
        Assert.Equal(ErrorCode.ProofInvalid, spent.Error.Code);
        // The same spent proof is sent again, but with register set the answer is AccessDenied: a
        // taken name is reported ahead of the bad proof.
        var taken = await Assert.ThrowsAsync<ServiceException>(() => s.AuthAsync(TestService.Args(number, proof, register: true))); // a taken name
        Assert.Equal(ErrorCode.AccessDenied, taken.Error.Code);

        var lines = logs.Lines.Skip(before).ToList();
        Assert.All(lines, l => Assert.Null(l.Exception));
        Assert.Equal(1, lines.Count(l => l.Text.Contains("ProofInvalid")));
        Assert.Equal(1, lines.Count(l => l.Text.Contains("AccessDenied")));
        // With one line per refusal and two in total, nothing else may be logged, and neither line
        // may contain the phone number.
        Assert.Equal(2, lines.Count);
        Assert.DoesNotContain(lines, l => l.Text.Contains(number));
    }
}
