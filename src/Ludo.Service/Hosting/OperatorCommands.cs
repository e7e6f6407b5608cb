using Ludo.Service.Data;
using Ludo.Service.Lobby;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Hosting;

/// <summary>Commands an operator runs against the database: `Ludo.Service kyc-approve USERNAME`.</summary>
public static class OperatorCommands
{
    /// <summary>Approves the sent KYC details of <paramref name="userName"/>; false when none are waiting.</summary>
    public static async Task<bool> ApproveKycAsync(ILudoDb dbs, string userName, CancellationToken ct = default)
    {
        await using var db = dbs.Create();
        var kyc = (int)IapStates.Kyc;
        var approved = (int)IapStates.Withdraw;
        return await db.Accounts.Where(a => a.UserName == userName && a.IapState == kyc && a.KycText != null)
            .ExecuteUpdateAsync(s => s.SetProperty(a => a.IapState, approved), ct) == 1;
    }
}
