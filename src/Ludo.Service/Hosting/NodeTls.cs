using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Connections.Security;

namespace Ludo.Service.Hosting;

/// <summary>
/// TLS between the nodes of a cluster, both ways: every silo connection shows this node's certificate and
/// requires the peer's, and a peer is accepted only when its certificate chains to the cluster's own CA
/// (<see cref="ClusterTlsSettings.CaPath"/>) and, when pins are set, is one of <see cref="ClusterTlsSettings.PeerThumbprints"/>.
/// Host names are not checked: a node dials an address from the membership table, and the private CA issues
/// certificates to nodes only. Revocation is not checked either (a private CA publishes no list); take a
/// node out by pinning the others, or by a new CA.
/// </summary>
public static class NodeTls
{
    private const string Key = "Ludo:Cluster:Tls:";

    /// <summary>What a node needs for TLS: its own certificate with the private key, and what it checks peers against.</summary>
    public sealed class Credentials(X509Certificate2 node, X509Certificate2Collection authorities, IReadOnlySet<string> pins, string? keyPin = null) : IDisposable
    {
        public X509Certificate2 Node { get; } = node;

        /// <summary>The public key every peer must show (<see cref="NodeKeys.KeyPin"/>); null when the CA or the pins decide.</summary>
        public string? KeyPin { get; } = keyPin;

        public X509Certificate2Collection Authorities { get; } = authorities;

        /// <summary>SHA-256 thumbprints, upper-case hex; empty when any certificate of the CA will do.</summary>
        public IReadOnlySet<string> Pins { get; } = pins;

        public void Dispose()
        {
            Node.Dispose();
            foreach (var ca in Authorities) ca.Dispose();
        }
    }

    /// <summary>Loads and checks the settings' certificates; an InvalidOperationException says what is wrong (never the password).</summary>
    public static Credentials Load(ClusterTlsSettings s, DateTime utcNow)
    {
        if (string.IsNullOrWhiteSpace(s.CertificatePath))
            throw new InvalidOperationException($"TLS between nodes needs {Key}CertificatePath: this node's certificate with its private key (PFX, or PEM with {Key}KeyPath).");
        var pins = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in s.PeerThumbprints)
        {
            var hex = p.Replace(":", "", StringComparison.Ordinal).Trim().ToUpperInvariant();
            if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
                throw new InvalidOperationException($"{Key}PeerThumbprints holds '{p}', which is not a SHA-256 thumbprint (64 hex digits).");
            pins.Add(hex);
        }
        if (string.IsNullOrWhiteSpace(s.CaPath) && pins.Count == 0)
            throw new InvalidOperationException(
                $"TLS between nodes needs {Key}CaPath (the cluster's own CA certificate) or {Key}PeerThumbprints: a node must check the certificate of every node it talks to.");

        var node = LoadNode(s);
        var authorities = new X509Certificate2Collection();
        try
        {
            if (!node.HasPrivateKey)
                throw new InvalidOperationException($"The node certificate {s.CertificatePath} has no private key: give a PFX with its key, or the PEM key in {Key}KeyPath.");
            if (utcNow < node.NotBefore.ToUniversalTime() || utcNow > node.NotAfter.ToUniversalTime())
                throw new InvalidOperationException($"The node certificate {s.CertificatePath} is not valid now: it is valid from {node.NotBefore.ToUniversalTime():u} to {node.NotAfter.ToUniversalTime():u}.");
            if (!string.IsNullOrWhiteSpace(s.CaPath))
            {
                if (!File.Exists(s.CaPath)) throw new InvalidOperationException($"The cluster CA file {Key}CaPath ({s.CaPath}) does not exist.");
                try
                {
                    authorities.ImportFromPemFile(s.CaPath);
                }
                catch (CryptographicException)
                {
                    throw new InvalidOperationException($"The cluster CA file {s.CaPath} could not be read as PEM certificates.");
                }
                if (authorities.Count == 0) throw new InvalidOperationException($"The cluster CA file {s.CaPath} holds no certificate.");
            }
            var creds = new Credentials(node, authorities, pins);
            // The others would refuse this node: better to say so here than in their logs.
            if (Refusal(creds, node, null, utcNow) is { } why)
                throw new InvalidOperationException($"The node certificate {s.CertificatePath} would be refused by the other nodes: {why}.");
            return creds;
        }
        catch
        {
            node.Dispose();
            foreach (var ca in authorities) ca.Dispose();
            throw;
        }
    }

    private static X509Certificate2 LoadNode(ClusterTlsSettings s)
    {
        if (!File.Exists(s.CertificatePath))
            throw new InvalidOperationException($"The node certificate {Key}CertificatePath ({s.CertificatePath}) does not exist.");
        var password = string.IsNullOrEmpty(s.CertificatePassword) ? null : s.CertificatePassword;
        var pem = File.ReadAllText(s.CertificatePath).Contains("-----BEGIN", StringComparison.Ordinal);
        try
        {
            if (!pem) return X509CertificateLoader.LoadPkcs12FromFile(s.CertificatePath, password, X509KeyStorageFlags.EphemeralKeySet);
            var keyPath = string.IsNullOrWhiteSpace(s.KeyPath) ? null : s.KeyPath;
            if (keyPath != null && !File.Exists(keyPath))
                throw new InvalidOperationException($"The node key {Key}KeyPath ({keyPath}) does not exist.");
            return password == null
                ? X509Certificate2.CreateFromPemFile(s.CertificatePath, keyPath)
                : X509Certificate2.CreateFromEncryptedPemFile(s.CertificatePath, password, keyPath);
        }
        catch (CryptographicException)
        {
            // The exception's own text is no clearer, and nothing of the password goes into a message.
            throw new InvalidOperationException(
                $"The node certificate {s.CertificatePath} could not be opened: {Key}CertificatePassword is wrong or missing, or the file is not a PFX or PEM certificate with its key.");
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException($"The node certificate {s.CertificatePath} holds no usable certificate and private key (PEM).");
        }
    }

    /// <summary>Null when <paramref name="peer"/> is a node of this cluster; otherwise why not.</summary>
    internal static string? Refusal(Credentials creds, X509Certificate2 peer, X509Chain? presented, DateTime utcNow)
    {
        if (utcNow < peer.NotBefore.ToUniversalTime() || utcNow > peer.NotAfter.ToUniversalTime())
            return "the certificate is not valid now";
        if (creds.KeyPin != null && NodeKeys.KeyPin(peer) != creds.KeyPin)
            return "its key is not this cluster's (derived from Ludo:Secrets:ServiceKey)";
        if (creds.KeyPin == null && creds.Pins.Count == 0 && creds.Authorities.Count == 0)
            return "this node has nothing to check a peer against";
        if (creds.Pins.Count > 0 && !creds.Pins.Contains(peer.GetCertHashString(HashAlgorithmName.SHA256)))
            return "its thumbprint is not pinned in " + Key + "PeerThumbprints";
        if (creds.Authorities.Count == 0) return null;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(creds.Authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationTime = utcNow;
        chain.ChainPolicy.VerificationTimeIgnored = false;
        // Intermediates the peer sent along may help the chain; they are never trusted by themselves.
        if (presented != null)
            foreach (var e in presented.ChainElements)
                if (!e.Certificate.RawDataMemory.Span.SequenceEqual(peer.RawDataMemory.Span)) chain.ChainPolicy.ExtraStore.Add(e.Certificate);
        return chain.Build(peer) ? null : "it is not issued by the cluster's CA (" + string.Join(", ", chain.ChainStatus.Select(x => x.Status)) + ")";
    }

    /// <summary>
    /// Silo connections in and out over TLS with this node's certificate, each side requiring and checking the
    /// other's. A refused peer is logged once per address and what it showed, so a stranger that keeps
    /// dialling cannot fill the log.
    /// </summary>
    internal static void Use(ISiloBuilder silo, Credentials creds)
    {
        var refusals = new RefusalLog();
        // the validator is built before the container; it gets its logger when the connection options are first read
        silo.Services.AddOptions<SiloConnectionOptions>().Configure<ILoggerFactory>((o, lf) =>
        {
            refusals.Log = lf.CreateLogger(typeof(NodeTls).FullName!);
            // outermost on the way in: it sees every connection the TLS layer below ended without letting it through
            o.ConfigureSiloInboundConnection(b => b.Use(next => async context =>
            {
                var attempt = new Attempt();
                Current.Value = attempt;
                await next(context);
                if (!attempt.Authenticated)
                    refusals.Once((context.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "unknown", attempt.Peer,
                        attempt.Reason ?? "it made no TLS handshake with a certificate (a silo without this cluster's key)");
            }));
        });
        silo.UseTls(creds.Node, o =>
        {
            o.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.CheckCertificateRevocation = false;
            o.RemoteCertificateValidation = (cert, chain, _) =>
            {
                var why = Refusal(creds, cert, chain, DateTime.UtcNow);
                var peer = $"{cert.Subject}, SHA-256 {cert.GetCertHashString(HashAlgorithmName.SHA256)}";
                if (Current.Value is { } attempt)
                {
                    attempt.Peer = peer;
                    attempt.Reason = why;
                }
                else if (why != null)
                {
                    // dialling out: the peer's address is the membership table's, the certificate says who answered
                    refusals.Once("outgoing", peer, why);
                }
                return why == null;
            };
        });
        silo.Configure<SiloConnectionOptions>(o =>
        {
            o.ConfigureSiloInboundConnection(b => b.Use(next => context =>
            {
                // past the TLS layer: the peer showed a certificate this node accepts
                if (Current.Value is { } attempt) attempt.Authenticated = true;
                return next(context);
            }));
            // a connection dialled while serving an inbound one must not report into that one's attempt
            o.ConfigureSiloOutboundConnection(b => b.Use(next => async context =>
            {
                Current.Value = null;
                await next(context);
            }));
        });
    }

    /// <summary>One inbound connection's handshake, seen by the middleware around the TLS layer and by the validator inside it.</summary>
    private sealed class Attempt
    {
        public bool Authenticated;
        public string? Peer;
        public string? Reason;
    }

    private static readonly AsyncLocal<Attempt?> Current = new();

    private sealed class RefusalLog
    {
        private const int MaxRemembered = 1024;
        private readonly ConcurrentDictionary<string, byte> _seen = new(StringComparer.Ordinal);

        public ILogger? Log { get; set; }

        public void Once(string address, string? peer, string reason)
        {
            var key = address + "|" + peer;
            if (_seen.Count >= MaxRemembered || !_seen.TryAdd(key, 0)) return;
            Log?.LogWarning("Refused a node connection from {Address} ({Peer}): {Reason}", address, peer ?? "no certificate", reason);
            if (_seen.Count == MaxRemembered) Log?.LogWarning("Refused node connections: {Count} peers logged; further ones are not", MaxRemembered);
        }
    }
}
