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

    public AccountSettings Accounts { get; set; } = new();

    public EconomySettings Economy { get; set; } = new();

    public LimitSettings Limits { get; set; } = new();

    public StoreSettings Store { get; set; } = new();

    /// <summary>Which code sender delivers phone sign-in codes: "Development" writes them to the service log.</summary>
    public string CodeSender { get; set; } = "Development";

    /// <summary>Game identifiers this service answers for.</summary>
    public List<string> GameIds { get; set; } = ["vornek-ludo", "vornek-ludo-test"];
}

public sealed class DatabaseSettings
{
    /// <summary>"Sqlite" (a file) or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>The SQLite file; empty means service.db in the data folder.</summary>
    public string Path { get; set; } = "";

    /// <summary>The PostgreSQL connection string (a secret: it carries the password).</summary>
    public string ConnectionString { get; set; } = "";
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

    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Client gateway port; 0 picks a free one.</summary>
    public int GatewayPort { get; set; } = 30000;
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

    public int CodeTries { get; set; } = 5;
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
    public int CodesPerNumberPerHour { get; set; } = 5;

    public int CodesPerAddressPerHour { get; set; } = 20;

    /// <summary>Room messages a connection may send per second, and the burst above that.</summary>
    public int MessagesPerSecond { get; set; } = 20;

    public int MessageBurst { get; set; } = 40;

    /// <summary>Unreadable frames a connection may send before it is closed.</summary>
    public int MalformedFramesBeforeClose { get; set; } = 5;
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
