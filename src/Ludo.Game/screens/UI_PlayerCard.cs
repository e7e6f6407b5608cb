using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// Another player's card, from their panel in a match or their seat at a table: mute (this table, this view
/// only), block (kept on the account) and report (asked once, then told it was sent). A computer can be none
/// of these: its card only says what it is.
/// </summary>
public sealed class UI_PlayerCard : Component
{
    public const string ReportTitle = "Report a player";
    public const string BlockedLine = "Blocked: you will not see their chat, and a search never seats you together.";
    public const string MutedLine = "Muted: their chat is hidden at this table.";

    public static UI_PlayerCard? inst;

    public string netId = "";
    public string playerName = "";
    public string picId = "";
    public bool computer;

    /// <summary>Raised when the card shows another player or their state changed.</summary>
    public event Action? Changed;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void OnEnable() => PrivateTable.inst.BlockedChanged += Blocked_Changed;

    protected override void OnDisable() => PrivateTable.inst.BlockedChanged -= Blocked_Changed;

    private void Blocked_Changed(IReadOnlyList<BlockedPlayerJson> _) => Changed?.Invoke();

    /// <summary>Opens the card for a player.</summary>
    public static void Show_For(string netId, string name, string picId, bool computer)
    {
        if (inst == null || string.IsNullOrEmpty(netId)) return;
        inst.netId = netId;
        inst.playerName = name;
        inst.picId = picId;
        inst.computer = computer || netId.StartsWith(TableMessages.ComputerPrefix, StringComparison.Ordinal);
        FriendsTables.Table();
        UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Player, null);
        inst.Changed?.Invoke();
    }

    public bool IsMuted => PrivateTable.inst.IsMuted(netId) && !IsBlocked;

    public bool IsBlocked => PrivateTable.inst.BlockedPlayers.Any(b => b.netId == netId);

    public string MuteCaption => IsMuted ? "Unmute" : "Mute";

    public string BlockCaption => IsBlocked ? "Unblock" : "Block";

    /// <summary>The line under the name: what is in force for this player.</summary>
    public string StateLine => computer ? "A computer player" : IsBlocked ? BlockedLine : IsMuted ? MutedLine : "";

    public void Toggle_Mute()
    {
        if (computer || IsBlocked) return;
        if (IsMuted) PrivateTable.inst.Unmute(netId);
        else PrivateTable.inst.Mute(netId);
        Changed?.Invoke();
    }

    public void Toggle_Block()
    {
        if (computer) return;
        if (IsBlocked) PrivateTable.inst.Unblock(netId);
        else PrivateTable.inst.Block(netId);
    }

    /// <summary>Asks once; on Okay the report goes to the service, whose answer says it was sent.</summary>
    public void Report()
    {
        if (computer) return;
        var id = netId;
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(ReportTitle, ReportText(playerName), Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            if (answer != Util_MessageBox.BTN.Okay) return;
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_Player, null);
            PrivateTable.inst.Report(id);
        });
        if (box != null) box.okayCaption = "Report";
    }

    public static string ReportText(string name) =>
        "Report " + name + " to the game's operators?\nThe table's last chat lines go with the report.";
}
