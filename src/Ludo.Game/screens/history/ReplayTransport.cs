using Ludo.Engine;

namespace Ludo.Game;

/// <summary>What a key or a control asks of a replay.</summary>
public enum ReplayAction
{
    None,
    PlayPause,
    Back,
    Forward,
    First,
    Last,
    Speed,
}

/// <summary>
/// The replay's transport: which step of the match shows (0 the board before the first turn, <see cref="Steps"/>
/// the final board), playing or paused, and the speed (×1, ×2, ×4). Playing shows the next step every
/// <see cref="StepSeconds"/> divided by the speed and stops at the end; play at the end starts again from the beginning.
/// </summary>
public sealed class ReplayTransport
{
    /// <summary>Seconds a step shows at ×1.</summary>
    public const float StepSeconds = 0.8f;

    public static readonly int[] Speeds = [1, 2, 4];

    private float _wait;
    private int _speedIndex;

    public ReplayTransport(int steps) => Steps = Math.Max(0, steps);

    /// <summary>The number of the last step (the final board).</summary>
    public int Steps { get; }

    public int Step { get; private set; }

    public bool Playing { get; private set; }

    public int Speed => Speeds[_speedIndex];

    public bool AtEnd => Step >= Steps;

    /// <summary>The key's action: Space plays and pauses, the arrows step, Home and End go to the ends.</summary>
    public static ReplayAction ActionFor(Key key) => key switch
    {
        Key.Space => ReplayAction.PlayPause,
        Key.Left => ReplayAction.Back,
        Key.Right => ReplayAction.Forward,
        Key.Home => ReplayAction.First,
        Key.End => ReplayAction.Last,
        _ => ReplayAction.None,
    };

    /// <summary>The step a point of the slider stands for: <paramref name="fraction"/> 0 at its left end, 1 at its right.</summary>
    public static int StepAt(float fraction, int steps)
    {
        if (steps <= 0 || float.IsNaN(fraction)) return 0;
        return (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * steps);
    }

    /// <summary>Where on the slider a step stands, 0 to 1.</summary>
    public static float FractionOf(int step, int steps) => steps <= 0 ? 0f : Math.Clamp(step / (float)steps, 0f, 1f);

    public void Do(ReplayAction action)
    {
        switch (action)
        {
            case ReplayAction.PlayPause:
                if (Playing)
                {
                    Playing = false;
                    break;
                }
                if (AtEnd) Step = 0;
                Playing = Steps > 0;
                _wait = 0;
                break;
            case ReplayAction.Back: Pause(); Seek(Step - 1); break;
            case ReplayAction.Forward: Pause(); Seek(Step + 1); break;
            case ReplayAction.First: Pause(); Seek(0); break;
            case ReplayAction.Last: Pause(); Seek(Steps); break;
            case ReplayAction.Speed: _speedIndex = (_speedIndex + 1) % Speeds.Length; break;
        }
    }

    /// <summary>Goes to a step (a slider's drag); playing goes on from there.</summary>
    public void Seek(int step)
    {
        Step = Math.Clamp(step, 0, Steps);
        _wait = 0;
        if (AtEnd) Playing = false;
    }

    /// <summary>Lets <paramref name="seconds"/> pass; true when the step changed.</summary>
    public bool Tick(float seconds)
    {
        if (!Playing) return false;
        _wait += seconds;
        var every = StepSeconds / Speed;
        var moved = false;
        // A long frame (a stall, a dragged window) catches up a few steps at most; the rest of its wait is dropped.
        for (var n = 0; n < 4 && _wait >= every && !AtEnd; n++)
        {
            _wait -= every;
            Step++;
            moved = true;
        }
        _wait = Math.Min(_wait, every);
        if (AtEnd) Playing = false;
        return moved;
    }

    private void Pause() => Playing = false;
}
