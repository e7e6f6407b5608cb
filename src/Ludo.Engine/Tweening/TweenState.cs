using System.Numerics;

namespace Ludo.Engine;

/// <summary>What a tween animates.</summary>
internal enum TweenKind
{
    Timer,
    Position,
    LocalPosition,
    AnchoredPosition,
    Euler,
    LocalEuler,
    Scale,
    MaterialColor,
    GraphicColor,
    Alpha,
    ObjectAlpha,
    Float,
    Vector,
    Color,
}

/// <summary>
/// One running tween. Instances are pooled by <see cref="TweenSystem"/> and reused under a new id,
/// so outside the system they are reached only through a <see cref="TweenHandle"/> that checks the id.
/// Every value is kept as a Vector4: xyz for vectors, rgba for colours, x for single numbers.
/// </summary>
internal sealed class TweenState
{
    public long Id;
    public bool Alive;
    public TweenKind Kind;

    /// <summary>What "cancel all tweens of an object" matches: the scene object, or the bare target.</summary>
    public object? Key;

    /// <summary>Scene object and component whose destruction ends the tween silently.</summary>
    public SceneObject? Owner;
    public Component? OwnerComponent;

    public Transform? Transform;
    public IAnchoredPosition? Anchored;
    public IColored? Colored;
    public IHasMaterial? MaterialHost;
    public List<IColored>? AlphaTargets;
    public List<float>? AlphaStarts;

    public Func<float>? FloatGet;
    public Action<float>? FloatSet;
    public Func<Vector3>? VectorGet;
    public Action<Vector3>? VectorSet;
    public Func<Color>? ColorGet;
    public Action<Color>? ColorSet;

    public Vector4 From;
    public Vector4 To;
    public bool HasFrom;

    public float Delay;
    public float Duration;
    public Ease Ease;
    public Func<float, float>? Curve;
    public bool IgnoreTimeScale;

    /// <summary>Scaled and unscaled loop time at which the tween's delay began.</summary>
    public double BornScaled;
    public double BornUnscaled;
    public bool Started;

    public Action? OnStart;
    public Action? OnComplete;

    /// <summary>Drops every reference so that a pooled state keeps no target alive.</summary>
    public void Clear()
    {
        Id = 0;
        Alive = false;
        Kind = TweenKind.Timer;
        Key = null;
        Owner = null;
        OwnerComponent = null;
        Transform = null;
        Anchored = null;
        Colored = null;
        MaterialHost = null;
        AlphaTargets?.Clear();
        AlphaStarts?.Clear();
        FloatGet = null;
        FloatSet = null;
        VectorGet = null;
        VectorSet = null;
        ColorGet = null;
        ColorSet = null;
        From = default;
        To = default;
        HasFrom = false;
        Delay = 0;
        Duration = 0;
        Ease = Ease.Linear;
        Curve = null;
        IgnoreTimeScale = false;
        BornScaled = 0;
        BornUnscaled = 0;
        Started = false;
        OnStart = null;
        OnComplete = null;
    }
}
