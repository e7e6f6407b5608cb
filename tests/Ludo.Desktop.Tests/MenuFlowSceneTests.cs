/*
 * Plays the game's menus and offline matches from start to finish in a window-less host, pressing
 * buttons as a player would and checking what is on screen and what reaches the preference file.
 * The constructor gives each test a fresh start, builds the managers and advances a manual clock
 * until the login screen stands open. From there a test usually goes through Open_MainMenu, then
 * alternates Tap or Take_Action with Run, because effects, scene changes and turns progress only
 * when Run advances the loop. Screens are found by name through UI_Manager, and many settings and
 * handlers are static, so tests that replace them put them back. Saved values are checked by
 * opening a second PreferenceStore on the same path, which reads the file and not the running
 * game's memory.
 */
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
    /// <summary>
    /// The random part of the name gives every test its own file, since xUnit makes a new instance
    /// of the class for each test and each theory row. It is kept in a field because tests open it
    /// again to see what was written.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-menu-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    /// <summary>
    /// The order matters: the stores and static values are reset first, so that the managers and
    /// the first scene start from this test's preferences and not from those of the test before.
    /// </summary>
    public MenuFlowSceneTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        Run(4.5); // the splash, the menu scene, the automatic login
    }

    /// <summary>
    /// The host goes first, while its store is still in place. The static store is then pointed
    /// away from the file before the file is deleted, so later code in the process does not write
    /// to it again. File.Delete does not mind a file that was never written.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so that it follows whichever instance is
    /// current after a scene change.
    /// </summary>
    private static UI_Manager Ui => UI_Manager.inst!;

    /// <summary>
    /// Advances game time, not real time: Run(4) waits for no clock, but lets four seconds of
    /// effects and turns play out.
    /// </summary>
    private void Run(double seconds) => _host.Loop.Advance(seconds);

    /// <summary>
    /// Gives null for a name UI_Manager does not know, so callers either assert on it or use the
    /// null-forgiving mark where the screen must exist.
    /// </summary>
    private static SceneObject? Element(string name) => Ui.Get_UIElement(name)?.target;

    /// <summary>
    /// Asks for the whole hierarchy, so a screen under a switched-off parent counts as closed. An
    /// unknown name also gives false, which means a negative check alone does not prove that the
    /// screen exists.
    /// </summary>
    private static bool Active(string name) => Element(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Presses the middle of the first object found with this name: a rectangle at X 100 with width
    /// 40 is tapped at X 120. First throws when there is none, and picks one without warning when
    /// several share the name, so a name used on many screens has to be looked up under its own
    /// screen.
    /// </summary>
    private void Tap(string objectName)
    {
        var rect = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == objectName);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        _host.Tap(canvas, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// Needs the state the constructor leaves: login open and no first-run hint answered yet. It
    /// ends on the main menu with both hints used up, so they cannot catch a later tap. Answering
    /// the second hint also pages the pot menu on by one, so tests that need a certain table call
    /// Select themselves.
    /// </summary>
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

    /// <summary>
    /// The flag says whether a screen must carry the common sliding effects with their exact
    /// figures. The others need only have one opening and one closing effect and end up in the
    /// right state.
    /// </summary>
    [Theory]
    [InlineData(Constants.UI_Menu_Main, true)]
    [InlineData(Constants.UI_Menu_Pot, true)]
    [InlineData(Constants.UI_Menu_Search, true)]
    [InlineData(Constants.UI_PP_Store, true)]
    [InlineData(Constants.UI_PP_Customize, true)]
    [InlineData(Constants.UI_PP_Profile, true)]
    [InlineData(Constants.UI_PP_History, true)]
    [InlineData(Constants.UI_PP_Stats, true)]
    [InlineData(Constants.UI_PP_Options, true)]
    [InlineData(Constants.UI_PP_SpinWheel, true)]
    [InlineData(Constants.UI_PP_Kyc, true)]
    [InlineData(Constants.UI_Menu_Login, false)] // its own quick opening, below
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
        // Single fails on a missing effect and on a doubled one alike, so each screen has exactly
        // one effect under each of the two names.
        var open = fx.tweenConfigs.Single(c => c.name == Util_Tween.EffectOpen);
        var close = fx.tweenConfigs.Single(c => c.name == Util_Tween.EffectClose);
        if (standard)
        {
            // These figures explain the waits below: opening takes 0.2 + 0.8 = 1.0 s and is given
            // 1.1, closing takes 0.05 + 0.5 = 0.55 s and is given 0.8. Longer effects would need
            // longer waits throughout this class.
            Assert.Equal((Util_Tween.TweenType.Move, Util_Tween.TweenPara.ViewA_To_ViewB, 0.2f, 0.8f, Constants.GT_Tween_Open_A, Constants.GT_Tween_Open_B),
                (open.type, open.para, open.delay, open.duration, open.vec_A, open.vec_B));
            Assert.Equal((Util_Tween.TweenType.Move, 0.05f, 0.5f, Constants.GT_Tween_Close_A, Constants.GT_Tween_Close_B),
                (close.type, close.delay, close.duration, close.vec_A, close.vec_B));
        }

        // Closing comes first because some screens, the login among them, may already be open.
        // From a closed state the next step is a real opening.
        Ui.Take_Action(UI_Manager.Action.Close, name, null);
        Run(0.8);
        Assert.False(obj.ActiveSelf);
        Ui.Take_Action(UI_Manager.Action.Open, name, null);
        Run(1.1);
        Assert.True(obj.ActiveSelf);
        // The login becomes the active screen too, but that is checked in its own test; the title,
        // the overlay and the loading screen are not held to it.
        if (standard) Assert.Equal(name, Util_GlobalValues.Get_Value(Constants.UI_Active));
        Assert.True(Vector2.Distance(Vector2.Zero, obj.GetComponent<RectTransform>()!.AnchoredPosition) < 1f, "the screen did not end in the middle");
        Ui.Take_Action(UI_Manager.Action.Close, name, null);
        Run(0.8);
        Assert.False(obj.ActiveSelf);
    }

    // The first screen after the splash: in a quarter second rather than the standard second, and at once,
    // unmoved, with reduced motion.
    [Theory]
    [InlineData(false, 0.3)]
    [InlineData(true, 0.05)]
    public void The_sign_in_screen_comes_in_quickly_and_at_once_with_reduced_motion(bool reducedMotion, double settled)
    {
        // The option is static and would slow or speed the effects of later tests, hence the
        // finally block that switches it off.
        PlayerOptions.ReducedMotion = reducedMotion;
        try
        {
            var login = Element(Constants.UI_Menu_Login)!;
            // The constructor has left the login open, so it is closed first; otherwise the short
            // wait after opening would measure nothing.
            Ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Login, null);
            Run(0.8);
            Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Login, null);
            Run(settled);
            Assert.Equal(Constants.UI_Menu_Login, Util_GlobalValues.Get_Value(Constants.UI_Active));
            // Scale and position are both checked, so an opening that grows and one that slides
            // must each have finished within the short wait.
            Assert.Equal(System.Numerics.Vector3.One, login.Transform.LocalScale);
            Assert.True(Vector2.Distance(Vector2.Zero, login.GetComponent<RectTransform>()!.AnchoredPosition) < 1f, "the screen is not in the middle");
        }
        finally
        {
            PlayerOptions.ReducedMotion = false;
        }
    }

    [Fact]
    public void Without_an_account_the_login_opens_and_play_offline_leads_to_the_main_menu_also_after_a_match()
    {
        Assert.Equal(MainMenuScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.True(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_Loading));

        Tap("SendCode");
        Run(1.2);
        // The box held in cloneInstance is not the one on show and is left out. Single then also
        // proves that just one message box was put up. The same lookup is used wherever this class
        // answers a dialog.
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal(UI_MatchMaking.NoServiceTitle, box.text_Title!.Value);
        // Calls the button's handler directly instead of tapping, so the result does not depend on
        // where the box is drawn.
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Run(1.2);

        Open_MainMenu();
        Assert.True(Active(Constants.UI_Menu_Main));
        Assert.False(Active(Constants.UI_Menu_Login));

        // Leaving a match reloads the menu scene: the player lands on the main menu again.
        MenuFlow.Leave_Match();
        // Long enough for the menu scene to load again and for the main menu's one-second opening
        // to end.
        Run(2);
        Assert.True(Active(Constants.UI_Menu_Main));
        Assert.False(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_Loading));
    }

    [Theory]
    [InlineData(Constants.UI_PP_Options)] // the store and KYC are whole screens now, with no overlay
    public void A_popup_closed_by_its_cross_takes_the_overlay_with_it_and_the_menu_answers_again(string popup)
    {
        Open_MainMenu();
        Ui.Take_Action(UI_Manager.Action.Open, popup, null);
        Run(1.2);
        Assert.True(Active(Constants.UI_BG_Block));
        // The overlay must sit directly below the popup among its siblings: later siblings are
        // drawn over earlier ones, so it dims the other screens but not the popup itself.
        Assert.Equal(Element(popup)!.SiblingIndex - 1, Element(Constants.UI_BG_Block)!.SiblingIndex);

        // The button is looked up under this popup because Tap would take the first CloseButton of
        // any screen. The "is var r" pattern always matches and serves only to name the rectangle
        // inside the expression, so the default branch is never taken.
        _host.Tap(Element(popup)!.GetComponentInParent<Canvas>()!, Element(popup)!.FindDeep("CloseButton")!.GetComponent<RectTransform>()!.GetCanvasRect() is var r
            ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)
            : default);
        Run(1);
        Assert.False(Active(popup));
        Assert.False(Active(Constants.UI_BG_Block));

        // A real tap, not a call, because an overlay left behind would swallow it and the pot menu
        // would stay closed.
        Tap("Play");
        Run(1.2);
        Assert.True(Active(Constants.UI_Menu_Pot));
    }

    [Fact]
    public void An_accepted_online_pot_goes_to_the_search_screen_whose_cancel_returns_to_the_pot_menu()
    {
        // The two lists stand in for the online service: they take the place of the static
        // handlers, so a search starts and is cancelled without any connection. The finally block
        // clears the handlers for the tests that follow.
        var started = new List<Network_Manager.MatchMakingData>();
        var cancelled = new List<Network_Manager.MatchMakingData>();
        UI_MatchMaking.onlineMatchMaking = started.Add;
        UI_MatchMaking.onlineMatchMakingCancel = cancelled.Add;
        try
        {
            Open_MainMenu();
            // More than the 50 of the table chosen below, so the wallet check lets the player
            // through.
            Util_GlobalValues.Set_Value(Constants.GV_Cash, 60);
            Tap("Play");
            Run(1.2);
            var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
            menu.Select(4); // cash 25 or 50
            Tap("PotB");
            Tap("PlayButton");
            Run(1.2);
            // The choice has to be confirmed in a dialog before the search starts; without this
            // press the list stays empty.
            _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance).OnClick_Button((int)Util_MessageBox.BTN.Okay);
            Run(1.2);

            // Single holds two things at once: the handler ran exactly once, and it was given the
            // dearer pot of the pair. The cancel below must pass on the same pot.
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
    public void The_first_run_hints_answer_only_their_own_control_and_go_with_their_screen()
    {
        // Counts a missing tutorial object or a missing body as no hint, so it can be asked at any
        // moment, also between screens.
        static bool Hint() => Util_Tutorial.inst?.visualBody is { ActiveInHierarchy: true };
        Tap("PlayOffline");
        Run(1.2);
        Assert.True(Hint());

        // Options pressed while the welcome hint frames PLAY: the options open, not the tables.
        Tap(Constants.UI_PP_Options + "Tile");
        Run(1.2);
        Assert.True(Active(Constants.UI_PP_Options));
        Assert.False(Active(Constants.UI_Menu_Pot));
        Assert.False(Hint());
        // The flag stays at 0 because the hint was hidden, not answered. That is why it comes back
        // with the main menu a few lines below.
        Assert.Equal(0, PlayerPrefs.GetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu)));

        Ui.UI_Back();
        Run(1.2);
        Assert.True(Hint()); // the main menu is back, and so is its hint
        // This time the framed control itself is pressed, which answers the welcome hint; the pot
        // menu then brings a hint of its own.
        Tap("Play");
        Run(1.2);
        Assert.True(Active(Constants.UI_Menu_Pot));
        Assert.True(Hint());

        // Back from the tables with the table hint on show: no hint is left on the main menu.
        Ui.UI_Back();
        Run(1.2);
        Assert.True(Active(Constants.UI_Menu_Main));
        Assert.False(Active(Constants.UI_Menu_Pot));
        Assert.False(Hint());
        // Going back does not count as answering, so the table hint remains due for the next
        // visit.
        Assert.Equal(0, PlayerPrefs.GetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots)));
    }

    [Fact]
    public void The_pager_shows_only_arrows_that_page_and_the_big_pot_countdown_keeps_clear_of_its_label()
    {
        Open_MainMenu();
        Tap("Play");
        Run(1.2);
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
        SceneObject Arrow(string name) => Element(Constants.UI_Menu_Pot)!.Find(name)!;

        // The pager does not wrap round: the first table has no way back and the last none
        // forward. With five tables, index 0 shows only Next and index 4 only Prev.
        menu.Select(0);
        Assert.Equal((false, true), (Arrow("Prev").ActiveSelf, Arrow("Next").ActiveSelf));
        var last = PotMenuScene.Boards.Length - 1;
        menu.Select(last);
        Assert.Equal((true, false), (Arrow("Prev").ActiveSelf, Arrow("Next").ActiveSelf));

        var timer = Element(Constants.UI_Menu_Pot)!.Find("BigPotTimer")!;
        var label = timer.Find("Label")!.GetComponent<Text>()!;
        var countdown = timer.Find("Countdown")!.GetComponent<Text>()!;
        // Set by hand so that the checks below measure a full hours, minutes and seconds text,
        // whatever the timer happens to show.
        countdown.Value = "05:41:26";
        var a = label.RectTransform.GetCanvasRect();
        var b = countdown.RectTransform.GetCanvasRect();
        // Two rectangles are apart when one ends before the other begins on at least one axis. A
        // label from X 0 to 100 and a countdown starting at 100 count as apart; starting at 99
        // they overlap, unless their heights keep them clear.
        var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
        Assert.True(apart, $"'Opens in' {a} and the countdown {b} overlap");
        // Being apart is not enough, since text wider than its box could still run into its
        // neighbour. So each text is measured in its own font and size against its box.
        foreach (var t in new[] { label, countdown })
            Assert.True(_host.Graphics.MeasureText(t.Font, t.Value, t.FontSize).X <= t.RectTransform.GetCanvasRect().Width, t.Value + " does not fit its box");
    }

    /// <summary>
    /// One window is taller in shape than the 540 by 960 of the constructor and one is wider than
    /// high, so a dimmer sized only for the usual shape would leave bars at the top and bottom or
    /// at the sides.
    /// </summary>
    [Theory]
    [InlineData(540, 1200)]
    [InlineData(1280, 720)]
    public void Dialogs_and_hints_dim_the_whole_window_whatever_its_shape(int width, int height)
    {
        _host.Headless!.Resize(width, height);
        // One short step lets the canvases take up the new size before anything is tapped or
        // measured.
        Run(0.1);
        Tap("PlayOffline");
        Run(1.2);
        var hint = Util_Tutorial.inst!.visualBody!.GetComponent<Image>()!;
        Covers(hint);
        // The steps of Open_MainMenu are written out here because the hint has to be measured
        // before it is answered.
        Util_Tutorial.inst!.Tap();
        Run(1.2);
        Util_Tutorial.inst!.Tap();
        Ui.UI_Back();
        Run(1.2);

        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Options, null);
        Run(1.2);
        Covers(Element(Constants.UI_BG_Block)!.GetComponent<Image>()!);
        var box = Util_MessageBox.Show("Message", "Hello", Util_MessageBox.BTN.Okay, null)!;
        Run(1.2);
        Covers(box.background!);

        // Turns two opposite corners into window pixels and sorts them, as an axis may run the
        // other way on screen. Reaching beyond the window is fine; falling short by more than half
        // a pixel, the slack for rounding, is not.
        void Covers(Image img)
        {
            Assert.True(img.SceneObject.ActiveInHierarchy, img.SceneObject.Name + " is not showing");
            var canvas = img.SceneObject.GetComponentInParent<Canvas>()!;
            var r = img.RectTransform.GetCanvasRect();
            var a = canvas.CanvasToScreen(new Vector2(r.X, r.Y));
            var b = canvas.CanvasToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
            var (left, right) = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
            var (top, bottom) = (MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
            Assert.True(left <= 0.5f && top <= 0.5f && right >= width - 0.5f && bottom >= height - 0.5f,
                $"{img.SceneObject.Name} covers {left},{top} to {right},{bottom} of a {width}x{height} window");
        }
    }

    [Fact]
    public void The_guest_keeps_one_name_and_avatar_through_matches_and_a_match_given_up_counts_as_played()
    {
        Open_MainMenu();
        var title = Element(Constants.UI_Title)!;
        (string, Sprite?) Header()
        {
            // The title has two objects for the name and two for the picture, and only the active
            // one is what the player sees. Reading the hidden one could pass on a stale value.
            var guest = title.FindDeep("Guest")!;
            var name = (guest.ActiveInHierarchy ? guest : title.FindDeep("Name")!).GetComponent<Text>()!.Value;
            var pic = title.FindDeep("Picture")!;
            return (name, (pic.ActiveInHierarchy ? pic : title.FindDeep("Default")!).GetComponent<Image>()!.Sprite);
        }
        var before = Header();
        Assert.Equal("Guest", before.Item1);

        // Two rounds, because a count that is set to 1 instead of being added to would pass the
        // first and fail the second.
        for (var match = 1; match <= 2; match++)
        {
            // The pot menu is closed at this point, so inactive objects are searched too. Select
            // and Confirm then start the match without opening the screen.
            var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
            menu.Select(0); // the computer
            menu.Confirm();
            Run(0.5);
            Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
            Assert.Equal("Guest", Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Name));
            Assert.Same(before.Item2, Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_DPic));

            Tap("QuitButton");
            Run(1.2);
            _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance).OnClick_Button((int)Util_MessageBox.BTN.Okay);
            Run(4);
            Assert.True(Active(Constants.UI_Menu_Lost));
            MenuFlow.Leave_Match();
            Run(2);
            Assert.True(Active(Constants.UI_Menu_Main));
            // The menu scene was loaded again, so the earlier object is gone and the title has to
            // be looked up anew before Header reads it.
            title = Element(Constants.UI_Title)!;
            Assert.Equal(before, Header());

            Assert.Equal((match, 0), (Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MTtl), Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MWon)));
            // The count is saved as text, so the expected number is formatted without regional
            // settings. The new store reads the file, which proves that the figure would survive a
            // restart.
            Assert.Equal(match.ToString(System.Globalization.CultureInfo.InvariantCulture), new PreferenceStore(_prefs).GetString(Constants.GE_Prof_MTtl));
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)] // the match's landscape canvas is 1080 units high
    public void The_loss_screen_names_the_winner_and_lists_both_players_with_their_figures(int width, int height)
    {
        // The resize comes before the match starts, so the match scene is laid out for this window
        // from the beginning.
        _host.Headless!.Resize(width, height);
        Run(0.1);
        Open_MainMenu();
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
        menu.Select(0); // a duel against the computer
        menu.Confirm();
        Run(0.5);
        // The computer (seat 2) has three pawns home and the fourth six tiles away; the guest has none out.
        MatchSetup.Place(-1, -1, -1, -1, -1, -1, -1, -1, 56, 56, 56, 50, -1, -1, -1, -1);
        // The guest's 3 moves nothing with every pawn in the yard, and the turn passes on. The
        // computer's 6 takes its last pawn from 50 to 56, which is home, so the match ends after
        // one roll each.
        MatchSetup.NextRoll(0, 3);
        MatchSetup.NextRoll(2, 6);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        // Covers the guest's roll, the computer's pause, roll and walk, and the opening of the
        // result screen.
        Run(8);

        Assert.True(Active(Constants.UI_Menu_Lost));
        var screen = Element(Constants.UI_Menu_Lost)!;
        string Shown(string name) => screen.FindDeep(name)!.GetComponent<Text>()!.Value;
        var winner = Util_GlobalValues.Get_Value("P2" + Constants.GE_PL_Name) as string;
        Assert.False(string.IsNullOrEmpty(winner));
        Assert.Equal("You lost", Shown("Title"));
        Assert.Equal(winner + " wins the match", Shown("Headline"));
        Assert.True(screen.FindDeep("WinnerRing0")!.ActiveSelf);
        Assert.Same(Util_GlobalValues.Get_Value("P2" + Constants.GE_PL_DPic), screen.FindDeep("WinnerRing0")!.FindDeep("Avatar")!.GetComponent<Image>()!.Sprite);

        var row0 = screen.FindDeep("Row0")!;
        var row1 = screen.FindDeep("Row1")!;
        // The winner comes first. The figures also cover the wording for one and many: "1 six"
        // here against "0 sixes" in the row below.
        Assert.Equal((winner, "1 roll · 1 six · 0 captures", "4/4 home"),
            (row0.Find("Name")!.GetComponent<Text>()!.Value, row0.Find("Figures")!.GetComponent<Text>()!.Value, row0.Find("Home")!.GetComponent<Text>()!.Value));
        Assert.Equal(("Guest (you)", "1 roll · 0 sixes · 0 captures"),
            (row1.Find("Name")!.GetComponent<Text>()!.Value, row1.Find("Figures")!.GetComponent<Text>()!.Value));
        // The list has rows for larger matches; in a duel the unused ones must be switched off,
        // not left empty.
        Assert.False(screen.FindDeep("Row2")!.ActiveSelf);

        // All of the card shows in the window, its buttons too.
        var card = screen.Find("Card")!.GetComponent<RectTransform>()!;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        card.GetWorldCorners(corners);
        var canvas = screen.GetComponentInParent<Canvas>()!;
        foreach (var c in corners)
        {
            // GetWorldCorners gives world units, but CanvasToScreen wants canvas units, so this
            // takes off the canvas position and divides by its scale. With scale 0.5, position 100
            // and corner 150 the result is 300 - 200 = 100. The X scale serves both axes, which
            // holds as long as the canvas is scaled evenly.
            var p = canvas.CanvasToScreen(new Vector2(c.X, c.Y) / canvas.Transform.LocalScale.X - new Vector2(canvas.Transform.Position.X, canvas.Transform.Position.Y) / canvas.Transform.LocalScale.X);
            Assert.InRange(p.X, -0.5f, width + 0.5f);
            Assert.InRange(p.Y, -0.5f, height + 0.5f);
        }
    }

    [Fact]
    public void Each_main_menu_tile_is_captioned_as_the_screen_it_opens_is_headed()
    {
        Open_MainMenu();
        string[] screens = [Constants.UI_PP_Store, Constants.UI_PP_Customize, Constants.UI_PP_Profile, Constants.UI_PP_SpinWheel, Constants.UI_PP_Options, Constants.UI_PP_Kyc];
        foreach (var name in screens)
        {
            // Tiles are found by the rule that a tile bears the name of the screen it opens
            // followed by "Tile". A new entry in the list above must keep to it.
            var caption = Element(Constants.UI_Menu_Main)!.Find(name + "Tile")!.Find("Caption")!.GetComponent<Text>()!.Value;
            var screen = Element(name)!;
            // Some screens call their heading object Heading and others Title; Heading is
            // preferred when there is one.
            var heading = (screen.FindDeep("Heading") ?? screen.FindDeep("Title"))!.GetComponent<Text>()!.Value;
            Assert.Equal(heading, caption);
        }
    }

    [Fact]
    public void The_quit_dialog_draws_giving_up_in_red_and_cancel_plainly()
    {
        Open_MainMenu();
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
        menu.Select(0);
        menu.Confirm();
        Run(0.5);
        Tap("QuitButton");
        Run(1.2);
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        // Judges the hue loosely, so a change of shade does not break the test: 0.8, 0.2, 0.2
        // counts as red, while white fails because its green is too high.
        static bool Reddish(Color c) => c.R > 0.6f && c.G < 0.45f && c.B < 0.45f;
        Color Face(Button b) => b.SceneObject.Find("Face")!.GetComponent<Image>()!.Color;

        Assert.Equal(UI_Manager.QuitText + UI_Manager.QuitOfflineLine, box.text_Desc!.Value);
        Assert.True(Reddish(Face(box.button_Okay!)), "the button that gives the match up is not red");
        Assert.False(Reddish(Face(box.button_Cancel!)), "Cancel is red");
        Assert.Equal(UI_Manager.QuitOkay, box.button_Okay!.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!.Value);

        // Other boxes keep a green Okay.
        box.OnClick_Button((int)Util_MessageBox.BTN.Cancel);
        // The box is made after the quit dialog was answered, which shows that the red was given
        // to that dialog alone and does not carry over to later boxes.
        var plain = Util_MessageBox.Show("Message", "Hello", Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, null)!;
        Run(0.5);
        Assert.False(Reddish(Face(plain.button_Okay!)));
        Assert.False(Reddish(Face(plain.button_Cancel!)));
    }

    [Fact]
    public void A_guest_sees_no_checked_identity_the_default_dice_and_a_sign_in_button_on_the_profile()
    {
        Open_MainMenu();
        Assert.False(Element(Constants.UI_Menu_Main)!.FindDeep("Check")!.ActiveSelf);

        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Profile, null);
        Run(1.2);
        var profile = Element(Constants.UI_PP_Profile)!;
        Assert.NotNull(profile.FindDeep("DiceRow")!.Find("Default"));
        Assert.True(profile.Find("SignIn")!.ActiveSelf);

        Tap("SignIn");
        Run(1.2);
        Assert.True(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_PP_Profile));
    }

    [Fact]
    public void A_guest_short_of_coins_at_a_coin_table_is_taken_to_the_sign_in()
    {
        Open_MainMenu();
        Tap("Play");
        Run(1.2);
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
        // The dialog must offer the sign-in instead of a plain Okay, so its caption is checked
        // before the button is pressed.
        menu.Select(2); // the coin table, with an empty wallet
        Tap("PlayButton");
        Run(1.2);
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal("Not enough Coins", box.text_Title!.Value);
        Assert.Equal(UI_MatchMaking.SignInCaption, box.button_Okay!.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!.Value);
        // The button keeps its object name Okay although its caption now speaks of signing in.
        Tap("Okay");
        Run(1.5);
        Assert.True(Active(Constants.UI_Menu_Login));
        Assert.False(Active(Constants.UI_Menu_Pot));
        Assert.False(Active(Constants.UI_Menu_Main));
    }

    [Fact]
    public void Options_are_applied_and_saved_as_they_are_chosen()
    {
        Open_MainMenu();
        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Options, null);
        Run(1.2);
        var options = Element(Constants.UI_PP_Options)!;

        Tap("Music2");
        Tap("Effects0");
        Run(0.1);
        Assert.Equal((0.4f, 0f), (PlayerOptions.Music, PlayerOptions.Effects));
        Assert.Equal(2, options.FindDeep("MusicRow")!.GetComponent<StepsLook>()!.Shown);
        Tap("MotionSwitch");
        Assert.True(PlayerOptions.ReducedMotion);
        Assert.True(ChatSafety.ChatOn);
        Tap("ChatSwitch");
        Assert.False(ChatSafety.ChatOn);
        var stored = new PreferenceStore(_prefs);
        // Values are read back from the file. The effects level falls back to -1, so the expected
        // 0 can only come from a stored value and not from a missing key.
        Assert.Equal((0.4f, 0f, 1), (stored.GetFloat(PlayerOptions.MusicKey), stored.GetFloat(PlayerOptions.EffectsKey, -1), stored.GetInt(PlayerOptions.ReducedMotionKey)));
        // This key is stored the other way round: 1 means that chat is off.
        Assert.Equal(1, stored.GetInt(ChatSafety.PrefChatOff));

        // Full screen follows the switch, and the switch follows the window (F11).
        Tap("FullScreenSwitch");
        Assert.True(Screen.IsFullscreen);
        // Changes the window without touching the switch, as a key press would. The step of the
        // clock that follows lets the switch catch up.
        Screen.SetFullscreen(false);
        Run(0.1);
        Assert.False(options.FindDeep("FullScreenSwitch")!.GetComponent<Toggle>()!.IsOn);

        // Larger text: every text a size up, a box made afterwards too; back again when switched off.
        var title = options.FindDeep("Title")!.GetComponent<Text>()!;
        var size = title.FontSize;
        Tap("LargerTextSwitch");
        Run(0.1);
        Assert.Equal(size * PlayerOptions.LargerTextScale, title.FontSize, 3);
        var box = Util_MessageBox.Show("Message", "Hello", Util_MessageBox.BTN.Okay, null)!;
        Run(0.2);
        // 60 is the normal size of the box title. The box was made after the option was switched
        // on, so new texts must take up the scale as well as existing ones.
        Assert.Equal(60f * PlayerOptions.LargerTextScale, box.text_Title!.FontSize, 3);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Run(1.5);
        Tap("LargerTextSwitch");
        Run(0.1);
        Assert.Equal(size, title.FontSize, 3);
        // Switching the text size on and off must leave the other saved options alone.
        Assert.Equal(1, new PreferenceStore(_prefs).GetInt(PlayerOptions.ReducedMotionKey));
        Assert.Equal(0, new PreferenceStore(_prefs).GetInt(PlayerOptions.LargerTextKey));

        // The desktop reminders: on until switched off, each on its own, saved at once.
        bool Chip(string key) => options.FindDeep("Remind" + key)!.GetComponent<Toggle>()!.IsOn;
        Assert.True(GameReminders.Preferences.All(Chip));
        Tap("Remind" + GameReminders.Pref_Turn);
        Run(0.1);
        Assert.Equal((true, true, false), (Chip(GameReminders.Pref_Spin), Chip(GameReminders.Pref_BigPot), Chip(GameReminders.Pref_Turn)));
        Assert.Equal(false, Util_GlobalValues.Get_Value(GameReminders.Pref_Turn));
        // The fallback is 1, the state of a reminder never touched, so a 0 proves that the choice
        // was written at once.
        Assert.Equal(0, new PreferenceStore(_prefs).GetInt(GameReminders.Pref_Turn, 1));
    }

    [Fact]
    public void How_to_play_pages_through_the_rules_and_the_account_button_signs_in_a_guest_or_out_an_account()
    {
        Open_MainMenu();
        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Options, null);
        Run(1.2);
        Tap("HowToPlay");
        Run(1.2);
        Assert.True(Active(HowToPlayScreen.Name));
        var rules = Element(HowToPlayScreen.Name)!;
        bool Shows(string arrow) => rules.Find(arrow)!.ActiveSelf;
        Assert.Equal((false, true), (Shows("PagePrev"), Shows("PageNext")));
        // Starts at 1 because the first page is already open: with four pages, three taps lead to
        // the last one.
        for (var i = 1; i < HowToPlayScreen.Pages.Length; i++) Tap("PageNext");
        Assert.Equal((true, false), (Shows("PagePrev"), Shows("PageNext")));
        Assert.Equal(HowToPlayScreen.Pages[^1].Heading, rules.FindDeep("PageTitle")!.GetComponent<Text>()!.Value);
        // The arrow keys turn the pages too.
        string Page() => rules.FindDeep("PageTitle")!.GetComponent<Text>()!.Value;
        _host.Headless!.KeyPress(Key.Left);
        Run(0.1);
        Assert.Equal(HowToPlayScreen.Pages[^2].Heading, Page());
        _host.Headless!.KeyPress(Key.Right);
        Run(0.1);
        Assert.Equal(HowToPlayScreen.Pages[^1].Heading, Page());
        // The rules were opened from the options, so going back must lead there and not to the
        // main menu.
        Ui.UI_Back();
        Run(1.2);
        Assert.True(Active(Constants.UI_PP_Options));

        var options = Element(Constants.UI_PP_Options)!;
        Assert.Equal((true, false), (options.FindDeep("SignIn")!.ActiveSelf, options.FindDeep("SignOut")!.ActiveSelf));
        // Setting the name is enough to look signed in, and no service is needed. The two buttons
        // follow the value after the next step of the clock.
        Util_GlobalValues.Set_Value(Constants.GV_UserName, "player-1", true);
        Run(0.1);
        Assert.Equal((false, true), (options.FindDeep("SignIn")!.ActiveSelf, options.FindDeep("SignOut")!.ActiveSelf));
        Tap("SignOut");
        Run(0.5);
        Assert.Equal("", Util_GlobalValues.Get_Value(Constants.GV_UserName));
        Assert.NotEqual("player-1", PlayerPrefs.GetString(Constants.GV_UserName)); // the saved account is forgotten
        // Signing out goes right back to the splash scene, so the start sequence runs again
        // without the account.
        Assert.Equal(SplashScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_team_won_by_the_partner_shows_both_partners_as_the_winners_and_the_other_side_second()
    {
        Open_MainMenu();
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
        menu.Select(0);
        // Has to come between Select and Confirm, since Confirm starts the match with whatever
        // type is set by then.
        menu.Match_Team();
        menu.Confirm();
        Run(0.5);
        // Seat 2, the guest's partner, is six tiles from bringing its last pawn home; nobody else has a pawn out.
        MatchSetup.Place(-1, -1, -1, -1, -1, -1, -1, -1, 56, 56, 56, 50, -1, -1, -1, -1);
        // The threes leave seats 0 and 1 with nothing to move, so the turn reaches seat 2. Its 6
        // brings the last pawn from 50 to 56 and wins for the team, though the guest has no pawn
        // home.
        MatchSetup.NextRoll(0, 3);
        MatchSetup.NextRoll(1, 3);
        MatchSetup.NextRoll(2, 6);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        // Longer than in the duel, as another computer seat takes its turn before the deciding
        // roll.
        Run(12);

        Assert.True(Active(Constants.UI_Menu_Won));
        var screen = Element(Constants.UI_Menu_Won)!;
        string Shown(SceneObject o, string name) => o.FindDeep(name)!.GetComponent<Text>()!.Value;
        var partner = (string)Util_GlobalValues.Get_Value("P2" + Constants.GE_PL_Name)!;
        Assert.Equal("Your team won!", Shown(screen, "Title"));
        Assert.Equal($"{partner} & Guest win the match", Shown(screen, "Headline"));
        // The status line under the dice says the same.
        var hint = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == "DiceButton").SceneObject.FindDeep("Hint")!;
        Assert.Equal($"{partner} & Guest win the match", hint.GetComponent<Text>()!.Value);
        Assert.True(screen.FindDeep("WinnerRing0")!.ActiveSelf && screen.FindDeep("WinnerRing1")!.ActiveSelf);
        var rows = Enumerable.Range(0, 4).Select(i => screen.FindDeep("Row" + i)!).ToList();
        // Partners share a place, so the numbers go 1, 1, 2, 2 and not 1 to 4. The partner who
        // brought the pawns home is listed before the guest.
        Assert.Equal(["1", "1", "2", "2"], rows.Select(r => Shown(r, "Number")));
        Assert.Equal([partner, "Guest (you)"], rows.Take(2).Select(r => Shown(r, "Name")));
    }

    [Fact]
    public void Tutorials_and_the_sound_choice_are_kept_in_the_stored_preferences()
    {
        // Open_MainMenu is not used here because the selected table has to be checked between the
        // two hints.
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
        // The fallback of -1 tells a stored "off" from a key that was never written.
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
            // Counts both effects together, so each element of the match scene needs one opening
            // and one closing effect, with no spare copy.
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
        // The first line was sent 1 + 1.2 + 3 = 5.2 s ago and the second 3 s ago. A timer still
        // running from the first line would have closed the bubble by now, so seeing it proves
        // that the second line started the time again.
        Run(3);
        Assert.True(Active("P0_Msg"), "the bubble went before 5 s had passed since the latest line");
        Assert.Equal(MatchControls.Lines[1], Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Chat));
        // Now 6.5 s after the second line: the 5 s are over and the closing effect has had time to
        // end.
        Run(3.5);
        Assert.False(Active("P0_Msg"));

        Ui.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_ChatBox, null);
        Run(1.2);
        Tap("Emoji3");
        Run(1);
        var emoji = Element("P0_Msg")!.Find("Emoji")!;
        Assert.True(emoji.ActiveSelf);
        Assert.Same(Constants.Get_Emoji("3"), emoji.GetComponent<Image>()!.Sprite);
        // An emoji takes the place of the text, so the earlier line must be cleared or the bubble
        // would show both.
        Assert.Equal("", Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Chat));

        Tap("QuitButton");
        Run(1.2);
        var box = _host.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal(UI_Manager.QuitTitle, box.text_Title!.Value);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Run(4);
        Assert.True(Active(Constants.UI_Menu_Lost)); // a pass-and-play match is lost at once
        // Nothing comes over the result.
        Assert.False(CustomAdsManager.s_instance!.interstitial!.isVisible);

        // Play again: the same choice, a fresh match in a fresh match scene.
        var before = Gameplay_Manager.inst;
        Tap("PlayAgain");
        Run(0.5);
        Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.NotSame(before, Gameplay_Manager.inst);
        Assert.False(Gameplay_Manager.inst!.matchEnded);
        Assert.False(Active(Constants.UI_Menu_Lost));
        // The choice of table has to survive the reload of the scene, although everything else
        // about the match starts afresh.
        Assert.Equal((Network_Manager.Playtform.Local, 0), (Gameplay_Manager.match.mmData.platform, Gameplay_Manager.match.mmData.pot));
    }
}
