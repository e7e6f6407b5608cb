namespace Ludo.Engine;

/// <summary>Shape of a tween's progress over time. <see cref="Eases.Evaluate"/> holds the maths.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBounce,
    OutBounce,
    InOutBounce,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Kicks out towards the end value and shakes back: ends where it started.</summary>
    Punch,

    /// <summary>Overshoots and settles on the end value.</summary>
    Spring,
}
