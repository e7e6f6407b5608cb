namespace Ludo.Engine;

/// <summary>A typeface loaded by the graphics backend; <see cref="BackendHandle"/> is opaque to game code.</summary>
public sealed class Font
{
    public Font(string name, object? backendHandle = null)
    {
        Name = name;
        BackendHandle = backendHandle;
    }

    public string Name { get; }

    public object? BackendHandle { get; }

    public override string ToString() => Name;
}
