using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// What the engine asks of a renderer. Coordinates are window pixels with the origin at the top-left;
/// rotations are degrees, clockwise on screen, about the destination's <c>origin</c>.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The window was asked to close (always false headless).</summary>
    bool ShouldClose { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Loads a picture file; null when it is missing or unreadable (a line is logged for unreadable files).</summary>
    Texture2D? LoadTexture(string path);

    /// <summary>Makes a texture from RGBA bytes, row by row from the top (generated pictures, tests).</summary>
    Texture2D CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Frees a picture's pixels when it has a texture of its own (a large picture); one packed into an
    /// atlas page stays with its page. Afterwards the texture draws nothing.
    /// </summary>
    void UnloadTexture(Texture2D texture);

    /// <summary>Loads a TrueType font; null when the file is missing or not a font.</summary>
    Font? LoadFont(string path);

    /// <summary>The font texts use when they name none.</summary>
    Font DefaultFont { get; }

    /// <summary>Draws <paramref name="source"/> (texture pixels; a negative width or height mirrors) into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, RectangleF source, RectangleF dest, Vector2 origin, float rotation, Color tint);

    /// <summary>Draws a list of triangles (three vertices each), textured when <paramref name="texture"/> is given.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices);

    void FillRect(RectangleF dest, Vector2 origin, float rotation, Color color, float cornerRadius = 0f);

    /// <summary>Draws one line of text whose top-left corner is at <paramref name="position"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(Font? font, string text, Vector2 position, float size, float rotation, Color color);

    /// <summary>Width and height of one line of text at <paramref name="size"/>.</summary>
    Vector2 MeasureText(Font? font, string text, float size);

    /// <summary>Saves the frame to a PNG at <paramref name="path"/> when the current frame ends (or the next, between frames).</summary>
    void CaptureScreen(string path);
}
