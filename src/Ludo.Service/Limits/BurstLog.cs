namespace Ludo.Service.Limits;

/// <summary>
/// Says whether to log one more of a kind of event that comes in bursts (a full node's refusals, a lack of
/// files): the first of a burst, and then nothing until the events have stopped for <see cref="Quiet"/>,
/// so that ten thousand refusals write one line. <see cref="Take"/> also hands back how many went unlogged.
/// </summary>
public sealed class BurstLog(Func<long> nowTicks)
{
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(30);

    private long _lastTicks = long.MinValue;
    private long _unlogged;

    public BurstLog() : this(() => Environment.TickCount64 * TimeSpan.TicksPerMillisecond)
    {
    }

    /// <summary>True when this event starts a new burst (log it); <paramref name="before"/> counts the last burst's unlogged events.</summary>
    public bool Take(out long before)
    {
        var now = nowTicks();
        var last = Interlocked.Exchange(ref _lastTicks, now);
        if (last != long.MinValue && now - last < Quiet.Ticks)
        {
            Interlocked.Increment(ref _unlogged);
            before = 0;
            return false;
        }
        before = Interlocked.Exchange(ref _unlogged, 0);
        return true;
    }
}
