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
}
