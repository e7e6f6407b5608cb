using System.Diagnostics;

namespace Ludo.Engine;

/// <summary>Source of frame time: real time in the window, a manual clock under test.</summary>
public interface IClock
{
    /// <summary>Seconds elapsed since the previous call (the first call gives 0).</summary>
    double NextDelta();
}

/// <summary>Real elapsed time, capped so that a stall (debugger, window drag) does not jump the game.</summary>
public sealed class StopwatchClock(double maxDelta = 0.1) : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double NextDelta()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var d = now - _last;
        _last = now;
        return Math.Min(d, maxDelta);
    }
}

/// <summary>Time that moves only when told to: tests and the simulator step it.</summary>
public sealed class ManualClock(double step = 1.0 / 60.0) : IClock
{
    public double Step { get; set; } = step;

    public double NextDelta() => Step;
}
