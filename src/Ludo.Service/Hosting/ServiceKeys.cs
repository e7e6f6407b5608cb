using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Hosting;

/// <summary>Keys derived from the configured secrets, one per purpose, so that no key serves two ends.</summary>
public sealed class ServiceKeys
{
    public ServiceKeys(ServiceSettings settings, ILogger<ServiceKeys> log)
    {
        var serviceKey = Required(settings.Secrets.ServiceKey, "Ludo:Secrets:ServiceKey", log);
        StoreKey = Encoding.UTF8.GetBytes(Required(settings.Secrets.StoreKey, "Ludo:Secrets:StoreKey", log));
        var root = Encoding.UTF8.GetBytes(serviceKey);
        ProofKey = Derive(root, "identity-proof");
        JoinKey = Derive(root, "room-join");
        CodeKey = Derive(root, "phone-code");
        OperatorKey = Derive(root, "operator-totp");
    }

    public byte[] ProofKey { get; }

    public byte[] JoinKey { get; }

    public byte[] CodeKey { get; }

    /// <summary>Encrypts the operators' TOTP secrets at rest.</summary>
    public byte[] OperatorKey { get; }

    public byte[] StoreKey { get; }

    private static byte[] Derive(byte[] root, string purpose) => HMACSHA256.HashData(root, Encoding.UTF8.GetBytes(purpose));

    private static string Required(string value, string name, ILogger log)
    {
        if (!string.IsNullOrEmpty(value))
        {
            if (value.Length < 32) throw new InvalidOperationException($"{name} must be at least 32 characters long.");
            return value;
        }
#if DEBUG
        // A development build makes a key for this process alone; a cluster must share a configured one.
        log.LogWarning("{Name} is not set: using a random key for this process only.", name);
        return Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
#else
        throw new InvalidOperationException($"{name} must be set (at least 32 characters); a release build has no default.");
#endif
    }
}
