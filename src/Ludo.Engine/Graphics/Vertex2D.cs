using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// One corner of a drawn triangle: a position in window pixels (origin top-left), a texture coordinate in
/// pixels of the texture being drawn (origin top-left) and a tint.
/// </summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);
