using System.Numerics;

namespace Ludo.Engine;

public enum DrawKind
{
    /// <summary>A texture region drawn into a (rotated) rectangle.</summary>
    Texture,

    /// <summary>A filled (rotated, optionally rounded) rectangle.</summary>
    Rect,

    /// <summary>A run of triangles, textured or not (sliced and filled images).</summary>
    Triangles,

    /// <summary>One line of text.</summary>
    Text,
}

/// <summary>One entry of a frame's draw list, in window pixels; see <see cref="IGraphicsBackend"/> for the conventions.</summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }

    /// <summary>The component that asked for it.</summary>
    public object Owner { get; init; }

    public Texture2D? Texture { get; init; }

    /// <summary>Texture pixels; a negative width or height mirrors.</summary>
    public RectangleF Source { get; init; }

    /// <summary>X and Y are where <see cref="Origin"/> lands on screen.</summary>
    public RectangleF Dest { get; init; }

    public Vector2 Origin { get; init; }

    public float Rotation { get; init; }

    public Color Color { get; init; }

    public float CornerRadius { get; init; }

    public string? Text { get; init; }

    public Font? Font { get; init; }

    /// <summary>Text line height in pixels.</summary>
    public float Size { get; init; }

    /// <summary>Text: the top-left corner of the line.</summary>
    public Vector2 Position { get; init; }

    internal int VertexStart { get; init; }

    internal int VertexCount { get; init; }

    /// <summary>Centre of a texture or rectangle on screen.</summary>
    public Vector2 Center
    {
        get
        {
            var r = Rotation * MathF.PI / 180f;
            var d = new Vector2(Dest.Width * 0.5f, Dest.Height * 0.5f) - Origin;
            var (sin, cos) = MathF.SinCos(r);
            return new Vector2(Dest.X + d.X * cos - d.Y * sin, Dest.Y + d.X * sin + d.Y * cos);
        }
    }
}
