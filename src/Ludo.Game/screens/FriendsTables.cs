using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// "Play with friends" between the screens and <see cref="PrivateTable"/>: create and join open the table
/// screen when the service answers, a refusal or the table's end is told in a message box, and a code given
/// on the command line (or by a link) is joined once the player has signed in.
/// </summary>
public static class FriendsTables
{
    public const string Title = "Play with friends";
    public const string SignInText = "Tables with friends need an account: sign in first.";
    public const string LeftTitle = "Table closed";
    public const string ReportTitle = "Report";
    public const string ReportSentText = "Thank you. The report was sent with the table's last chat lines.";

    /// <summary>A table code to join once signed in (from --join or a link), already read as a code.</summary>
    public static string? PendingCode;

    private static PrivateTable? s_bound;

    /// <summary>Listens to the table once; the screens call it before they ask anything.</summary>
    public static PrivateTable Table()
    {
        var t = PrivateTable.inst;
        if (s_bound == t) return t;
        s_bound = t;
        t.Opened += s =>
        {
            Note(s);
            Show_Table();
        };
        t.Changed += Note;
        t.Failed += text => Tell(Title, text);
        t.Closed += reason => Closed(reason);
        t.Left += () => Back_To_Friends();
        t.Reported += _ => Tell(ReportTitle, ReportSentText);
        t.Refused += Refused;
        return t;
    }

    // How the table stands, without its code or anyone's name.
    private static void Note(Ludo.Net.Protocol.TableStateJson s) =>
        Util_Debug.Log($"Table: {TableSeats.Taken(s)} of {s.capacity} seats taken, {s.seats?.Count(x => x.ready) ?? 0} ready, {s.stage}");

    public static void Create(TableKind kind)
    {
        if (Offer_SignIn()) return;
        Busy(true);
        Table().Create(kind);
    }

    public static void Join(string typed)
    {
        if (Offer_SignIn()) return;
        Busy(true);
        Table().Join(typed);
    }

    /// <summary>A code given at the start, joined once after sign-in; false when there is none (or no account yet).</summary>
    public static bool Join_Pending()
    {
        if (PendingCode is not { } code || UI_MatchMaking.IsGuest || Network_Manager.inst?.IsLoggedIn() != true) return false;
        PendingCode = null;
        Util_Debug.Log("Joining the table given at the start");
        Join(code);
        return true;
    }

    /// <summary>A guest is offered the sign-in (true); a signed-in player goes on (false).</summary>
    public static bool Offer_SignIn()
    {
        if (!UI_MatchMaking.IsGuest) return false;
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Title, SignInText, Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer != Util_MessageBox.BTN.Okay) return;
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Friends, null);
            UI_MatchMaking.Open_SignIn();
        });
        if (box != null) box.okayCaption = UI_MatchMaking.SignInCaption;
        return true;
    }

    public const string LeaveTitle = "Leave the table";
    public const string LeaveText = "Leave this table? Your seat goes to the next friend who joins.";

    /// <summary>Leave asks first: the seat is given up.</summary>
    public static void Ask_Leave()
    {
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(LeaveTitle, LeaveText, Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer == Util_MessageBox.BTN.Okay) Table().Leave();
        });
        if (box == null) return;
        box.okayCaption = "Leave";
        box.destructive = true;
    }

    private static void Show_Table()
    {
        Busy(false);
        var ui = UI_Manager.inst;
        if (ui == null) return;
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_CreateTable, null);
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Friends, null);
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Main, null);
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Table, null);
    }

    // A refusal is told where the player asked for something: at the table, or on a player's card. In a match
    // between two of the table's matches the room may refuse a turn sent a moment early: that is only logged.
    private static void Refused(string text)
    {
        var ui = UI_Manager.inst;
        var asked = ui?.Get_UIElement(Constants.UI_Menu_Table)?.target is { ActiveInHierarchy: true } ||
                    ui?.Get_UIElement(Constants.UI_PP_Player)?.target is { ActiveInHierarchy: true } ||
                    Gameplay_Manager.inst is not { IsGone: false };
        if (asked) Tell(PrivateTable.RefusedTitle, text);
        else Util_Debug.LogWarning("The table refused: " + text);
    }

    private static void Closed(string reason)
    {
        Back_To_Friends();
        Tell(LeftTitle, reason);
    }

    // From the table back to the friends' screen (in the menus; a match scene has its own way out).
    private static void Back_To_Friends()
    {
        Busy(false);
        var ui = UI_Manager.inst;
        if (ui?.Get_UIElement(Constants.UI_Menu_Table)?.target is not { ActiveSelf: true }) return;
        ui.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Table, null);
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Main, null);
        ui.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Friends, null);
    }

    private static void Tell(string title, string text)
    {
        Busy(false);
        if (text.Length > 0) Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null);
    }

    private static void Busy(bool on) =>
        UI_Manager.inst?.Take_Action(on ? UI_Manager.Action.Open : UI_Manager.Action.Close, Constants.UI_Loading, null);
}
