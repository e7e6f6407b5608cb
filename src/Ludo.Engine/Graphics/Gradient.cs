/*
 * Blends colour and alpha along separate key tracks, which may differ in key count and times.
 * SetKeys stores both tracks sorted by time, and Evaluate relies on that order when it searches
 * each track and joins the two results. A new gradient is opaque white until its keys are set.
 */
namespace Ludo.Engine;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over 0..1 from colour keys (red, green, blue) and alpha keys, each blended linearly and held
/// beyond the first and last key. The game's skin gradients have two keys.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient TwoColor(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);
        return g;
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0 || alphaKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        // Sorting builds new arrays, so the caller's stay unchanged. The sort is stable: keys
        // sharing a time keep their given order and form a hard step, the first applying at that
        // exact time and the last just after it.
        _colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        // Alpha blended from the colour keys is overwritten here, so only the alpha keys decide
        // opacity.
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            // Stops at the first key not before t, making keys i - 1 and i the pair around it.
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            return b.Time <= a.Time ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            // With alpha 1 at 0.5 and 0 at 1, t = 0.75 gives 1 + (0 - 1) * 0.25 / 0.5 = 0.5.
            return b.Time <= a.Time ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / (b.Time - a.Time);
        }
        return keys[^1].Alpha;
    }
}
