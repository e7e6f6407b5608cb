using Ludo.Service.Data;

namespace Ludo.Service.Operator;

/// <summary>Appends to the audit inside the caller's transaction, so an action and its row commit together.</summary>
public static class AuditLog
{
    public static void Add(LudoDbContext db, string operatorName, string action, long? accountId, string subject, string reason, long nowTicks) =>
        db.Audit.Add(new AuditEntry
        {
            Ticks = nowTicks,
            OperatorName = operatorName,
            Action = action,
            AccountId = accountId,
            Subject = Cut(subject),
            Reason = Cut(reason),
        });

    private static string Cut(string s) => s.Length <= OperatorModel.Text ? s : s[..OperatorModel.Text];
}
