/*
 * Hash draws a fresh salt, and Verify repeats the derivation with the stored salt and iteration
 * count, so both must be kept beside the hash.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Service.Accounts;

/// <summary>Salted slow hashes of device secrets (PBKDF2-SHA256).</summary>
public static class SecretHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(secret, salt, iterations));
    }

    /// <summary>
    /// A stored hash that is not 32 bytes long gives false before the slow derivation runs.
    /// </summary>
    public static bool Verify(string secret, byte[] salt, byte[] hash, int iterations) =>
        hash.Length == HashBytes && CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), hash);

    /// <summary>
    /// A count of zero or less runs as 1, because Pbkdf2 throws on it.
    /// </summary>
    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, Math.Max(1, iterations), HashAlgorithmName.SHA256, HashBytes);
}
