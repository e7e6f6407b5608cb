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

    public void Challenge_ChatMsg(string msg)
    {
        if (!ChatSafety.MaySend(msg)) return;
        Net?.Challenge_Chat(curMatchData, msg);
    }

    // ---- handlers, on the main thread ----

    public void On_MatchMaking_Start(MatchMakingData mmData) => Publish_MatchMaking(mmData);

    /// <summary>
    /// The room's count of players. After a match was found a count without the list means a matched player left
    /// before the start: the room searches again, and so does this player (a refilled list makes a new challenge).
    /// </summary>
    public void On_MatchMaking_Update(MatchMakingData mmData)
    {
        if (GameState is Constants.GameState.Found or Constants.GameState.Invite && mmData.players == null)
            Set_GameState(Constants.GameState.Searching);
        Publish_MatchMaking(mmData);
    }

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
        Set_GameState(Constants.GameState.None);
        Publish_MatchMaking(mmData);
        Show_SearchOver(Msg_NotFoundTitle, Msg_NotFoundText);
    }

    public const string Msg_RefusedTitle = "Match not started";

    /// <summary>
    /// The game room refused something. One that ends the search (the pot could not be taken, the match could not
    /// start) frees the seat and says why, back to the pots; in the match the status line says it; outside both a box.
    /// Any other refusal during a search is a race the search outlives (a challenge just called off): logged only.
    /// </summary>
    public void On_Room_Refusal(string text, bool endsSearch)
    {
        if (text.Length == 0) return;
        var searching = GameState is Constants.GameState.Searching or Constants.GameState.Found or Constants.GameState.Invite;
        if (searching && endsSearch)
        {
            MatchMaking_Cancel(Net?.mmData ?? default);
            Show_SearchOver(Msg_RefusedTitle, text);
            return;
        }
        if (searching)
        {
            Util_Debug.Log("The game room refused a step of the search; it goes on");
            return;
        }
        // After the end the state is Ended: a refused rematch is told in a box over the end screen.
        if (GameState == Constants.GameState.InGame)
        {
            MatchNotice.Show(text);
            return;
        }
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Msg_RefusedTitle, text, Util_MessageBox.BTN.Okay, _ => box?.SelfDestruct());
        if (box == null) Util_Debug.LogWarning(Msg_RefusedTitle);
    }

    private Util_MessageBox? _fullBox;
    private float _fullToldAt = -1;

    /// <summary>
    /// A full service refused a room connection (the search's, or the lobby's) and the game tries again by itself:
    /// outside a match a box gives the service's words, one at a time and once a minute at most; leaving the
    /// search stops its tries. In a match the player has their room already: nothing is shown.
    /// </summary>
    public void On_Service_Full(string text)
    {
        if (text.Length == 0 || GameState == Constants.GameState.InGame || _fullBox is { IsGone: false }) return;
        var now = Time.UnscaledNow;
        if (_fullToldAt >= 0 && now - _fullToldAt < 60f) return;
        _fullToldAt = now;
        Util_MessageBox? box = null;
        box = _fullBox = Util_MessageBox.Show(Msg_ServiceLostTitle, text, Util_MessageBox.BTN.Okay, _ => box?.SelfDestruct());
        if (box == null) Util_Debug.LogWarning(text);
    }

    private void Show_SearchOver(string title, string text)
    {
        // the search is over: a box that said it goes on would be wrong now
        if (_fullBox is { IsGone: false } full) full.SelfDestruct();
        _fullBox = null;
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, _ =>
        {
            box?.SelfDestruct();
            UI(UI_Manager.Action.Close, Constants.UI_Menu_Search);
            UI(UI_Manager.Action.Open, Constants.UI_Menu_Pot);
        });
        if (box == null) Util_Debug.LogWarning(title);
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
        Reset_Reasons(mData.cid);
        Update_Challenge(mData);
    }

    // Players of the current match who sent the quit line.
    private readonly HashSet<string> _quitters = new(StringComparer.Ordinal);
    private string _reasonMatch = "";

    /// <summary>Why the current match ended, when a player gave it up ("Bob left the match", "You ran out of time"); "" otherwise.</summary>
    public string endReason = "";

    /// <summary>
    /// A player of the match forfeited (the service's turn record says so): after their quit line they left, else their
    /// turn clock ran out too often. The status line says it; when it decided the match, the end screen says it too.
    /// </summary>
    public void On_Player_Forfeit(MatchData mData, string pid)
    {
        Reset_Reasons(mData.cid);
        var seat = Get_PlayerSeat(pid);
        var who = seat >= 0 ? TurnStatus.Who(mData, seat) : "A player";
        var quit = _quitters.Contains(pid);
        var line = quit ? who + " left the match" : who + " ran out of time";
        if (mData.winnerIDs is { Count: > 0 }) endReason = line;
        Util_Debug.Log("Forfeit of seat " + seat.ToString(CultureInfo.InvariantCulture) + (quit ? ": left the match" : ": ran out of time")
            + (endReason.Length > 0 ? ", which ended it" : ""));
        MatchNotice.Show(line);
    }

    // The reasons belong to one match: a new match (a rematch) starts without them.
    private void Reset_Reasons(string? cid)
    {
        if ((cid ?? "") == _reasonMatch) return;
        _reasonMatch = cid ?? "";
        _quitters.Clear();
        endReason = "";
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

    /// <summary>
    /// A chat line of the match: shown in the sender's bubble, or handled as a control line. The sender is found by
    /// the id the service sends (names may be alike); by name only from a service that sends none.
    /// </summary>
    public void On_Challenge_ChatMsg(string plrName, string msg, string? senderId = null)
    {
        var sender = string.IsNullOrEmpty(senderId) ? Get_PlayerByName(plrName) : senderId;
        // The service makes a quit line a forfeit: the forfeit that follows is a player who left, not one whose time ran out.
        if (msg.StartsWith(Ludo.Net.Protocol.RoomMessages.QuitLine, StringComparison.Ordinal) && sender.Length > 0) _quitters.Add(sender);
        // Before a friends' table's first match (or after a seat freed) the lines belong to the table screen.
        if (TableChat.AtTable && !ChatSafety.IsGameLine(msg))
        {
            TableChat.Add(sender, plrName, msg);
            return;
        }
        var seat = Get_PlayerSeat(sender);
        // Neither the name (a default one carries digits of the phone number) nor the text is logged.
        if (!ChatSafety.Shows(sender, msg))
        {
            Util_Debug.Log("Chat line for seat " + seat.ToString(CultureInfo.InvariantCulture) + " not shown");
            return;
        }
        Util_Debug.Log("Chat line for seat " + seat.ToString(CultureInfo.InvariantCulture));
        (um is { IsGone: false } u ? u : um = UI_Manager.inst)?.Show_ChallengeChat(seat, msg);
    }
}
