namespace Ludo.Engine;

/// <summary>Size of the window the current loop draws into (540×960 when no backend is attached), and its full-screen state.</summary>
public static class Screen
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;

    public static int Width => Backend?.ScreenWidth ?? FallbackWidth;

    public static int Height => Backend?.ScreenHeight ?? FallbackHeight;

    /// <summary>True while the window fills its monitor (F11, or <see cref="SetFullscreen"/>); false with no window.</summary>
    public static bool IsFullscreen => Window?.IsFullscreen ?? false;

    /// <summary>Turns full screen on or off (an Options toggle); nothing happens with no window. The choice is remembered with the window's place at exit.</summary>
    public static void SetFullscreen(bool on) => Window?.SetFullscreen(on);

    public static void ToggleFullscreen() => SetFullscreen(!IsFullscreen);

    private static IGraphicsBackend? Backend => GameLoop.Current?.GetService<IGraphicsBackend>();

    private static IWindowControl? Window => Backend as IWindowControl;
}
