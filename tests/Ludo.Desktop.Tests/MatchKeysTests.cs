using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>The match from the keyboard, on the headless scene: the back key, rolling, choosing and moving.</summary>
public sealed class MatchKeysTests
{
    private static Util_MessageBox? Dialog => Util_MessageBox.Showing();

    private static bool Open(string element) => UI_Manager.inst!.Get_UIElement(element)?.target is { ActiveInHierarchy: true };

    [Fact]
    public void Escape_asks_to_quit_escape_on_the_dialog_cancels_it_and_the_chat_box_closes_first()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
        match.Press(Key.Escape);
        match.Run(0.5);
        Assert.Equal(UI_Manager.QuitTitle, Dialog?.text_Title!.Value);

        match.Press(Key.Escape);
        match.Run(4);
        Assert.Null(Dialog);
        Assert.False(Gameplay_Manager.inst!.matchEnded);
        Assert.False(Open(Constants.UI_Menu_Lost));

        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_ChatBox, null);
        match.Run(1.2);
        match.Press(Key.Escape);
        match.Run(1);
        Assert.False(Open(Constants.UI_PP_ChatBox));
        Assert.Null(Dialog);

        // Asked again and confirmed, the match is given up as the button would.
        match.Press(Key.Escape);
        match.Run(0.5);
        Dialog!.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        match.Run(4);
        Assert.True(Open(Constants.UI_Menu_Lost));
    }

    [Fact]
    public void Space_rolls_number_keys_and_tab_choose_among_the_movable_pawns_and_enter_moves_the_choice()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
        var keys = MatchKeys.inst!;
        HeadlessMatch.NextRoll(6); // pawn 0 on its start tile and three in the yard: all four may move
        match.Press(Key.Space);
        Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
        match.Run(1.5); // nothing plays by itself with a choice to make
        Assert.Equal(-1, keys.Choice);

        // Played from the keyboard: each movable pawn carries the number that chooses it, over the pawn itself.
        var labels = Enumerable.Range(1, 4).Select(i => MatchLayoutChecks.Named("PawnKey" + i)).ToList();
        var cam = Camera.Main!;
        for (var k = 0; k < 4; k++)
        {
            var pawn = cam.WorldToScreenPoint(Board_Assistant.inst!.Get_Pawn(k)!.Transform.Position);
            var at = MatchLayoutChecks.OnScreen(labels[k]);
            Assert.True(Math.Abs(at.X + at.Width / 2 - pawn.X) < 2 && at.Y < pawn.Y && pawn.Y - at.Y < 80, $"key {k + 1} is not over pawn {k}");
        }

        match.Press(Key.Enter); // a first Enter only chooses
        Assert.Equal(0, keys.Choice);
        match.Press(Key.Tab);
        match.Press(Key.Tab);
        Assert.Equal(2, keys.Choice);
        match.Press(Key.Digit2);
        Assert.Equal(1, keys.Choice);
        match.Press(Key.Enter);
        Assert.Equal(1, Gameplay_Manager.match.tData.pwnId);
        Assert.Equal(0, Gameplay_Manager.match.board![1]);

        // The six rolls again; keys wait while the quit dialog is open.
        match.Run(1);
        match.Press(Key.Escape);
        match.Run(0.5);
        match.Press(Key.Space);
        Assert.NotEqual((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
        match.Press(Key.Escape);
        match.Run(1);
        match.Press(Key.Space);
        Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
    }

    [Fact]
    public void In_a_match_its_own_keys_win_over_the_menus_focus_until_a_dialog_opens_over_it()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
        var focus = match.Host.Loop.GetService<InputSystem>()!.Focus;
        var keys = MatchKeys.inst!;
        HeadlessMatch.NextRoll(6);
        match.Press(Key.Tab); // nothing rolled yet: Tab neither chooses nor takes the quit button
        Assert.Null(focus.Current);
        match.Press(Key.Space);
        match.Press(Key.Tab);
        Assert.Equal(0, keys.Choice);
        Assert.Null(focus.Current);

        // The quit dialog takes Tab and Enter: Enter on its focused button answers it and moves no pawn.
        match.Press(Key.Escape);
        match.Run(0.5);
        var names = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            match.Press(Key.Tab);
            names.Add(focus.Current?.SceneObject.Name);
        }
        Assert.Equal(names[0], names[2]);
        Assert.NotEqual(names[0], names[1]);
        while (focus.Current?.SceneObject.Name != "Cancel") match.Press(Key.Tab);
        match.Press(Key.Enter);
        match.Run(1);
        Assert.Null(Dialog);
        Assert.False(Gameplay_Manager.inst!.matchEnded);
        Assert.Equal(-1, Gameplay_Manager.match.tData.pwnId);
        Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);

        // Back in the match, Enter is the match's again.
        match.Press(Key.Enter);
        Assert.Equal(0, keys.Choice);
    }
}
