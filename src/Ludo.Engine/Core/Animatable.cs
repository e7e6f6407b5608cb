using System.Numerics;

namespace Ludo.Engine;

/// <summary>Anything with a tint colour that tweens can animate: UI graphics, sprite renderers, materials.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>A UI rectangle's anchored position (x, y in reference pixels; z kept for depth).</summary>
public interface IAnchoredPosition
{
    Vector3 AnchoredPosition3D { get; set; }
}

/// <summary>A component that has a material (sprite and mesh renderers).</summary>
public interface IHasMaterial
{
    Material Material { get; }
}
