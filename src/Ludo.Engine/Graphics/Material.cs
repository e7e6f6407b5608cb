namespace Ludo.Engine;

/// <summary>Colour and texture with which a renderer draws. Shared between renderers unless copied.</summary>
public sealed class Material : IColored
{
    public Material(string name = "Material", Color? color = null, Texture2D? texture = null)
    {
        Name = name;
        Color = color ?? Color.White;
        MainTexture = texture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }

    public Material Clone() => new(Name, Color, MainTexture);

    public override string ToString() => Name;
}
