/*
 * Lists the accounts waiting for a KYC decision and approves or rejects them. A submission's id is
 * computed from its KYC text, so a decision computes it again from the stored text and goes on
 * only when it matches the id passed in. Both verdicts share one path, which changes the account
 * and adds the audit row in a single transaction.
 */
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Operator;

/// <summary>
/// The KYC queue. A decision names the submission the operator was shown (the id kyc-show prints too): details
/// the player sent again meanwhile are a new submission and are not decided with the old one.
/// </summary>
public sealed class KycDesk(ILudoDb dbs, ServiceClock clock)
{
    /// <summary>
    /// Stale means no waiting submission matched: the account is unknown, already decided, or its
    /// details have changed. Invalid comes only from a rejection whose reason is not accepted.
    /// </summary>
    public enum Result { Done, Stale, Invalid }

    public sealed record Submission(long AccountId, string UserName, string SubmissionId, string[] Fields, string Text);

    public async Task<List<Submission>> QueueAsync(long? accountId = null, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var kyc = (int)IapStates.Kyc;
        var q = db.Accounts.AsNoTracking().Where(a => a.IapState == kyc && a.KycText != null);
        if (accountId != null) q = q.Where(a => a.Id == accountId);
        // At most 200 rows, lowest account id first; later ones come into view as these are
        // decided, since either verdict moves IapState off Kyc.
        var rows = await q.OrderBy(a => a.Id).Take(200).Select(a => new { a.Id, a.UserName, a.KycText }).ToListAsync(ct);
        // A text that does not parse is still listed, with no fields but its raw Text.
        return rows.Select(r => new Submission(r.Id, r.UserName, OperatorCommands.SubmissionId(r.KycText!),
            KycForm.TryParse(r.KycText!, out var f) ? f : [], r.KycText!)).ToList();
    }

    public Task<Result> ApproveAsync(long accountId, string submissionId, string operatorName, CancellationToken ct = default) =>
        DecideAsync(accountId, submissionId, operatorName, "", approve: true, ct);

    public Task<Result> RejectAsync(long accountId, string submissionId, string operatorName, string reason, CancellationToken ct = default) =>
        PlayerDesk.IsReason(reason) ? DecideAsync(accountId, submissionId, operatorName, reason.Trim(), approve: false, ct) : Task.FromResult(Result.Invalid);

    private async Task<Result> DecideAsync(long accountId, string submissionId, string operatorName, string reason, bool approve, CancellationToken ct)
    {
        var now = clock.UtcNow.Ticks;
        await using var db = dbs.Create();
        await using var tx = await dbs.WriteAsync(db, ct);
        var kyc = (int)IapStates.Kyc;
        var text = await db.Accounts.Where(a => a.Id == accountId && a.IapState == kyc).Select(a => a.KycText).SingleOrDefaultAsync(ct);
        if (text == null || !string.Equals(OperatorCommands.SubmissionId(text), submissionId, StringComparison.OrdinalIgnoreCase)) return Result.Stale;
        // the text itself in the condition: details sent after the read are not decided with it
        var q = db.Accounts.Where(a => a.Id == accountId && a.IapState == kyc && a.KycText == text);
        // ExecuteUpdate runs at once inside the open transaction and returns the number of rows
        // changed. Approval keeps the KYC text; rejection clears it.
        var changed = approve
            ? await q.ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, (int)IapStates.Withdraw), ct)
            : await q.ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, (int)IapStates.None).SetProperty(a => a.KycText, (string?)null), ct);
        if (changed != 1) return Result.Stale;
        AuditLog.Add(db, operatorName, approve ? "kyc-approve" : "kyc-reject", accountId, "submission " + submissionId, reason, now);
        // Only the audit row is written here; the commit then makes it and the update above last
        // together.
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        return Result.Done;
    }
}
