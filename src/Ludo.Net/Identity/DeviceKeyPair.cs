using System.Security.Cryptography;

namespace Ludo.Net;

/// <summary>
/// The key pair that stands in for the platform games account: made once on the player's machine and kept
/// there; the service names the account by a hash of its public key and checks signatures of its nonces.
/// </summary>
public sealed class DeviceKeyPair : IDisposable
{
    private readonly ECDsa _key;

    private DeviceKeyPair(ECDsa key) => _key = key;

    public static DeviceKeyPair Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Loads a key saved with <see cref="ExportPrivateKey"/>; false for anything that is not one.</summary>
    public static bool TryImport(byte[] pkcs8, out DeviceKeyPair? pair)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out _);
            pair = new DeviceKeyPair(key);
            return true;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            pair = null;
            return false;
        }
    }

    public byte[] ExportPrivateKey() => _key.ExportPkcs8PrivateKey();

    /// <summary>The public key as SubjectPublicKeyInfo, Base64.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>The account's user id: the one the service derives from the public key.</summary>
    public string UserId => UserIdOf(_key.ExportSubjectPublicKeyInfo());

    /// <summary>Signs the service's nonce text; Base64 of an IEEE P1363 signature over its UTF-8 bytes.</summary>
    public string Sign(string nonce) =>
        Convert.ToBase64String(_key.SignData(System.Text.Encoding.UTF8.GetBytes(nonce), HashAlgorithmName.SHA256));

    /// <summary>"pg" followed by the first 16 bytes of the SHA-256 of the public key, in lower-case hex.</summary>
    public static string UserIdOf(byte[] subjectPublicKeyInfo) =>
        "pg" + Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo).AsSpan(0, 16));

    public void Dispose() => _key.Dispose();
}
