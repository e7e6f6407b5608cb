using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>The game's own icon for the desktop's menu: the four yards round a red pawn, at each size the icon theme asks for.</summary>
public static class AppArt
{
    /// <summary>The hicolor theme's sizes the packages install.</summary>
    public static readonly int[] Sizes = [48, 64, 128, 256, 512];

    public static void Draw(AssetSet a)
    {
        foreach (var size in Sizes)
        {
            var px = size;
            a.Add($"App/Icon_{px}.png", () => Png(px, px, c => Icon(c, px)));
        }
    }

    /// <summary>Drawn on a 512 canvas scaled to the size, so that every size is the same picture.</summary>
    public static void Icon(SKCanvas c, int size)
    {
        c.Scale(size / 512f);
        var plate = new SKRect(16, 16, 496, 496);
        using var outline = RoundRect(plate, 96);
        Shadow(c, outline, 0, 8, 10, 90);
        using (var fill = Fill(Rgb(250, 248, 240))) c.DrawPath(outline, fill);
        Clipped(c, outline, () =>
        {
            // the yards of the four seats in their board order: red, green, yellow, blue clockwise
            var seats = new[] { Skin.All[0], Skin.All[2], Skin.All[3], Skin.All[1] };
            var corners = new[] { new SKRect(16, 16, 256, 256), new SKRect(256, 16, 496, 256), new SKRect(256, 256, 496, 496), new SKRect(16, 256, 256, 496) };
            for (var i = 0; i < 4; i++)
            {
                using var yard = Fill(seats[i].Color);
                var r = corners[i];
                r.Inflate(-10, -10);
                using var path = RoundRect(r, 40);
                c.DrawPath(path, yard);
            }
        });
        using var centre = Circle(256, 256, 132);
        using (var ring = Fill(Rgb(250, 248, 240))) c.DrawPath(centre, ring);
        using (var edge = Stroke(Rgb(60, 60, 72), 8)) c.DrawPath(centre, edge);
        // the pawn picture is 128×160 with its foot at (64, 140): stand it in the middle of the ring
        c.Save();
        c.Translate(256 - 64 * 1.35f, 256 + 100 - 140 * 1.35f);
        c.Scale(1.35f);
        BoardArt.Pawn(c, Skin.All[0]);
        c.Restore();
    }
}
