/*
 * Runs the checks of MatchLayoutChecks against real windows, where the desktop decides when a new
 * size takes effect. One test opens a window per shape; the other resizes a single window through
 * xdotool and returns it to its first size. Both set fresh stores, create the managers, start a
 * Solo match and run frames before measuring.
 */
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>The match screen in real windows of the shapes players use, with long names at every seat.</summary>
public sealed class MatchLayoutWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]   // upright, the reference's shape
    [InlineData(1280, 720)]  // landscape 16:9
    [InlineData(1920, 1080)] // landscape 16:9, full HD
    [InlineData(800, 600)]   // landscape 4:3: one column beside the board
    public void The_board_fills_the_short_side_and_panels_dice_and_names_stay_clear_and_inside(int width, int height)
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        using var host = EngineHost.CreateWindow(Program.Title, width, height, new WindowSettings { VSync = false });
        // Checked first because the faults are measured against the actual screen size: a window
        // granted another size would test another shape.
        Assert.Equal((width, height), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true).Start();
        host.RunFrames(20);
        MatchLayoutChecks.LongNames();
        host.RunFrames(2);

        // The default share of 0.95 applies, so at 1280x720 the board must be at least 684 px
        // wide.
        var faults = MatchLayoutChecks.Faults(host.Graphics);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [WindowFact]
    public void A_window_resized_by_the_desktop_changes_between_the_upright_and_the_landscape_layout()
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false });
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true).Start();
        host.RunFrames(20);
        var window = FindWindow(host);
        var upright = MatchLayoutChecks.Board();

        foreach (var (w, h) in new[] { (1200, 700), (540, 960) })
        {
            Xdotool(host, "windowsize", window, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The resize reaches the host some frames after xdotool asks for it, so the loop steps
            // until both dimensions match, at most 100 times. If they never do, the size assertion
            // below fails.
            for (var i = 0; i < 100 && (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight) != (w, h); i++) host.Loop.Step();
            host.RunFrames(2);
            Assert.Equal((w, h), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
            var faults = MatchLayoutChecks.Faults(host.Graphics);
            Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
        }
        // The last resize restored 540x960, so the board must be back on exactly the rectangle it
        // had at the start.
        Assert.Equal(upright, MatchLayoutChecks.Board());
    }
}
