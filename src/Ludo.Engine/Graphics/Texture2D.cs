namespace Ludo.Engine;

/// <summary>
/// A picture loaded by the active graphics backend. The headless backend keeps only its size;
/// the window backend holds a GPU texture (or a region of an atlas page).
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, object? backendHandle = null)
    {
        Name = name;
        Width = width;
        Height = height;
        BackendHandle = backendHandle;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whatever the backend needs to draw it; opaque to game code.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
