using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The whole way a person goes in a real window, with synthetic mouse input: the splash, the login
/// screen, "Play offline", the main menu and its tutorial, the pot menu and its tutorial, a confirmation
/// box on a coin table, a quick bot duel played to its end panel, and back to the main menu.
/// Set LUDO_SCREENSHOTS to a folder to keep the pictures of the login screen, main menu, pot menu and
/// confirmation box.
/// </summary>
public sealed class MenuFlowWindowTests
{
    private const double Fast = 0.05;

    // Seat 0's dice: open a pawn, eleven fives and a one to bring it home, the same again for the other.
    private static readonly int[] Plan = [6, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 1, 6, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 1];

    [WindowFact]
    public void From_the_splash_through_the_menus_to_a_bot_match_its_end_panel_and_back_to_the_menu()
    {
        var shots = Directory.CreateTempSubdirectory("ludo-menu-flow-");
        try
        {
            MenuFlowFreshStart.Begin();
            using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            MenuFlow.Start(host);
            var window = FindWindow(host);
            Assert.Equal(SplashScene.BuildIndex, host.Loop.Scenes.ActiveScene.BuildIndex);

            // The splash gives way to the menu scene, whose automatic login finds no account.
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            Assert.Equal(MainMenuScene.BuildIndex, host.Loop.Scenes.ActiveScene.BuildIndex);
            Assert.False(Active(Constants.UI_Loading));
            Shot(host, shots, "login.png");

            Click(host, window, Centre(host, "PlayOffline"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && Overlay(), 5), "the main menu and its tutorial did not show");
            Assert.False(Active(Constants.UI_Menu_Login));
            Assert.True(Active(Constants.UI_Title));
            Shot(host, shots, "tutorial.png");

            // Tapping the first tutorial does what the framed PLAY button does: the pot menu opens.
            Click(host, window, Centre(host, "Play"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot) && Overlay(), 5), "the pot menu and its tutorial did not show");
            Assert.True(Done(MainMenuScene.TutorialMenu));
            Click(host, window, Centre(host, "Next"));
            RunFor(host, 0.5);
            Assert.False(Overlay());
            Assert.True(Done(MainMenuScene.TutorialPots));
            var menu = host.Loop.FindObjectOfType<UI_MatchMaking>()!;
            Assert.Equal(1, menu.selected); // the tutorial's tap did what the arrow does

            // A coin table with coins in the wallet asks to confirm, with the prize.
            Util_GlobalValues.Set_Value(Constants.GV_Coin, 1500);
            Click(host, window, Centre(host, "Next"));
            RunFor(host, 0.6);
            Assert.Equal(2, menu.selected);
            Assert.True(menu.potA_Tog!.Interactable && menu.potB_Tog!.Interactable);
            Click(host, window, Centre(host, "PotB"));
            Assert.False(menu.Pot_A);
            Shot(host, shots, "pot-menu.png");
            Click(host, window, Centre(host, "PotA"));
            Click(host, window, Centre(host, "PlayButton"));
            RunFor(host, 1.2);
            var box = Boxes(host).Single();
            Assert.Equal("Confirmation", box.text_Title!.Value);
            Assert.Equal("Matchmaking Request for\n4 Pawn, Duel Game\nFor POT of 100 Coin\nWinner gets 180 Coin.", box.text_Desc!.Value);
            Shot(host, shots, "confirm.png");
            Click(host, window, Centre(box.button_Cancel!.SceneObject));
            RunFor(host, 1.2);
            Assert.Empty(Boxes(host));
            Util_GlobalValues.Set_Value(Constants.GV_Coin, 0);

            // Back to the computer's table, quick mode on, PLAY.
            Click(host, window, Centre(host, "Prev"));
            Click(host, window, Centre(host, "Prev"));
            RunFor(host, 0.6);
            Assert.Equal(0, menu.selected);
            Click(host, window, Centre(host, "QuickSwitch"));
            Assert.True(menu.Quick);
            Click(host, window, Centre(host, "PlayButton"));
            Assert.True(RunUntil(host, () => Board_Manager.inst != null && host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 5), "the match did not start");
            Assert.Equal((Network_Manager.Playtform.Bot, Network_Manager.GameType.Duel, true),
                (Gameplay_Manager.match.mmData.platform, Gameplay_Manager.match.mmData.gameType, Gameplay_Manager.match.mmData.quick));

            PlayToTheEnd(host, window);
            Assert.True(RunUntil(host, () => Active(Constants.UI_Menu_Won), 10, Fast), "the won panel did not open");
            RunFor(host, 1.0);
            Shot(host, shots, "won.png");
            // Nothing comes over the result (the first match owes no house interstitial).
            Assert.False(RunUntil(host, () => CustomAdsManager.s_instance?.interstitial is { isVisible: true }, 3), "the house interstitial came over the result");
            Click(host, window, Centre(host, "Leave"));
            Assert.True(RunUntil(host, () => host.Loop.Scenes.ActiveScene.BuildIndex == MainMenuScene.BuildIndex && Shown(Constants.UI_Menu_Main), 10),
                "the main menu did not come back");
            Assert.False(Active(Constants.UI_Menu_Login));
            Assert.False(Overlay()); // the tutorials were done once and for all
            Shot(host, shots, "main-menu.png");

            // The sound switch of the options is saved at once and the sound follows it.
            Click(host, window, Centre(host, Constants.UI_PP_Options + "Tile"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_Options) && Active(Constants.UI_BG_Block), 5), "the options did not open");
            Shot(host, shots, "options.png");
            Click(host, window, Centre(host, "SoundSwitch"));
            Assert.Equal((false, 0, 0f), (Util_GlobalValues.Get_Value(Constants.GV_Pref_SFX), PlayerPrefs.GetInt(Constants.GV_Pref_SFX, -1), AudioListener.Volume));
            Click(host, window, Centre(host, "SoundSwitch"));
            Assert.Equal((true, 1, 1f), (Util_GlobalValues.Get_Value(Constants.GV_Pref_SFX), PlayerPrefs.GetInt(Constants.GV_Pref_SFX, -1), AudioListener.Volume));

            // The rules, paged to the last page; Escape goes back to the options.
            Click(host, window, Centre(host, "HowToPlay"));
            Assert.True(RunUntil(host, () => Shown(HowToPlayScreen.Name), 5), "How to play did not open");
            for (var i = 1; i < HowToPlayScreen.Pages.Length; i++) Click(host, window, Centre(host, "PageNext"));
            Assert.Equal(HowToPlayScreen.Pages[^1].Heading, host.Loop.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == "PageTitle").Value);
            Shot(host, shots, "how-to-play.png");
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => !Active(HowToPlayScreen.Name) && Active(Constants.UI_PP_Options) && Active(Constants.UI_BG_Block), 5), "Escape did not go back to the options");

            // Escape steps back through the popup and the pot menu to the main menu.
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => !Active(Constants.UI_PP_Options) && !Active(Constants.UI_BG_Block) && Shown(Constants.UI_Menu_Main), 5), "Escape did not close the options");
            Click(host, window, Centre(host, "Play"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot), 5));
            Key(host, "Escape");
            Assert.True(RunUntil(host, () => !Active(Constants.UI_Menu_Pot) && Shown(Constants.UI_Menu_Main), 5), "Escape did not step back");

            Keep(shots);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    // Seat 0 rolls by tapping the dice and chooses by tapping its pawn; the computer only ever rolls ones.
    private static void PlayToTheEnd(EngineHost host, string window)
    {
        var next = 0;
        var om = Offline_Manager.inst!;
        var end = Stopwatch.StartNew();
        // Each tap waits for the walk it caused to be well under way, as a person's next tap would.
        var readyAt = 0.0;
        bool Settled() => host.Loop.Time.UnscaledTimeAsDouble >= readyAt;
        while (Gameplay_Manager.match.winnerIDs is not { Count: > 0 })
        {
            Assert.True(end.Elapsed < TimeSpan.FromMinutes(3), "the match did not end");
            if (om.fairDices[1].IsEmpty()) om.fairDices[1].Feed([1]);
            var m = Gameplay_Manager.match;
            var gm = Gameplay_Manager.inst!;
            if (m.turnSeatIndex == 0 && m.diceState != (int)Constants.DiceState.Rolled && !gm.playerTurnComplete && Settled())
            {
                if (om.fairDices[0].IsEmpty()) om.fairDices[0].Feed([Plan[next++]]);
                Click(host, window, Centre(host, "DiceButton"), Fast);
                readyAt = host.Loop.Time.UnscaledTimeAsDouble + 0.5;
                continue;
            }
            if (m.turnSeatIndex == 0 && m.diceState == (int)Constants.DiceState.Rolled && Legal().Count > 1 && Settled())
            {
                var pawn = Board_Assistant.inst!.Get_Pawn(Legal()[0])!;
                var at = Camera.Main!.WorldToScreenPoint(pawn.Transform.Position);
                Click(host, window, new Vector2(at.X, at.Y), Fast);
                readyAt = host.Loop.Time.UnscaledTimeAsDouble + 0.5;
                continue;
            }
            host.Loop.Step(Fast);
        }
        Assert.Equal(Plan.Length, next);
        Assert.Equal("0", Gameplay_Manager.match.winnerIDs![0]);
    }

    private static List<int> Legal()
    {
        var bm = Board_Manager.inst!;
        var dNum = Gameplay_Manager.match.tData.dNum;
        return Enumerable.Range(0, 4).Where(p => bm.Validate_Move(p, dNum)).ToList();
    }

    private static bool Active(string element) =>
        UI_Manager.inst!.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;

    // Open and settled: the manager records the name once the opening effect has finished.
    private static bool Shown(string element) => Active(element) && Util_GlobalValues.Get_Value(Constants.UI_Active) as string == element;

    private static bool Overlay() => Util_Tutorial.inst?.visualBody is { ActiveInHierarchy: true };

    private static bool Done(string tutorial) => PlayerPrefs.GetInt(Tutorial_Manager.Flag(tutorial)) == 1;

    private static List<Util_MessageBox> Boxes(EngineHost host) =>
        host.Loop.FindObjectsOfType<Util_MessageBox>().Where(b => b != Util_MessageBox.cloneInstance && !b.IsGone).ToList();

    private static bool RunUntil(EngineHost host, Func<bool> condition, double seconds, double? dt = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds && dt == null) return false;
            if (dt != null && watch.Elapsed.TotalSeconds > seconds * 10) return false;
            if (dt is { } step) host.Loop.Step(step);
            else host.Loop.Step();
        }
        return true;
    }

    private static void RunFor(EngineHost host, double seconds)
    {
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }

}
