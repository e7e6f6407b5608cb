using System.Globalization;
using Ludo.Desktop.Demo;
using Ludo.Engine;

namespace Ludo.Desktop;

public static class Program
{
    public const string Title = "Vornek Ludo";

    /// <summary>
    /// Opens the game window at the splash screen. <c>--play bots|local</c>, <c>--type</c> or <c>--quick</c>
    /// start a match at once instead. <c>--screenshot PATH --frames N</c> renders N frames (10 by default),
    /// saves the last one to PATH as a PNG and exits.
    /// </summary>
    public static int Main(string[] args)
    {
        Log.WriteToConsole = true;
        var options = ParseArgs(args);
        EngineHost host;
        try
        {
            host = EngineHost.CreateWindow(Title, options.Width, options.Height, new WindowSettings { VSync = options.Measure == 0 });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        using (host)
        {
            if (options.Demo)
            {
                DemoScene.Build(host);
            }
            else
            {
                GameBootstrap.CreateManagers(host, headlessAudio: false);
                var quit = false;
                if (options.Play || options.Measure > 0 || options.AutoPlay)
                {
                    var start = new QuickStart(options.Type, options.Quick, options.Bots);
                    Scenes.MatchScene.OnLeave = () => quit = true;
                    start.Start();
                }
                else
                {
                    // The normal start: splash, main menu, and matches chosen there.
                    Scenes.MenuFlow.Start(host);
                }
                if (options.Measure > 0) return FrameMeter.Run(host, options.Measure);
                if (options.Screenshot == null)
                {
                    while (!quit && !host.Graphics.ShouldClose) host.Loop.Step();
                    PlayerPrefs.Save();
                    EmbeddedService.Stop();
                    return 0;
                }
            }
            if (options.Screenshot == null)
            {
                host.Run();
                return 0;
            }
            for (var i = 0; i < options.Frames - 1 && !host.Graphics.ShouldClose; i++)
            {
                if (options.AutoPlay) FrameMeter.PlaySeatZero();
                host.Loop.Step();
            }
            host.Graphics.CaptureScreen(options.Screenshot);
            host.RunFrames(1);
            return File.Exists(options.Screenshot) ? 0 : 1;
        }
    }

    internal sealed record Options(string? Screenshot, int Frames, bool Demo = false, Ludo.Game.Network_Manager.GameType Type = Ludo.Game.Network_Manager.GameType.Duel, bool Quick = false, bool Bots = true, int Measure = 0, bool AutoPlay = false, int Width = 540, int Height = 960, bool Play = false);

    /// <summary>"WIDTHxHEIGHT" with each side from 200 to 8192 pixels; anything else leaves the default.</summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = 540;
        height = 960;
        var parts = text.Split('x');
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 200 and <= 8192 && h is >= 200 and <= 8192)
        {
            (width, height) = (w, h);
            return true;
        }
        return false;
    }

    /// <summary>Unknown or malformed arguments are reported and ignored.</summary>
    internal static Options ParseArgs(string[] args)
    {
        string? screenshot = null;
        var frames = 10;
        var demo = false;
        var type = Ludo.Game.Network_Manager.GameType.Duel;
        var quick = false;
        var bots = true;
        var measure = 0;
        var autoPlay = false;
        var play = false;
        int width = 540, height = 960;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--measure" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0:
                    measure = m;
                    i++;
                    break;
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out width, out height):
                    i++;
                    break;
                case "--service" when i + 1 < args.Length:
                    i++; // read by the online setup
                    break;
                case "--autoplay":
                    autoPlay = true;
                    break;
                case "--demo":
                    demo = true;
                    break;
                case "--quick":
                    quick = true;
                    play = true;
                    break;
                case "--play" when i + 1 < args.Length && args[i + 1] is "bots" or "local":
                    bots = args[++i] == "bots";
                    play = true;
                    break;
                case "--type" when i + 1 < args.Length && args[i + 1] is "duel" or "solo" or "team":
                    play = true;
                    type = args[++i] switch
                    {
                        "solo" => Ludo.Game.Network_Manager.GameType.Solo,
                        "team" => Ludo.Game.Network_Manager.GameType.Team,
                        _ => Ludo.Game.Network_Manager.GameType.Duel,
                    };
                    break;
                default:
                    Log.Warning($"Ignoring the command-line argument '{args[i]}'.");
                    break;
            }
        }
        return new Options(screenshot, frames, demo, type, quick, bots, measure, autoPlay, width, height, play);
    }
}
