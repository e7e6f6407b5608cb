using System.Diagnostics;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Drives the real window as a person would, with xdotool, while the loop keeps stepping (a press and
/// release within one frame can be missed, so buttons and keys are held across frames).
/// </summary>
internal static class WindowDriver
{
    public static string FindWindow(EngineHost host)
    {
        for (var i = 0; i < 100; i++)
        {
            host.Loop.Step();
            var ids = RunTool("xdotool", "search", "--name", $"^{Program.Title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1];
        }
        throw new InvalidOperationException("the game window was not found with xdotool");
    }

    /// <summary>A click held across frames; the loop runs on real time, or <paramref name="dt"/> a frame.</summary>
    public static void Click(EngineHost host, string window, Vector2 at, double? dt = null) =>
        XdotoolStepping(host, dt, "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

    public static void Key(EngineHost host, string key) => Xdotool(host, "keydown", key, "sleep", "0.1", "keyup", key);

    public static void Type(EngineHost host, string text) => Xdotool(host, "type", "--delay", "40", text);

    public static void Xdotool(EngineHost host, params string[] args) => XdotoolStepping(host, null, args);

    /// <summary>Runs xdotool to its end while the loop keeps stepping, then five frames more.</summary>
    public static void XdotoolStepping(EngineHost host, double? dt, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Step(host, dt);
        for (var i = 0; i < 5; i++) Step(host, dt);
    }

    public static void Step(EngineHost host, double? dt)
    {
        if (dt is { } d) host.Loop.Step(d);
        else host.Loop.Step();
    }

    /// <summary>Window pixel at the centre of the first active UI object of that name.</summary>
    public static Vector2 Centre(EngineHost host, string name)
    {
        var rect = host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);
        return Centre(rect.SceneObject);
    }

    public static Vector2 Centre(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!;
        var canvas = obj.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        return canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Saves the next frame into <paramref name="dir"/>; returns the file's path.</summary>
    public static string Shot(EngineHost host, DirectoryInfo dir, string name)
    {
        var path = Path.Combine(dir.FullName, name);
        host.Graphics.CaptureScreen(path);
        host.RunFrames(1);
        return path;
    }

    /// <summary>Copies the screenshots to $LUDO_SCREENSHOTS when it is set.</summary>
    public static void Keep(DirectoryInfo shots)
    {
        var target = Environment.GetEnvironmentVariable("LUDO_SCREENSHOTS");
        if (string.IsNullOrEmpty(target)) return;
        Directory.CreateDirectory(target);
        foreach (var f in shots.GetFiles("*.png")) f.CopyTo(Path.Combine(target, f.Name), overwrite: true);
    }

    public static string RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }
}
