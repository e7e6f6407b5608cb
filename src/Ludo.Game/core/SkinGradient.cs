using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A two-key colour gradient: <see cref="Start"/> at position 0 and <see cref="End"/> at 1, opaque,
/// blended linearly between. Held by the "_Grad" and "Turn_SGrd" values.
/// </summary>
public sealed class SkinGradient(Color start, Color end)
{
    public Color Start { get; } = start;

    public Color End { get; } = end;

    /// <summary>The colour at <paramref name="time"/>, clamped to 0..1.</summary>
    public Color Evaluate(float time) => Color.Lerp(Start, End, time);

    public override string ToString() => $"{Start} -> {End}";
}
