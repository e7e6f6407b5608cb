namespace Ludo.Service.Hosting;

/// <summary>
/// The service's settings, section "Ludo" of the configuration (appsettings.json, then environment
/// variables such as Ludo__Listen, then the command line such as --Ludo:Listen=...).
/// Keys and passwords are never logged; in a release build they have no usable default.
/// </summary>
public sealed class ServiceSettings
{
    public const string Section = "Ludo";

    /// <summary>Address Kestrel listens on. Anything but loopback needs a TLS certificate.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5080";

    public DatabaseSettings Database { get; set; } = new();

    public TlsSettings Tls { get; set; } = new();

    public SecretSettings Secrets { get; set; } = new();

    public ClusterSettings Cluster { get; set; } = new();

    public DashboardSettings Dashboard { get; set; } = new();

    public AccountSettings Accounts { get; set; } = new();

    public EconomySettings Economy { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public RoomSettings Rooms { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    /// <summary>
    /// Which code sender delivers phone sign-in codes: "Http" (an SMS gateway, <see cref="CodeGateway"/>), or in a
    /// debug build "Development" (the service's console). A release build refuses "Development".
    /// </summary>
    public string CodeSender { get; set; } = "Development";

    public CodeGatewaySettings CodeGateway { get; set; } = new();

    /// <summary>Game identifiers this service answers for.</summary>
    public List<string> GameIds { get; set; } = ["vornek-ludo", "vornek-ludo-test"];
}

public sealed class CodeGatewaySettings
{
    /// <summary>The gateway's https address (plain http only on loopback).</summary>
    public string Url { get; set; } = "";

    /// <summary>The gateway's credential, sent as a bearer token (a secret).</summary>
    public string Credential { get; set; } = "";

    /// <summary>The text sent, with {code} replaced by the code.</summary>
    public string Template { get; set; } = "Your Vornek Ludo sign-in code is {code}. It is valid for 5 minutes.";

    public int TimeoutSeconds { get; set; } = 10;
}

public sealed class DatabaseSettings
{
    /// <summary>"Sqlite" (a file) or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>The SQLite file; empty means service.db in the data folder.</summary>
    public string Path { get; set; } = "";

    /// <summary>The PostgreSQL connection string (a secret: it carries the password).</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>SQLite connections open at once at most (each holds three files); more callers wait for one.</summary>
    public int SqliteConnections { get; set; } = 16;
}

public sealed class TlsSettings
{
    /// <summary>A PKCS#12 (.pfx) certificate file; needed to listen anywhere but loopback.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";
}

public sealed class SecretSettings
{
    /// <summary>Signs identity proofs, room join keys and phone code hashes; at least 32 characters. Shared by every node.</summary>
    public string ServiceKey { get; set; } = "";

    /// <summary>The key the store stand-in signs receipts with; at least 32 characters.</summary>
    public string StoreKey { get; set; } = "";
}

public sealed class ClusterSettings
{
    public string ClusterId { get; set; } = "ludo";

    public string ServiceId { get; set; } = "vornek-ludo";

    /// <summary>Silo-to-silo port; 0 picks a free one. A single node opens no client gateway.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>"Localhost" (one node, the default) or "Redis" (several nodes that find each other in <see cref="Redis"/>).</summary>
    public string Membership { get; set; } = "Localhost";

    /// <summary>The Redis server of the membership table, such as 127.0.0.1:6379 (a secret when it carries a password).</summary>
    public string Redis { get; set; } = "";

    /// <summary>The address this node's silo listens on and gives the others; never a wildcard, and not loopback only with <see cref="Tls"/>.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>The Redis server game rooms keep their state in (host:port, options as for <see cref="Redis"/>); empty: the membership's.</summary>
    public string RoomStore { get; set; } = "";

    public ClusterTlsSettings Tls { get; set; } = new();
}

/// <summary>The Orleans dashboard (see Hosting/Dashboard).</summary>
public sealed class DashboardSettings
{
    public bool Enabled { get; set; }

    /// <summary>Its own listener: plain http on a loopback address, never the players' port.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:8090";
}

/// <summary>TLS between the nodes of a cluster (see Hosting/NodeTls): this node's certificate and what peers are checked against.</summary>
public sealed class ClusterTlsSettings
{
    /// <summary>Silo connections over TLS, both sides showing a certificate; needed for any address but loopback.</summary>
    public bool Enabled { get; set; }

    /// <summary>This node's certificate with its private key: a PKCS#12 (.pfx) file, or a PEM file (the key in it or in <see cref="KeyPath"/>).</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>The PEM private key when it is not in <see cref="CertificatePath"/>.</summary>
    public string KeyPath { get; set; } = "";

    /// <summary>The PFX password, or the PEM key's (a secret: give it by environment, never on a command line).</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>The cluster's own CA certificate(s), PEM: a peer's certificate must be issued by it.</summary>
    public string CaPath { get; set; } = "";

    /// <summary>SHA-256 thumbprints (hex) of the nodes' certificates; when set, a peer must also be one of them.</summary>
    public List<string> PeerThumbprints { get; set; } = [];
}

public sealed class AccountSettings
{
    /// <summary>PBKDF2-SHA256 iterations of a stored device secret.</summary>
    public int SecretHashIterations { get; set; } = 10_000;

    /// <summary>Device secrets kept per account; the oldest go first.</summary>
    public int MaxDevicesPerAccount { get; set; } = 5;

    public int SessionHours { get; set; } = 24;

    public int ProofMinutes { get; set; } = 5;

    public int CodeMinutes { get; set; } = 5;

    /// <summary>Wrong guesses at one pending code from every address range together (see Limits:CodeGuessesPerAddress).</summary>
    public int CodeTries { get; set; } = 20;
}

public sealed class EconomySettings
{
    /// <summary>Coins a new profile starts with.</summary>
    public long WelcomeCoins { get; set; } = 500;

    public long AdRewardCoins { get; set; } = 50;

    public int DailyAdLimit { get; set; } = 10;
}

public sealed class LimitSettings
{
    /// <summary>
    /// Codes a number gets at once, from one range and from the number's shared budget; after these each further send
    /// within the hour waits twice as long.
    /// </summary>
    public int CodesPerNumberPerHour { get; set; } = 3;

    public int CodeFirstDelaySeconds { get; set; } = 30;

    public int CodeMaxDelayMinutes { get; set; } = 10;

    /// <summary>
    /// Address ranges whose first send to a number in an hour goes at once, whatever the others sent; every other
    /// send to the number shares its CodesPerNumberPerHour budget.
    /// </summary>
    public int CodeRangesPerNumberPerHour { get; set; } = 8;

    /// <summary>Codes sent per hour for one address range (a /24 or /64).</summary>
    public int CodesPerAddressPerHour { get; set; } = 20;

    /// <summary>Wrong guesses at one pending code from one address range; from all ranges together, four times as many.</summary>
    public int CodeGuessesPerAddress { get; set; } = 5;

    /// <summary>Room creations and joins per minute, per account and per address range.</summary>
    public int RoomCallsPerMinutePerAccount { get; set; } = 30;

    public int RoomCallsPerMinutePerAddress { get; set; } = 300;

    /// <summary>Game rooms made and not yet connected to, per account and per address range.</summary>
    public int OpenRoomsPerAccount { get; set; } = 3;

    public int OpenRoomsPerAddress { get; set; } = 30;

    /// <summary>Room connections one account may hold open per room type.</summary>
    public int SocketsPerAccountAndRoomType { get; set; } = 2;

    /// <summary>Device sign-in nonces per minute per address range, and how many may be outstanding in all.</summary>
    public int NoncesPerMinutePerAddress { get; set; } = 30;

    public int MaxOutstandingNonces { get; set; } = 50_000;

    /// <summary>Existence checks per minute per address range.</summary>
    public int ChecksPerMinutePerAddress { get; set; } = 60;

    /// <summary>Failed device-secret logins before the wait grows, per account and per address range.</summary>
    public int FailedLoginsPerAccount { get; set; } = 5;

    public int FailedLoginsPerAddress { get; set; } = 20;

    public int FailedLoginMaxDelayMinutes { get; set; } = 15;

    /// <summary>
    /// Work per second over every address range together, shared fairly among them (see Limits/FairBudget):
    /// device nonces handed out, existence checks, and device secrets checked for ranges that have failed one.
    /// </summary>
    public int NoncesPerSecond { get; set; } = 200;

    public int ChecksPerSecond { get; set; } = 200;

    public int FailedLoginChecksPerSecond { get; set; } = 50;

    /// <summary>Address ranges ("127.0.0.0/24", "2001:db8::/64") not limited as a range: see ServiceLimits.IsExempt.</summary>
    public List<string> ExemptRanges { get; set; } = [];

    /// <summary>Open connections (HTTP and room sockets) of one address range; more are dropped as they arrive.</summary>
    public int ConnectionsPerAddress { get; set; } = 512;

    /// <summary>How long a rate-limited HTTP caller waits for its refusal; 0 answers at once.</summary>
    public int RefusalDelayMilliseconds { get; set; } = 250;

    /// <summary>Room messages an account may send per second over all its connections, and the burst above that.</summary>
    public int MessagesPerSecond { get; set; } = 20;

    public int MessageBurst { get; set; } = 40;

    /// <summary>Unreadable frames a connection may send before it is closed.</summary>
    public int MalformedFramesBeforeClose { get; set; } = 5;

    /// <summary>Room connections this node takes at most; 0: as many as its open files and memory allow (see Limits/NodeCapacity).</summary>
    public int MaxConnections { get; set; }

    /// <summary>The node's memory when its cgroup sets no limit; 0: memory does not bound the connections.</summary>
    public long MemoryMegabytes { get; set; }

    /// <summary>Open files kept for the node itself (its files, listeners, the silo's and the players' HTTP connections) when it works out its capacity.</summary>
    public int ReservedFiles { get; set; } = 512;

    /// <summary>What one room connection costs in memory, for the capacity (measured: 125–245 KB a client).</summary>
    public int MemoryPerConnectionKilobytes { get; set; } = 256;
}

public sealed class StoreSettings
{
    /// <summary>
    /// The store stand-in's checkout answers: any signed-in player gets a signed receipt for a cash pack
    /// without paying. Off unless set, so that a hosted service never gives cash away by default.
    /// </summary>
    public bool StandIn { get; set; }

    /// <summary>The store stand-in declines every payment (to see the game's failed purchase).</summary>
    public bool DeclinePayments { get; set; }
}
