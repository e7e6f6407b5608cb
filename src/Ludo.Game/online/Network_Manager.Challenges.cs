using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

// Matchmaking and the challenge that makes the match, the start (or rejoin) of an online match, and the
// match's chat. "GP_GameState" says where the player stands: None, Searching, Found, Invite, InGame.
public partial class Network_Manager
{
    public const string Msg_NotFoundTitle = "Match not Found";
    public const string Msg_NotFoundText = "No user is searching for this Pot,\nPlease Try again later.";

    private static Constants.GameState GameState =>
        Util_GlobalValues.Get_Value(Constants.GP_GameState) is int s ? (Constants.GameState)s : Constants.GameState.None;

    private static void Set_GameState(Constants.GameState s) => Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)s);

    public void MatchMaking_Start(MatchMakingData mmData)
    {
        Set_GameState(Constants.GameState.Searching);
        Net?.MatchMaking_Start(mmData);
    }

    public void MatchMaking_Cancel(MatchMakingData mmData)
    {
        Set_GameState(Constants.GameState.None);
        Net?.MatchMaking_Cancel(mmData);
    }

    public void Challenge_Send(MatchMakingData mmData)
    {
        Set_GameState(Constants.GameState.Invite);
        Net?.Challenge_Send(mmData);
    }

    /// <summary>A new challenge for the same kind of match to the players of the current one (after the rematch handshake).</summary>
    public void Challenge_Rematch()
    {
        Set_GameState(Constants.GameState.Invite);
        Net?.Challenge_Send(curMatchData.mmData);
    }

    public void Challenge_Accept(MatchData mData)
    {
        Set_GameState(Constants.GameState.Invite);
        Net?.Challenge_Accept(mData);
    }

    public void Challenge_Reject(MatchData mData) => Net?.Challenge_Reject(mData);

    public void Challenge_ChatMsg(string msg) => Net?.Challenge_Chat(curMatchData, msg);

    // ---- handlers, on the main thread ----

    public void On_MatchMaking_Start(MatchMakingData mmData) => Publish_MatchMaking(mmData);

    public void On_MatchMaking_Update(MatchMakingData mmData) => Publish_MatchMaking(mmData);

    /// <summary>The matched players: the first of them issues the challenge, the others wait for it. Ignored unless searching.</summary>
    public void On_MatchMaking_Complete(MatchMakingData mmData)
    {
        if (GameState != Constants.GameState.Searching) return;
        Set_GameState(Constants.GameState.Found);
        Publish_MatchMaking(mmData);
        if (mmData.players is { Count: >= 2 } players && players[0].netID == playerData.netID)
            Challenge_Send(mmData);
    }

    /// <summary>No match could be made: a box says so, and its Okay goes back from the search screen to the pot menu.</summary>
    public void On_MatchMaking_Failed(MatchMakingData mmData)
    {
        Publish_MatchMaking(mmData);
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Msg_NotFoundTitle, Msg_NotFoundText, Util_MessageBox.BTN.Okay, _ =>
        {
            box?.SelfDestruct();
            UI(UI_Manager.Action.Close, Constants.UI_Menu_Search);
            UI(UI_Manager.Action.Open, Constants.UI_Menu_Pot);
        });
        if (box == null) Util_Debug.LogWarning(Msg_NotFoundTitle);
    }

    public void On_Challenge_Created(MatchData mData) => Set_GameState(Constants.GameState.Invite);

    /// <summary>A challenge to a match this player was matched for: accepted at once, only while in Found.</summary>
    public void On_Challenge_Receive(MatchData mData)
    {
        if (GameState != Constants.GameState.Found) return;
        Set_GameState(Constants.GameState.Invite);
        Net?.Challenge_Accept(mData);
    }

    public void On_Challenge_Accepted(MatchData mData) { }
    public void On_Challenge_Rejected(MatchData mData) { }

    /// <summary>
    /// The match begins: the pot leaves the shown wallet and the match is counted, then it is published.
    /// A rejoin takes no pot: the service took it once, and the wallet shown after a restart comes from it.
    /// The count is the service's own (which adds a match at its end) plus this one, so a rejoin or a
    /// second start message of the same match never counts it twice.
    /// </summary>
    public void On_Challenge_Start(MatchData mData, bool rejoin = false)
    {
        if (mData.mmData.players is { } players && mData.Get_PlayerIndex(playerData.netID) is var me and >= 0)
        {
            var local = players[me];
            local.matchTotal++;
            players[me] = local;
        }
        if (!rejoin)
        {
            var key = mData.mmData.platform switch
            {
                Playtform.Cash => Constants.GV_Cash,
                Playtform.Coin => Constants.GV_Coin,
                _ => null,
            };
            if (key != null && mData.mmData.pot > 0)
                Util_GlobalValues.Set_Value(key, (Util_GlobalValues.Get_Value(key) is int v ? v : 0) - mData.mmData.pot);
        }
        Set_GameState(Constants.GameState.InGame);
        Update_Challenge(mData);
    }

    /// <summary>Seats the participants (their seat values published), makes the match current and publishes it.</summary>
    public void Update_Challenge(MatchData mData)
    {
        var players = mData.mmData.players;
        if (mData.seatPIndex != null && players != null)
            for (var i = 0; i < mData.seatPIndex.Count; i++)
            {
                var p = mData.seatPIndex[i];
                if (p >= 0 && p < players.Count) players[p] = Set_PlayerGV(players[p], i);
            }
        curMatchData = mData;
        Publish_Match(mData);
    }

    /// <summary>A chat line of the match: shown in the sender's bubble, or handled as a control line.</summary>
    public void On_Challenge_ChatMsg(string plrName, string msg)
    {
        var seat = Get_PlayerSeat(Get_PlayerByName(plrName));
        // Neither the name (a default one carries digits of the phone number) nor the text is logged.
        Util_Debug.Log("Chat line for seat " + seat.ToString(CultureInfo.InvariantCulture));
        (um is { IsGone: false } u ? u : um = UI_Manager.inst)?.Show_ChallengeChat(seat, msg);
    }
}
