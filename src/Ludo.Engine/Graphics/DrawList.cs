using System.Numerics;
using System.Runtime.InteropServices;

namespace Ludo.Engine;

/// <summary>
/// A frame's drawing, in order. Shapes are given in a local space with a local-to-screen matrix and turned
/// into window-pixel commands here; the lists are kept between frames so that building allocates nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<Vertex2D> _vertices = [];
    private int _openStart = -1;

    /// <summary>Window size, for dropping shapes that lie wholly outside it.</summary>
    internal Vector2 Screen { get; set; }

    public int Count => _commands.Count;

    public DrawCommand this[int index] => _commands[index];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public ReadOnlySpan<Vertex2D> VerticesOf(in DrawCommand command) =>
        CollectionsMarshal.AsSpan(_vertices).Slice(command.VertexStart, command.VertexCount);

    public void Clear()
    {
        _commands.Clear();
        _vertices.Clear();
    }

    /// <summary>Draws the list through the backend, in order.</summary>
    public void Submit(IGraphicsBackend backend)
    {
        foreach (var c in CollectionsMarshal.AsSpan(_commands))
        {
            switch (c.Kind)
            {
                case DrawKind.Texture:
                    backend.DrawTexture(c.Texture!, c.Source, c.Dest, c.Origin, c.Rotation, c.Color);
                    break;
                case DrawKind.Rect:
                    backend.FillRect(c.Dest, c.Origin, c.Rotation, c.Color, c.CornerRadius);
                    break;
                case DrawKind.Triangles:
                    backend.DrawTriangles(c.Texture, VerticesOf(c));
                    break;
                case DrawKind.Text:
                    backend.DrawText(c.Font, c.Text!, c.Position, c.Size, c.Rotation, c.Color);
                    break;
            }
        }
    }

    /// <summary>A texture region stretched over <paramref name="local"/>, mirrored when asked or when the matrix mirrors.</summary>
    internal void AddTexture(object owner, Texture2D texture, RectangleF source, RectangleF local, in Matrix3x2 toScreen,
        Color color, bool flipX = false, bool flipY = false)
    {
        if (!Place(local, toScreen, ref flipX, out var dest, out var origin, out var rotation)) return;
        if (flipX) source = source with { Width = -source.Width };
        if (flipY) source = source with { Height = -source.Height };
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Owner = owner, Texture = texture, Source = source, Dest = dest, Origin = origin,
            Rotation = rotation, Color = color,
        });
    }

    internal void AddRect(object owner, RectangleF local, in Matrix3x2 toScreen, Color color, float cornerRadius = 0f)
    {
        var flip = false;
        if (!Place(local, toScreen, ref flip, out var dest, out var origin, out var rotation)) return;
        var scale = new Vector2(toScreen.M11, toScreen.M12).Length();
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Rect, Owner = owner, Dest = dest, Origin = origin, Rotation = rotation, Color = color,
            CornerRadius = cornerRadius * scale,
        });
    }

    internal void AddText(object owner, Font? font, string text, Vector2 position, float size, float rotation, Color color)
    {
        if (text.Length == 0 || size <= 0f) return;
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text, Owner = owner, Font = font, Text = text, Position = position, Size = size,
            Rotation = rotation, Color = color,
        });
    }

    // ---- Triangle runs: Begin, then vertices in threes, then End ----

    internal void BeginTriangles() => _openStart = _vertices.Count;

    internal void AddVertex(Vector2 screen, Vector2 uv, Color color) => _vertices.Add(new Vertex2D(screen, uv, color));

    internal void EndTriangles(object owner, Texture2D? texture)
    {
        var count = _vertices.Count - _openStart;
        if (count >= 3)
            _commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Owner = owner, Texture = texture, VertexStart = _openStart, VertexCount = count });
        else
            _vertices.RemoveRange(_openStart, count);
        _openStart = -1;
    }

    /// <summary>
    /// Screen rectangle, origin and clockwise rotation of a local rectangle under a matrix (rotation and scale;
    /// a mirroring matrix turns into a flip). False when it has no area or lies wholly off screen.
    /// </summary>
    private bool Place(RectangleF local, in Matrix3x2 m, ref bool flipX, out RectangleF dest, out Vector2 origin, out float rotation)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        // Local space is y-up and the screen y-down, so an unmirrored matrix has a negative determinant.
        if (ax.X * ay.Y - ax.Y * ay.X > 0f)
        {
            ax = -ax;
            flipX = !flipX;
        }
        var size = new Vector2(MathF.Abs(local.Width) * ax.Length(), MathF.Abs(local.Height) * ay.Length());
        var center = Vector2.Transform(new Vector2(local.X + local.Width * 0.5f, local.Y + local.Height * 0.5f), m);
        rotation = MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        origin = size * 0.5f;
        dest = new RectangleF(center.X, center.Y, size.X, size.Y);
        if (size.X <= 0f || size.Y <= 0f) return false;
        var reach = (size.X + size.Y) * 0.5f;
        return center.X + reach >= 0f && center.Y + reach >= 0f && center.X - reach <= Screen.X && center.Y - reach <= Screen.Y;
    }
}
