using Ludo.Engine;
using Ludo.Game;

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
        Assert.Equal((width, height), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true).Start();
        host.RunFrames(20);
        MatchLayoutChecks.LongNames();
        host.RunFrames(2);

        var faults = MatchLayoutChecks.Faults(host.Graphics);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
