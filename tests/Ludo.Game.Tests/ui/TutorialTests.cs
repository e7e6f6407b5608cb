/*
 * Runs the tutorial overlay over a small menu built in code and checks when a hint shows, what a
 * tap on it does and what is remembered. Writing the active menu's name into the global values
 * makes Tutorial_Manager look for a tutorial of that menu that is not complete and whose
 * conditions hold, and show it on the Util_Tutorial overlay. A tap there runs the target control's
 * actions and stores the tutorial as done, in memory and in PlayerPrefs. BuildMenu comes before
 * AddTutorials, because the tutorials point at its play button. UiFixture.Restart plays the part
 * of a new game session, after which the menu and the manager are built again.
 */
using System.Numerics;
using Ludo.Engine;
using GV = Ludo.Game.Util_GlobalValues;
using VT = Ludo.Game.Util_GlobalValues.ValueType;
using Cmp = Ludo.Game.Tutorial_Manager.CompareType;

namespace Ludo.Game.Tests.ui;

public sealed class TutorialTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The menu scene as far as tutorials see it: a UI manager, the pot menu's play button, a "Hint" element it enables.</summary>
    private sealed class Menu
    {
        public required UI_Events Play;
        public required SceneObject Hint;
        public required Util_Tutorial Overlay;
    }

    /// <summary>
    /// Builds the control the tutorials point at and an overlay to show them on. The hint element
    /// starts inactive and is registered under the name the play button's action uses, so finding
    /// it active later proves that the action ran.
    /// </summary>
    private Menu BuildMenu()
    {
        var manager = (UI_Manager)new SceneObject("UI").AddComponent(new UI_Manager());
        var hint = new SceneObject("Hint", _f.Canvas.SceneObject);
        hint.SetActive(false);
        manager.Add_UIElement("Hint", hint);
        var button = new SceneObject("Play", _f.Canvas.SceneObject).AddComponent<Image>();
        // The tests rely on these numbers: the frame takes its side from the width of 300, and
        // taps aim at the centre (-100, 400).
        button.RectTransform.SizeDelta = new Vector2(300, 120);
        button.RectTransform.AnchoredPosition = new Vector2(-100, 400);
        button.AddComponent<Button>();
        var play = new UI_Events { type = UI_Events.Type.Button, actions = [new(UI_Manager.Action.Enable, "Hint")] };
        button.SceneObject.AddComponent(play);
        return new Menu { Play = play, Hint = hint, Overlay = Util_Tutorial.Create() };
    }

    /// <summary>
    /// Sets the tutorials before the component is added, then steps one frame so that the manager
    /// has started. If another manager already exists, the returned one is gone after this step and
    /// its tutorials belong to the first.
    /// </summary>
    private Tutorial_Manager AddTutorials(params Tutorial_Manager.Tutorial[] tutorials)
    {
        var m = (Tutorial_Manager)new SceneObject("Tutorials").AddComponent(new Tutorial_Manager { tutorials = tutorials });
        _f.Loop.Step(UiFixture.Frame);
        return m;
    }

    /// <summary>
    /// With no conditions given the array is empty and the tutorial depends only on its menu and
    /// its done flag.
    /// </summary>
    private static Tutorial_Manager.Tutorial Tut(string name, string menu, UI_Events? target, string message = "", params Tutorial_Manager.GV_Condition[] conditions) =>
        new() { name = name, menu = menu, target = target, message = message, condition = conditions };

    /// <summary>
    /// Only writes the global value. The manager reacts within this call, so a test can check the
    /// overlay straight after without stepping a frame.
    /// </summary>
    private static void Opened(string menu) => GV.Set_Value(Constants.UI_Active, menu);

    private static bool Showing(Menu m) => m.Overlay.visualBody!.ActiveSelf;

    [Fact]
    public void Tutorials_of_one_menu_show_one_at_a_time_and_a_tap_performs_the_control_and_saves_the_flag()
    {
        var menu = BuildMenu();
        var manager = AddTutorials(Tut("Pot1", "PotMenu", menu.Play, "Pick a board"), Tut("Pot2", "PotMenu", menu.Play, "Then play"));

        // No tutorial belongs to this menu, so the overlay must stay hidden.
        Opened("MainMenu");
        Assert.False(Showing(menu));
        Opened("PotMenu");
        Assert.True(Showing(menu));
        Assert.Equal("Pick a board", menu.Overlay.textMsg!.Value);

        menu.Overlay.Tap();

        Assert.False(Showing(menu));
        Assert.True(menu.Hint.ActiveSelf); // the play button's actions ran
        Assert.True(manager.tutorials[0].complete);
        // The key is "T_" followed by the tutorial's name; the flag is true in the global values
        // and 1 in PlayerPrefs.
        Assert.Equal(true, GV.Get_Value("T_Pot1"));
        Assert.Equal(1, PlayerPrefs.GetInt("T_Pot1"));

        // The second tutorial does not follow the tap directly; the menu has to be left and opened
        // again.
        Opened("MainMenu");
        Opened("PotMenu");
        Assert.Equal("Then play", menu.Overlay.textMsg!.Value);
        menu.Overlay.Tap();
        Opened("MainMenu");
        // Both tutorials of the menu are done by now, so opening it shows nothing.
        Opened("PotMenu");
        Assert.False(Showing(menu));
    }

    [Fact]
    public void A_tutorial_tapped_before_a_restart_never_shows_again_and_its_sibling_still_does()
    {
        var menu = BuildMenu();
        AddTutorials(Tut("Main", "MainMenu", menu.Play, "Welcome"), Tut("Pot", "PotMenu", menu.Play, "Pots"));
        Opened("MainMenu");
        menu.Overlay.Tap();

        _f.Restart();
        // The menu and the manager are built anew for the new session; only the stored flag links
        // the two halves of this test.
        menu = BuildMenu();
        var manager = AddTutorials(Tut("Main", "MainMenu", menu.Play, "Welcome"), Tut("Pot", "PotMenu", menu.Play, "Pots"));

        // Set already after the manager's first frame, before any menu opens, so it was read back
        // from the stored flag.
        Assert.True(manager.tutorials[0].complete);
        Opened("MainMenu");
        Assert.False(Showing(menu));
        Opened("PotMenu");
        Assert.True(Showing(menu));
    }

    [Fact]
    public void Tutorials_handed_over_by_a_later_scene_are_remembered_across_a_restart()
    {
        var menu = BuildMenu();
        var survivor = AddTutorials(Tut("Main", "MainMenu", menu.Play));
        // A second manager gives its tutorials to the first and is destroyed. "GameWon" exists
        // only in the second one's list, so its hint showing below proves the handover.
        var newcomer = AddTutorials(Tut("Board", "GameWon", menu.Play, "Well played"));

        Assert.True(newcomer.IsGone);
        Assert.Same(survivor, Tutorial_Manager.inst);
        Opened("GameWon");
        Assert.True(Showing(menu));
        menu.Overlay.Tap();

        _f.Restart();
        menu = BuildMenu();
        AddTutorials(Tut("Board", "GameWon", menu.Play, "Well played"));
        Opened("GameWon");
        Assert.False(Showing(menu));
    }

    [Fact]
    public void A_tutorial_already_done_does_not_show_for_the_menu_open_when_the_manager_starts()
    {
        // Flag and open menu are both set before the manager exists, so it meets them at its own
        // start and not through a later change of menu.
        PlayerPrefs.SetInt("T_Main", 1);
        var menu = BuildMenu();
        GV.Set_Value(Constants.UI_Active, "MainMenu");

        AddTutorials(Tut("Main", "MainMenu", menu.Play, "Welcome"));

        Assert.False(Showing(menu));
    }

    // (comparison, limit, value held, holds)
    [Theory]
    [InlineData(Cmp.Greater, 2, 3, true)]
    [InlineData(Cmp.Greater, 2, 2, false)]
    [InlineData(Cmp.Less, 2, 1, true)]
    [InlineData(Cmp.Less, 2, 2, false)]
    [InlineData(Cmp.Equal, 2, 2, true)]
    [InlineData(Cmp.Equal, 2, 3, false)]
    [InlineData((Cmp)7, 2, 2, false)]
    public void A_condition_compares_the_int_held_under_its_key(Cmp comp, int limit, int held, bool holds)
    {
        GV.Add_Value("Pref_MatchCount", held, VT.Int);
        // Greater and Less are strict, so a held 2 against a limit of 2 fails both. A comparison
        // outside the enum, such as 7, does not hold even when the numbers are equal.
        var condition = new Tutorial_Manager.GV_Condition { key = "Pref_MatchCount", value = limit, comp = comp };
        var menu = BuildMenu();
        // All conditions of a tutorial must hold. The second one, below 100, holds in each row, so
        // the first decides whether the hint shows.
        AddTutorials(Tut("Kyc", "MainMenu", menu.Play, "", condition, new() { key = "Pref_MatchCount", value = 100, comp = Cmp.Less }));

        Opened("MainMenu");

        Assert.Equal(holds, condition.Match());
        Assert.Equal(holds, Showing(menu));
    }

    [Fact]
    public void A_condition_on_a_value_that_is_not_an_int_never_holds()
    {
        // The limit is 0 with Equal on purpose: if a string or a missing key were read as 0, the
        // condition would wrongly hold.
        GV.Add_Value("MM_Board", "B2", VT.String);

        Assert.False(new Tutorial_Manager.GV_Condition { key = "MM_Board", value = 0, comp = Cmp.Equal }.Match());
        Assert.False(new Tutorial_Manager.GV_Condition { key = "Missing", value = 0, comp = Cmp.Equal }.Match());
    }

    [Fact]
    public void The_overlay_frames_the_centre_of_the_target_as_a_square_of_its_width_with_hand_and_message()
    {
        var menu = BuildMenu();
        var rect = menu.Play.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0f, 0f); // the centre is now up and right of the pivot
        // With the pivot in the lower left corner of a 300 by 120 button, the centre lies at (150,
        // 60) from it.
        var centre = rect.Transform.TransformPoint(new Vector3(150, 60, 0));
        var manager = AddTutorials(Tut("Play", "PotMenu", menu.Play, "Tap to play"));
        // Tut has no parameters for hand and angle, so they are set on the manager's entry before
        // the tutorial starts.
        manager.tutorials[0].pointer = true;
        manager.tutorials[0].angle = 30f;

        manager.Tutorial_Start("Play");

        var o = menu.Overlay;
        Assert.True(Vector3.Distance(centre, o.Focus!.Transform.Position) < 1e-3f);
        // The square uses the width for both sides; the button's height of 120 plays no part.
        Assert.Equal(new Vector2(300, 300), o.Focus.Size);
        Assert.True(o.hand!.SceneObject.ActiveSelf);
        Assert.Equal(o.Focus.AnchoredPosition3D, o.hand.AnchoredPosition3D);
        Assert.Equal(30f, o.hand.Transform.LocalEulerAngles.Z);
        Assert.True(o.msgBox!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Only_a_tap_on_the_frame_answers_a_press_elsewhere_reaches_the_control_under_the_overlay()
    {
        var menu = BuildMenu();
        // Spans 200 to 400 across and -600 to -400 up, clear of the frame, which spans -250 to 50
        // and 250 to 550.
        var other = new SceneObject("Options", _f.Canvas.SceneObject).AddComponent<Image>();
        other.RectTransform.SizeDelta = new Vector2(200, 200);
        other.RectTransform.AnchoredPosition = new Vector2(300, -500);
        var pressed = 0;
        other.AddComponent<Button>().OnClick.AddListener(() => pressed++);
        var manager = AddTutorials(Tut("Play", "PotMenu", menu.Play));

        Opened("PotMenu");
        // No pointer and an empty message leave both the hand and the message box hidden.
        Assert.False(menu.Overlay.hand!.SceneObject.ActiveSelf);
        Assert.False(menu.Overlay.msgBox!.SceneObject.ActiveSelf);
        _f.Tap(new Vector2(300, -500));
        Assert.Equal(1, pressed);
        Assert.False(manager.tutorials[0].complete);
        Assert.False(menu.Hint.ActiveSelf); // the framed control did not act for the other one

        _f.Tap(new Vector2(400, 800)); // nothing there: nothing happens
        Assert.True(Showing(menu));

        _f.Tap(new Vector2(-100, 400)); // the framed control
        Assert.False(Showing(menu));
        Assert.True(manager.tutorials[0].complete);
        Assert.True(menu.Hint.ActiveSelf);
    }

    [Fact]
    public void A_hint_whose_screen_is_left_or_covered_is_withdrawn_unanswered_and_comes_back_with_its_screen()
    {
        var menu = BuildMenu();
        var manager = AddTutorials(Tut("Play", "PotMenu", menu.Play, "Tap to play"));
        var ui = UI_Manager.inst!;
        var popup = new SceneObject("Popup", _f.Canvas.SceneObject);
        popup.SetActive(false);
        popup.AddComponent(new UI_Element());
        // Gives the popup an opening effect, so that the hint's withdrawal can be checked while
        // that effect is still running.
        Util_Tween.AddStandard(popup);
        ui.Add_UIElement("Popup", popup);

        Opened("PotMenu");
        Assert.True(Showing(menu));
        Opened("MainMenu"); // the back key went to another screen
        // Unlike showing, withdrawing is checked after a frame has run.
        _f.Loop.Step(UiFixture.Frame);
        Assert.False(Showing(menu));
        Assert.False(manager.tutorials[0].complete);

        // An unanswered hint is not complete, so its menu brings it back.
        Opened("PotMenu");
        Assert.True(Showing(menu));
        ui.Take_Action(UI_Manager.Action.Open, "Popup", null); // covered at once, before its effect ends
        _f.Loop.Step(UiFixture.Frame);
        Assert.False(Showing(menu));
        menu.Overlay.Tap(); // a stale answer does nothing
        Assert.False(menu.Hint.ActiveSelf);
        Assert.False(manager.tutorials[0].complete);
    }

    [Fact]
    public void Starting_by_name_ignores_done_flags_and_without_an_overlay_nothing_happens()
    {
        var menu = BuildMenu();
        var manager = AddTutorials(Tut("Play", "PotMenu", menu.Play));
        manager.tutorials[0].complete = true;

        manager.Tutorial_Start("Nope");
        Assert.False(Showing(menu));
        // Shows although the tutorial is complete and its menu was never opened: starting by name
        // skips those checks.
        manager.Tutorial_Start("Play");
        Assert.True(Showing(menu));
        menu.Overlay.Tap();

        SceneObject.Destroy(menu.Overlay.SceneObject);
        _f.Loop.Step(UiFixture.Frame);
        // Cleared again so that the tutorial would be due when its menu opens; with the overlay
        // destroyed it must neither show nor be marked as done.
        manager.tutorials[0].complete = false;
        Opened("PotMenu");
        Assert.Null(Util_Tutorial.inst);
        Assert.False(manager.tutorials[0].complete);
    }
}
