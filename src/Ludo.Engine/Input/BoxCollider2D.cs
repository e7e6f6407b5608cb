using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A rectangular tap area in its object's local space (so it moves, turns and scales with the object).
/// A tap on it calls <see cref="IPointerTapHandler.OnTap"/> on the components of the same object.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>Whether the world point lies inside the box.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, Transform.Position.Z));
        var d = new Vector2(local.X, local.Y) - Offset;
        return MathF.Abs(d.X) <= Size.X * 0.5f && MathF.Abs(d.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>Told when a press and its release both land on the <see cref="BoxCollider2D"/> of its object.</summary>
public interface IPointerTapHandler
{
    void OnTap();
}
