namespace Ludo.Service.Operator;

/// <summary>What an operator may do: support (players, matches, reports, suspend), finance (KYC, payouts, wallet corrections), admin (everything).</summary>
public static class OperatorRoles
{
    public const string Support = "support";
    public const string Finance = "finance";
    public const string Admin = "admin";

    public static readonly string[] All = [Support, Finance, Admin];

    public static bool IsKnown(string role) => All.Contains(role, StringComparer.Ordinal);

    public static bool Allows(string role, string needed) => role == Admin || role == needed;
}
