/*
 * Holds the table of board skins and fills any shape with a skin's surface. Paint is the way in:
 * it clips the canvas to the shape, seeds a random generator and passes the shape's bounding box
 * to the pattern method that Texture selects. The pattern methods paint over that whole box,
 * beginning with a background, and rely on the clip to trim them. Their measures are multiples of
 * the unit, which must be above zero because loops step by it and counts are divided by its
 * square.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>
/// A new value needs its own case in Skin.Paint: the switch there has no default, so an unhandled
/// texture would leave the shape unpainted.
/// </summary>
public enum Texture { Plain, Comb, Lava, Wood, Camo, Tiger, Cheese, Scale }

/// <summary>
/// One board skin: its colour, the end colour of its gradient, the surface pattern its pieces are drawn
/// with and the symbol its pawns carry (so that seats differ by more than colour).
/// </summary>
public sealed record Skin(int Index, string Name, SKColor Color, SKColor End, Texture Texture, Symbol Symbol)
{
    /// <summary>Every board skin the game knows, with the colours the game's constants hold.</summary>
    public static readonly Skin[] All =
    [
        new(0, "Red", Rgb(237, 45, 45), Rgb(255, 255, 255), Texture.Plain, Symbol.Circle),
        new(1, "Blue", Rgb(40, 140, 222), Rgb(255, 255, 255), Texture.Plain, Symbol.Square),
        new(2, "Green", Rgb(142, 202, 48), Rgb(255, 255, 255), Texture.Plain, Symbol.Triangle),
        new(3, "Yellow", Rgb(232, 186, 4), Rgb(255, 255, 255), Texture.Plain, Symbol.Star),
        new(4, "Pink", Rgb(255, 88, 170), Rgb(255, 255, 255), Texture.Plain, Symbol.Heart),
        new(5, "Purple", Rgb(175, 35, 195), Rgb(255, 255, 255), Texture.Plain, Symbol.Diamond),
        new(6, "Orange", Rgb(222, 125, 29), Rgb(255, 255, 255), Texture.Plain, Symbol.Plus),
        new(7, "Coral", Rgb(73, 233, 169), Rgb(255, 255, 255), Texture.Plain, Symbol.Moon),
        new(8, "Comb", Rgb(23, 142, 38), Rgb(255, 255, 255), Texture.Comb, Symbol.Hexagon),
        new(9, "Lava", Rgb(38, 83, 71), Rgb(255, 255, 255), Texture.Lava, Symbol.Drop),
        new(10, "Wood", Rgb(106, 59, 42), Rgb(232, 171, 118), Texture.Wood, Symbol.Clover),
        new(11, "Camo", Rgb(90, 118, 125), Rgb(205, 225, 231), Texture.Camo, Symbol.Cross),
        new(12, "Tiger", Rgb(111, 40, 27), Rgb(251, 155, 42), Texture.Tiger, Symbol.Bolt),
        new(13, "Cheese", Rgb(243, 169, 16), Rgb(255, 235, 159), Texture.Cheese, Symbol.Crown),
        new(14, "Scale", Rgb(57, 182, 182), Rgb(143, 255, 255), Texture.Scale, Symbol.Chevron),
    ];

    /// <summary>A darker shade for outlines and creases.</summary>
    public SKColor Deep => Darken(Color, 0.45f);

    /// <summary>A pale tint for plates and light backgrounds.</summary>
    public SKColor Pale => Mix(Color, White, 0.82f);

    /// <summary>
    /// Fills a shape with the skin's surface: a soft gradient for plain skins, or the skin's pattern in its two
    /// colours. <paramref name="unit"/> is the pattern's size in pixels; <paramref name="salt"/> varies the pattern per picture.
    /// </summary>
    public void Paint(SKCanvas c, SKPath shape, float unit, int salt = 0)
    {
        // A path's bounds also take in the control points of its curves, so this box can be larger
        // than the visible shape, and the gradients stretch with it.
        var b = shape.Bounds;
        Clipped(c, shape, () =>
        {
            // The seed depends on Index and salt alone, so a skin repeats its pattern from run to
            // run while another salt gives a different one. Index 1 with salt 2 gives 7919 +
            // 209458 + 17 = 217394. Changing a skin's Index therefore redraws its pattern too.
            var rng = new Rng((ulong)(Index * 7919 + salt * 104729 + 17));
            switch (Texture)
            {
                case Texture.Plain:
                    using (var p = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Left, b.Bottom), Mix(Color, End, 0.22f), Color, Darken(Color, 0.12f)))
                        c.DrawRect(b, p);
                    break;
                case Texture.Comb: Comb(c, b, unit); break;
                case Texture.Lava: Lava(c, b, unit, rng); break;
                case Texture.Wood: Wood(c, b, unit, rng); break;
                case Texture.Camo: Camo(c, b, unit, rng); break;
                case Texture.Tiger: Tiger(c, b, unit, rng); break;
                case Texture.Cheese: Cheese(c, b, unit, rng); break;
                case Texture.Scale: Scales(c, b, unit); break;
            }
        });
    }

    // Honeycomb: hexagon cells in the colour with lighter walls.
    private void Comb(SKCanvas c, SKRect b, float u)
    {
        // This dark ground stays visible between the cells, because they are drawn at 86 % of the
        // size that would make them touch.
        using (var bg = Fill(Darken(Color, 0.25f))) c.DrawRect(b, bg);
        // r is the corner radius of a hexagon standing on its point, which makes it r * √3 wide.
        // Rows 1.5 r apart, with odd rows moved half a width, make such hexagons interlock. For u
        // = 40, r is 24.8, w about 43 and the rows are 37.2 apart.
        var r = u * 0.62f;
        var w = r * MathF.Sqrt(3);
        var row = 0;
        for (var y = b.Top - r; y < b.Bottom + r; y += r * 1.5f, row++)
        {
            for (var x = b.Left - w + (row % 2) * w / 2; x < b.Right + w; x += w)
            {
                using var cell = Star(x, y, r * 0.86f, 0, 6);
                // Row plus column modulo 3 picks the lighter cells, so they run in diagonals. The
                // column comes from the absolute x, so moving the shape can change which cells are
                // light.
                using (var f = Fill(Mix(Color, End, (row + (int)(x / w)) % 3 == 0 ? 0.3f : 0.12f)))
                    c.DrawPath(cell, f);
                using var edge = Stroke(Mix(Color, End, 0.55f), MathF.Max(1, u * 0.06f));
                c.DrawPath(cell, edge);
            }
        }
    }

    // Cooled rock with bright glowing cracks.
    private void Lava(SKCanvas c, SKRect b, float u, Rng rng)
    {
        using (var bg = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), Lighten(Color, 0.1f), Darken(Color, 0.3f)))
            c.DrawRect(b, bg);
        var glow = Mix(Color, End, 0.75f);
        // The core of the cracks starts from a fixed mint green, not from Color, so a new Color
        // for the skin changes the rock and the halo but not this line.
        var hot = Mix(Rgb(120, 255, 210), End, 0.3f);
        // The number of cracks grows with the area, and the 3 extra keep small shapes from staying
        // bare. A 100 by 100 box with u = 20 gets 10000 / 1000 + 3 = 13.
        var n = (int)(b.Width * b.Height / (u * u * 2.5f)) + 3;
        // All cracks go into one path, so the translucent halo is laid down once and does not
        // build up where cracks cross.
        using var crack = Build(p =>
        {
            for (var i = 0; i < n; i++)
            {
                float x = b.Left + (float)rng.NextDouble() * b.Width, y = b.Top + (float)rng.NextDouble() * b.Height;
                var a = rng.NextDouble() * Math.PI * 2;
                p.MoveTo(x, y);
                for (var k = 0; k < 4; k++)
                {
                    // The heading is changed a little before each step instead of being drawn
                    // afresh, which makes the four segments of 0.55 u bend like a crack and not
                    // zigzag.
                    a += rng.Signed() * 0.9;
                    x += (float)Math.Cos(a) * u * 0.55f;
                    y += (float)Math.Sin(a) * u * 0.55f;
                    p.LineTo(x, y);
                }
            }
        });
        // The wide blurred halo has to come before the thin line, or it would veil the bright
        // core.
        using (var halo = Stroke(Alpha(glow, 150), u * 0.3f)) { halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.15f); c.DrawPath(crack, halo); }
        using (var line = Stroke(hot, MathF.Max(1.2f, u * 0.09f))) c.DrawPath(crack, line);
    }

    // Wood grain: wavy bands in both colours with a knot or two.
    private void Wood(SKCanvas c, SKRect b, float u, Rng rng)
    {
        using (var bg = Fill(Mix(Color, End, 0.4f))) c.DrawRect(b, bg);
        var phase = rng.Range(0, 6);
        var knotX = b.Left + b.Width * rng.Range(0.25f, 0.75f);
        var knotY = b.Top + b.Height * rng.Range(0.3f, 0.7f);
        var i = 0;
        // The lines start one unit above the box and end one below, since the bulge and the waves
        // shift them up or down and would otherwise leave bare strips at the edges.
        for (var y0 = b.Top - u; y0 < b.Bottom + u; y0 += u * 0.28f, i++)
        {
            using var grain = Build(p =>
            {
                for (var x = b.Left - 2; x <= b.Right + 2; x += 2)
                {
                    var dx = x - knotX;
                    var dy = y0 - knotY;
                    var bulge = u * 1.6f * MathF.Exp(-(dx * dx) / (u * u * 4f)) * MathF.Sign(dy) * MathF.Exp(-(dy * dy) / (u * u * 6f));
                    // The wave is only 0.12 u high, and its phase moves 0.35 per line, so
                    // neighbouring lines stay nearly parallel.
                    var y = y0 + bulge + MathF.Sin(x / (u * 1.7f) + phase + i * 0.35f) * u * 0.12f;
                    if (x <= b.Left - 2) p.MoveTo(x, y); else p.LineTo(x, y);
                }
            });
            var dark = i % 3 == 0;
            using var s = Stroke(dark ? Alpha(Color, 200) : Alpha(End, 120), dark ? u * 0.1f : u * 0.06f);
            c.DrawPath(grain, s);
        }
        // Three rings around the knot, with half-widths of 0.25, 0.47 and 0.69 u, fill the gap
        // that the bulge opened in the grain.
        for (var k = 0; k < 3; k++)
        {
            using var ring = Stroke(Alpha(Color, 190), u * 0.07f);
            c.DrawOval(knotX, knotY, u * (0.25f + k * 0.22f), u * (0.12f + k * 0.1f), ring);
        }
    }

    // Camouflage: overlapping blobs in four shades.
    private void Camo(SKCanvas c, SKRect b, float u, Rng rng)
    {
        using (var bg = Fill(Mix(Color, End, 0.45f))) c.DrawRect(b, bg);
        SKColor[] shades = [Color, End, Darken(Color, 0.35f), Mix(Color, End, 0.7f)];
        // One blob for each 0.9 u² of area plus 4, so that they overlap heavily. A 100 by 100 box
        // with u = 20 gets 27 + 4 = 31.
        var n = (int)(b.Width * b.Height / (u * u * 0.9f)) + 4;
        for (var i = 0; i < n; i++)
        {
            float x = b.Left + (float)rng.NextDouble() * b.Width, y = b.Top + (float)rng.NextDouble() * b.Height;
            // Taking the shades in turn gives them nearly equal numbers of blobs; the random
            // places decide which ones end up on top.
            using var f = Fill(shades[i % shades.Length]);
            for (var k = 0; k < 4; k++)
                c.DrawCircle(x + (float)rng.Signed() * u * 0.5f, y + (float)rng.Signed() * u * 0.35f, u * rng.Range(0.25f, 0.5f), f);
        }
    }

    // Tiger: dark tapered stripes over the orange.
    private void Tiger(SKCanvas c, SKRect b, float u, Rng rng)
    {
        // The colours swap roles here: End is the ground and Color is the ink of the stripes.
        using (var bg = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Left, b.Bottom), Lighten(End, 0.15f), End, Mix(End, Color, 0.25f)))
            c.DrawRect(b, bg);
        using var ink = Fill(Color);
        var k = 0;
        // The step is random and is drawn after the stripe's length, width and bend. Adding or
        // reordering a random call shifts all values after it and changes the picture.
        for (var x = b.Left + u * 0.3f; x < b.Right + u; x += u * rng.Range(0.75f, 1.05f), k++)
        {
            var fromTop = k % 2 == 0;
            // Stripes grow in turn from the top and the bottom. At 45 to 80 % of the height, two
            // neighbours reach past each other in most cases.
            var len = b.Height * rng.Range(0.45f, 0.8f);
            var w = u * rng.Range(0.22f, 0.34f);
            var bend = u * rng.Range(-0.5f, 0.5f);
            // The base lies 2 px outside the box, so the clip hides its flat end.
            var y0 = fromTop ? b.Top - 2 : b.Bottom + 2;
            var dir = fromTop ? 1 : -1;
            using var stripe = Build(p =>
            {
                p.MoveTo(x - w, y0);
                // One curve runs down the left side to the tip at x + bend and the next returns on
                // the right, so w is half the width of the base. dir mirrors both for stripes that
                // grow upwards.
                p.CubicTo(x - w + bend, y0 + dir * len * 0.4f, x + bend * 0.5f, y0 + dir * len * 0.8f, x + bend, y0 + dir * len);
                p.CubicTo(x + bend * 0.5f + w * 0.3f, y0 + dir * len * 0.7f, x + w + bend, y0 + dir * len * 0.35f, x + w, y0);
                p.Close();
            });
            c.DrawPath(stripe, ink);
        }
    }

    // Cheese: holes with a shaded rim.
    private void Cheese(SKCanvas c, SKRect b, float u, Rng rng)
    {
        using (var bg = Linear(new SKPoint(b.Left, b.Top), new SKPoint(b.Right, b.Bottom), Mix(Color, End, 0.55f), Mix(Color, End, 0.2f)))
            c.DrawRect(b, bg);
        var n = (int)(b.Width * b.Height / (u * u * 1.6f)) + 2;
        for (var i = 0; i < n; i++)
        {
            float x = b.Left + (float)rng.NextDouble() * b.Width, y = b.Top + (float)rng.NextDouble() * b.Height;
            var r = u * rng.Range(0.15f, 0.42f);
            // The rim is a light disc moved down and right beneath a slightly smaller hole, so it
            // shows as a crescent on that side. With r = 10 it stands out about 2.7 px at the
            // lower right and is hidden at the upper left.
            using (var rim = Fill(Alpha(End, 230))) c.DrawCircle(x + r * 0.12f, y + r * 0.15f, r, rim);
            using (var hole = Radial(new SKPoint(x - r * 0.2f, y - r * 0.2f), r, [Darken(Color, 0.3f), Darken(Color, 0.08f)])) c.DrawCircle(x, y, r * 0.92f, hole);
        }
    }

    // Fish scales: overlapping rows of rounded scales, lit at the top.
    private void Scales(SKCanvas c, SKRect b, float u)
    {
        using (var bg = Fill(Darken(Color, 0.2f))) c.DrawRect(b, bg);
        var r = u * 0.5f;
        var row = 0;
        // Rows are only 0.9 r apart and are painted downwards, so each row covers the lower part
        // of the one above and the rounded tops stay visible.
        for (var y = b.Top - r; y < b.Bottom + r * 2; y += r * 0.9f, row++)
        {
            for (var x = b.Left - r + (row % 2) * r; x < b.Right + r * 2; x += r * 2)
            {
                // The light sits 0.6 r above the scale's centre. The bottom edge is 1.6 r away
                // from it, beyond the gradient's 1.5 r, and so gets the darkest shade.
                using var f = Radial(new SKPoint(x, y - r * 0.6f), r * 1.5f, [Mix(Color, End, 0.65f), Color, Darken(Color, 0.2f)], [0, 0.55f, 1]);
                c.DrawCircle(x, y, r, f);
                using var edge = Stroke(Darken(Color, 0.35f), MathF.Max(1, u * 0.05f));
                c.DrawCircle(x, y, r, edge);
            }
        }
    }
}
