namespace Ludo.Engine;

/// <summary>Something drawn in the world through the main camera, ordered by <see cref="SortingOrder"/>.</summary>
public abstract class Renderer : Component, IHasMaterial
{
    private Material? _material;

    /// <summary>This renderer's material; made on first use unless one is assigned (assigning shares it).</summary>
    public Material Material
    {
        get => _material ??= new Material(GetType().Name);
        set => _material = value;
    }

    /// <summary>Higher draws later (on top); equal orders draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }
}
