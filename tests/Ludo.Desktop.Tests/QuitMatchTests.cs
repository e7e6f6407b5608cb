/*
 * Plays headless matches up to the quit dialog and follows both of its answers. Okay ends the
 * match and brings up the end screen, whose ranking and Tab order are checked; Cancel must let the
 * computer carry on. Time passes only as the tests step the match, so each wait is game time for a
 * dialog, a screen or a turn.
 */
using Ludo.Engine;
using Ludo.Game;
using GT = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Desktop.Tests;

/// <summary>Giving a match up from the quit dialog: what the dialog says, who ranks where, the pause behind it, and the end screen's keys.</summary>
public sealed class QuitMatchTests
{
    /// <summary>
    /// Opens the dialog the way the game does and runs 0.6 seconds before handing it over; a match
    /// must already be running.
    /// </summary>
    private static Util_MessageBox QuitBox(HeadlessMatch m)
    {
        UI_Manager.inst!.UI_QuitMatch();
        m.Run(0.6);
        return Util_MessageBox.Showing()!;
    }

    [Fact]
    public void At_one_screen_the_dialog_says_the_match_ends_and_the_player_who_gave_up_ranks_last()
    {
        using var m = new HeadlessMatch(GT.Solo);
        // The player on turn (seat 0) is well ahead of the others when it gives up.
        MatchSetup.Place(40, 30, -1, -1, 5, -1, -1, -1, 3, -1, -1, -1, 2, -1, -1, -1);
        var name = Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_Name) as string;

        var box = QuitBox(m);
        Assert.Equal(UI_Manager.QuitLocalText(name!), box.text_Desc!.Value);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        m.Run(1.5);

        var screen = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Lost)!.Value.target!;
        Assert.True(screen.ActiveInHierarchy);
        string Row(int i) => screen.FindDeep("Row" + i)!.Find("Name")!.GetComponent<Text>()!.Value;
        // Rows count from 0, so Row3 is fourth of four. By progress alone seat 0 would lead, with
        // pawns at 40 and 30 against 5, 3 and 2.
        Assert.Equal(name, Row(3));
        Assert.NotEqual(name, Row(0));
        Assert.Equal(name + " gave up the match", screen.FindDeep("Subline")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Against_the_computer_the_match_waits_behind_the_quit_dialog_and_goes_on_after_cancel()
    {
        using var m = new HeadlessMatch(GT.Duel, bots: true);
        var gm = Gameplay_Manager.inst!;
        // Seat 0 rolls a one with no pawn to move: the computer (seat 2) is on turn.
        MatchSetup.Place(-1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1);
        HeadlessMatch.NextRoll(1);
        gm.TakeTurn_Dice();
        // At most 200 steps of 0.02, or 4 seconds of game time; the assertion below catches a turn
        // that never passed.
        for (var i = 0; i < 200 && Gameplay_Manager.match.turnSeatIndex != 2; i++) m.Host.Loop.Step(0.02);
        Assert.Equal(2, Gameplay_Manager.match.turnSeatIndex);
        // Taken before the dialog opens, so a roll while it is opening would count as a failure
        // too.
        var rolls = gm.seatRollCounts[2];

        var box = QuitBox(m);
        Assert.Equal(UI_Manager.QuitText + UI_Manager.QuitOfflineLine, box.text_Desc!.Value);
        m.Run(5);
        Assert.Equal(rolls, gm.seatRollCounts[2]);

        box.OnClick_Button((int)Util_MessageBox.BTN.Cancel);
        // Shorter than the 5 seconds spent behind the dialog, so a roll within it shows that the
        // earlier silence came from the pause and not from a slow computer player.
        m.Run(2);
        Assert.True(gm.seatRollCounts[2] > rolls, "the computer did not play on after the dialog closed");
    }

    [Fact]
    public void Tab_on_the_end_screen_stays_on_the_end_screen()
    {
        using var m = new HeadlessMatch(GT.Duel, bots: true);
        var box = QuitBox(m);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        m.Run(1.5);
        var screen = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Lost)!.Value.target!;
        Assert.True(screen.ActiveInHierarchy);

        var focus = m.Host.Loop.GetService<InputSystem>()!.Focus;
        var reached = new HashSet<string>();
        // Eight presses leave room to go round the screen's controls; the focus is checked after
        // each one, and the names collected prove that both buttons were reached.
        for (var i = 0; i < 8; i++)
        {
            m.Press(Key.Tab);
            var current = focus.Current!.SceneObject;
            Assert.True(Within(current, screen), current.Name + " behind the end screen took the focus");
            reached.Add(current.Name);
        }
        Assert.Contains("PlayAgain", reached);
        Assert.Contains("Leave", reached);

        // Walks up the parents from the focused object; the root itself counts as within.
        static bool Within(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }
}
