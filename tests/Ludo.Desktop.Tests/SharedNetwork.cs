using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>
/// A network namespace of the test's own with only a loopback, that several game processes join: their built-in
/// service on 127.0.0.1:5080 meets only them, never another process of this machine. A process holding the
/// namespace lives until disposed; the games join it with nsenter.
/// </summary>
internal sealed class SharedNetwork : IDisposable
{
    private readonly Process _holder;

    /// <summary>Why no namespace can be made here, or null when it can.</summary>
    public static string? Unavailable => GameProcess.CanIsolateNetwork ? null : "this system lets no network namespace be made (unshare -rn)";

    public SharedNetwork()
    {
        var psi = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardOutput = true };
        // The loopback comes up before the holder says so; the holder then waits for its end.
        foreach (var a in new[] { "-rn", "sh", "-c", "ip link set lo up && echo up && exec sleep 3600" }) psi.ArgumentList.Add(a);
        _holder = Process.Start(psi)!;
        var line = _holder.StandardOutput.ReadLine();
        Assert.True(line == "up", "the network namespace was not made");
    }

    /// <summary>The launcher words that run a program inside the namespace.</summary>
    public string[] Enter => ["nsenter", "-t", _holder.Id.ToString(), "-U", "-n", "--preserve-credentials"];

    public void Dispose()
    {
        // Ended by its own process id.
        if (!_holder.HasExited) _holder.Kill();
        _holder.WaitForExit(5000);
        _holder.Dispose();
    }
}
