using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The house advertising in a real window: the banner under the main menu, an icon on the pot menu, the
/// house video from the free-coins button (closed early: nothing earned), and the interstitial over the
/// end panel of a match, closed by Escape. Set LUDO_SCREENSHOTS to a folder to keep menu-banner.png,
/// pot-icon.png, house-video.png and interstitial.png.
/// </summary>
public sealed class HouseAdsWindowTests
{
    [WindowFact]
    public void The_banner_icon_house_video_and_interstitial_show_where_they_belong()
    {
        var shots = Directory.CreateTempSubdirectory("ludo-house-ads-");
        var oldVideo = Environment.GetEnvironmentVariable("LUDO_HOUSE_VIDEO");
        Environment.SetEnvironmentVariable("LUDO_HOUSE_VIDEO", "on");
        Environment.SetEnvironmentVariable("LUDO_INTERSTITIAL_EVERY", "1");
        try
        {
            MenuFlowFreshStart.Begin();
            PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu), 1);
            PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots), 1);
            using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            MenuFlow.Start(host);
            var window = FindWindow(host);
            var ads = CustomAdsManager.s_instance!;

            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            Assert.False(ads.banner!.isVisible);
            Click(host, window, Centre(host, "PlayOffline"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && ads.banner.isVisible, 5), "the main menu's banner did not show");
            Shot(host, shots, "menu-banner.png");

            Click(host, window, Centre(host, "Play"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot), 5), "the pot menu did not open");
            Assert.True(ads.lastActiveIcon!.isVisible);
            Assert.False(ads.banner.isVisible);
            Shot(host, shots, "pot-icon.png");
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => !Active(Constants.UI_Menu_Pot) && ads.banner.isVisible, 5), "the banner did not come back with the main menu");

            // A guest has no free-coins button; a signed-in player does.
            var freeCoins = host.Loop.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.SceneObject.Name == "FreeCoins").SceneObject;
            Assert.False(freeCoins.ActiveSelf);
            Util_GlobalValues.Set_Value("P0" + Constants.GE_PL_Name, "Player3210");
            Assert.True(freeCoins.ActiveSelf);

            // The house video plays full-screen with its countdown; closed early it earns nothing.
            var coins = Util_GlobalValues.Get_Value(Constants.GV_Coin);
            Click(host, window, Centre(host, "FreeCoins"));
            Assert.True(RunUntil(host, () => HouseVideo.inst!.IsPlaying, 3), "the house video did not start");
            RunFor(host, 3.2);
            Assert.True(HouseVideo.inst!.IsPlaying);
            Shot(host, shots, "house-video.png");
            Click(host, window, Centre(host, "CloseVideo"));
            Assert.False(HouseVideo.inst.IsPlaying);
            RunFor(host, 0.5);
            Assert.Equal(coins, Util_GlobalValues.Get_Value(Constants.GV_Coin));

            // A match against the computer, given up at once: the end panel stays clear; the interstitial (owed after
            // every match here) comes as the player leaves it, and the way to the menu goes on once it is closed.
            Click(host, window, Centre(host, "Play"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot), 5), "the pot menu did not open again");
            Click(host, window, Centre(host, "PlayButton"));
            Assert.True(RunUntil(host, () => Gameplay_Manager.inst != null && host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 5), "the match did not start");
            RunFor(host, 0.5);
            Gameplay_Manager.inst!.OnMatchLose();
            RunFor(host, 0.5);
            Assert.True(Active(Constants.UI_Menu_Lost));
            Assert.False(RunUntil(host, () => ads.interstitial!.isVisible, 3), "the house interstitial came over the result");
            Click(host, window, Centre(host, "Leave"));
            Assert.True(RunUntil(host, () => ads.interstitial!.isVisible, 3), "no house interstitial on leaving the end panel");
            RunFor(host, 0.3);
            Assert.Equal(MatchScene.BuildIndex, host.Loop.Scenes.ActiveScene.BuildIndex);
            Shot(host, shots, "interstitial.png");
            Key(host, "Escape");
            Assert.False(ads.interstitial!.isVisible);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main), 5), "the main menu did not follow the interstitial");

            Keep(shots);
        }
        finally
        {
            Environment.SetEnvironmentVariable("LUDO_HOUSE_VIDEO", oldVideo);
            Environment.SetEnvironmentVariable("LUDO_INTERSTITIAL_EVERY", null);
            shots.Delete(recursive: true);
        }
    }

    /// <summary>
    /// An element that is not found, or that has no target, counts as inactive.
    /// </summary>
    private static bool Active(string element) =>
        UI_Manager.inst!.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;

    /// <summary>
    /// A panel may be active while another is the current one, so the name held under UI_Active
    /// must match too.
    /// </summary>
    private static bool Shown(string element) => Active(element) && Util_GlobalValues.Get_Value(Constants.UI_Active) as string == element;

    /// <summary>
    /// Tests the condition before the time, so a state already reached passes without a step and
    /// one reached in the last step still counts.
    /// </summary>
    private static bool RunUntil(EngineHost host, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            host.Loop.Step();
        }
        return true;
    }

    /// <summary>
    /// Measured on the loop's unscaled time, and may overrun by part of a frame because it advances
    /// in whole steps.
    /// </summary>
    private static void RunFor(EngineHost host, double seconds)
    {
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }
}
