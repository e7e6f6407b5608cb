namespace Ludo.Engine;

/// <summary>Whether the game's window has the keyboard focus; always true without a window.</summary>
public static class WindowFocus
{
    public static Func<bool> Probe { get; set; } = () => true;

    public static bool IsFocused => Probe();
}
