using System.Numerics;

namespace Ludo.Engine;

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale for world drawing.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null, RectangleF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Name = name ?? texture.Name;
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture2D Texture { get; }

    /// <summary>Source rectangle in texture pixels, origin at the picture's top-left corner.</summary>
    public RectangleF Rect { get; }

    /// <summary>Pivot in 0..1 of the rectangle from its bottom-left corner (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top (zero: not sliced).</summary>
    public Vector4 Border { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>A float rectangle: x, y of the top-left corner (or bottom-left, by context), width and height.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
