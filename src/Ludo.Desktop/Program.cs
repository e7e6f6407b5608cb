using System.Globalization;
using Ludo.Engine;

namespace Ludo.Desktop;

public static class Program
{
    public const string Title = "Vornek Ludo";

    /// <summary>The name of the game's log file in the data folder.</summary>
    public const string LogFileName = "ludo.log";

    public const string Usage = """
        Usage: Ludo.Desktop [options] [vornek://join/CODE]

        Opens the game window at the splash screen (a vornek:// link, as the desktop passes it, opens the game;
        vornek://join/CODE opens it at that friends' table, as --join does).

          --play bots|local       start an offline match at once: against bots, or every seat on this screen
          --type duel|solo|team   the kind of match to start (starts one, against bots unless --play local)
          --quick                 a quick match, two pawns each
          --level easy|normal|hard  the computer opponents' level (starts a match against them; kept as the
                                  pot menu's choice)
          --autoplay              seat 0 plays itself (starts a match against bots unless one is chosen;
                                  with --service, the menus start and seat 0 plays the matches chosen
                                  there, online ones through the service's turns)
          --size WxH              window size in pixels, each side 200 to 8192 (default: the size the
                                  window had when the game last closed, else one to suit the screen;
                                  540x960 for --screenshot and --measure)
          --screenshot FILE       render the frames, save the last one as a PNG to FILE and exit
          --frames N              frames to render before the screenshot (default 10)
          --measure N             play N frames with vsync off and print frame times and memory
          --service URL           the game service to sign in to (default http://127.0.0.1:5080/,
                                  started inside the game when nothing answers there)
          --join CODE             after sign-in, join the friends' table with this code (6 letters
                                  and digits, any case)
          --demo                  the engine's demo scene
          --verbose               show every log line on the console, not only warnings and errors,
                                  and keep the dice calculator's trace in the log
          --version               show the game's version and the commit it was built from, and exit
          --help                  show this and exit

        The log is kept in ludo.log in the data folder (LUDO_DATA_DIR, else $XDG_DATA_HOME/ludo,
        else ~/.local/share/ludo). F11 toggles full screen; F12 saves a picture of the window in
        the data folder's screenshots folder.

        """;

    /// <summary>
    /// The game's start. Exit status: 0 after a normal end, 1 when the game could not start or a
    /// screenshot was not written, 2 for a command line it does not understand.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!TryParseArgs(args, out var options, out var error))
        {
            Console.Error.WriteLine("Ludo.Desktop: " + error);
            Console.Error.Write(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(BuildVersion.Describe(Title, typeof(Program).Assembly));
            return 0;
        }
        Log.ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning;
        // Kept for --verbose only, so that the dice calculator's trace does not push a session's own lines out of the log.
        Ludo.Game.Game_Manager.TraceRules = options.Verbose;
        using var logFile = OpenLogFile();
        using var logTail = new CrashReports.LogTail();
        // An error on another thread ends the process at once: the report is all that can still be done.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportCrash(ex, logTail);
        };
        if (options.Link != null) Log.Info(options.Join != null ? "Opened from a link to a table." : "Opened from a link.");
        Scenes.FriendsFlow.PendingCode = options.Join;
        Scenes.FriendsFlow.LinkRefused = options.LinkRefused;
        QuickStart.Level = options.Level;
        try
        {
            return GameRun.Run(options);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            ReportCrash(e, logTail);
            return 1;
        }
    }

    /// <summary>Writes crash-TIME.txt in the data folder; the next start offers it.</summary>
    private static void ReportCrash(Exception error, CrashReports.LogTail tail)
    {
        var path = CrashReports.CrashReport.Write(error, DataPaths.DataFolder, tail.Lines(), DateTime.UtcNow);
        if (path != null) Log.Error("A crash report was written: " + path);
    }

    /// <summary>The log file in the data folder; without one (an unwritable folder) the log goes on without it.</summary>
    private static IDisposable? OpenLogFile()
    {
        try
        {
            // The folder is created before the file is opened in it. The returned handle belongs
            // to Main, which disposes it.
            return Log.ToFile(new LogFile(Path.Combine(DataPaths.EnsureDataFolder(), LogFileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file could not be opened in {DataPaths.DataFolder} ({e.GetType().Name}); the log goes to the console only.");
            return null;
        }
    }

    internal sealed record Options(
        string? Screenshot = null,
        int Frames = 10,
        bool Demo = false,
        Ludo.Game.Network_Manager.GameType Type = Ludo.Game.Network_Manager.GameType.Duel,
        bool Quick = false,
        bool Bots = true,
        Ludo.Rules.Bots.BotLevel? Level = null,
        int Measure = 0,
        bool AutoPlay = false,
        int? Width = null,
        int? Height = null,
        bool Play = false,
        bool Verbose = false,
        bool Help = false,
        bool Service = false,
        bool Version = false,
        string? Link = null,
        string? Join = null,
        string? LinkRefused = null);

    /// <summary>What the player is told when a link's table code cannot be read; the game opens all the same.</summary>
    public const string LinkCodeRefused = "The link has no table code the game can read. Ask your friend for the 6-letter code and join with it under Play with friends.";

    private const string LinkJoinPrefix = "vornek://join/";

    /// <summary>
    /// The table code of a "vornek://join/CODE" link, read as a typed code is; null with <paramref name="isJoin"/>
    /// true for a join link whose code cannot be one, null with it false for any other link.
    /// </summary>
    internal static string? LinkCode(string link, out bool isJoin)
    {
        isJoin = link.StartsWith(LinkJoinPrefix, StringComparison.OrdinalIgnoreCase);
        if (!isJoin) return null;
        var rest = link[LinkJoinPrefix.Length..];
        if (rest.EndsWith('/')) rest = rest[..^1];
        return Ludo.Net.Protocol.TableCodes.Normalize(rest);
    }

    // An argument as an error message may repeat it: printable, and short.
    private static string Echo(string value)
    {
        var clean = new string(value.Take(40).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());
        return value.Length > 40 ? clean + "..." : clean;
    }

    /// <summary>"WIDTHxHEIGHT" with each side from 200 to 8192 pixels.</summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // The separator is a lower-case x and must occur exactly once: "540x960" gives two parts,
        // while "540X960" gives one and "1x2x3" three, and both are refused.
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

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-5" and " 5" fail, as do "0" and a number
    /// too large for an int.
    /// </summary>
    private static bool TryParseCount(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    /// <summary>
    /// For example, --frames as the last argument gives "--frames needs a number of frames above
    /// 0.", and --frames 0 gives the same with ", not '0'." at the end.
    /// </summary>
    private static string Needs(string arg, string? value, string what) =>
        value == null ? $"{arg} needs {what}." : $"{arg} needs {what}, not '{value}'.";

    /// <summary>
    /// The options of <paramref name="args"/>; false, with <paramref name="error"/> naming the argument,
    /// for an unknown option, a missing value or a value out of range.
    /// </summary>
    internal static bool TryParseArgs(string[] args, out Options options, out string error)
    {
        var o = new Options();
        options = o;
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Length ? args[i + 1] : null;
            string? why = null;
            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--autoplay":
                    o = o with { AutoPlay = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--quick":
                    o = o with { Quick = true, Play = true };
                    break;
                case "--screenshot":
                    if (string.IsNullOrEmpty(value) || value.StartsWith("--", StringComparison.Ordinal)) why = Needs(arg, value, "a file name");
                    else o = o with { Screenshot = args[++i] };
                    break;
                case "--frames":
                    if (value != null && TryParseCount(value, out var frames)) { o = o with { Frames = frames }; i++; }
                    else why = Needs(arg, value, "a number of frames above 0");
                    break;
                case "--measure":
                    if (value != null && TryParseCount(value, out var measure)) { o = o with { Measure = measure }; i++; }
                    else why = Needs(arg, value, "a number of frames above 0");
                    break;
                case "--size":
                    if (value != null && TryParseSize(value, out var w, out var h)) { o = o with { Width = w, Height = h }; i++; }
                    else why = Needs(arg, value, "WIDTHxHEIGHT, each side from 200 to 8192");
                    break;
                case "--join":
                    if (value != null && Ludo.Net.Protocol.TableCodes.Normalize(value) is { } code) { o = o with { Join = code }; i++; }
                    else why = value == null
                        ? "--join needs a table code: 6 letters and digits."
                        : $"--join needs a table code of 6 letters and digits (no 0, O, 1, I or L), not '{Echo(value)}'.";
                    break;
                case "--service":
                    // The address itself is read and checked by the online setup.
                    if (value == null) why = Needs(arg, value, "an address");
                    else { o = o with { Service = true }; i++; }
                    break;
                case "--play":
                    if (value is "bots" or "local") { o = o with { Bots = args[++i] == "bots", Play = true }; }
                    else why = Needs(arg, value, "bots or local");
                    break;
                case "--level":
                    if (Ludo.Rules.Bots.BotLevels.TryParse(value, out var level)) { o = o with { Level = level, Play = true }; i++; }
                    else why = Needs(arg, value, "easy, normal or hard");
                    break;
                case "--type":
                    if (value is "duel" or "solo" or "team")
                    {
                        o = o with
                        {
                            Play = true,
                            Type = args[++i] switch
                            {
                                "solo" => Ludo.Game.Network_Manager.GameType.Solo,
                                "team" => Ludo.Game.Network_Manager.GameType.Team,
                                _ => Ludo.Game.Network_Manager.GameType.Duel,
                            },
                        };
                    }
                    else why = Needs(arg, value, "duel, solo or team");
                    break;
                case var link when link.StartsWith("vornek://", StringComparison.OrdinalIgnoreCase):
                    // The desktop's link handler passes the link it was opened with; it opens the game, at the
                    // link's table when it names one. A code that cannot be one is not passed on: the player is told.
                    var linkCode = LinkCode(link, out var isJoin);
                    o = o with { Link = link };
                    if (linkCode != null) o = o with { Join = o.Join ?? linkCode };
                    else if (isJoin) o = o with { LinkRefused = LinkCodeRefused };
                    break;
                default:
                    why = arg.StartsWith('-') ? $"unknown option '{Echo(arg)}'." : $"unexpected argument '{Echo(arg)}'.";
                    break;
            }
            if (why != null)
            {
                error = why;
                return false;
            }
        }
        options = o;
        return true;
    }
}
