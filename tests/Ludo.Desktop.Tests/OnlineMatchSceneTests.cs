/*
 * Drives whole scenes headless through a simulated clock, so waiting for an animation or a screen
 * means advancing the loop, not real time. The constructor brings the game up to the main menu,
 * and each test then starts an offline duel and edits the live match record so that the screens
 * treat it as an online one. The record, the managers and the preference store are static state
 * shared with other tests, so what a test sets there is put back in Dispose or in its own finally
 * block.
 */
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
    /// <summary>
    /// A new GUID gives each test its own preferences file, so no saved setting carries over from
    /// another test.
    /// </summary>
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

    /// <summary>
    /// The end reason is cleared while the manager can still be reached. The store is swapped for
    /// one without a path before the file is deleted.
    /// </summary>
    public void Dispose()
    {
        Network_Manager.inst?.endReason = "";
        _host.Dispose();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    private void Run(double seconds) => _host.Loop.Advance(seconds);

    /// <summary>
    /// Taps the centre of the first object with this name, found in canvas coordinates; First
    /// throws when there is none, so a missing button fails the test here.
    /// </summary>
    private void Tap(string objectName)
    {
        var rect = _host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == objectName);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        _host.Tap(canvas, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// Needs the main menu. Two taps and a step back clear the tutorial before the duel is chosen;
    /// the pauses let each screen settle before the next input.
    /// </summary>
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

    /// <summary>
    /// Changes the record of the running match, so call it only after the duel has started.
    /// </summary>
    private static void As_OnlineCoinMatch()
    {
        Gameplay_Manager.match.mmData.platform = Network_Manager.Playtform.Coin;
        Gameplay_Manager.match.mmData.pot = 50;
    }

    [Fact]
    public void Closing_the_window_during_an_online_match_asks_first_and_outside_one_closes_at_once()
    {
        // One guard serves the whole online part because it remembers between calls that it has
        // asked and what was answered.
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

        // Cancel has reset the guard, so a new request asks again. After Okay the next call
        // returns true even with closeRequested false.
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
        // The third group of four belongs to seat 2: three pawns stand on 56 and one on 50. Seat 0
        // rolls 3 with no pawn out, then seat 2 rolls 6, and 50 + 6 = 56 brings its last pawn
        // home, so the lost screen opens.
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
        // Switching the screen off and on makes it build its headline again, now from the changed
        // record and reason.
        screen.SetActive(false);
        screen.SetActive(true);

        var headline = screen.FindDeep("Headline")!.GetComponent<Text>()!.Value;
        if (given) Assert.Equal(reason, headline);
        else Assert.EndsWith(" wins the match", headline);
        Assert.StartsWith(given ? reason + ": " : "", TurnStatus.Line(Gameplay_Manager.match, null, false));
    }

    [Fact]
    public void Another_persons_panel_opens_their_card_and_C_opens_the_chat_box_with_their_name_but_a_computer_has_no_card()
    {
        Start_DuelAgainstTheComputer();
        As_OnlineCoinMatch();
        Network_Manager.playerData = new Network_Manager.PlayerData { netID = "me" };
        // Seats 0 and 2 are filled and seat 1 is left empty, which the chat box check on Player1
        // relies on. List position and seat differ: Ann is entry 1 but sits in seat 2.
        Gameplay_Manager.match.mmData.players =
        [
            new Network_Manager.PlayerData { netID = "me", dName = "Me", seatIndex = 0 },
            new Network_Manager.PlayerData { netID = "ann", dName = "Ann", picID = "3", seatIndex = 2 },
        ];
        try
        {
            Run(0.2);
            var own = _host.Loop.FindObjectsOfType<PlayerPanel>().Single(p => p.Seat == 0);
            Assert.False(own.Press.IsInteractable()); // one's own panel is no one's card
            Tap("P2_Panel");
            Run(1.2);
            Assert.True(UI_Manager.inst!.Get_UIElement(Constants.UI_PP_Player)!.Value.target!.ActiveInHierarchy);
            Assert.Equal(("ann", "Ann"), (UI_PlayerCard.inst!.netId, UI_PlayerCard.inst.playerName));
            UI_Manager.inst.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_Player, null);
            Run(1.2);

            _host.Headless!.TypeText("c");
            Run(1.2);
            var box = UI_Manager.inst.Get_UIElement(Constants.UI_PP_ChatBox)!.Value.target!;
            Assert.True(box.ActiveInHierarchy);
            Assert.Equal("Ann", box.FindDeep("Player2")!.FindDeep("Caption")!.GetComponent<Text>()!.Value);
            Assert.False(box.FindDeep("Player1")!.GetComponent<Button>()!.IsInteractable()); // no one sits there
            UI_Manager.inst.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_ChatBox, null);
            Run(1.2);

            // The service's computer in that seat: labelled, and without a card.
            Gameplay_Manager.match.mmData.players[1] = Gameplay_Manager.match.mmData.players[1] with { netID = "cpu:1", dName = "Computer 1" };
            // The panel takes up the replaced player entry only as the loop runs.
            Run(0.2);
            var other = _host.Loop.FindObjectsOfType<PlayerPanel>().Single(p => p.Seat == 2);
            Assert.False(other.Press.IsInteractable());
            Assert.Equal("Computer", other.LevelLabel.Value);
        }
        finally
        {
            // Static, so it would otherwise leave "me" signed in for later tests.
            Network_Manager.playerData = default;
        }
    }
}
