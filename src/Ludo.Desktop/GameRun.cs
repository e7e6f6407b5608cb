using Ludo.Desktop.Demo;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>
/// One run of the game in its window, from the first scene to a clean end: the normal loop, the
/// screenshot and measuring loops, seat 0 playing itself in each when asked, and the end that saves
/// the preferences (with the window's place) and stops the built-in service, whether the window was
/// closed, the match left, or the process asked to stop.
/// </summary>
internal sealed class GameRun
{
    /// <summary>The window of a screenshot or a measurement, unless --size says otherwise: the same pictures every time.</summary>
    public const int ToolWidth = 540, ToolHeight = 960;

    private readonly EngineHost _host;
    private readonly Program.Options _options;
    private volatile bool _stopRequested;
    private bool _left;
    private string? _shot; // an F12 picture asked for in the frame before

    public GameRun(EngineHost host, Program.Options options)
    {
        _host = host;
        _options = options;
    }

    /// <summary>A screenshot or a measurement: a tool's run, which neither reads nor keeps the window's place.</summary>
    public bool IsToolRun => _options.Screenshot != null || _options.Measure > 0;

    /// <summary>Opens the window, runs the game to its end and returns the exit status (1 when no window opens).</summary>
    public static int Run(Program.Options options)
    {
        EngineHost host;
        try
        {
            var (width, height, settings) = WindowFor(options, WindowPlacement.Load(PlayerPrefs.Store));
            host = EngineHost.CreateWindow(Program.Title, width, height, settings);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        using (host)
        {
            var run = new GameRun(host, options);
            using var signals = ShutdownSignals.Listen(run.RequestStop);
            run.Start();
            return run.Loop();
        }
    }

    /// <summary>
    /// The window's size and settings: --size when given; else, in a normal run, the place the window had
    /// at the last end, or a size that suits the screen; a tool's run opens at <see cref="ToolWidth"/>×<see cref="ToolHeight"/>.
    /// </summary>
    internal static (int Width, int Height, WindowSettings Settings) WindowFor(Program.Options options, WindowPlacement? saved)
    {
        var settings = new WindowSettings { VSync = options.Measure == 0 };
        var tool = options.Screenshot != null || options.Measure > 0;
        if (tool) saved = null;
        var position = saved is { } s ? (s.X, s.Y) : ((int, int)?)null;
        if (options.Width is { } w && options.Height is { } h) return (w, h, settings with { Position = position });
        if (tool) return (ToolWidth, ToolHeight, settings);
        if (saved is { } p) return (p.Width, p.Height, settings with { Position = position, Fullscreen = p.Fullscreen });
        return (ToolWidth, ToolHeight, settings with { FitToScreen = true });
    }

    /// <summary>Ends the run at the next frame (from any thread: the signal handlers call it).</summary>
    public void RequestStop() => _stopRequested = true;

    public void Start()
    {
        if (_options.Demo)
        {
            DemoScene.Build(_host);
            return;
        }
        GameBootstrap.CreateManagers(_host, headlessAudio: _host.Headless != null);
        // A named service means the menus and its matches; seat 0 still plays itself when asked.
        if (_options.Play || _options.Measure > 0 || (_options.AutoPlay && !_options.Service))
        {
            var start = new QuickStart(_options.Type, _options.Quick, _options.Bots);
            Scenes.MatchScene.OnLeave = () => _left = true;
            start.Start();
        }
        else
        {
            // The normal start: splash, main menu, and matches chosen there.
            Ludo.Game.UI_Manager.QuitGame = RequestStop;
            Scenes.MenuFlow.Start(_host);
            CrashReports.CrashReportOffer.AddIfAny(DataPaths.DataFolder);
        }
    }

    private readonly CloseGuard _closeGuard = new();

    // The window's close asks first during an online match; a stop the process was sent does not.
    private bool Ending => _stopRequested || _left || _closeGuard.Ends(_host.Graphics.ShouldClose);

    /// <summary>One frame, with seat 0's move first when it plays itself; F12 keeps a picture of it.</summary>
    public void Step()
    {
        if (_options.AutoPlay) FrameMeter.PlaySeatZero();
        _host.Loop.Step();
        if (_shot != null)
        {
            // The picture is written at the end of the frame after the key.
            if (File.Exists(_shot)) Log.Info("Screenshot saved: " + _shot);
            else Log.Warning("The screenshot was not written: " + _shot);
            _shot = null;
        }
        if (Input.GetKeyDown(Key.F12) && !IsToolRun) _shot = CaptureToScreenshots();
    }

    /// <summary>Asks for the next frame in the data folder's screenshots folder; the file's path.</summary>
    private string CaptureToScreenshots()
    {
        var dir = Path.Combine(DataPaths.DataFolder, ScreenshotFolder);
        var name = "ludo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(dir, name);
        _host.Graphics.CaptureScreen(path);
        return path;
    }

    /// <summary>The folder in the data folder where F12 keeps its pictures.</summary>
    public const string ScreenshotFolder = "screenshots";

    /// <summary>Runs the frames this run is for, then ends cleanly; the exit status.</summary>
    public int Loop()
    {
        try
        {
            if (_options.Measure > 0) return FrameMeter.Run(_host, _options.Measure, () => _stopRequested);
            if (_options.Screenshot is { } path)
            {
                for (var i = 0; i < _options.Frames - 1 && !Ending; i++) Step();
                if (Ending) return 1;
                _host.Graphics.CaptureScreen(path);
                _host.RunFrames(1);
                if (File.Exists(path)) return 0;
                Log.Error("The screenshot was not written: " + path);
                return 1;
            }
            while (!Ending) Step();
            return 0;
        }
        finally
        {
            End();
        }
    }

    private void End()
    {
        Log.Info(_stopRequested ? "Stopping: the process was asked to end." : "Stopping.");
        if (!IsToolRun && _host.Graphics is IWindowControl window) window.Placement.Save(PlayerPrefs.Store);
        PlayerPrefs.Save();
        EmbeddedService.Stop();
    }
}
