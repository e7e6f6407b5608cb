using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Ludo.Service.Hosting;

/// <summary>
/// Silo certificates for nodes that were given none: every silo port speaks mutual TLS, so a process that
/// merely reaches the port (any local user) cannot join the cluster or call a grain.
/// </summary>
public static class NodeKeys
{
    /// <summary>
    /// A single node: a key pair made for this process at start, its certificate's thumbprint the only one
    /// accepted. No other process can ever show it, and the node itself never dials its own port.
    /// </summary>
    public static NodeTls.Credentials ForThisProcess()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var cert = SelfSigned(key, "CN=Vornek Ludo node (this process)");
        return new NodeTls.Credentials(cert, [], new HashSet<string>(StringComparer.Ordinal) { cert.GetCertHashString(HashAlgorithmName.SHA256) });
    }

    /// <summary>
    /// A cluster on loopback without certificates of its own: every node derives the same key pair from the
    /// service key all nodes must share, and accepts a peer only when it shows that public key. Whoever has
    /// the service key can already mint any player's proofs, so this trusts no one new.
    /// </summary>
    public static NodeTls.Credentials FromServiceKey(string serviceKey, ClusterSettings c)
    {
        if (string.IsNullOrEmpty(serviceKey)) throw new InvalidOperationException("A cluster node needs Ludo:Secrets:ServiceKey to authenticate the other nodes.");
        using var key = DerivedKey(serviceKey, c.ClusterId + "\n" + c.ServiceId);
        var cert = SelfSigned(key, "CN=Vornek Ludo node (" + c.ClusterId + ")");
        return new NodeTls.Credentials(cert, [], new HashSet<string>(StringComparer.Ordinal), KeyPin(cert));
    }

    /// <summary>SHA-256 of a certificate's public key (its SubjectPublicKeyInfo), upper-case hex.</summary>
    public static string KeyPin(X509Certificate2 cert) => Convert.ToHexString(SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo()));

    private static ECDsa DerivedKey(string serviceKey, string cluster)
    {
        var root = Encoding.UTF8.GetBytes(serviceKey);
        // A derived scalar of 0 or at least the curve's order is refused by the import; the next counter gives another.
        for (var i = 0; ; i++)
        {
            var d = HKDF.DeriveKey(HashAlgorithmName.SHA256, root, 32, Encoding.UTF8.GetBytes("ludo-silo-key"), Encoding.UTF8.GetBytes(cluster + "\n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            try
            {
                return ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = d });
            }
            catch (CryptographicException) when (i < 8)
            {
            }
        }
    }

    private static X509Certificate2 SelfSigned(ECDsa key, string subject)
    {
        var req = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false));
        var now = DateTimeOffset.UtcNow;
        // Valid a day before now as well, for nodes whose clocks differ a little; renewed at each start.
        using var made = req.CreateSelfSigned(now.AddDays(-1), now.AddYears(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.EphemeralKeySet);
    }
}
