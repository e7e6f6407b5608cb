/*
 * Tests the TLS between cluster nodes at two levels: what the settings check accepts, and which
 * peers a running cluster lets in. TestCa signs node certificates in memory, and TestCertificates
 * uses two such CAs to fill one temporary folder with good, expired and foreign ones. The settings
 * tests hand those paths straight to Clustering.Check, while TlsClusterFixture turns them into
 * command-line settings for two real nodes. The folder has to outlive the nodes, so the fixture
 * stops them before it deletes the files.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

/// <summary>A private CA made in memory, and node certificates it issues into a folder (PFX with a password, or PEM).</summary>
public sealed class TestCa : IDisposable
{
    private readonly ECDsa _key;

    public TestCa(string name)
    {
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + name, _key, HashAlgorithmName.SHA256);
        // The 0 is a path length that the false before it switches off. Being marked as a CA, with
        // KeyCertSign below, is what lets CertificateRequest.Create take this certificate as an
        // issuer.
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        // The CA's validity must enclose that of each certificate it issues, or Create throws. The
        // earliest one here starts nine days ago and the latest ends in seven days, so 30 days
        // either way leaves room.
        Certificate = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(30));
    }

    public X509Certificate2 Certificate { get; }

    public string WritePem(string folder)
    {
        var path = Path.Combine(folder, Certificate.GetNameInfo(X509NameType.SimpleName, false) + ".pem");
        // Writes the certificate alone; the CA's private key never reaches the folder.
        File.WriteAllText(path, Certificate.ExportCertificatePem());
        return path;
    }

    /// <summary>A node certificate for server and client use; its file path and SHA-256 thumbprint.</summary>
    public (string Path, string Thumbprint) Issue(string folder, string name, string password, bool pem = false, DateTimeOffset? notAfter = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false));
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        // Copies the CA's subject key identifier, which is why the constructor adds that
        // extension.
        req.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, true, false));
        var after = notAfter ?? DateTimeOffset.UtcNow.AddDays(7);
        // Each certificate is valid for eight days counted back from its end. By default that is
        // from yesterday until seven days from now; with an end of yesterday it began nine days
        // ago, so it is expired but was once valid.
        using var issued = req.Create(Certificate, after.AddDays(-8), after, RandomNumberGenerator.GetBytes(16));
        // Create returns a certificate without its private key, which a PFX must hold, so the key
        // is joined to it here.
        using var withKey = issued.CopyWithPrivateKey(key);
        var thumbprint = withKey.GetCertHashString(HashAlgorithmName.SHA256);
        if (pem)
        {
            // The PEM form ignores the password and writes an unencrypted key. Only the
            // certificate's path is returned; a caller finds the key by changing the extension to
            // .key.
            var certPath = Path.Combine(folder, name + ".crt");
            File.WriteAllText(certPath, withKey.ExportCertificatePem());
            File.WriteAllText(Path.Combine(folder, name + ".key"), key.ExportPkcs8PrivateKeyPem());
            return (certPath, thumbprint);
        }
        var path = Path.Combine(folder, name + ".pfx");
        File.WriteAllBytes(path, withKey.Export(X509ContentType.Pkcs12, password));
        return (path, thumbprint);
    }

    public void Dispose()
    {
        Certificate.Dispose();
        _key.Dispose();
    }
}

/// <summary>Certificates of two unrelated CAs in a temporary folder, removed after the tests.</summary>
public sealed class TestCertificates : IDisposable
{
    public const string Password = "pfx-password-for-tests-4711";

    public TestCertificates()
    {
        // Property initializers run before this body, so Folder already has its value. The
        // directory must exist before the first write, and both CAs can go at the end because only
        // their files are used later, never their keys.
        Directory.CreateDirectory(Folder);
        using var cluster = new TestCa("cluster-ca");
        using var other = new TestCa("other-ca");
        CaPath = cluster.WritePem(Folder);
        (NodeA, ThumbprintA) = cluster.Issue(Folder, "node-a", Password);
        (NodeB, _) = cluster.Issue(Folder, "node-b", Password);
        (PemNode, _) = cluster.Issue(Folder, "node-pem", Password, pem: true);
        (Expired, _) = cluster.Issue(Folder, "node-expired", Password, notAfter: DateTimeOffset.UtcNow.AddDays(-1));
        (Stranger, _) = other.Issue(Folder, "stranger", Password);
        // The stranger trusts both CAs, so that the refusal is the cluster's and not only its own.
        StrangerTrusts = Path.Combine(Folder, "stranger-trusts.pem");
        // The exported PEM text does not end in a newline, so the "\n" keeps the end line of one
        // certificate apart from the begin line of the next.
        File.WriteAllText(StrangerTrusts, other.Certificate.ExportCertificatePem() + "\n" + cluster.Certificate.ExportCertificatePem());
    }

    /// <summary>
    /// Each instance gets a folder of its own, so the settings tests and the cluster fixture cannot
    /// delete each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ludo-tls-tests", Guid.NewGuid().ToString("N"));
    public string CaPath { get; }
    public string NodeA { get; }
    public string ThumbprintA { get; }
    public string NodeB { get; }
    public string PemNode { get; }
    public string Expired { get; }
    public string Stranger { get; }
    public string StrangerTrusts { get; }

    /// <summary>The command-line settings of a TLS node with <paramref name="certificate"/>; the password goes by the settings, as an environment variable would give it.</summary>
    public string[] NodeArgs(string certificate) =>
    [
        "--Ludo:Cluster:Tls:Enabled=true", "--Ludo:Cluster:Tls:CertificatePath=" + certificate,
        "--Ludo:Cluster:Tls:CertificatePassword=" + Password, "--Ludo:Cluster:Tls:CaPath=" + CaPath,
    ];

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the tests.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class ClusterTlsSettingsTests(TestCertificates certs) : IClassFixture<TestCertificates>
{
    /// <summary>
    /// The first text picks a change in the switch below and must match one of its cases exactly,
    /// or the default throws. The second is a part of the expected message, and null means that the
    /// settings are accepted.
    /// </summary>
    [Theory]
    [InlineData("loopback, no TLS", null)]
    [InlineData("private address, no TLS", "needs Ludo:Cluster:Tls:Enabled=true")]
    [InlineData("private address, TLS", null)]
    [InlineData("PEM certificate and key", null)]
    [InlineData("pinned, with the CA", null)]
    [InlineData("pinned, no CA", null)]
    [InlineData("no certificate path", "needs Ludo:Cluster:Tls:CertificatePath")]
    [InlineData("missing certificate file", "does not exist")]
    [InlineData("wrong password", "CertificatePassword is wrong or missing")]
    [InlineData("no password", "CertificatePassword is wrong or missing")]
    [InlineData("no CA and no pins", "CaPath (the cluster's own CA certificate) or Ludo:Cluster:Tls:PeerThumbprints")]
    [InlineData("missing CA file", "CaPath")]
    [InlineData("certificate of another CA", "not issued by the cluster's CA")]
    [InlineData("expired certificate", "is not valid now")]
    [InlineData("own certificate not pinned", "not pinned")]
    [InlineData("thumbprint not hex", "not a SHA-256 thumbprint")]
    public void Node_TLS_settings_are_checked_with_a_readable_reason(string @case, string? refusal)
    {
        // Starts from settings that pass, so each case changes only what it is about and a refusal
        // can be traced to that change.
        var tls = new ClusterTlsSettings { Enabled = true, CertificatePath = certs.NodeA, CertificatePassword = TestCertificates.Password, CaPath = certs.CaPath };
        var address = "10.0.0.5";
        switch (@case)
        {
            case "loopback, no TLS": tls = new ClusterTlsSettings(); address = "127.0.0.1"; break;
            case "private address, no TLS": tls = new ClusterTlsSettings(); break;
            case "private address, TLS": break;
            case "PEM certificate and key": tls.CertificatePath = certs.PemNode; tls.KeyPath = Path.ChangeExtension(certs.PemNode, ".key"); tls.CertificatePassword = ""; break;
            // GetCertHashString gives upper-case hex, so this case shows that pins match in lower
            // case too.
            case "pinned, with the CA": tls.PeerThumbprints = [certs.ThumbprintA.ToLowerInvariant()]; break;
            // Pins may also be written as pairs with colons: the 64 digits are cut into 32 pairs,
            // as in "AB:CD:...". With CaPath empty, the pin alone must be enough.
            case "pinned, no CA": tls.CaPath = ""; tls.PeerThumbprints = [string.Join(':', certs.ThumbprintA.Chunk(2).Select(c => new string(c)))]; break;
            case "no certificate path": tls.CertificatePath = ""; break;
            case "missing certificate file": tls.CertificatePath = Path.Combine(certs.Folder, "nowhere.pfx"); break;
            case "wrong password": tls.CertificatePassword = "not-the-password"; break;
            case "no password": tls.CertificatePassword = ""; break;
            case "no CA and no pins": tls.CaPath = ""; break;
            case "missing CA file": tls.CaPath = Path.Combine(certs.Folder, "nowhere.pem"); break;
            case "certificate of another CA": tls.CertificatePath = certs.Stranger; break;
            case "expired certificate": tls.CertificatePath = certs.Expired; break;
            // Well formed, with 64 hex digits, but not the hash of this node's certificate. It
            // reaches the "not pinned" refusal, while "node-a" below fails already on its form.
            case "own certificate not pinned": tls.PeerThumbprints = [new string('A', 64)]; break;
            case "thumbprint not hex": tls.PeerThumbprints = ["node-a"]; break;
            default: throw new ArgumentOutOfRangeException(nameof(@case));
        }
        var settings = new ServiceSettings
        {
            Database = { Provider = "Postgres" },
            Secrets = { ServiceKey = new string('k', 32), StoreKey = new string('s', 32) },
            Cluster = { Membership = "Redis", Redis = "127.0.0.1:6379", Address = address, SiloPort = 11111, Tls = tls },
        };
        var ex = Record.Exception(() => Clustering.Check(settings));
        if (refusal == null)
        {
            Assert.Null(ex);
            return;
        }
        var message = Assert.IsType<InvalidOperationException>(ex).Message;
        Assert.Contains(refusal, message);
        // The reason may be logged or shown, so it must repeat neither the right password nor the
        // wrong one tried.
        Assert.DoesNotContain(TestCertificates.Password, message);
        Assert.DoesNotContain("not-the-password", message);
    }
}

/// <summary>Two nodes with certificates of one CA, checking each other's.</summary>
public sealed class TlsClusterFixture : ClusterFixture
{
    /// <summary>
    /// A derived class's initializers run before the base constructor, so the certificates exist
    /// whenever the base class asks for NodeArgs.
    /// </summary>
    public TestCertificates Certificates { get; } = new();

    protected override IEnumerable<string> NodeArgs(string node) => Certificates.NodeArgs(node == "A" ? Certificates.NodeA : Certificates.NodeB);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Certificates.Dispose();
    }
}

public sealed class ClusterTlsTests(TlsClusterFixture cluster) : IClassFixture<TlsClusterFixture>
{
    [ClusterFact]
    public Task Nodes_with_certificates_of_one_CA_form_a_cluster_that_carries_a_match() => ClusterTests.MeetAcrossNodesAsync(cluster);

    /// <summary>
    /// The stranger's arguments give CaPath twice and the later one wins, so it trusts the
    /// cluster's CA as well as its own. The plain node has no TLS settings at all.
    /// </summary>
    [ClusterFact]
    public async Task A_node_with_a_certificate_of_another_CA_or_none_is_refused_and_does_not_join()
    {
        var logs = new CapturedLogs();
        // Attached before the two nodes start, and to node A only, so the refusal looked for below
        // must be one that A itself logged.
        logs.AttachTo(cluster.A);
        var certs = cluster.Certificates;
        // Both at once: each fails its first contact with the others and gives up by itself.
        var stranger = StartRefusedAsync(cluster.NodeOfThisCluster([.. certs.NodeArgs(certs.Stranger), "--Ludo:Cluster:Tls:CaPath=" + certs.StrangerTrusts]));
        var plain = StartRefusedAsync(cluster.NodeOfThisCluster());
        await Task.WhenAll(stranger, plain);
        // Still just A and B: neither refused node became active.
        Assert.Equal(2, await cluster.ActiveNodesAsync());
        Assert.Contains(logs.Lines, l => l.Text.StartsWith("Refused a node connection", StringComparison.Ordinal) && l.Text.Contains("CN=stranger"));
        // and the cluster still works
        await ClusterTests.MeetAcrossNodesAsync(cluster);
    }

    /// <summary>
    /// Passes only if the start throws. A node that does start is disposed before the assertion
    /// fails, so that it does not stay in the cluster the other tests share.
    /// </summary>
    private async Task StartRefusedAsync(string[] args)
    {
        TestService? node = null;
        var ex = await Record.ExceptionAsync(async () => node = await TestService.StartAsync(cluster.ConnectionString, args));
        if (node != null) await node.DisposeAsync();
        Assert.NotNull(ex);
    }
}
