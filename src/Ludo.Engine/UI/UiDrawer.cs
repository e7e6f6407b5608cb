/*
 * Converts UI images and text into commands on a DrawList, keeping no state of its own between
 * calls. DrawImage and DrawText start from a RectTransform's local rectangle, where y points up,
 * and map it through the given matrix. DrawRing instead takes a rectangle already in window
 * pixels, where y points down. Plain rectangles, textures and lines of text go to the list as
 * single calls. Rings, radial fills and nine-slices are built from separate vertices, which must
 * be added between BeginTriangles and EndTriangles.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>Turns images and texts into draw commands, given their local-to-screen matrix and final colour.</summary>
internal static class UiDrawer
{
    public static void DrawImage(DrawList list, Image image, in Matrix3x2 toScreen, Color color)
    {
        var rect = image.RectTransform.Rect;
        var sprite = image.Sprite;
        // Case order matters: once empty and partial radial fills have returned, the third case
        // sees only linear fills with an amount below 1. A filled image at 1 or more, or a sliced
        // one lacking a sprite or border, matches no case and is drawn whole below.
        switch (image.Type)
        {
            case ImageType.Filled when image.FillAmount <= 0f:
                return;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f:
                DrawRadial(list, image, rect, toScreen, color);
                return;
            case ImageType.Filled when image.FillAmount < 1f:
                var src = sprite?.Rect ?? default;
                // Without a sprite the source region is a default value; it is cut along with the
                // rectangle but then not used.
                CutLinear(image, ref rect, ref src);
                if (sprite == null) list.AddRect(image, rect, toScreen, color);
                else list.AddTexture(image, sprite.Texture, src, rect, toScreen, color);
                return;
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(list, image, sprite, rect, toScreen, color);
                return;
        }
        if (sprite == null)
        {
            list.AddRect(image, rect, toScreen, color, image.CornerRadius);
            return;
        }
        // Only this whole-image path keeps the aspect ratio; partial fills and nine-slices use the
        // full rectangle.
        if (image.PreserveAspect) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        list.AddTexture(image, sprite.Texture, sprite.Rect, rect, toScreen, color);
    }

    public static void DrawText(DrawList list, Text text, IGraphicsBackend? backend, in Matrix3x2 toScreen, Color color)
    {
        var rect = text.RectTransform.Rect;
        // Layout must run before Lines and LineWidths are read, as it rebuilds both when an input
        // has changed. The length of the transformed y axis is the scale in screen pixels per
        // canvas unit, so widths are measured at the drawn size.
        text.Layout(backend, rect.Width, new Vector2(toScreen.M21, toScreen.M22).Length());
        var lineHeight = text.FontSize * text.LineSpacing;
        var lines = text.Lines;
        var count = lines.Count;
        // The 0.01 keeps rounding from losing a line: at line height 36, a height of 71.995 still
        // holds two. Non-empty text keeps at least one line however low the rectangle is, and
        // Math.Min keeps the lower bound from exceeding the upper when there are no lines.
        if (text.VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0f)
            count = Math.Clamp((int)MathF.Floor((rect.Height + 0.01f) / lineHeight), Math.Min(1, count), count);
        if (count == 0 && !text.ShowCaret) return;

        // Relies on TextAnchor listing its values row by row, left to right: MiddleRight is 5,
        // giving column 2 and row 1.
        var column = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        // Counts at least one line, so that the caret of an empty text is still aligned
        // vertically.
        var block = Math.Max(count, 1) * lineHeight;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + block) * 0.5f,
            _ => rect.Y + block,
        };
        // Splits the extra line spacing evenly above and below the glyphs: size 36 with spacing
        // 1.5 gives 54 per line, so the glyphs start 9 lower.
        var glyphTop = (lineHeight - text.FontSize) * 0.5f;
        var ax = new Vector2(toScreen.M11, toScreen.M12);
        var rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        var size = text.FontSize * new Vector2(toScreen.M21, toScreen.M22).Length();

        // Starting point for a text without lines; otherwise the loop overwrites it, leaving the
        // caret at the end of the last line drawn.
        var caretX = LineX(rect, column, 0f);
        var caretTop = top;
        for (var i = 0; i < count; i++)
        {
            var x = LineX(rect, column, text.LineWidths[i]);
            var y = top - i * lineHeight - glyphTop;
            list.AddText(text, text.Font, lines[i], Vector2.Transform(new Vector2(x, y), toScreen), size, rotation, color);
            caretX = x + text.LineWidths[i];
            caretTop = y;
        }
        if (text.ShowCaret)
        {
            var width = MathF.Max(2f, text.FontSize * 0.06f);
            // Local y points up, so the rectangle's origin is its bottom edge, one font size below
            // the top of the glyphs.
            list.AddRect(text, new RectangleF(caretX, caretTop - text.FontSize, width, text.FontSize), toScreen, color);
        }
    }

    /// <summary>
    /// A rounded outline in window pixels round <paramref name="rect"/>: it starts <paramref name="gap"/> outside the
    /// rectangle and is <paramref name="width"/> wide; <paramref name="radius"/> rounds its outer corners.
    /// </summary>
    public static void DrawRing(DrawList list, object owner, RectangleF rect, float gap, float width, float radius, Color color)
    {
        const int arc = 6; // segments per corner
        var inner = new RectangleF(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        var outer = new RectangleF(inner.X - width, inner.Y - width, inner.Width + 2 * width, inner.Height + 2 * width);
        // Limited to half the shorter outer side, so that the arcs of neighbouring corners cannot
        // overlap.
        var ro = MathF.Max(0f, MathF.Min(radius, MathF.Min(outer.Width, outer.Height) * 0.5f));
        // Subtracting the width gives both arcs the same centre, and so an even band: 12 outside
        // and 3 wide gives 9 inside. A width above the outer radius leaves the inner corner
        // square.
        var ri = MathF.Max(0f, ro - width);
        list.BeginTriangles();
        Vector2 prevOut = default, prevIn = default;
        for (var corner = 0; corner < 4; corner++)
        {
            for (var k = 0; k <= arc; k++)
            {
                // Corners clockwise on screen from the top right; each arc sweeps a quarter turn.
                var angle = (-90f + corner * 90f + k * 90f / arc) * MathF.PI / 180f;
                var (sin, cos) = MathF.SinCos(angle);
                var po = Corner(outer, corner, ro) + new Vector2(cos, sin) * ro;
                var pi = Corner(inner, corner, ri) + new Vector2(cos, sin) * ri;
                // The very first point has no predecessor. At the start of each later corner, the
                // quad spans from the previous arc's end and so forms the straight side between
                // them.
                if (corner > 0 || k > 0) Quad(prevOut, po, pi, prevIn);
                prevOut = po;
                prevIn = pi;
            }
        }
        // Closes the ring by rebuilding the first point, at -90 degrees on corner 0, which adds
        // the top side.
        Quad(prevOut, Corner(outer, 0, ro) + new Vector2(0, -ro), Corner(inner, 0, ri) + new Vector2(0, -ri), prevIn);
        list.EndTriangles(owner, null);

        void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            list.AddVertex(a, default, color);
            list.AddVertex(b, default, color);
            list.AddVertex(c, default, color);
            list.AddVertex(a, default, color);
            list.AddVertex(c, default, color);
            list.AddVertex(d, default, color);
        }
    }

    // The centre of a corner's arc: 0 top right, 1 bottom right, 2 bottom left, 3 top left (screen y down).
    private static Vector2 Corner(RectangleF r, int corner, float radius) => corner switch
    {
        0 => new Vector2(r.XMax - radius, r.Y + radius),
        1 => new Vector2(r.XMax - radius, r.YMax - radius),
        2 => new Vector2(r.X + radius, r.YMax - radius),
        _ => new Vector2(r.X + radius, r.Y + radius),
    };

    private static float LineX(RectangleF rect, int column, float width) => column switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) * 0.5f,
        _ => rect.XMax - width,
    };

    private static RectangleF FitAspect(RectangleF rect, float aspect)
    {
        // Guards the divisions below; such a rectangle is returned unchanged.
        if (aspect <= 0f || rect.Height <= 0f) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            // Too wide for the picture: height stays and width shrinks about the centre. A 200 by
            // 100 rectangle with aspect 1 becomes 100 wide, moved right by 50.
            var w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) * 0.5f, Width = w };
        }
        var h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) * 0.5f, Height = h };
    }

    /// <summary>Shortens the rectangle and the source region together for a horizontal or vertical fill.</summary>
    private static void CutLinear(Image image, ref RectangleF rect, ref RectangleF src)
    {
        var f = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            var fromRight = image.FillOrigin == 1;
            if (fromRight)
            {
                // The shift needs the full width, so it comes before the width is cut. With 0.25
                // of a 200 wide rectangle, X moves by 150 and 50 remains.
                rect = rect with { X = rect.X + rect.Width * (1 - f) };
                src = src with { X = src.X + src.Width * (1 - f) };
            }
            rect = rect with { Width = rect.Width * f };
            src = src with { Width = src.Width * f };
            return;
        }
        var fromTop = image.FillOrigin == 1;
        if (fromTop) rect = rect with { Y = rect.Y + rect.Height * (1 - f) };
        // Texture rows run downwards: the bottom of the picture is the end of its source region.
        else src = src with { Y = src.Y + src.Height * (1 - f) };
        rect = rect with { Height = rect.Height * f };
        src = src with { Height = src.Height * f };
    }

    /// <summary>A pie of the rectangle from the fill origin, sweeping <see cref="Image.FillAmount"/> of a turn.</summary>
    private static void DrawRadial(DrawList list, Image image, RectangleF rect, in Matrix3x2 toScreen, Color color)
    {
        // Angles run counterclockwise with y up, so origins 0 to 3 are bottom, right, top and
        // left; the mask wraps other values into that range. A clockwise sweep therefore has
        // falling angles.
        var start = (image.FillOrigin & 3) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var dir = image.FillClockwise ? -1f : 1f;
        var end = start + dir * 360f * image.FillAmount;
        var sprite = image.Sprite;
        var src = sprite?.Rect ?? default;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);

        list.BeginTriangles();
        var a = start;
        var previous = EdgePoint(rect, center, a);
        while (true)
        {
            // The next square corner (at 45° + k·90°) in the sweep direction, or the end.
            var corner = dir < 0 ? MathF.Ceiling((a - 45f) / 90f - 1f) * 90f + 45f : MathF.Floor((a - 45f) / 90f + 1f) * 90f + 45f;
            // Stopping at each corner lets the straight outer edge of a triangle follow the
            // rectangle's side. The corner is strictly beyond the current angle, so the loop
            // advances: from 90 clockwise by a quarter, it stops at 45, then finds -45 past the
            // end and finishes at 0.
            var last = dir < 0 ? corner <= end : corner >= end;
            var next = last ? end : corner;
            var point = EdgePoint(rect, center, next);
            Triangle(list, rect, src, toScreen, color, center, previous, point);
            if (last) break;
            previous = point;
            a = next;
        }
        list.EndTriangles(image, sprite?.Texture);
    }

    private static Vector2 EdgePoint(RectangleF rect, Vector2 center, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        // Stretches the direction until it meets a square of half-side 1, which is then scaled to
        // the rectangle. So 45 degrees hits the corner whatever the proportions: (100, 50) from
        // the centre of a 200 by 100 rectangle. The larger of the two is at least about 0.7, so
        // the divisor is not zero.
        var k = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return center + new Vector2(cos * k * rect.Width * 0.5f, sin * k * rect.Height * 0.5f);
    }

    private static void Triangle(DrawList list, RectangleF rect, RectangleF src, in Matrix3x2 m, Color color, Vector2 a, Vector2 b, Vector2 c)
    {
        Vertex(list, rect, src, m, color, a);
        Vertex(list, rect, src, m, color, b);
        Vertex(list, rect, src, m, color, c);
    }

    /// <summary>Adds a local point with its texture coordinate (the source region stretched over the rectangle).</summary>
    private static void Vertex(DrawList list, RectangleF rect, RectangleF src, in Matrix3x2 m, Color color, Vector2 local)
    {
        var u = (local.X - rect.X) / rect.Width;
        var v = (local.Y - rect.Y) / rect.Height;
        // The v coordinate is flipped because local y runs up while texture rows run down: the
        // rectangle's bottom maps to the end of the source region.
        list.AddVertex(Vector2.Transform(local, m), new Vector2(src.X + u * src.Width, src.Y + (1f - v) * src.Height), color);
    }

    /// <summary>Nine-slice: corners keep their size (1 texture pixel = 100 / pixels-per-unit canvas units), edges and middle stretch.</summary>
    private static void DrawSliced(DrawList list, Image image, Sprite sprite, RectangleF rect, in Matrix3x2 toScreen, Color color)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        var unit = 100f / sprite.PixelsPerUnit;
        float l = b.X * unit, bottom = b.Y * unit, r = b.Z * unit, t = b.W * unit;
        if (l + r > rect.Width && l + r > 0)
        {
            // Borders too big for the rectangle shrink in proportion and meet: 30 and 10 in a
            // width of 20 become 15 and 5, leaving no middle.
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (bottom + t > rect.Height && bottom + t > 0)
        {
            var k = rect.Height / (bottom + t);
            bottom *= k;
            t *= k;
        }
        var src = sprite.Rect;
        Span<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - t, rect.YMax];
        // Source cuts use the unscaled border, so squeezed corners still show their whole picture.
        // The vertical cuts run from YMax back to Y to match the upward ys.
        Span<float> us = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> vs = [src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y];

        list.BeginTriangles();
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Skips cells without area, such as those of a zero border or a middle squeezed
                // away.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                var p00 = Vector2.Transform(new Vector2(xs[i], ys[j]), toScreen);
                var p10 = Vector2.Transform(new Vector2(xs[i + 1], ys[j]), toScreen);
                var p01 = Vector2.Transform(new Vector2(xs[i], ys[j + 1]), toScreen);
                var p11 = Vector2.Transform(new Vector2(xs[i + 1], ys[j + 1]), toScreen);
                var t00 = new Vector2(us[i], vs[j]);
                var t10 = new Vector2(us[i + 1], vs[j]);
                var t01 = new Vector2(us[i], vs[j + 1]);
                var t11 = new Vector2(us[i + 1], vs[j + 1]);
                // Two triangles sharing the diagonal from p00 to p11 cover the cell.
                list.AddVertex(p00, t00, color);
                list.AddVertex(p10, t10, color);
                list.AddVertex(p11, t11, color);
                list.AddVertex(p00, t00, color);
                list.AddVertex(p11, t11, color);
                list.AddVertex(p01, t01, color);
            }
        }
        list.EndTriangles(image, sprite.Texture);
    }
}
