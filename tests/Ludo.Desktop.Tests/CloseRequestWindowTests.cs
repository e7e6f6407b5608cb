using System.Runtime.InteropServices;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The window's close request as the game's loop sees it: the close button (the window manager's WM_DELETE_WINDOW)
/// asks once, for one frame, so that a game that asks the player first can go on when they stay.
/// </summary>
public sealed partial class CloseRequestWindowTests
{
    [WindowFact]
    public void A_close_request_lasts_one_frame_and_the_window_stays_open_when_nobody_ends_it()
    {
        const string Title = "Close request check";
        using var host = EngineHost.CreateWindow(Title, 320, 240);
        host.RunFrames(3);
        var id = "";
        for (var i = 0; i < 50 && id.Length == 0; i++)
        {
            id = WindowDriver.RunTool("xdotool", "search", "--name", $"^{Title}$").Trim();
            host.RunFrames(1);
        }
        Assert.NotEqual("", id);

        RequestClose(id);
        var asked = 0;
        for (var frame = 0; frame < 120 && asked == 0; frame++)
        {
            host.Loop.Step();
            if (host.Graphics.ShouldClose) asked++;
        }
        Assert.Equal(1, asked);
        // Not asked again: the window goes on with the game's frames.
        for (var frame = 0; frame < 10; frame++)
        {
            host.Loop.Step();
            Assert.False(host.Graphics.ShouldClose);
        }
    }

    private static void RequestClose(string windowId)
    {
        var window = nint.Parse(windowId.Split('\n')[^1]);
        var display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            Span<byte> ev = stackalloc byte[192];
            ev.Clear();
            BitConverter.TryWriteBytes(ev[0..], 33); // ClientMessage
            BitConverter.TryWriteBytes(ev[16..], 1); // send_event
            BitConverter.TryWriteBytes(ev[24..], (long)display);
            BitConverter.TryWriteBytes(ev[32..], (long)window);
            BitConverter.TryWriteBytes(ev[40..], (long)XInternAtom(display, "WM_PROTOCOLS", 0));
            BitConverter.TryWriteBytes(ev[48..], 32); // format
            BitConverter.TryWriteBytes(ev[56..], (long)XInternAtom(display, "WM_DELETE_WINDOW", 0));
            unsafe
            {
                fixed (byte* p = ev) Assert.NotEqual(0, XSendEvent(display, window, 0, 0, p));
            }
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(nint display, nint window, int propagate, long mask, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
