/*
 * Asks a window to close by sending it a client message over a separate connection to the X
 * server. The event is laid out by hand as raw bytes, so each offset must match Xlib's 64-bit
 * structure.
 */
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>What a window manager sends when the close button is pressed: WM_DELETE_WINDOW.</summary>
internal static partial class X11
{
    public static void RequestClose(string windowId)
    {
        // Takes the last line as a decimal id; a trailing newline would leave an empty string and
        // make Parse throw.
        var window = nint.Parse(windowId.Split('\n')[^1]);
        var display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            // An XEvent is 24 longs, 192 bytes. Clearing it leaves the fields not written below at
            // zero, such as the serial at offset 8 and the timestamp at 64.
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
                // With an empty mask and no propagation, the event goes to the client that created
                // the window.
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
