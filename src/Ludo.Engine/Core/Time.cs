namespace Ludo.Engine;

/// <summary>Frame time of the running loop: delta, scaled and unscaled totals, time scale and frame count.</summary>
public sealed class TimeState
{
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Multiplier of scaled time; 0 pauses the game's timers and tweens on scaled time. Negative or not a number counts as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    private float _timeScale = 1f;

    internal void Advance(double unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * TimeScale);
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += unscaledDelta * TimeScale;
    }
}

/// <summary>Static view of the current loop's time, for game code.</summary>
public static class Time
{
    private static TimeState State => GameLoop.Current?.Time ?? Fallback;
    private static readonly TimeState Fallback = new();

    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float Now => (float)State.TimeAsDouble;
    public static float UnscaledNow => (float)State.UnscaledTimeAsDouble;
    public static double NowAsDouble => State.TimeAsDouble;
    public static long FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
