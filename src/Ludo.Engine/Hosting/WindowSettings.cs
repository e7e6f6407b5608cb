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

    /// <summary>A TrueType font for texts; by default the system's sans-serif font (fontconfig), else Raylib's built-in font.</summary>
    public string? FontPath { get; init; }
}
