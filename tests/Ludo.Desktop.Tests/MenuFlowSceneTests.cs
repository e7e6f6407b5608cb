using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The menu and match scenes headless on the manual clock: every named screen is in its scene and opens
/// and closes with its effects, the way back from a match, the chat box, the quit dialog, and what is
/// kept for the next run.
/// </summary>
public sealed class MenuFlowSceneTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public MenuFlowSceneTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        Run(4.5); // the splash, the menu scene, the automatic login
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private static UI_Manager Ui => UI_Manager.inst!;

    private void Run(double seconds) => _host.Loop.Advance(seconds);

    private static SceneObject? Element(string name) => Ui.Get_UIElement(name)?.target;

    private static bool Active(string name) => Element(name) is { ActiveInHierarchy: true };

    private void Tap(string objectName)
    {
        var rect = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == objectName);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        _host.Tap(canvas, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private void Open_MainMenu()
    {
        Tap("PlayOffline");
        Run(1.2);
        Util_Tutorial.inst!.Tap(); // the welcome hint opens the pot menu
        Run(1.2);
        Util_Tutorial.inst!.Tap();
        Ui.UI_Back();
        Run(1.2);
    }

    [Theory]
    [InlineData(Constants.UI_Menu_Main, true)]
    [InlineData(Constants.UI_Menu_Pot, true)]
    [InlineData(Constants.UI_Menu_Search, true)]
    [InlineData(Constants.UI_PP_Store, true)]
    [InlineData(Constants.UI_PP_Customize, true)]
    [InlineData(Constants.UI_PP_Profile, true)]
    [InlineData(Constants.UI_PP_Options, true)]
    [InlineData(Constants.UI_PP_SpinWheel, true)]
    [InlineData(Constants.UI_PP_Kyc, true)]
    [InlineData(Constants.UI_Menu_Login, true)]
    [InlineData(Constants.UI_Btn_OTP, true)]
    [InlineData(Constants.UI_Title, false)]
    [InlineData(Constants.UI_BG_Block, false)]
    [InlineData(Constants.UI_Loading, false)]
    public void Every_menu_screen_is_there_and_opens_and_closes_with_its_effects(string name, bool standard)
    {
        var obj = Element(name);
        Assert.NotNull(obj);
        Assert.NotNull(obj!.GetComponent<UI_Element>());
        var fx = obj.GetComponent<Util_Tween>()!;
        var open = fx.tweenConfigs.Single(c => c.name == Util_Tween.EffectOpen);
        var close = fx.tweenConfigs.Single(c => c.name == Util_Tween.EffectClose);
        if (standard)
        {
            Assert.Equal((Util_Tween.TweenType.Move, Util_Tween.TweenPara.ViewA_To_ViewB, 0.2f, 0.8f, Constants.GT_Tween_Open_A, Constants.GT_Tween_Open_B),
                (open.type, open.para, open.delay, open.duration, open.vec_A, open.vec_B));
            Assert.Equal((Util_Tween.TweenType.Move, 0.05f, 0.5f, Constants.GT_Tween_Close_A, Constants.GT_Tween_Close_B),
                (close.type, close.delay, close.duration, close.vec_A, close.vec_B));
        }

        Ui.Take_Action(UI_Manager.Action.Close, name, null);
        Run(0.8);
        Assert.False(obj.ActiveSelf);
        Ui.Take_Action(UI_Manager.Action.Open, name, null);
        Run(1.1);
        Assert.True(obj.ActiveSelf);
        if (standard) Assert.Equal(name, Util_GlobalValues.Get_Value(Constants.UI_Active));
        Assert.True(Vector2.Distance(Vector2.Zero, obj.GetComponent<RectTransform>()!.AnchoredPosition) < 1f, "the screen did not end in the middle");
        Ui.Take_Action(UI_Manager.Action.Close, name, null);
        Run(0.8);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void Without_an_account_the_login_opens_and_play_offline_leads_to_the_main_menu_also_after_a_match()
    {
        Assert.Equal(MainMenuScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.True(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_Loading));

        Tap("SendCode");
        Run(1.2);
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal(LoginScreen.UnavailableTitle, box.text_Title!.Value);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Run(1.2);

        Open_MainMenu();
        Assert.True(Active(Constants.UI_Menu_Main));
        Assert.False(Active(Constants.UI_Menu_Login));

        // Leaving a match reloads the menu scene: the player lands on the main menu again.
        MenuFlow.Leave_Match();
        Run(2);
        Assert.True(Active(Constants.UI_Menu_Main));
        Assert.False(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_Loading));
    }

    [Theory]
    [InlineData(Constants.UI_PP_Options)]
    public void A_popup_closed_by_its_cross_takes_the_overlay_with_it_and_the_menu_answers_again(string popup)
    {
        Open_MainMenu();
        Ui.Take_Action(UI_Manager.Action.Open, popup, null);
        Run(1.2);
        Assert.True(Active(Constants.UI_BG_Block));
        Assert.Equal(Element(popup)!.SiblingIndex - 1, Element(Constants.UI_BG_Block)!.SiblingIndex);

        _host.Tap(Element(popup)!.GetComponentInParent<Canvas>()!, Element(popup)!.FindDeep("CloseButton")!.GetComponent<RectTransform>()!.GetCanvasRect() is var r
            ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)
            : default);
        Run(1);
        Assert.False(Active(popup));
        Assert.False(Active(Constants.UI_BG_Block));

        Tap("Play");
        Run(1.2);
        Assert.True(Active(Constants.UI_Menu_Pot));
    }

    [Fact]
    public void An_accepted_online_pot_goes_to_the_search_screen_whose_cancel_returns_to_the_pot_menu()
    {
        var started = new List<Network_Manager.MatchMakingData>();
        var cancelled = new List<Network_Manager.MatchMakingData>();
        UI_MatchMaking.onlineMatchMaking = started.Add;
        UI_MatchMaking.onlineMatchMakingCancel = cancelled.Add;
        try
        {
            Open_MainMenu();
            Util_GlobalValues.Set_Value(Constants.GV_Cash, 60);
            Tap("Play");
            Run(1.2);
            var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
            menu.Select(4); // cash 25 or 50
            Tap("PotB");
            Tap("PlayButton");
            Run(1.2);
            _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance).OnClick_Button((int)Util_MessageBox.BTN.Okay);
            Run(1.2);

            Assert.Equal(50, Assert.Single(started).pot);
            Assert.False(Active(Constants.UI_Menu_Pot));
            Assert.True(Active(Constants.UI_Menu_Search));

            Tap("Cancel");
            Run(1.2);
            Assert.Equal(50, Assert.Single(cancelled).pot);
            Assert.False(Active(Constants.UI_Menu_Search));
            Assert.True(Active(Constants.UI_Menu_Pot));
        }
        finally
        {
            UI_MatchMaking.onlineMatchMaking = null;
            UI_MatchMaking.onlineMatchMakingCancel = null;
        }
    }

    [Fact]
    public void Tutorials_and_the_sound_choice_are_kept_in_the_stored_preferences()
    {
        Tap("PlayOffline");
        Run(1.2);
        Util_Tutorial.inst!.Tap(); // the welcome hint opens the pot menu
        Run(1.2);
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
        Assert.Equal(0, menu.selected);
        Util_Tutorial.inst!.Tap(); // the hint on the arrow does what the arrow does
        Run(0.5);
        Assert.Equal(1, menu.selected);
        Ui.UI_Back();
        Run(1.2);

        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Options, null);
        Run(1.2);
        Tap("SoundSwitch");
        Run(0.2);
        Assert.Equal(0f, AudioListener.Volume);

        // What the next start reads back from disk.
        var stored = new PreferenceStore(_prefs);
        Assert.Equal(1, stored.GetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu)));
        Assert.Equal(1, stored.GetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots)));
        Assert.Equal(0, stored.GetInt(Constants.GV_Pref_SFX, -1));

        Tap("SoundSwitch");
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1, new PreferenceStore(_prefs).GetInt(Constants.GV_Pref_SFX, -1));
    }

    [Fact]
    public void In_a_match_the_chat_box_shows_lines_and_emoji_in_the_bubble_of_the_seat_on_turn_and_quit_asks_first()
    {
        Open_MainMenu();
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
        menu.Select(1); // pass and play: every seat is played here, nothing moves by itself
        menu.Confirm();
        Run(0.5);
        Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        foreach (var name in new[] { Constants.UI_PP_ChatBox, Constants.UI_Menu_Won, Constants.UI_Menu_Lost, Constants.UI_Menu_Rematch, "ReM1", "ReM2", "ReM3", "P0_Msg", "P1_Msg", "P2_Msg", "P3_Msg", Constants.UI_BG_Block })
        {
            var obj = Element(name);
            Assert.True(obj?.GetComponent<UI_Element>() != null, name + " is not a UI element of the match scene");
            Assert.Equal(2, obj!.GetComponent<Util_Tween>()!.tweenConfigs.Count(c => c.name is Util_Tween.EffectOpen or Util_Tween.EffectClose));
        }

        Tap("ChatButton");
        Run(1.2);
        Assert.True(Active(Constants.UI_PP_ChatBox));
        Assert.True(Active(Constants.UI_BG_Block));
        Tap("Line0");
        Run(1);
        Assert.False(Active(Constants.UI_PP_ChatBox));
        Assert.False(Active(Constants.UI_BG_Block));
        Assert.True(Active("P0_Msg"));
        Assert.Equal(MatchControls.Lines[0], Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Chat));

        // A second line while the bubble shows keeps it up for 5 s from that line, then it closes.
        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_ChatBox, null);
        Run(1.2);
        Tap("Line1");
        Run(3);
        Assert.True(Active("P0_Msg"), "the bubble went before 5 s had passed since the latest line");
        Assert.Equal(MatchControls.Lines[1], Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Chat));
        Run(3.5);
        Assert.False(Active("P0_Msg"));

        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_ChatBox, null);
        Run(1.2);
        Tap("Emoji3");
        Run(1);
        var emoji = Element("P0_Msg")!.Find("Emoji")!;
        Assert.True(emoji.ActiveSelf);
        Assert.Same(Constants.Get_Emoji("3"), emoji.GetComponent<Image>()!.Sprite);
        Assert.Equal("", Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Chat));

        Tap("QuitButton");
        Run(1.2);
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal(UI_Manager.QuitTitle, box.text_Title!.Value);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Run(4);
        Assert.True(Active(Constants.UI_Menu_Lost)); // a pass-and-play match is lost at once

        // Play again: the same choice, a fresh match in a fresh match scene.
        var before = Gameplay_Manager.inst;
        Tap("PlayAgain");
        Run(0.5);
        Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.NotSame(before, Gameplay_Manager.inst);
        Assert.False(Gameplay_Manager.inst!.matchEnded);
        Assert.False(Active(Constants.UI_Menu_Lost));
        Assert.Equal((Network_Manager.Playtform.Local, 0), (Gameplay_Manager.match.mmData.platform, Gameplay_Manager.match.mmData.pot));
    }
}
