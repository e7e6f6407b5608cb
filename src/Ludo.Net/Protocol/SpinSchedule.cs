namespace Ludo.Net.Protocol;

/// <summary>
/// When the daily free spin comes back: after a spin at time L, from 13:00:59 (plus L's fraction of a
/// second) on the calendar day after L's day, all in UTC. The service grants by it and the wheel counts
/// down to it, so "Ready to Spin!!" never leads to a refusal.
/// </summary>
public static class SpinSchedule
{
    public static DateTime NextSpin(DateTime lastUtc)
    {
        var fraction = lastUtc.Ticks % TimeSpan.TicksPerSecond;
        return lastUtc.Date.AddDays(1).Add(new TimeSpan(13, 0, 59)).AddTicks(fraction);
    }

    /// <summary>The next spin after a last spin of <paramref name="lastSpinTicks"/> (UTC ticks); none spun yet means any time.</summary>
    public static DateTime NextSpin(long lastSpinTicks) =>
        lastSpinTicks <= 0 || lastSpinTicks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay * 2
            ? DateTime.MinValue
            : NextSpin(new DateTime(lastSpinTicks, DateTimeKind.Utc));
}
