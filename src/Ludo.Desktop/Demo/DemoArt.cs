/*
 * Computes white RGBA shapes pixel by pixel and hands them to the graphics backend as textures.
 * Each shape turns a pixel centre's distance to its outline into an alpha, which Put stores. With
 * pixelsPerUnit equal to the texture size, every sprite is one unit wide whatever its resolution.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Demo;

/// <summary>White shapes made in code, tinted by their renderers: the demo needs no picture files.</summary>
internal static class DemoArt
{
    /// <summary>A disc with a soft one-pixel edge.</summary>
    public static Sprite Disc(IGraphicsBackend backend, int size = 96)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                // Alpha is the distance left to the rim, cut to 0..1. At size 96, pixel (95, 48)
                // lies 47.5 from the centre, so it gets about 0.5.
                var alpha = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Put(px, size, x, y, alpha);
            }
        }
        return new Sprite(backend.CreateTexture("disc", size, size, px), pixelsPerUnit: size);
    }

    /// <summary>A square with rounded corners.</summary>
    public static Sprite RoundedSquare(IGraphicsBackend backend, int size = 96, int radius = 18)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The nearest point of the inner square, inset by the radius; a radius above half
                // the size makes Clamp throw.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                Put(px, size, x, y, Math.Clamp(radius - d, 0f, 1f));
            }
        }
        return new Sprite(backend.CreateTexture("rounded", size, size, px), pixelsPerUnit: size)
        {
            Border = new System.Numerics.Vector4(radius, radius, radius, radius),
        };
    }

    private static void Put(byte[] px, int size, int x, int y, float alpha)
    {
        var i = (y * size + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)(alpha * 255f);
    }
}
