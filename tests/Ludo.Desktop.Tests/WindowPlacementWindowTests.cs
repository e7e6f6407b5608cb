/*
 * Opens the game window twice, one after the other, and checks the size and position it reports.
 * The first window is fitted to the monitor, then goes in and out of full screen, by the F11 key
 * and by a direct call. The placement read just before it closes is the basis for the one the
 * second window is asked to restore.
 */
using Ludo.Engine;
using static Ludo.Desktop.Tests.WindowDriver;
using RL = Raylib_cs;

namespace Ludo.Desktop.Tests;

/// <summary>The window's size, place and full screen on a real X display.</summary>
public sealed class WindowPlacementWindowTests
{
    [WindowFact]
    public void The_window_opens_to_suit_the_screen_F11_fills_it_and_back_and_a_remembered_place_is_restored()
    {
        WindowPlacement left;
        int mw, mh;
        using (var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { FitToScreen = true }))
        {
            var window = FindWindow(host);
            (mw, mh) = (RL.Raylib.GetMonitorWidth(0), RL.Raylib.GetMonitorHeight(0));
            var fit = WindowPlacement.Fit(mw, mh);
            Assert.Equal(fit, (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
            var control = (IWindowControl)host.Graphics;
            var centred = WindowPlacement.Centre(new WindowPlacement.Rect(0, 0, mw, mh), fit.Width, fit.Height);
            Assert.Equal(new WindowPlacement(centred.X, centred.Y, fit.Width, fit.Height), control.Placement);

            // Key holds F11 down for 0.1 seconds while the loop steps, then steps five frames
            // more, so the change has frames to take effect before the asserts.
            Key(host, "F11");
            Assert.True(Screen.IsFullscreen);
            Assert.Equal((mw, mh), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
            // What is remembered is the window as it was, with full screen on.
            Assert.Equal(new WindowPlacement(centred.X, centred.Y, fit.Width, fit.Height, true), control.Placement);

            Key(host, "F11");
            Assert.False(Screen.IsFullscreen);
            Assert.Equal(fit, (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));

            // The call an Options toggle makes.
            Screen.SetFullscreen(true);
            // Key steps the loop itself; after a direct call the test has to run the frames.
            host.RunFrames(3);
            Assert.True(Screen.IsFullscreen);
            Assert.Equal((mw, mh), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
            Screen.SetFullscreen(false);
            host.RunFrames(3);
            left = control.Placement;
            Assert.Equal(fit, (left.Width, left.Height));
        }

        // The full-screen flag carries over from left, so the last equality covers it too.
        var moved = left with { X = 40, Y = 30, Width = 700, Height = 800 };
        using (var host = EngineHost.CreateWindow(Program.Title, moved.Width, moved.Height, new WindowSettings { Position = (moved.X, moved.Y) }))
        {
            host.RunFrames(3);
            Assert.Equal(moved, ((IWindowControl)host.Graphics).Placement);
        }
    }
}
