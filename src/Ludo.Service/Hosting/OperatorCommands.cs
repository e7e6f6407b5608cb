using System.Security.Cryptography;
using System.Text;
using Ludo.Service.Data;
using Ludo.Service.Lobby;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Hosting;

/// <summary>
/// Commands an operator runs against the database: `kyc-show USERNAME` prints the KYC details waiting for
/// approval and their submission id; `kyc-approve USERNAME SUBMISSION` approves exactly that submission.
/// A player who sends other details meanwhile has a new submission id, which needs a review of its own.
/// </summary>
public static class OperatorCommands
{
    /// <summary>The id of one submission: the first 16 hex digits of the SHA-256 of its text.</summary>
    public static string SubmissionId(string kycText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(kycText)))[..16];

    /// <summary>The details of <paramref name="userName"/> waiting for approval, and their submission id; null when none wait.</summary>
    public static async Task<(string Text, string SubmissionId)?> PendingKycAsync(ILudoDb dbs, string userName, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var kyc = (int)IapStates.Kyc;
        var text = await db.Accounts.Where(a => a.UserName == userName && a.IapState == kyc).Select(a => a.KycText).SingleOrDefaultAsync(ct);
        return text == null ? null : (text, SubmissionId(text));
    }

    /// <summary>Approves the KYC details of <paramref name="userName"/> if they are still the submission reviewed; false otherwise.</summary>
    public static async Task<bool> ApproveKycAsync(ILudoDb dbs, string userName, string submissionId, CancellationToken ct = default)
    {
        var pending = await PendingKycAsync(dbs, userName, ct);
        if (pending == null || !string.Equals(pending.Value.SubmissionId, submissionId.Trim(), StringComparison.OrdinalIgnoreCase)) return false;
        await using var db = dbs.Create();
        var kyc = (int)IapStates.Kyc;
        var approved = (int)IapStates.Withdraw;
        var text = pending.Value.Text;
        // the text itself in the condition: details sent after the read are not approved with it
        return await db.Accounts.Where(a => a.UserName == userName && a.IapState == kyc && a.KycText == text)
            .ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, approved), ct) == 1;
    }
}
