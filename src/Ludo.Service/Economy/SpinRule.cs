using Ludo.Net.Protocol;

namespace Ludo.Service.Economy;

/// <summary>One free spin per day, by the schedule the wheel counts down to (<see cref="SpinSchedule"/>).</summary>
public static class SpinRule
{
    public static DateTime NextSpin(DateTime lastUtc) => SpinSchedule.NextSpin(lastUtc);

    public static bool MaySpin(long lastSpinTicks, DateTime nowUtc) => nowUtc >= SpinSchedule.NextSpin(lastSpinTicks);
}
