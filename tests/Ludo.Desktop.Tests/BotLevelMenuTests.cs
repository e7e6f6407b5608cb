/*
 * Plays the computer table's level choice on a headless host, from the first menu through to the
 * running match. The constructor starts the menus on a preferences file of its own, and the test
 * goes on from whatever screen they have reached. Keys go in through Press, one frame each, and
 * TabTo builds on it to reach a control by name; only the change of table calls the menu directly.
 * The chosen level is then followed through BotChoice, the chips, the file on disk and the seats
 * of the match.
 */
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules.Bots;

namespace Ludo.Desktop.Tests;

/// <summary>The computer table's level chooser by keyboard, on the headless scene: the choice, its keeping, and the match it makes.</summary>
public sealed class BotLevelMenuTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so that no level kept by an earlier run can stand in
    /// for the default.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-levels-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public BotLevelMenuTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        _host.Loop.Advance(4.5);
    }

    public void Dispose()
    {
        // The preference store is static: unless it is replaced, later tests would go on using
        // this test's file.
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private KeyboardFocus Focus => _host.Loop.GetService<InputSystem>()!.Focus;

    private string? Focused => Focus.Current?.SceneObject.Name;

    private static bool Active(string name) => UI_Manager.inst!.Get_UIElement(name)?.target is { ActiveInHierarchy: true };

    private void Press(Key key)
    {
        // The step lets the loop handle the key before the caller looks at focus or state.
        _host.Headless!.KeyPress(key);
        _host.Loop.Step();
    }

    private void TabTo(string name)
    {
        // Presses nothing when the control already has focus, and gives up after 30 tabs, so a
        // control out of reach fails the assertion instead of looping for ever.
        for (var i = 0; i < 30 && Focused != name; i++) Press(Key.Tab);
        Assert.Equal(name, Focused);
    }

    /// <summary>
    /// Inactive toggles are searched too, because the test also looks at the chips while another
    /// table hides them. Single throws unless exactly one toggle has the name, such as "LevelHard".
    /// </summary>
    private Toggle Chip(BotLevel level) =>
        _host.Loop.FindObjectsOfType<Toggle>(includeInactive: true).Single(t => t.SceneObject.Name == "Level" + level.Name());

    [Fact]
    public void The_level_is_chosen_by_keys_shown_on_the_computer_table_alone_kept_and_played()
    {
        TabTo("PlayOffline");
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Press(Key.Tab);
        Press(Key.Enter); // the welcome hint's answer opens the tables
        _host.Loop.Advance(1.5);
        Assert.True(Active(Constants.UI_Menu_Pot));
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>()!;
        Assert.Equal(0, menu.selected);

        // Normal until chosen otherwise.
        Assert.True(Chip(BotLevel.Normal).IsOn);
        Assert.False(Chip(BotLevel.Easy).IsOn || Chip(BotLevel.Hard).IsOn);
        TabTo("LevelHard");
        Press(Key.Enter);
        Assert.Equal(BotLevel.Hard, BotChoice.Level);
        Press(Key.Left);
        Assert.Equal("LevelNormal", Focused);
        Press(Key.Left);
        Press(Key.Enter);
        Assert.Equal(BotLevel.Easy, BotChoice.Level);
        Assert.True(Chip(BotLevel.Easy).IsOn && !Chip(BotLevel.Hard).IsOn);

        // The other tables show no level; coming back shows the one kept.
        menu.Next();
        _host.Loop.Advance(0.5);
        Assert.False(Chip(BotLevel.Easy).SceneObject.ActiveInHierarchy);
        menu.Prev();
        _host.Loop.Advance(0.5);
        Assert.True(Chip(BotLevel.Easy).SceneObject.ActiveInHierarchy && Chip(BotLevel.Easy).IsOn);
        Assert.Equal("Easy", new PreferenceStore(_prefs).GetString(BotChoice.Pref_BotLevel)); // written to the file at once

        TabTo("Solo");
        Press(Key.Enter);
        TabTo("PlayButton");
        Press(Key.Enter);
        _host.Loop.Advance(1.5);
        Assert.Equal(MatchScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.Equal([BotLevel.Easy, BotLevel.Easy, BotLevel.Easy], new[] { 1, 2, 3 }.Select(s => Offline_Manager.inst!.BotLevelOf(s)!.Value));
        // Sorted by seat to line up with the expected list: seat 0 is the person and has an empty
        // label, seats 1 to 3 are computers.
        var lines = _host.Loop.FindObjectsOfType<PlayerPanel>().OrderBy(p => p.Seat).Select(p => p.LevelLabel.Value).ToList();
        Assert.Equal(["", "Computer · Easy", "Computer · Easy", "Computer · Easy"], lines);
    }
}
