using SkiaSharp;

namespace Ludo.AssetGen;

/// <summary>Small drawing helpers shared by every picture family: colours, paints, shapes, text and PNG encoding.</summary>
public static class Gfx
{
    public static readonly SKColor White = new(255, 255, 255);
    public static readonly SKColor Black = new(0, 0, 0);

    // Every row filter tried, zlib's default level: near the smallest files at a quarter of the time of level 9.
    private static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.AllFilters, 6);

    /// <summary>Draws a picture of the given size and encodes it as PNG.</summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no raster surface");
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        surface.Canvas.Flush();
        using var pixels = surface.PeekPixels();
        using var data = pixels.Encode(PngOptions) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    // ---- colours ----

    public static SKColor Rgb(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red, t), L(a.Green, b.Green, t), L(a.Blue, b.Blue, t), L(a.Alpha, b.Alpha, t));
    }

    public static SKColor Lighten(SKColor c, float t) => Mix(c, White.WithAlpha(c.Alpha), t);
    public static SKColor Darken(SKColor c, float t) => Mix(c, Black.WithAlpha(c.Alpha), t);
    public static SKColor Alpha(SKColor c, int a) => c.WithAlpha((byte)Math.Clamp(a, 0, 255));

    /// <summary>Relative brightness, 0 to 1, for choosing light or dark marks on a colour.</summary>
    public static float Luma(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;

    // ---- paints ----

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = cap,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colors, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c,
        IsAntialias = true,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    // ---- shapes ----

    public static SKPath Build(Action<SKPathBuilder> build)
    {
        using var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r) => Build(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Oval(float cx, float cy, float rx, float ry) =>
        Build(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));

    public static SKPath RoundRect(SKRect r, float radius) =>
        Build(b => b.AddRoundRect(r, radius, radius, SKPathDirection.Clockwise));

    public static SKPath Poly(params SKPoint[] pts) => Build(b => b.AddPoly(pts, true));

    /// <summary>A regular polygon or, with an inner radius, a star; the first point is straight up turned by <paramref name="turn"/> degrees.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float turn = 0)
    {
        var n = inner > 0 ? points * 2 : points;
        var pts = new SKPoint[n];
        for (var i = 0; i < n; i++)
        {
            var r = inner > 0 && i % 2 == 1 ? inner : outer;
            var a = (turn - 90 + 360.0 * i / n) * Math.PI / 180;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Poly(pts);
    }

    public static SKPath Union(params SKPath[] parts)
    {
        var result = new SKPath(parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var next = result.Op(parts[i], SKPathOp.Union) ?? throw new InvalidOperationException("path union failed");
            result.Dispose();
            result = next;
        }
        return result;
    }

    public static SKPath Difference(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? throw new InvalidOperationException("path difference failed");

    /// <summary>Soft drop shadow of a shape.</summary>
    public static void Shadow(SKCanvas c, SKPath shape, float dx, float dy, float sigma, int alpha)
    {
        c.Save();
        c.Translate(dx, dy);
        using var p = Blurred(Alpha(Black, alpha), sigma);
        c.DrawPath(shape, p);
        c.Restore();
    }

    /// <summary>Runs <paramref name="draw"/> clipped to <paramref name="shape"/>.</summary>
    public static void Clipped(SKCanvas c, SKPath shape, Action draw)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        draw();
        c.Restore();
    }

    /// <summary>A glossy top highlight and a darker bottom inside a shape, for a rounded, lit look.</summary>
    public static void Gloss(SKCanvas c, SKPath shape, int light = 110, int dark = 60)
    {
        var b = shape.Bounds;
        Clipped(c, shape, () =>
        {
            using var p = Linear(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                Alpha(White, light), Alpha(White, 0), Alpha(Black, 0), Alpha(Black, dark));
            c.DrawRect(b, p);
        });
    }

    // ---- text ----

    // Through fontconfig; an unknown family would resolve to DejaVu Sans anyway.
    private static readonly Lazy<SKTypeface> s_regular = new(() => SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Normal));
    private static readonly Lazy<SKTypeface> s_bold = new(() => SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold));

    public static SKTypeface Typeface(bool bold) => (bold ? s_bold : s_regular).Value;

    /// <summary>One line of text centred on <paramref name="x"/> (or aligned), with its baseline placed so the capitals centre on <paramref name="midY"/>.</summary>
    public static void Text(SKCanvas c, string text, float x, float midY, float size, SKColor color, bool bold = true,
        SKTextAlign align = SKTextAlign.Center, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Typeface(bold), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var baseline = midY + size * 0.36f;
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, x, baseline, align, font, sp);
        }
        using var fp = Fill(color);
        c.DrawText(text, x, baseline, align, font, fp);
    }

    /// <summary>Text width at a size, for fitting lines into a box.</summary>
    public static float TextWidth(string text, float size, bool bold = true)
    {
        using var font = new SKFont(Typeface(bold), size);
        return font.MeasureText(text);
    }
}

/// <summary>A small seeded generator (SplitMix64), so every texture and noise burst is the same on every run.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

    public float Range(float min, float max) => min + (float)NextDouble() * (max - min);

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => NextDouble() * 2 - 1;
}
