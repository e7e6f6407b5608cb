using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>Dice skins: seven faces each (0 blank, 1 to 6 pips) of a rounded die seen straight on.</summary>
public static class DiceArt
{
    public const int Size = 128;

    /// <summary>A dice skin: body colours from light (top left) to dark, pip colour, and whether the pips glow.</summary>
    public sealed record DiceSkin(string Name, SKColor Light, SKColor Dark, SKColor Pip, SKColor Edge, bool Glow = false);

    public static readonly DiceSkin[] All =
    [
        new("Default", Rgb(255, 255, 255), Rgb(222, 224, 232), Rgb(24, 24, 30), Rgb(150, 152, 165)),
        new("Red", Rgb(255, 96, 90), Rgb(200, 24, 32), Rgb(255, 255, 255), Rgb(120, 10, 16)),
        new("Blue", Rgb(96, 176, 255), Rgb(24, 92, 200), Rgb(255, 255, 255), Rgb(12, 50, 120)),
        new("Green", Rgb(150, 226, 96), Rgb(52, 150, 40), Rgb(255, 255, 255), Rgb(26, 90, 20)),
        new("Gold", Rgb(255, 236, 150), Rgb(214, 150, 20), Rgb(92, 50, 8), Rgb(140, 90, 10)),
        new("Night", Rgb(58, 62, 110), Rgb(18, 18, 40), Rgb(110, 240, 255), Rgb(120, 130, 220), Glow: true),
        new("Ruby", Rgb(236, 70, 120), Rgb(130, 10, 50), Rgb(255, 236, 240), Rgb(90, 0, 30)),
        new("Ice", Rgb(236, 250, 255), Rgb(150, 205, 235), Rgb(20, 80, 130), Rgb(90, 150, 190), Glow: true),
    ];

    /// <summary>Pip centres per face, in thirds of the face: (column, row) with 0 left/top, 1 middle, 2 right/bottom.</summary>
    private static readonly (int Col, int Row)[][] Pips =
    [
        [],
        [(1, 1)],
        [(2, 0), (0, 2)],
        [(2, 0), (1, 1), (0, 2)],
        [(0, 0), (2, 0), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)],
        [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
    ];

    public static void Draw(AssetSet a)
    {
        foreach (var d in All)
            for (var face = 0; face <= 6; face++)
            {
                var f = face;
                a.Add("Dice/" + d.Name + "/Dice_" + face + ".png", () => Png(Size, Size, c => Face(c, d, f)));
            }
    }

    public static void Face(SKCanvas c, DiceSkin d, int face)
    {
        var body = new SKRect(10, 8, 118, 116);
        using var shape = RoundRect(body, 24);
        Shadow(c, shape, 0, 4, 3.5f, 100);
        using (var fill = Linear(new SKPoint(body.Left, body.Top), new SKPoint(body.Right, body.Bottom), d.Light, d.Dark)) c.DrawPath(shape, fill);

        // A raised face: a lighter inner square with a soft rim.
        var top = new SKRect(18, 15, 110, 107);
        using (var inner = Linear(new SKPoint(top.Left, top.Top), new SKPoint(top.Right, top.Bottom), Lighten(d.Light, 0.1f), Mix(d.Light, d.Dark, 0.5f)))
            c.DrawRoundRect(top, 19, 19, inner);
        using (var hi = Stroke(Alpha(White, 150), 2)) c.DrawRoundRect(new SKRect(12, 10, 116, 114), 22, 22, hi);
        using (var edge = Stroke(d.Edge, 2.5f)) c.DrawPath(shape, edge);

        const float r = 10.5f;
        foreach (var (col, row) in Pips[face])
        {
            float x = 64 + (col - 1) * 29, y = 61 + (row - 1) * 29;
            if (d.Glow)
            {
                using var halo = Radial(new SKPoint(x, y), r * 2.2f, [Alpha(d.Pip, 170), Alpha(d.Pip, 0)]);
                c.DrawCircle(x, y, r * 2.2f, halo);
            }
            // A pip is a small hollow: darker at its top edge, lit at the bottom.
            using (var pit = Linear(new SKPoint(x, y - r), new SKPoint(x, y + r), Darken(d.Pip, 0.3f), Lighten(d.Pip, d.Glow ? 0.5f : 0.25f)))
                c.DrawCircle(x, y, r, pit);
            using (var core = Fill(d.Glow ? Lighten(d.Pip, 0.4f) : d.Pip)) c.DrawCircle(x, y + 0.8f, r - 2.2f, core);
        }
    }
}
