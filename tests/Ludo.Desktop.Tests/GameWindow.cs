using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>Where a game window runs: a shared network namespace, variables of its own, its data folder filled before it starts.</summary>
internal sealed record GameWindowOptions(SharedNetwork? Network = null, IReadOnlyDictionary<string, string>? Environment = null, Action<string>? Prepare = null);

/// <summary>One game process with its window, driven with xdotool and read through its log.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly DirectoryInfo _data;
    private readonly GameProcess _process;
    private readonly string _window;
    private readonly string _name;
    private int _read;

    public GameWindow(string name, string url, int x, bool turnReminder, params string[] args)
        : this(name, url, x, turnReminder, null, args) { }

    /// <summary>
    /// As above; <paramref name="url"/> null leaves the game's own service address (the built-in service), and
    /// <paramref name="options"/> may put the game in a shared network namespace, add to its environment and fill its
    /// data folder before it starts.
    /// </summary>
    public GameWindow(string name, string? url, int x, bool turnReminder, GameWindowOptions? options, params string[] args)
    {
        _name = name;
        _data = Directory.CreateTempSubdirectory("ludo-two-players-" + name + "-");
        options?.Prepare?.Invoke(_data.FullName);
        // A player who has been through the menu tutorials, with the window where it was left last time.
        var prefs = new PreferenceStore(Path.Combine(_data.FullName, "prefs.json"));
        prefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu), 1);
        prefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots), 1);
        prefs.SetInt(GameReminders.Pref_Turn, turnReminder ? 1 : 0);
        prefs.SetInt(WindowPlacement.PrefX, x);
        prefs.SetInt(WindowPlacement.PrefY, 0);
        prefs.SetInt(WindowPlacement.PrefWidth, 540);
        prefs.SetInt(WindowPlacement.PrefHeight, 960);
        prefs.Save();
        string[] service = url == null ? [] : ["--service", url];
        _process = new GameProcess(_data.FullName, Environment.GetEnvironmentVariable("DISPLAY"), false, options?.Network, options?.Environment, [.. service, .. args]);
        var watch = Stopwatch.StartNew();
        string[] ids = [];
        while (ids.Length == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no window for " + name + ":\n" + _process.Errors);
            Thread.Sleep(100);
            ids = WindowDriver.RunTool("xdotool", "search", "--all", "--pid", _process.Id.ToString(), "--name", $"^{Program.Title}$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        _window = ids[^1];
    }

    public string Name => _name;

    public string DataFolder => _data.FullName;

    public string Console => _process.Output + _process.Errors;

    public string Log()
    {
        var path = Path.Combine(_data.FullName, Program.LogFileName);
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    public string Tail() => string.Join('\n', Log().Split('\n').TakeLast(30));

    /// <summary>Whether a log line since the last one waited for holds <paramref name="text"/>.</summary>
    public bool Saw(string text) => Saw(text, _read);

    /// <summary>Whether the log holds <paramref name="text"/> after <paramref name="from"/> (a <see cref="Position"/>).</summary>
    public bool Saw(string text, int from) => Log().IndexOf(text, from, StringComparison.Ordinal) >= 0;

    /// <summary>Where in the log the last line waited for ended.</summary>
    public int Position => _read;

    /// <summary>Waits for a log line holding <paramref name="text"/> after the last one waited for.</summary>
    public void WaitFor(string text, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var log = Log();
            var at = log.IndexOf(text, _read, StringComparison.Ordinal);
            if (at >= 0)
            {
                _read = at + text.Length;
                return;
            }
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{_name}: no \"{text}\" within {seconds} s:\n{Tail()}\n{_process.Errors}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Takes F12 pictures until two in a row are the same: whatever was moving on the screen has come to rest.
    /// </summary>
    public void WaitUntilStill(double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        var last = File.ReadAllBytes(Picture());
        while (true)
        {
            var next = File.ReadAllBytes(Picture());
            if (next.AsSpan().SequenceEqual(last)) return;
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{_name}: the screen was still moving after {seconds} s:\n{Tail()}");
            last = next;
        }
    }

    // The pointer's window takes the press; the keys go to the window with the focus.
    public void Click(Vector2 at) =>
        Xdotool("mousemove", "--window", _window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.2");

    public void Type(string text) => Xdotool("windowfocus", _window, "type", "--delay", "40", text);

    public void Key(string key) => Xdotool("windowfocus", _window, "keydown", key, "sleep", "0.1", "keyup", key, "sleep", "0.25");

    /// <summary>F12 in the window: the picture it saves is copied to <paramref name="dir"/> as <paramref name="name"/>.</summary>
    public void Shot(DirectoryInfo dir, string name) => File.Copy(Picture(), Path.Combine(dir.FullName, name), overwrite: true);

    /// <summary>F12 in the window: the path of the picture it saved of its next frame.</summary>
    private string Picture()
    {
        var from = Log().Length;
        Key("F12");
        const string saved = "Screenshot saved: ";
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var log = Log();
            var at = log.IndexOf(saved, from, StringComparison.Ordinal);
            if (at >= 0 && log.IndexOf('\n', at) is var end and > 0)
            {
                var path = log[(at + saved.Length)..end].Trim();
                Assert.StartsWith(Path.Combine(_data.FullName, GameRun.ScreenshotFolder), path);
                return path;
            }
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "F12 saved no picture:\n" + Tail());
            Thread.Sleep(50);
        }
    }

    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    /// <summary>Fills a data folder with a saved account, so that the game signs in by itself as a returning player's does.</summary>
    public static void SaveAccount(string folder, string userName, string secret)
    {
        var saved = new CredentialStore(Path.Combine(folder, "secure"));
        saved.Set(Constants.GV_UserName, userName);
        saved.Set(Constants.GV_UserPass, secret);
    }

    /// <summary>What each window showed when a test went wrong, for a person to look at.</summary>
    public static void ShotFailed(DirectoryInfo shots, params GameWindow?[] windows)
    {
        foreach (var w in windows)
        {
            try { w?.Shot(shots, "failed-" + w.Name + ".png"); }
            catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException) { }
        }
    }

    /// <summary>No log line nor console line of the game names any of these (a phone number, a secret or a code).</summary>
    public void AssertNeverNamed(IEnumerable<string> words)
    {
        var text = Log() + Console;
        foreach (var word in words) Assert.DoesNotContain(word, text);
    }

    /// <summary>Closes the game as a player would (SIGTERM, by its process id); its data folder stays until disposed.</summary>
    public int? Quit(double seconds)
    {
        if (_process.WaitForExit(0) == null) _process.Signal(GameProcess.SIGTERM);
        return _process.WaitForExit(seconds);
    }

    public void Dispose()
    {
        // Ended by its own process id, as a player closing it would.
        if (_process.WaitForExit(0) == null) _process.Signal(GameProcess.SIGTERM);
        _process.WaitForExit(15);
        _process.Dispose();
        // The logs go with the pictures when they are kept.
        var keep = Environment.GetEnvironmentVariable("LUDO_SCREENSHOTS");
        var log = Path.Combine(_data.FullName, Program.LogFileName);
        if (!string.IsNullOrEmpty(keep) && File.Exists(log)) File.Copy(log, Path.Combine(Directory.CreateDirectory(keep).FullName, _name + "-" + Program.LogFileName), overwrite: true);
        try { _data.Delete(recursive: true); } catch (IOException) { }
    }
}
