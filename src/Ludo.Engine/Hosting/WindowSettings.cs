namespace Ludo.Engine;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>4× multisampling; off by default, since it doubles the cost on software renderers.</summary>
    public bool Msaa { get; init; }

    /// <summary>Pack pictures into shared atlas pages so that draws batch (off only to measure the difference).</summary>
    public bool PackTextures { get; init; } = true;

    /// <summary>Open at a size that suits the monitor (<see cref="WindowPlacement.Fit"/>) instead of the size given.</summary>
    public bool FitToScreen { get; init; }

    /// <summary>Top-left corner on the desktop (kept on a monitor); null centres the window on its monitor.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Open full screen on the window's monitor.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>A TrueType font for texts; by default the system's sans-serif font (fontconfig), else Raylib's built-in font.</summary>
    public string? FontPath { get; init; }
}
