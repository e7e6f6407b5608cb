using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>The menus by keyboard alone, on the headless scene: from the first start to a match against the computer.</summary>
public sealed class KeyboardMenuTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-keys-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public KeyboardMenuTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        _host.Loop.Advance(4.5); // the splash, the menu scene, the automatic login
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private KeyboardFocus Focus => _host.Loop.GetService<InputSystem>()!.Focus;

    private string? Focused => Focus.Current?.SceneObject.Name;

    private static bool Active(string name) => UI_Manager.inst!.Get_UIElement(name)?.target is { ActiveInHierarchy: true };

    private void Press(Key key)
    {
        _host.Headless!.KeyPress(key);
        _host.Loop.Step();
    }

    /// <summary>Tabs round until <paramref name="name"/> has the focus, and gives the names passed on the way.</summary>
    private List<string?> TabTo(string name)
    {
        var seen = new List<string?>();
        for (var i = 0; i < 30 && Focused != name; i++)
        {
            Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(name, Focused);
        return seen;
    }

    [Fact]
    public void Escape_on_the_sign_in_closes_the_code_panel_and_leaves_the_sign_in_open()
    {
        // As the sign-in opens it after a code is sent: enabled, with no place on the back stack.
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Enable, Constants.UI_Btn_OTP, null);
        _host.Loop.Advance(1.2);
        Assert.True(Active(Constants.UI_Btn_OTP));

        Press(Key.Escape);
        _host.Loop.Advance(1.2);

        Assert.False(Active(Constants.UI_Btn_OTP));
        Assert.True(Active(Constants.UI_Menu_Login));
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_whether_to_leave_the_game()
    {
        var quits = 0;
        UI_Manager.QuitGame = () => quits++;
        try
        {
            UI_Manager.inst!.Take_Action(UI_Manager.Action.Function, "Offline", null);
            UI_Manager.inst.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Login, null);
            UI_Manager.inst.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Main, null);
            _host.Loop.Advance(1.5);
            Util_Tutorial.inst?.Tap(); // the welcome hint, where it shows
            _host.Loop.Advance(1.5);
            if (Active(Constants.UI_Menu_Pot))
            {
                Util_Tutorial.inst?.Tap();
                UI_Manager.inst.UI_Back();
                _host.Loop.Advance(1.5);
            }
            Assert.True(Active(Constants.UI_Menu_Main));

            Press(Key.Escape);
            _host.Loop.Advance(1);
            Assert.Equal(UI_Manager.QuitGameTitle, Util_MessageBox.Showing()?.text_Title!.Value);
            Press(Key.Escape); // Escape on the question cancels it
            _host.Loop.Advance(1);
            Assert.Null(Util_MessageBox.Showing());
            Assert.True(Active(Constants.UI_Menu_Main));
            Assert.Equal(0, quits);

            Press(Key.Escape);
            _host.Loop.Advance(1);
            Util_MessageBox.Showing()!.OnClick_Button((int)Util_MessageBox.BTN.Okay);
            Assert.Equal(1, quits);
        }
        finally
        {
            UI_Manager.QuitGame = null;
        }
    }

    [Fact]
    public void A_guest_gets_from_the_sign_in_through_the_main_menu_and_the_tables_to_a_match_by_keys_alone()
    {
        Assert.True(Active(Constants.UI_Menu_Login));
        Assert.Null(Focus.Current);
        // The sign-in reads top to bottom: the phone number, its buttons, and playing as a guest last.
        Assert.Equal(["Phone", "SendCode", "HaveCode", "GamesAccount", "PlayOffline"], TabTo("PlayOffline"));
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Main));

        // The welcome hint framing PLAY stands in for it; its answer opens the tables, as PLAY does.
        Press(Key.Tab);
        Assert.Equal("Focus", Focused);
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Pot));

        // Escape steps back as ever; with the hint answered, PLAY itself takes the focus.
        Press(Key.Escape);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Main));
        Press(Key.Tab);
        Assert.Equal("Play", Focused); // the first Tab on the menu
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Pot));
        Assert.Equal(0, _host.Loop.FindObjectOfType<UI_MatchMaking>()!.selected); // the computer's table

        TabTo("Duel");
        Press(Key.Enter);
        Press(Key.Down);
        Assert.Equal("PlayButton", Focused);
        Press(Key.Enter);
        _host.Loop.Advance(1.5);

        Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.Equal((int)Network_Manager.GameType.Duel, Util_GlobalValues.Get_Value(Constants.GV_MM_Game));
        Assert.False(Gameplay_Manager.inst!.matchEnded);
        Assert.Null(Focus.Current); // the menu's controls went with their scene
    }

    [Fact]
    public void Play_with_friends_by_keys_alone_the_code_field_takes_typing_and_a_paste_and_Escape_at_a_table_asks_before_leaving()
    {
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Function, "Offline", null);
        UI_Manager.inst.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Login, null);
        UI_Manager.inst.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Main, null);
        _host.Loop.Advance(1.5);
        // The welcome hint opens the tables when answered; back on the main menu it is done.
        if (Util_Tutorial.inst is { } hint && !hint.IsGone) hint.Tap();
        _host.Loop.Advance(1.5);
        if (Active(Constants.UI_Menu_Pot))
        {
            UI_Manager.inst.UI_Back();
            _host.Loop.Advance(1.5);
        }

        TabTo("PlayWithFriends");
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Friends));
        // The field takes typing in any case and a paste with spaces and a dash, as capitals.
        TabTo("CodeField");
        var field = Focus.Current as InputField;
        Assert.True(field is { IsFocused: true });
        _host.Headless!.TypeText("k7m");
        _host.Loop.Step();
        Clipboard.SetText(" 2q-x ");
        Press(Key.Paste);
        Assert.Equal("K7M2QX", field!.Text);

        TabTo("Create");
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_PP_CreateTable));
        TabTo("Solo");
        Press(Key.Enter);
        Assert.Equal(Network_Manager.GameType.Solo, _host.Loop.FindObjectOfType<UI_CreateTable>()!.game);
        Press(Key.Escape);
        _host.Loop.Advance(1.5);
        Assert.False(Active(Constants.UI_PP_CreateTable));
        Assert.True(Active(Constants.UI_Menu_Friends));

        // At a table: Copy by keys puts the code on the clipboard; Escape asks first, and Cancel keeps the seat.
        TableFixture.Seat(_host, TableFixture.HostsFreeSolo);
        UI_Manager.inst.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Table, null);
        _host.Loop.Advance(1.5);
        try
        {
            TabTo("Copy");
            Press(Key.Enter);
            Assert.Equal("K7M2QX", Clipboard.GetText());
            Press(Key.Escape);
            _host.Loop.Advance(1);
            Assert.Equal(FriendsTables.LeaveTitle, Util_MessageBox.Showing()?.text_Title!.Value);
            Press(Key.Escape);
            _host.Loop.Advance(1);
            Assert.Null(Util_MessageBox.Showing());
            Assert.True(Active(Constants.UI_Menu_Table));
            Assert.NotNull(PrivateTable.inst.State);
        }
        finally
        {
            TableFixture.Leave(_host);
            Network_Manager.playerData = default;
        }
    }
}
