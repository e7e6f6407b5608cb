using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The game as its own process (the built Ludo.Desktop beside the tests), over a data folder of its own.
/// With <c>ownNetwork</c> it runs, where the system allows it, in a network namespace of its own with
/// only a loopback, so that its built-in service on 127.0.0.1:5080 meets no other on this machine.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    private static readonly Lazy<bool> CanIsolate = new(() => Succeeds("unshare", "-rn", "ip", "link", "set", "lo", "up"));

    internal static bool CanIsolateNetwork => CanIsolate.Value;

    /// <summary>GNU env of coreutils 8.31 or later sets a signal back to its default before it runs a program.</summary>
    private static readonly Lazy<bool> CanResetSigint = new(() => Succeeds("env", "--default-signal=INT", "true"));

    private static bool Succeeds(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            })!;
            p.StandardError.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private readonly Process _process;
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    public GameProcess(string dataFolder, string? display, params string[] args) : this(dataFolder, display, false, args) { }

    public GameProcess(string dataFolder, string? display, bool ownNetwork, params string[] args) : this(dataFolder, display, ownNetwork, null, null, args) { }

    /// <summary>
    /// As above; with <paramref name="network"/> the game joins that namespace (shared with other games), and
    /// <paramref name="environment"/> adds variables of the test's own.
    /// </summary>
    public GameProcess(string dataFolder, string? display, bool ownNetwork, SharedNetwork? network, IReadOnlyDictionary<string, string>? environment,
        params string[] args)
    {
        var isolate = ownNetwork && network == null && CanIsolate.Value;
        // A player starts the game from a desktop or a terminal, where Ctrl+C ends it. A test run started
        // in the background by a script inherits SIGINT as ignored, and so would the game; env resets it.
        string[] launcher = CanResetSigint.Value ? ["env", "--default-signal=INT", "dotnet"] : ["dotnet"];
        if (network != null) launcher = [.. network.Enter, .. launcher];
        var psi = new ProcessStartInfo(isolate ? "unshare" : launcher[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // unshare, nsenter, the shell and env exec into dotnet, so the process id stays the game's.
        if (isolate) foreach (var a in new[] { "-rn", "sh", "-c", "ip link set lo up && exec \"$0\" \"$@\"" }) psi.ArgumentList.Add(a);
        foreach (var a in isolate ? launcher : launcher[1..]) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LUDO_DATA_DIR"] = dataFolder;
        psi.Environment["DISPLAY"] = display ?? "";
        // A game with a network of its own keeps its runtime notes (the built-in service's) in its data folder.
        if (isolate) psi.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(dataFolder, "run")).FullName;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Errors
    {
        get { lock (_err) return _err.ToString(); }
    }

    /// <summary>The exit status, or null when it is still running after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _process.WaitForExit(); // the output's last lines
        return _process.ExitCode;
    }

    public static (int Status, string Output, string Errors) Run(string dataFolder, string? display, params string[] args)
    {
        using var p = new GameProcess(dataFolder, display, args);
        var status = p.WaitForExit(60) ?? throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        return (status, p.Output, p.Errors);
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public const int SIGINT = 2, SIGTERM = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
