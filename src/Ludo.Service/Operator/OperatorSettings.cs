namespace Ludo.Service.Operator;

/// <summary>The operator's console, section "Ludo:Operator".</summary>
public sealed class OperatorSettings
{
    public const string Section = "Ludo:Operator";

    /// <summary>On when the service runs as its own program; off inside the game and in tests that do not ask.</summary>
    public bool Enabled { get; set; }

    /// <summary>The console's own address, never the players' port. Anything but loopback needs TLS.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5090";

    /// <summary>A PKCS#12 certificate for an https console.</summary>
    public string CertificatePath { get; set; } = "";

    public string CertificatePassword { get; set; } = "";

    /// <summary>Payouts above this amount of cash need a second finance operator to confirm.</summary>
    public long SecondApprovalAbove { get; set; } = 10_000;

    public int IdleMinutes { get; set; } = 30;

    public int FailuresBeforeLock { get; set; } = 5;

    public int LockMinutes { get; set; } = 15;
}
