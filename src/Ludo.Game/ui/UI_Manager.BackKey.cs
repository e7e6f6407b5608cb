using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_Manager
{
    /// <summary>
    /// The back key (Escape): a message box showing is answered as dismissed (Cancel, else Close, else Okay);
    /// the sign-in code panel closes; in a running match the chat box closes, or else the player is asked whether to
    /// quit; elsewhere it steps back.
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
        UI_Back();
    }
}
