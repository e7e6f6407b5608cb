namespace Ludo.Engine;

/// <summary>
/// Draws a sprite at its object's position, rotation and scale, tinted by <see cref="Color"/> times the
/// material's colour. Without a sprite it draws the material's texture whole, at 100 pixels per unit.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColored
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
