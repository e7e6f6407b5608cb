namespace Ludo.Engine;

/// <summary>Size of the window the current loop draws into (540×960 when no backend is attached).</summary>
public static class Screen
{
    public const int FallbackWidth = 540;
    public const int FallbackHeight = 960;

    public static int Width => Backend?.ScreenWidth ?? FallbackWidth;

    public static int Height => Backend?.ScreenHeight ?? FallbackHeight;

    private static IGraphicsBackend? Backend => GameLoop.Current?.GetService<IGraphicsBackend>();
}
