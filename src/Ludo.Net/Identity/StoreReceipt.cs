using System.Security.Cryptography;
using System.Text;

namespace Ludo.Net;

/// <summary>
/// Receipts of the store stand-in: "receipt id|product id|user name|signature", the signature an
/// HMAC-SHA256 of the first three parts under the store key, in Base64url. The service holds the same key.
/// </summary>
public static class StoreReceipt
{
    public const int MaxLength = 512;

    public static string Create(byte[] key, string receiptId, string productId, string userName)
    {
        if (receiptId.Contains('|') || productId.Contains('|') || userName.Contains('|'))
            throw new ArgumentException("Receipt parts may not contain '|'.");
        var body = receiptId + "|" + productId + "|" + userName;
        return body + "|" + Sign(key, body);
    }

    /// <summary>Splits and checks a receipt; false for anything malformed or not signed with <paramref name="key"/>.</summary>
    public static bool TryRead(byte[] key, string? receipt, out string receiptId, out string productId, out string userName)
    {
        receiptId = productId = userName = "";
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return false;
        var parts = receipt.Split('|');
        if (parts.Length != 4 || parts[0].Length == 0 || parts[1].Length == 0 || parts[2].Length == 0) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(key, parts[0] + "|" + parts[1] + "|" + parts[2]));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3]))) return false;
        (receiptId, productId, userName) = (parts[0], parts[1], parts[2]);
        return true;
    }

    private static string Sign(byte[] key, string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
