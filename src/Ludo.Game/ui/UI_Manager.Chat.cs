using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_Manager
{
    public const string ChatQuitLine = "iQuit";
    public const string ChatQuitShown = "I Quit";
    public const string ControlPrefix = Ludo.Net.Protocol.TableMessages.ControlLinePrefix;
    public const string ControlRematch = "ReMatch";
    public const string ControlRestart = "Restart";

    // The pending close of each seat's bubble, so that a newer line keeps its full 5 s.
    private readonly TweenHandle[] _bubbleClose = new TweenHandle[4];

    /// <summary>
    /// Shows a chat line from the player at seat <paramref name="sIndex"/> in that seat's bubble for 5 s
    /// (a line that is a whole number shows as that emoji), or handles a control line: the rematch
    /// handshake and the restart that follows it.
    /// </summary>
    public void Show_ChallengeChat(int sIndex, string msg)
    {
        msg ??= "";
        if (msg.StartsWith(ChatQuitLine, StringComparison.Ordinal)) msg = ChatQuitShown;

        if (msg.StartsWith(ControlPrefix, StringComparison.Ordinal))
        {
            Handle_ControlLine(sIndex, msg);
            return;
        }

        // A line from no known seat (a speaker not in the match) has no bubble.
        if (sIndex is < 0 or > 3) return;
        var prefix = "P" + sIndex.ToString(CultureInfo.InvariantCulture);
        if (int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var emoji))
        {
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Chat, "");
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Emoj, Constants.Get_Emoji(emoji.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Chat, msg);
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Emoj, null);
        }

        var bubble = prefix + Constants.UI_TT_ChalMsg;
        Take_Action(Action.Open, bubble, null);
        _bubbleClose[sIndex].Cancel();
        _bubbleClose[sIndex] = Tween.DelayedCall(SceneObject, Constants.GT_TimeChatMsg, () => Take_Action(Action.Close, bubble, null));
    }

    /// <summary>The rematch panel's line when another player asks: "Player0002 wants a rematch".</summary>
    public static string RematchAsked(string who) => who + " wants a rematch";

    private void Say_RematchAsked(int sIndex)
    {
        if (Get_UIElement(Constants.UI_Menu_Rematch)?.target is not { } panel || panel.FindDeep("Text")?.GetComponent<Engine.Text>() is not { } line) return;
        line.Value = RematchAsked(TurnStatus.Who(Gameplay_Manager.match, sIndex));
        Take_Action(Action.Open, Constants.UI_Menu_Rematch, null);
    }

    private void Handle_ControlLine(int sIndex, string msg)
    {
        if (msg.Contains(ControlRematch, StringComparison.Ordinal) && remReq < 3)
        {
            remReq++;
            Take_Action(Action.Open, "ReM" + remReq.ToString(CultureInfo.InvariantCulture), null);
            // Another player's request says who asks, on the rematch panel, not only as a tick.
            if (sIndex != 0) Say_RematchAsked(sIndex);
            Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.Found);
            // The local player's own request comes back from the service with seat 0: the handshake is complete.
            if (remReq >= 2 && sIndex == 0)
            {
                ByName.Invoke_Later(nameof(Network_Manager), nameof(Network_Manager.Challenge_Rematch), Constants.GT_TimeRematch);
                Take_Action(Action.SendChat, ControlPrefix + ControlRestart, null);
                remReq = 0;
            }
            return;
        }
        if (msg.Contains(ControlRestart, StringComparison.Ordinal))
        {
            // The new match scene waits for the rematch's start: it keeps the kind of match, not the ended board.
            Gameplay_Manager.match.board = null;
            Gameplay_Manager.match.winnerIDs = null;
            Gameplay_Manager.match.loserIDs = null;
            Load(Constants.Scene_InGame);
        }
    }
}
