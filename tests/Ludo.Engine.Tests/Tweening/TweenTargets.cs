using System.Numerics;

namespace Ludo.Engine.Tests.Tweening;

/// <summary>Stand-ins for the UI and renderer components that tweens animate through the core interfaces.</summary>
internal sealed class Tint : Component, IColored
{
    public Color Color { get; set; } = Color.White;
}

internal sealed class Rect : Component, IAnchoredPosition
{
    public Vector3 AnchoredPosition3D { get; set; }
}

internal sealed class Renderer : Component, IHasMaterial
{
    public Material Material { get; set; } = new("test", Color.White);
}
