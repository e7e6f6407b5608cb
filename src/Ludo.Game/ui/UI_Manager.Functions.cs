using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_Manager
{
    public const string QuitTitle = "Quit Match";
    public const string QuitText = "You will lose the Match instantly, \nAre you Sure ?";

    /// <summary>The quit dialog's Okay: it gives the match up.</summary>
    public const string QuitOkay = "Quit";

    /// <summary>An offline match stands still behind the dialog; online the service's turn clock does not.</summary>
    public const string QuitOfflineLine = "\nThe match waits while you decide.";
    public const string QuitOnlineLine = "\nThe turn clock keeps running while you decide.";

    /// <summary>At one screen there is nobody to lose to: the match ends, given up by the player on turn.</summary>
    public static string QuitLocalText(string name) => "The match ends here for everyone,\nand " + name + " gives it up.\nAre you sure?";

    /// <summary>The seat that gave the last offline match up (ranked last on its end screen); -1 for none.</summary>
    public static int QuitSeat { get; private set; } = -1;

    /// <summary>The quit question for the match on screen.</summary>
    public static string Quit_Text(Network_Manager.MatchData match)
    {
        var mm = match.mmData;
        if (mm.platform == Network_Manager.Playtform.Local)
        {
            var name = Util_GlobalValues.Get_Value($"P{match.turnSeatIndex}{Constants.GE_PL_Name}") as string;
            return QuitLocalText(string.IsNullOrEmpty(name) ? "the player on turn" : name);
        }
        return QuitText + (Gameplay_Manager.IsOfflinePlatform(mm.platform) || mm.pot == -1 ? QuitOfflineLine : QuitOnlineLine);
    }

    // The UI functions: reached by the Function action with the name behind "UI_", from the frame loop.

    /// <summary>The Function action's target for the UI function <paramref name="uiMethod"/> (its name without "UI_").</summary>
    public static string Function_Target(string uiMethod) =>
        uiMethod.StartsWith("UI_", StringComparison.Ordinal) ? uiMethod[3..] : uiMethod;

    /// <summary>Logs in with the saved account, 0.1 s later.</summary>
    public void UI_Login() => ByName.Invoke_Later(nameof(Network_Manager), nameof(Network_Manager.User_LogIn), Constants.GT_TimeInvoke);

    /// <summary>Signs in with the platform's games account, 0.1 s later.</summary>
    public void UI_PlayService_Login() => ByName.Invoke_Later(nameof(Network_Manager), nameof(Network_Manager.PlayService_User_Login), Constants.GT_TimeInvoke);

    /// <summary>Forgets the saved account, logs out of the service and starts again from the splash screen.</summary>
    public void UI_LogOut()
    {
        Util_GlobalValues.Set_Value(Constants.GV_UserName, "", true);
        Util_GlobalValues.Set_Value(Constants.GV_UserPass, "", true);
        Net_GameSparks.inst?.User_LogOut();
        Load(Constants.Scene_Splash);
    }

    /// <summary>Checks the typed one-time code.</summary>
    public void UI_Verify() => Facade?.Verify_OTP();

    /// <summary>Playing offline needs nothing from here: the login screen's own actions open the menu.</summary>
    public void UI_Offline() { }

    public void UI_Redeem() => Net_GameSparks.inst?.Redeem_Coupon();

    /// <summary>The rematch request travels as a chat control line configured on the button; nothing to do here.</summary>
    public void UI_ReMatch() { }

    /// <summary>Asks whether to give up the match; see <see cref="Quit_Answer"/>.</summary>
    public void UI_QuitMatch()
    {
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(QuitTitle, Quit_Text(Gameplay_Manager.match), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            Quit_Answer(answer);
        });
        if (box == null) return;
        box.destructive = true;
        box.okayCaption = QuitOkay;
    }

    /// <summary>
    /// Acts on the quit dialog's answer. Okay in a match played on this device (local, or against bots)
    /// loses it for the player 0.1 s later; in an online match tells the others ("iQuit") and, with three
    /// or more players, leaves at once. (A bot match used to take the online road, where the "iQuit"
    /// line reaches nobody: with two players nothing happened at all.)
    /// </summary>
    public void Quit_Answer(Util_MessageBox.BTN answer)
    {
        if (answer != Util_MessageBox.BTN.Okay) return;
        var mm = Gameplay_Manager.match.mmData;
        if (Gameplay_Manager.IsOfflinePlatform(mm.platform) || mm.pot == -1)
        {
            QuitSeat = mm.platform == Network_Manager.Playtform.Local ? Gameplay_Manager.match.turnSeatIndex : 0;
            Gameplay_Manager.inst?.Invoke(nameof(Gameplay_Manager.OnMatchLose), Constants.GT_TimeInvoke);
            return;
        }
        Take_Action(Action.SendChat, "iQuit", null);
        if (mm.plrCount < 3) return;
        // Leaving at once: the match is given up, and counts as played.
        Gameplay_Manager.inst?.Count_Match();
        Take_Action(Action.Function, Function_Target(nameof(UI_ExitGame)), null);
    }

    /// <summary>Leaves the match: forgets it, leaves the game room and returns to the main menu.</summary>
    public void UI_ExitGame()
    {
        Clear_CurrentMatchCode();
        Network_Manager.playerData.matchRunning?.Clear();
        Net_GameSparks.inst?.LeaveGameRoom();
        Load(Constants.Scene_MainMenu);
    }

    /// <summary>Shows a rewarded video; when it completes, asks the service for the coin reward.</summary>
    public void UI_PlayVid() =>
        ByName.Call(nameof(Util_AdMob), nameof(Util_AdMob.Show_RewardAd), (System.Action)(() => Net_GameSparks.inst?.Reward_Coin()));

    private void Load(int buildIndex)
    {
        var g = gm != null && !gm.IsGone ? gm : Game_Manager.inst;
        if (g != null) g.Load_Scene(buildIndex);
        else SceneManager.LoadScene(buildIndex);
    }

    private Network_Manager? Facade => nm is { IsGone: false } n ? n : Network_Manager.inst;

    // Turns of the match left behind no longer reach the match flow.
    private void Clear_CurrentMatchCode()
    {
        if (Facade is { } facade) facade.curMatchData.cid = "";
    }
}
