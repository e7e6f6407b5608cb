namespace Ludo.Service.Economy;

/// <summary>
/// One free spin per day: after a spin at time L the next is allowed from 13:00:59 (plus L's fraction of a
/// second) on the calendar day after L's day, all in UTC.
/// </summary>
public static class SpinRule
{
    public static DateTime NextSpin(DateTime lastUtc)
    {
        var fraction = lastUtc.Ticks % TimeSpan.TicksPerSecond;
        return lastUtc.Date.AddDays(1).Add(new TimeSpan(13, 0, 59)).AddTicks(fraction);
    }

    public static bool MaySpin(long lastSpinTicks, DateTime nowUtc) =>
        lastSpinTicks <= 0 || nowUtc >= NextSpin(new DateTime(lastSpinTicks, DateTimeKind.Utc));
}
