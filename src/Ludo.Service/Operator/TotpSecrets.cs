using System.Security.Cryptography;

namespace Ludo.Service.Operator;

/// <summary>
/// An operator's TOTP secret as the database keeps it: sealed with AES-GCM under a key derived from the service's
/// secret, so that a copy of the database alone cannot make sign-in codes. 64 characters of base64 (nonce,
/// ciphertext of the 20-byte key, tag); the 32-character base32 form written before sealing is still read.
/// </summary>
public static class TotpSecrets
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string Seal(byte[] key, string base32Secret)
    {
        var plain = Base32.Decode(base32Secret);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The secret's key bytes, or null when the stored text cannot be opened with this key (another service key, or damaged).</summary>
    public static byte[]? Open(byte[] key, string stored)
    {
        if (stored.Length == 32) return Base32.Decode(stored);
        byte[] sealedBytes;
        try { sealedBytes = Convert.FromBase64String(stored); }
        catch (FormatException) { return null; }
        if (sealedBytes.Length <= NonceSize + TagSize) return null;
        var length = sealedBytes.Length - NonceSize - TagSize;
        var plain = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, length), sealedBytes.AsSpan(NonceSize + length, TagSize), plain);
            return plain;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }
}
