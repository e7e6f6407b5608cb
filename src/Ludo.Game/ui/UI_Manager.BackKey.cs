using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_Manager
{
    /// <summary>
    /// The back key (Escape): a message box showing is answered as dismissed (Cancel, else Close, else Okay);
    /// the sign-in code panel closes; in a running match the chat box closes, or else the player is asked whether to
    /// quit; at a friends' table the player is asked whether to leave it; on the main menu the player is asked
    /// whether to leave the game; elsewhere it steps back.
    /// </summary>
    public void Back_Key()
    {
        if (Util_MessageBox.Showing() is { } box)
        {
            box.Answer_Dismissed();
            return;
        }
        // The code panel opens over the sign-in without a place on the back stack: Escape closes it all the same.
        if (Get_UIElement(Constants.UI_Btn_OTP)?.target is { ActiveInHierarchy: true })
        {
            Close(Constants.UI_Btn_OTP);
            return;
        }
        if (Gameplay_Manager.inst is { IsGone: false, matchEnded: false })
        {
            if (Get_UIElement(Constants.UI_PP_ChatBox)?.target is { ActiveSelf: true }) Close(Constants.UI_PP_ChatBox);
            else UI_QuitMatch();
            return;
        }
        // On the main menu there is nothing to step back to: Escape asks whether to leave the game.
        activeElement.RemoveAll(IsDead);
        // At a friends' table Escape asks whether to leave it, as its Leave button does.
        if (activeElement.Count > 0 && activeElement[^1].name == Constants.UI_Menu_Table && PrivateTable.inst.State != null)
        {
            FriendsTables.Ask_Leave();
            return;
        }
        if (activeElement.Count <= 1 && Get_UIElement(Constants.UI_Menu_Main)?.target is { ActiveInHierarchy: true })
        {
            Ask_QuitGame();
            return;
        }
        UI_Back();
    }

    public const string QuitGameTitle = "Quit game";
    public const string QuitGameText = "Leave Vornek Ludo?\nYour coins, skins and settings are kept.";

    /// <summary>Ends the run as the window's close button does; set by the host (none in tests and tools).</summary>
    public static System.Action? QuitGame;

    private void Ask_QuitGame()
    {
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(QuitGameTitle, QuitGameText, Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer == Util_MessageBox.BTN.Okay) QuitGame?.Invoke();
        });
        if (box == null) return;
        box.destructive = true;
        box.okayCaption = QuitOkay;
    }
}
