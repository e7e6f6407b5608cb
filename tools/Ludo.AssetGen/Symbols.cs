/*
 * Builds the outlines of the skin symbols as paths that the caller fills or strokes and then
 * disposes. Shape selects the outline with a switch and throws for a value it does not know; the
 * private helpers draw the parts that need curves, rotation or repetition. Coordinates are
 * fractions of r measured from (cx, cy), with y growing downwards, so a symbol scales with r
 * alone.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>The mark each skin's pawn and icon carries; every skin has its own.</summary>
public enum Symbol { Circle, Square, Triangle, Star, Heart, Diamond, Plus, Moon, Hexagon, Drop, Clover, Cross, Bolt, Crown, Chevron }

/// <summary>
/// Leave some room around r when placing a symbol: the crown's upper corners, 0.95 r across and
/// 0.55 r up, lie about 1.1 r from the centre.
/// </summary>
public static class Symbols
{
    /// <summary>The symbol as a filled shape centred on (cx, cy), fitting a circle of radius r.</summary>
    public static SKPath Shape(Symbol s, float cx, float cy, float r) => s switch
    {
        Symbol.Circle => Circle(cx, cy, r * 0.78f),
        Symbol.Square => RoundRect(new SKRect(cx - r * 0.74f, cy - r * 0.74f, cx + r * 0.74f, cy + r * 0.74f), r * 0.1f),
        Symbol.Triangle => Star(cx, cy + r * 0.14f, r * 0.98f, 0, 3),
        Symbol.Star => Star(cx, cy + r * 0.05f, r, r * 0.45f, 5),
        Symbol.Heart => Heart(cx, cy, r),
        Symbol.Diamond => Poly(new(cx, cy - r), new(cx + r * 0.68f, cy), new(cx, cy + r), new(cx - r * 0.68f, cy)),
        Symbol.Plus => Union(
            RoundRect(new SKRect(cx - r * 0.28f, cy - r * 0.9f, cx + r * 0.28f, cy + r * 0.9f), r * 0.08f),
            RoundRect(new SKRect(cx - r * 0.9f, cy - r * 0.28f, cx + r * 0.9f, cy + r * 0.28f), r * 0.08f)),
        Symbol.Moon => Difference(Circle(cx, cy, r * 0.86f), Circle(cx + r * 0.42f, cy - r * 0.22f, r * 0.7f)),
        Symbol.Hexagon => Difference(Star(cx, cy, r * 0.95f, 0, 6, 30), Star(cx, cy, r * 0.45f, 0, 6, 30)),
        Symbol.Drop => Drop(cx, cy, r),
        Symbol.Clover => Union(
            Circle(cx, cy - r * 0.42f, r * 0.38f),
            Circle(cx - r * 0.42f, cy + r * 0.12f, r * 0.38f),
            Circle(cx + r * 0.42f, cy + r * 0.12f, r * 0.38f),
            Poly(new(cx - r * 0.1f, cy), new(cx + r * 0.1f, cy), new(cx + r * 0.2f, cy + r * 0.95f), new(cx - r * 0.2f, cy + r * 0.95f))),
        Symbol.Cross => Union(Bar(cx, cy, r, 45), Bar(cx, cy, r, -45)),
        Symbol.Bolt => Poly(
            new(cx + r * 0.22f, cy - r), new(cx - r * 0.62f, cy + r * 0.14f), new(cx - r * 0.04f, cy + r * 0.14f),
            new(cx - r * 0.26f, cy + r), new(cx + r * 0.62f, cy - r * 0.18f), new(cx + r * 0.04f, cy - r * 0.18f)),
        Symbol.Crown => Poly(
            new(cx - r * 0.85f, cy + r * 0.6f), new(cx - r * 0.95f, cy - r * 0.55f), new(cx - r * 0.45f, cy - r * 0.05f),
            new(cx, cy - r * 0.8f), new(cx + r * 0.45f, cy - r * 0.05f), new(cx + r * 0.95f, cy - r * 0.55f), new(cx + r * 0.85f, cy + r * 0.6f)),
        Symbol.Chevron => Union(Chevron(cx, cy - r * 0.38f, r), Chevron(cx, cy + r * 0.42f, r)),
        _ => throw new ArgumentOutOfRangeException(nameof(s)),
    };

    /// <summary>
    /// Starts at the bottom tip, climbs the left side to the notch 0.42 r above the centre and
    /// comes down the right side with the same control points mirrored in reverse order. Those
    /// points lie up to 1.25 r out, but the curve itself reaches only about 0.83 r to each side.
    /// Change both curves together to keep the heart symmetrical.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float r) => Build(p =>
    {
        p.MoveTo(cx, cy + r * 0.9f);
        p.CubicTo(cx - r * 1.25f, cy + r * 0.05f, cx - r * 0.95f, cy - r * 1.05f, cx, cy - r * 0.42f);
        p.CubicTo(cx + r * 0.95f, cy - r * 1.05f, cx + r * 1.25f, cy + r * 0.05f, cx, cy + r * 0.9f);
        p.Close();
    });

    /// <summary>
    /// Runs clockwise from the point at the top. The body is widest, 0.72 r to each side, at 0.3 r
    /// below the centre, and the last two curves mirror the first two.
    /// </summary>
    private static SKPath Drop(float cx, float cy, float r) => Build(p =>
    {
        p.MoveTo(cx, cy - r);
        p.CubicTo(cx + r * 0.3f, cy - r * 0.45f, cx + r * 0.72f, cy - r * 0.05f, cx + r * 0.72f, cy + r * 0.3f);
        p.CubicTo(cx + r * 0.72f, cy + r * 0.72f, cx + r * 0.38f, cy + r * 0.98f, cx, cy + r * 0.98f);
        p.CubicTo(cx - r * 0.38f, cy + r * 0.98f, cx - r * 0.72f, cy + r * 0.72f, cx - r * 0.72f, cy + r * 0.3f);
        p.CubicTo(cx - r * 0.72f, cy - r * 0.05f, cx - r * 0.3f, cy - r * 0.45f, cx, cy - r);
        p.Close();
    });

    /// <summary>
    /// An upright bar turned about the symbol's centre; Shape joins one at 45 and one at -45
    /// degrees into an X. Its corners are about 0.98 r from the centre, so it stays inside the
    /// circle at any angle.
    /// </summary>
    private static SKPath Bar(float cx, float cy, float r, float degrees)
    {
        var bar = RoundRect(new SKRect(cx - r * 0.22f, cy - r * 0.95f, cx + r * 0.22f, cy + r * 0.95f), r * 0.08f);
        // Transform changes the path in place, so the path returned is the one built above.
        bar.Transform(SKMatrix.CreateRotationDegrees(degrees, cx, cy));
        return bar;
    }

    /// <summary>
    /// A V pointing up, about 0.37 r thick when measured vertically. Shape stacks two of them, at
    /// -0.38 r and +0.42 r, which leaves a gap of about 0.42 r and spans -0.88 r to +1.0 r.
    /// </summary>
    private static SKPath Chevron(float cx, float cy, float r) => Poly(
        new(cx, cy - r * 0.5f), new(cx + r * 0.85f, cy + r * 0.22f), new(cx + r * 0.85f, cy + r * 0.58f),
        new(cx, cy - r * 0.12f), new(cx - r * 0.85f, cy + r * 0.58f), new(cx - r * 0.85f, cy + r * 0.22f));
}
