using System.ComponentModel;
using System.Diagnostics;

namespace Ludo.Engine;

/// <summary>
/// Opens addresses with the desktop's default browser through <c>xdg-open</c>. The address is one
/// argument of the program, never part of a shell command line.
/// </summary>
public sealed class XdgOpenLauncher(string program = "xdg-open") : IUrlLauncher
{
    public string Program { get; } = program;

    public ProcessStartInfo CreateStartInfo(Uri url)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }

    public bool Launch(Uri url)
    {
        try
        {
            // Not waited for: xdg-open returns once the browser has the address, and the runtime reaps it.
            using var process = Process.Start(CreateStartInfo(url));
            return process != null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Error($"Browser: could not start {Program}: {ex.Message}");
            return false;
        }
    }
}
