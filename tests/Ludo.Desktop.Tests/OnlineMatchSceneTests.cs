using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// An online match's own screens, headless: a match decided by a player giving it up says so in the end screen's
/// headline, and closing the window during the match asks first. A match against the computer is made to look like
/// an online coin match by its record.
/// </summary>
public sealed class OnlineMatchSceneTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-online-match-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public OnlineMatchSceneTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        Run(4.5);
    }

    public void Dispose()
    {
        Network_Manager.inst?.endReason = "";
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private void Run(double seconds) => _host.Loop.Advance(seconds);

    private void Tap(string objectName)
    {
        var rect = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == objectName);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        _host.Tap(canvas, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private void Start_DuelAgainstTheComputer()
    {
        Tap("PlayOffline");
        Run(1.2);
        Util_Tutorial.inst!.Tap();
        Run(1.2);
        Util_Tutorial.inst!.Tap();
        UI_Manager.inst!.UI_Back();
        Run(1.2);
        var menu = _host.Loop.FindObjectOfType<UI_MatchMaking>(includeInactive: true)!;
        menu.Select(0);
        menu.Confirm();
        Run(0.5);
    }

    private static void As_OnlineCoinMatch()
    {
        Gameplay_Manager.match.mmData.platform = Network_Manager.Playtform.Coin;
        Gameplay_Manager.match.mmData.pot = 50;
    }

    [Fact]
    public void Closing_the_window_during_an_online_match_asks_first_and_outside_one_closes_at_once()
    {
        var guard = new CloseGuard();
        Assert.True(new CloseGuard().Ends(closeRequested: true)); // the main menu: at once
        Start_DuelAgainstTheComputer();
        Assert.True(new CloseGuard().Ends(closeRequested: true)); // against the computer: nothing to lose

        As_OnlineCoinMatch();
        Assert.False(guard.Ends(closeRequested: false));
        Assert.False(guard.Ends(closeRequested: true));
        var box = Util_MessageBox.Showing()!;
        Assert.Equal((CloseGuard.Title, CloseGuard.Text), (box.text_Title!.Value, box.text_Desc!.Value));
        Assert.False(guard.Ends(closeRequested: true)); // asked once, not twice
        box.OnClick_Button((int)Util_MessageBox.BTN.Cancel);
        Run(0.5);
        Assert.False(guard.Ends(closeRequested: false)); // the match goes on

        Assert.False(guard.Ends(closeRequested: true));
        Util_MessageBox.Showing()!.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Assert.True(guard.Ends(closeRequested: false));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Player0002 left the match", true)]
    public void The_online_end_screen_says_who_gave_the_match_up(string reason, bool given)
    {
        Start_DuelAgainstTheComputer();
        MatchSetup.Place(-1, -1, -1, -1, -1, -1, -1, -1, 56, 56, 56, 50, -1, -1, -1, -1);
        MatchSetup.NextRoll(0, 3);
        MatchSetup.NextRoll(2, 6);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        Run(8);
        var screen = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Lost)?.target!;
        Assert.True(screen.ActiveInHierarchy);

        // The same screen as an online coin match would open it.
        As_OnlineCoinMatch();
        // The online facade (which an offline run has none of) knows why the match ended.
        (Network_Manager.inst ?? new SceneObject("Online").AddComponent<Network_Manager>()).endReason = reason;
        screen.SetActive(false);
        screen.SetActive(true);

        var headline = screen.FindDeep("Headline")!.GetComponent<Text>()!.Value;
        if (given) Assert.Equal(reason, headline);
        else Assert.EndsWith(" wins the match", headline);
        Assert.StartsWith(given ? reason + ": " : "", TurnStatus.Line(Gameplay_Manager.match, null, false));
    }
}
