using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>The game as its own process (the built Ludo.Desktop beside the tests), over a data folder of its own.</summary>
internal sealed partial class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    public GameProcess(string dataFolder, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LUDO_DATA_DIR"] = dataFolder;
        psi.Environment["DISPLAY"] = display ?? "";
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
