using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// One tween, by its unique id. Setters return the handle for chaining and do nothing once the tween
/// has ended, so a handle kept after completion is harmless. <c>default</c> is "no tween".
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenSystem? _system;

    internal TweenHandle(TweenSystem system, long id)
    {
        _system = system;
        Id = id;
    }

    public static TweenHandle None => default;

    /// <summary>Unique for the whole run; never given to another tween.</summary>
    public long Id { get; }

    public bool IsNone => Id == 0;

    /// <summary>Waiting out its delay or animating.</summary>
    public bool IsActive => _system != null && _system.IsTweening(Id);

    /// <summary>Seconds before the animation starts; 0 once the tween has ended.</summary>
    public float Delay => State?.Delay ?? 0f;

    /// <summary>Seconds of animation after the delay; 0 once the tween has ended.</summary>
    public float Duration => State?.Duration ?? 0f;

    public Ease Ease => State?.Ease ?? Ease.Linear;

    /// <summary>True when the start value was given with SetFrom rather than read at start.</summary>
    public bool HasExplicitStart => State?.HasFrom ?? false;

    /// <summary>Start value of an alpha or float tween (explicit, or read at start; 0 before that).</summary>
    public float StartFloat => State?.From.X ?? 0f;

    /// <summary>Start value of a move, rotate, scale or vector tween.</summary>
    public Vector3 StartVector => State is { } s ? new Vector3(s.From.X, s.From.Y, s.From.Z) : Vector3.Zero;

    /// <summary>Start value of a colour tween.</summary>
    public Color StartColor => State is { } s ? new Color(s.From.X, s.From.Y, s.From.Z, s.From.W) : default;

    private TweenState? State => _system?.Find(Id);

    public TweenHandle SetEase(Ease ease)
    {
        if (State is { } s)
        {
            s.Ease = ease;
            s.Curve = null;
        }
        return this;
    }

    /// <summary>A custom curve from progress (0..1) to eased progress; null returns to the set ease.</summary>
    public TweenHandle SetEase(Func<float, float>? curve)
    {
        if (State is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Eases by an animation curve over progress 0..1.</summary>
    public TweenHandle SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return SetEase(curve.Evaluate);
    }

    /// <summary>Seconds to wait before animating. Only a tween that has not started yet takes a new delay.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (State is { Started: false } s) s.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Called when the delay has passed, just before the first animated frame.</summary>
    public TweenHandle SetOnStart(Action? onStart)
    {
        if (State is { } s) s.OnStart = onStart;
        return this;
    }

    /// <summary>The one completion callback; a later call replaces the earlier one.</summary>
    public TweenHandle SetOnComplete(Action? onComplete)
    {
        if (State is { } s) s.OnComplete = onComplete;
        return this;
    }

    /// <summary>Explicit start of an alpha or float tween (otherwise the value is read at start).</summary>
    public TweenHandle SetFrom(float value) => SetFrom(new Vector4(value, 0f, 0f, 0f));

    public TweenHandle SetFrom(Vector3 value) => SetFrom(TweenSystem.ToV4(value));

    public TweenHandle SetFrom(Color value) => SetFrom(TweenSystem.ToV4(value));

    /// <summary>A new end value; the running tween heads there from its start value.</summary>
    public TweenHandle SetTo(float value) => SetTo(new Vector4(value, 0f, 0f, 0f));

    public TweenHandle SetTo(Vector3 value) => SetTo(TweenSystem.ToV4(value));

    public TweenHandle SetTo(Color value) => SetTo(TweenSystem.ToV4(value));

    /// <summary>Run on unscaled time, so a time scale of 0 does not hold the tween.</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true)
    {
        if (State is { } s) s.IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>
    /// Runs the animation again from its start value over its whole duration (a tween still in its
    /// delay waits the whole delay again). The start callback does not run twice.
    /// </summary>
    public TweenHandle Restart()
    {
        if (State is { } s) _system!.Restart(s);
        return this;
    }

    /// <summary>Stops the tween where it is; false when it was not running.</summary>
    public bool Cancel(bool callOnComplete = false) => _system != null && _system.Cancel(Id, callOnComplete);

    private TweenHandle SetFrom(Vector4 value)
    {
        if (State is { } s)
        {
            s.From = value;
            s.HasFrom = true;
        }
        return this;
    }

    private TweenHandle SetTo(Vector4 value)
    {
        if (State is { } s) s.To = value;
        return this;
    }

    public bool Equals(TweenHandle other) => Id == other.Id && ReferenceEquals(_system, other._system);

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => Id.GetHashCode();

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);

    public override string ToString() => IsNone ? "Tween(none)" : $"Tween({Id})";
}
