using System.Globalization;
using Ludo.Service.Hosting;

namespace Ludo.Service.Limits;

/// <summary>
/// The limits of this node, by account and by address range, in memory: what one caller may ask for before the
/// service refuses it cheaply, so that one caller cannot take the service from everyone else.
/// </summary>
public sealed class ServiceLimits
{
    public ServiceLimits(ServiceSettings settings, ServiceClock time)
    {
        var l = settings.Limits;
        Func<long> now = () => time.UtcNow.Ticks;
        RoomCallsByAccount = new RateGate(l.RoomCallsPerMinutePerAccount, l.RoomCallsPerMinutePerAccount, now);
        RoomCallsByAddress = new RateGate(l.RoomCallsPerMinutePerAddress, l.RoomCallsPerMinutePerAddress, now);
        OpenRoomsByAccount = new OpenCounter(l.OpenRoomsPerAccount, now);
        OpenRoomsByAddress = new OpenCounter(l.OpenRoomsPerAddress, now);
        NoncesByAddress = new RateGate(l.NoncesPerMinutePerAddress, l.NoncesPerMinutePerAddress, now);
        ChecksByAddress = new RateGate(l.ChecksPerMinutePerAddress, l.ChecksPerMinutePerAddress, now);
        var maxDelay = TimeSpan.FromMinutes(Math.Max(1, l.FailedLoginMaxDelayMinutes));
        FailedLoginsByAccount = new Backoff(l.FailedLoginsPerAccount, TimeSpan.FromSeconds(1), maxDelay, now);
        FailedLoginsByAddress = new Backoff(l.FailedLoginsPerAddress, TimeSpan.FromSeconds(1), maxDelay, now);
        var codeLife = TimeSpan.FromMinutes(Math.Max(1, settings.Accounts.CodeMinutes));
        CodeGuessesByAddress = new Backoff(l.CodeGuessesPerAddress, codeLife, codeLife, now);
        MessagesByAccount = new RateGate(l.MessagesPerSecond * 60.0, l.MessageBurst, now, 1_000_000);
        CodeSendsHeld = new HoldGate(now);
        Nonces = new FairBudget(Math.Max(1, l.NoncesPerSecond), now);
        Checks = new FairBudget(Math.Max(1, l.ChecksPerSecond), now);
        FailedLoginChecks = new FairBudget(Math.Max(1, l.FailedLoginChecksPerSecond), now);
        _exempt = new HashSet<string>(l.ExemptRanges, StringComparer.Ordinal);
        Connections = new ConnectionCounter(l.ConnectionsPerAddress, IsExempt);
    }

    /// <summary>Open TCP connections by address range.</summary>
    public ConnectionCounter Connections { get; }

    private readonly HashSet<string> _exempt;

    /// <summary>
    /// True for an address range of Limits:ExemptRanges (such as "127.0.0.0/24"): many players behind one range,
    /// such as a load generator, whose room calls, open rooms, existence checks and nonces are not limited by range.
    /// </summary>
    public bool IsExempt(string addressPrefix) => _exempt.Count > 0 && _exempt.Contains(addressPrefix);

    /// <summary>Numbers ("n:...") and address ranges ("a:...") that may not be sent a code before a time.</summary>
    public HoldGate CodeSendsHeld { get; }

    public RateGate RoomCallsByAccount { get; }

    public RateGate RoomCallsByAddress { get; }

    public OpenCounter OpenRoomsByAccount { get; }

    public OpenCounter OpenRoomsByAddress { get; }

    public RateGate NoncesByAddress { get; }

    public RateGate ChecksByAddress { get; }

    /// <summary>Keyed by account and address range (<see cref="AccountFrom"/>): the wait falls on the failing source, never on the owner's own.</summary>
    public Backoff FailedLoginsByAccount { get; }

    /// <summary>The service's nonces, existence checks and failed callers' secret checks per second, over every range.</summary>
    public FairBudget Nonces { get; }

    public FairBudget Checks { get; }

    public FairBudget FailedLoginChecks { get; }

    public static string AccountFrom(string userName, string addressPrefix) => userName + "|" + addressPrefix;

    public Backoff FailedLoginsByAddress { get; }

    /// <summary>Keyed by number and address range: wrong guesses at a pending code.</summary>
    public Backoff CodeGuessesByAddress { get; }

    /// <summary>Room messages over all of an account's connections.</summary>
    public RateGate MessagesByAccount { get; }

    public static string Key(long accountId) => accountId.ToString(CultureInfo.InvariantCulture);

    /// <summary>"in 3 minutes", "in 20 seconds": for the text a player reads.</summary>
    public static string In(TimeSpan wait)
    {
        var (n, unit) = wait.TotalSeconds < 90 ? (Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)), "second") : ((int)Math.Ceiling(wait.TotalMinutes), "minute");
        return $"in {n} {unit}{(n == 1 ? "" : "s")}";
    }
}
