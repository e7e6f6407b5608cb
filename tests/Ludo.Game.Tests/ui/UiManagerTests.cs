/*
 * Checks how UI_Manager opens, closes, enables and goes back between named elements, and how it
 * handles its global value, function, store and cross-thread actions. Most tests register elements
 * through the fixture, send actions to the manager, run frames until the effects end, and then
 * compare active flags, the back stack and the active name. Elements with effects change over
 * time, opening after a 0.2 s delay plus 0.8 s and closing after 0.05 s plus 0.5 s, while plain
 * panels change inside the call. The exact run times in the tests depend on these figures.
 */
using Ludo.Engine;
using A = Ludo.Game.UI_Manager.Action;

namespace Ludo.Game.Tests.ui;

public sealed class UiManagerTests : IDisposable
{
    private readonly UiManagerFixture _f = new();

    public void Dispose()
    {
        // These settings are static and outlive the fixture, so each is put back for the tests
        // that follow.
        Browser.Launcher = new XdgOpenLauncher();
        UI_Manager.StorePurchase = null;
        Constants.ForPlayStore = false;
        _f.Dispose();
    }

    // ---------------- back stack ----------------

    // Steps: "+X" opens X, "-X" closes X, "=X" enables X, each followed by time for the effects to end.
    [Theory]
    [InlineData("+A +A", "A")]
    [InlineData("+A +B +A", "A B A")]
    [InlineData("+Loading +BG_Block +TITLE", "")]
    [InlineData("+A +Loading -Loading", "A")]
    [InlineData("+A +B -A", "A B")]
    [InlineData("+A +B -B", "A")]
    [InlineData("+A -A -A", "")]
    [InlineData("=A -A", "")]
    [InlineData("+A =B -B", "A")]
    public void The_back_stack_grows_by_opens_and_shrinks_only_by_closing_its_top(string steps, string stack)
    {
        // The fixture has already registered TITLE and BG_Block. Those two and Loading never enter
        // the stack. Opening the top again adds nothing, but in "+A +B +A" the top is B, so A goes
        // in a second time. In "+A +B -A" A is not the top, so both entries stay, and in "+A =B
        // -B" B was only enabled and has no entry to remove.
        foreach (var n in new[] { "A", "B", Constants.UI_Loading }) _f.Element(n);

        foreach (var step in steps.Split(' '))
        {
            var name = step[1..];
            if (step[0] == '+') _f.Open(name);
            else if (step[0] == '-') _f.Close(name);
            else _f.Act(A.Enable, name);
            _f.Run();
        }

        Assert.Equal(stack.Split(' ', StringSplitOptions.RemoveEmptyEntries), _f.Stack);
    }

    [Fact]
    public void Open_runs_the_open_effect_and_names_the_element_active_only_when_it_ends()
    {
        var a = _f.Element("A");
        var configOnComplete = 0;
        a.GetComponent<Util_Tween>()!.tweenConfigs[0].onComplete.AddListener(() => configOnComplete++);

        Assert.Same(a, _f.Open("A"));
        // The checks fall at 0.15 s, inside the delay, at 0.45 s, when the element shows but is
        // still moving, and at 1.15 s, after the effect ends at 1.0 s.
        _f.Run(0.15);
        Assert.False(a.ActiveSelf); // still waiting out the effect's delay
        _f.Run(0.3);
        Assert.True(a.ActiveSelf);
        Assert.Equal("", _f.Active);
        _f.Run(0.7);

        Assert.Equal("A", _f.Active);
        Assert.Equal(0, configOnComplete); // the manager's completion replaces the effect's own
    }

    [Fact]
    public void Opening_an_element_that_shows_forces_it_open_at_once_without_an_effect()
    {
        var a = _f.Element("A");
        _f.Open("A");
        _f.Run();
        // Overwriting the active name means that the "A" read below can only come from the second
        // Open. No frames run in between, so it must be set inside the call.
        Util_GlobalValues.Set_Value(Constants.UI_Active, "other");

        _f.Open("A");

        Assert.Equal("A", _f.Active);
        Assert.Contains("Force Open :A", _f.Log.Messages);
        Assert.False(a.GetComponent<Util_Tween>()!.IsTweening());
    }

    [Fact]
    public void Close_runs_the_close_effect_which_hides_the_element_when_it_ends()
    {
        var a = _f.Element("A");
        _f.Open("A");
        _f.Run();

        _f.Close("A");
        // The close effect ends at 0.55 s, so the element still shows at 0.3 s and is hidden at
        // 0.7 s.
        _f.Run(0.3);
        Assert.True(a.ActiveSelf);
        _f.Run(0.4);

        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Back_closes_the_top_and_shows_the_one_under_it_again_and_does_nothing_on_the_last()
    {
        var main = _f.Element(Constants.UI_Menu_Main);
        var pot = _f.Element(Constants.UI_Menu_Pot);
        _f.Open(Constants.UI_Menu_Main);
        _f.Run();
        _f.Open(Constants.UI_Menu_Pot);
        _f.Run();

        _f.PressBack();
        _f.Run();

        Assert.Equal([Constants.UI_Menu_Main], _f.Stack);
        Assert.False(pot.ActiveSelf);
        Assert.True(main.ActiveSelf);
        Assert.Equal(Constants.UI_Menu_Main, _f.Active);

        // Only one entry is left, so this press must neither empty the stack nor hide the main
        // menu.
        _f.PressBack();
        _f.Run();
        Assert.Equal([Constants.UI_Menu_Main], _f.Stack);
        Assert.True(main.ActiveSelf);
    }

    [Fact]
    public void Back_reopens_the_element_under_the_top_when_it_had_been_closed()
    {
        var login = _f.Element("Login");
        _f.Element("Help");
        _f.Open("Login");
        _f.Run();
        _f.Open("Help");
        _f.Run();
        login.SetActive(false); // hidden by something other than the manager

        _f.Manager.UI_Back();
        _f.Run();

        Assert.True(login.ActiveSelf);
        Assert.Equal(["Login"], _f.Stack);
        Assert.Equal("Login", _f.Active);
    }

    [Fact]
    public void Back_steps_past_elements_that_went_with_an_earlier_scene()
    {
        var main = _f.Element(Constants.UI_Menu_Main);
        var won = _f.Plain(Constants.UI_Menu_Won);
        _f.Open(Constants.UI_Menu_Main);
        _f.Run();
        _f.Open(Constants.UI_Menu_Won);
        // The destroyed panel is still the top entry of the stack. Back has to drop it without
        // also closing the main menu beneath it.
        SceneObject.Destroy(won);
        _f.Run(0.1);

        _f.Manager.UI_Back();
        _f.Run();

        Assert.Equal([Constants.UI_Menu_Main], _f.Stack);
        Assert.True(main.ActiveSelf);
    }

    [Fact]
    public void Reopening_an_element_while_it_closes_leaves_it_open()
    {
        var a = _f.Element("A");
        _f.Open("A");
        _f.Run();

        _f.Close("A");
        // At 0.2 s the close effect is under way and would hide the element at 0.55 s. Running 2 s
        // more goes past that moment, so a close that was not stopped would show up here.
        _f.Run(0.2);
        _f.Open("A");
        _f.Run(2);

        Assert.True(a.ActiveSelf);
        Assert.Equal(["A"], _f.Stack);
    }

    [Fact]
    public void Closing_an_element_before_its_open_effect_starts_keeps_it_hidden()
    {
        var a = _f.Element("A");
        _f.Open("A");
        // The element is still waiting out its 0.2 s delay. The close must cancel the pending
        // open, which would otherwise show the element during the 2 s that follow.
        _f.Run(0.1);

        _f.Close("A");
        _f.Run(2);

        Assert.False(a.ActiveSelf);
        Assert.Empty(_f.Stack);
    }

    [Fact]
    public void A_panel_without_a_UI_element_shows_and_hides_at_once_through_the_stack()
    {
        // No frames run in this test, so every result must be there when the call returns.
        var panel = _f.Plain("GameWon");

        Assert.Same(panel, _f.Open("GameWon"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("GameWon", _f.Active);
        Assert.Equal(["GameWon"], _f.Stack);

        _f.Close("GameWon");
        Assert.False(panel.ActiveSelf);
        Assert.Empty(_f.Stack);
    }

    // ---------------- enabling steps ----------------

    [Fact]
    public void An_enabled_element_shows_or_hides_the_title_bar_as_it_says()
    {
        _f.Element("WithTitle", useTitle: true);
        _f.Element("NoTitle");

        _f.Open("WithTitle");
        _f.Run();
        Assert.True(_f.Title.ActiveSelf);
        // The title bar is shown as a side effect of its element and gets no stack entry, so Back
        // never stops at it.
        Assert.DoesNotContain(Constants.UI_Title, _f.Stack);

        _f.Open("NoTitle");
        _f.Run();
        Assert.False(_f.Title.ActiveSelf);
    }

    // The overlay must end up right under the element, whichever side of it it started on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_blocking_overlay_is_placed_just_under_its_element(bool overlayAfter)
    {
        var before = _f.Ui.AddPanel("Before");
        var popup = _f.Element("Popup", useBGBlock: true);
        var after = _f.Ui.AddPanel("After");
        // Moving the overlay can shift its target. From the front the order is BG_Block, TITLE,
        // Before, Popup, After, with Popup at index 3; taking the overlay out moves Popup to 2, so
        // the overlay belongs at 2. From the end, Popup is at 2 from the start.
        if (overlayAfter) _f.Block.SetAsLastSibling();
        else _f.Block.SetAsFirstSibling();

        _f.Open("Popup");
        _f.Run();

        var order = _f.Ui.Canvas.SceneObject.Children.Select(c => c.Name).Where(n => n is "Before" or "After" or "Popup" or "BG_Block");
        Assert.Equal(["Before", "BG_Block", "Popup", "After"], order);
        Assert.True(_f.Block.ActiveSelf);
        Assert.True(before.ActiveSelf && after.ActiveSelf && popup.ActiveSelf);
    }

    [Fact]
    public void The_open_and_close_sounds_are_hooked_once_however_often_the_element_is_enabled()
    {
        var a = _f.Element("A");
        for (var i = 0; i < 3; i++)
        {
            // Each round enables the element twice, by Open and by Enable, so hooking the sounds
            // on every enable would leave six listeners instead of one.
            _f.Open("A");
            _f.Run();
            _f.Act(A.Enable, "A");
            _f.Close("A");
            _f.Run();
        }

        var configs = a.GetComponent<Util_Tween>()!.tweenConfigs;
        Assert.All(configs, c => Assert.Equal(1, c.onStart.ListenerCount));
    }

    // ---------------- other actions ----------------

    [Fact]
    public void Enable_and_disable_leave_the_stack_alone_and_an_unknown_name_does_nothing_but_warn()
    {
        var a = _f.Element("A");

        Assert.Same(a, _f.Act(A.Enable, "A"));
        Assert.True(a.ActiveSelf);
        Assert.Same(a, _f.Act(A.Disable, "A"));
        Assert.False(a.ActiveSelf);
        Assert.Empty(_f.Stack);

        foreach (var action in new[] { A.Enable, A.Disable, A.Open, A.Close })
            Assert.Null(_f.Act(action, "Nowhere"));
        // One warning for each of the four actions.
        Assert.Equal(4, _f.Log.Messages.Count(m => m == "Popup Not Found Nowhere"));
    }

    [Fact]
    public void GlobalValue_sets_the_value_without_saving_it()
    {
        Util_GlobalValues.Add_Value(Constants.GV_Pref_Seat, 0, Util_GlobalValues.ValueType.Int, loadFromMemory: true);

        _f.Act(A.GlobalValue, Constants.GV_Pref_Seat, 2);
        // The restart forgets values and reads preferences back from disk. Adding the value again
        // with loadFromMemory would bring back a saved 2, so the default 0 proves that nothing was
        // written.
        _f.Ui.Restart();
        Util_GlobalValues.Add_Value(Constants.GV_Pref_Seat, 0, Util_GlobalValues.ValueType.Int, loadFromMemory: true);

        Assert.Equal(0, Util_GlobalValues.Get_Value(Constants.GV_Pref_Seat));
    }

    [Fact]
    public void Function_calls_the_named_UI_function_from_the_frame_loop_and_ignores_unknown_names()
    {
        _f.Element("A");
        _f.Element("B");
        _f.Open("A");
        _f.Run();
        _f.Open("B");
        _f.Run();

        _f.Act(A.Function, "Back");
        Assert.Equal(["A", "B"], _f.Stack); // not inside the call
        // The manager puts "UI_" before the name it looks up, as the logged message shows.
        _f.Act(A.Function, "NoSuchThing");
        _f.Act(A.Function, "");
        _f.Run(0.1);

        Assert.Equal(["A"], _f.Stack);
        Assert.Contains("UI function not found : UI_NoSuchThing", _f.Log.Messages);
    }

    /// <summary>
    /// Notes the addresses it is given and reports success, so no browser starts during the test.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public bool Launch(Uri uri)
        {
            Opened.Add(uri);
            return true;
        }
    }

    [Theory]
    [InlineData(false, false, true, null)]
    [InlineData(true, false, false, null)]
    [InlineData(true, true, false, "coins_100")]
    public void IAP_opens_the_store_page_outside_store_builds_and_buys_only_once_the_store_is_ready(
        bool storeBuild, bool storeReady, bool pageOpened, string? bought)
    {
        var launcher = new RecordingLauncher();
        Browser.Launcher = launcher;
        Constants.ForPlayStore = storeBuild;
        var purchases = new List<string>();
        // A null StorePurchase stands for a store that is not ready. In a store build that means
        // neither a page nor a purchase.
        UI_Manager.StorePurchase = storeReady ? purchases.Add : null;

        _f.Act(A.IAP, "coins_100");

        Uri[] page = pageOpened ? [new Uri(UI_Manager.StorePageUrl)] : [];
        string[] buys = bought == null ? [] : [bought];
        Assert.Equal(page, launcher.Opened);
        Assert.Equal(buys, purchases);
    }

    [Fact]
    public void A_thread_safe_action_from_another_thread_runs_in_the_frame_loop_a_tenth_of_a_second_later()
    {
        // A plain panel has no open effect, so it shows in the very frame in which the action
        // runs.
        var panel = _f.Plain("Coin");
        _f.Run(0.05);
        var worker = new Thread(() => _f.Manager.Take_Action_ThreadSafe(A.Open, "Coin", null));
        worker.Start();
        // Joining makes sure the action has been handed over before the checks, which leaves no
        // race with the worker.
        worker.Join();

        Assert.False(panel.ActiveSelf); // handed over, not run
        // After 0.08 s the tenth of a second is not yet over; after 0.14 s it is.
        _f.Run(0.08);
        Assert.False(panel.ActiveSelf);
        _f.Run(0.06);
        Assert.True(panel.ActiveSelf);
    }
}
