namespace Ludo.Service.Hosting;

/// <summary>
/// The clock of accounts, codes, spins and rewards (UTC). Kept apart from the host's TimeProvider so that
/// tests can move the service's days forward without moving the silo's own timers.
/// </summary>
public class ServiceClock
{
    public virtual DateTime UtcNow => DateTime.UtcNow;
}
