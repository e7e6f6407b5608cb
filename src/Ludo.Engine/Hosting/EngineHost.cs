using System.Numerics;
using Ludo.Engine.Backends;

namespace Ludo.Engine;

/// <summary>
/// A ready game loop with a backend, input and drawing attached. <see cref="CreateWindow"/> opens the desktop
/// window on real time; <see cref="CreateHeadless"/> makes a windowless loop on a manual clock for tests and the
/// simulator, whose input is injected through <see cref="Headless"/>.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private EngineHost(GameLoop loop, IGraphicsBackend graphics, IInputSource input, string? resourcesRoot)
    {
        Loop = loop;
        Graphics = graphics;
        InputSource = input;
        Input = new InputSystem(input);
        Renderer = new RenderSystem(graphics);
        Resources = new ResourceStore(graphics, resourcesRoot);
        loop.SetService(graphics);
        loop.SetService(input);
        loop.SetService(Input);
        loop.SetService(Renderer);
        loop.SetService(Resources);
        loop.AddHook(Input);
        loop.AddHook(Renderer);
    }

    public GameLoop Loop { get; }
    public IGraphicsBackend Graphics { get; }
    public IInputSource InputSource { get; }
    public InputSystem Input { get; }
    public RenderSystem Renderer { get; }
    public ResourceStore Resources { get; }

    /// <summary>The headless backend, for injecting input; null for a window.</summary>
    public HeadlessBackend? Headless => Graphics as HeadlessBackend;

    /// <summary>A loop with no window, on a manual clock of <paramref name="step"/> seconds per frame.</summary>
    public static EngineHost CreateHeadless(int width = 540, int height = 960, string? resourcesRoot = null, double step = 1.0 / 60.0)
    {
        var backend = new HeadlessBackend(width, height);
        return new EngineHost(new GameLoop(new ManualClock(step)), backend, backend, resourcesRoot);
    }

    /// <summary>Opens the window and makes a loop on real time. Throws when no window can be opened (no display).</summary>
    public static EngineHost CreateWindow(string title, int width, int height, WindowSettings? settings = null, string? resourcesRoot = null)
    {
        var backend = new RaylibBackend(title, width, height, settings ?? new WindowSettings());
        WindowFocus.Probe = () => Raylib_cs.Raylib.IsWindowFocused();
        Clipboard.Backend = backend;
        return new EngineHost(new GameLoop(new StopwatchClock()), backend, backend, resourcesRoot);
    }

    /// <summary>Runs frames until the window is asked to close.</summary>
    public void Run()
    {
        while (!Graphics.ShouldClose) Loop.Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames on the loop's clock (or until the window closes).</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Graphics.ShouldClose; i++) Loop.Step();
    }

    /// <summary>Headless only: press at a window point, hold for one frame, release there (two frames in all).</summary>
    public void Tap(Vector2 windowPixels)
    {
        var h = Headless ?? throw new InvalidOperationException("Input can be injected only into a headless host.");
        h.PointerMove(windowPixels);
        h.PointerDown();
        Loop.Step();
        h.PointerUp();
        Loop.Step();
    }

    /// <summary>Headless only: <see cref="Tap(Vector2)"/> at a point in a canvas's space.</summary>
    public void Tap(Canvas canvas, Vector2 canvasPoint) => Tap(canvas.CanvasToScreen(canvasPoint));

    /// <summary>Closes the window (if any) and disposes the loop.</summary>
    public void Dispose()
    {
        Loop.Dispose();
        Graphics.Dispose();
        // Without its window the game counts as focused again (a later headless loop in the same process).
        if (Headless == null)
        {
            WindowFocus.Probe = () => true;
            Clipboard.Backend = new MemoryClipboard();
        }
    }
}
