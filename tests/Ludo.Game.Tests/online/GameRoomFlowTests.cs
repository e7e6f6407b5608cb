/*
 * Drives the online side of the game without a server. FakeRoom takes the place of the game room:
 * it writes down each request as a line of text and raises the events that incoming messages would
 * raise. GameRoomFlowTests puts it under Net_GameSparks and Network_Manager, feeds it messages
 * built by the small JSON helpers, and calls Drain, because a received message takes effect only
 * when the callbacks are drained. The results are read from the room's Sent list, the global
 * values, the message boxes and the published match and turn data.
 */
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;
using static Ludo.Game.Network_Manager;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests;

/// <summary>A game room that records what the facade asks of it and raises the events a test gives it.</summary>
internal sealed class FakeRoom : IGameRoomEvents
{
    /// <summary>
    /// One line per request in the order of the calls, so a test can check what was sent, its order
    /// and that nothing else went out. Tests clear it to leave out the requests of their setup.
    /// </summary>
    public readonly List<string> Sent = [];
    /// <summary>
    /// Kept from the last JoinGameRoom; the fake does not call it, so a join stays unanswered until
    /// someone invokes it.
    /// </summary>
    public Action<bool>? JoinCallback;

    public event Action<Message?>? OnMatchUpdatedMessage;
    public event Action<Message?>? OnMatchFoundMessage;
    public event Action<Message?>? OnMatchNotFoundMessage;
    public event Action<Message?>? OnChallengeSentMessage;
    public event Action<Message?>? OnChallengeAcceptedMessage;
    public event Action<Message?>? OnChallengeIssuedMessage;
    public event Action<Message?>? OnChallengeStartedMessage;
    public event Action<Message?>? OnChallengeTurnTakenMessage;
    public event Action<Message?>? OnChallengeWonMessage;
    public event Action<Message?>? OnChallengeLostMessage;
    public event Action<Message?>? OnChallengeChatMessage;
    public event Action<Message?>? OnScriptMessage;
    public event Action<Message?>? OnChallengeRejoin;
    public event Action<Message?>? OnRoomErrorMessage;

    /// <summary>Raises the event of a received message of this type, as the client's dispatch would.</summary>
    public void Receive(string type, params string[] fields)
    {
        var m = Message.Create(type, [.. fields]);
        // Picks the handlers subscribed at this moment. A known type without a subscriber gives
        // null and is passed over below, while a type missing from the table throws, so a mistyped
        // message cannot pass as one that was ignored.
        var e = type switch
        {
            RoomMessages.MatchMakingUpdate => OnMatchUpdatedMessage,
            RoomMessages.MatchMakingComplete => OnMatchFoundMessage,
            RoomMessages.ChallengeSent => OnChallengeSentMessage,
            RoomMessages.ChallengeIssued => OnChallengeIssuedMessage,
            RoomMessages.ChallengeAccepted => OnChallengeAcceptedMessage,
            RoomMessages.ChallengeStart => OnChallengeStartedMessage,
            RoomMessages.ChallengeRejoin => OnChallengeRejoin,
            RoomMessages.ChallengeTurnTaken => OnChallengeTurnTakenMessage,
            RoomMessages.ChallengeChat => OnChallengeChatMessage,
            RoomMessages.Error => OnRoomErrorMessage,
            _ => throw new ArgumentException(type),
        };
        e?.Invoke(m);
    }

    /// <summary>
    /// Raised with a null message, so the handler has to work without any fields.
    /// </summary>
    public void NotFound() => OnMatchNotFoundMessage?.Invoke(null);

    // Unused by the facade's flow, present for the interface.
    internal void Unused() { OnChallengeWonMessage?.Invoke(null); OnChallengeLostMessage?.Invoke(null); OnScriptMessage?.Invoke(null); }

    public void LeaveRoom() => Sent.Add("leave");
    public void Request_MatchMaking(MatchMakingData matchMakingData) => Sent.Add("search " + matchMakingData.code + " " + matchMakingData.pot);
    public void CancelMatchMaking() => Sent.Add(RoomMessages.CancelMatchMaking);
    /// <summary>
    /// Only the code and the receivers are written down, as in "ChallengeIssued C_FXDM to b,c,d";
    /// maxPlayers and msg leave no trace, so no test here can check them.
    /// </summary>
    public void Request_CreateChallenge(string cCode, int maxPlayers, List<string>? usersToSend, string? msg) =>
        Sent.Add(RoomMessages.ChallengeIssued + " " + cCode + " to " + string.Join(",", usersToSend ?? []));
    public void Request_AcceptChallenge(string cId) => Sent.Add(RoomMessages.ChallengeAccepted + " " + cId);
    public void Request_LogChallengeEvent(string cid, string turnEvent) => Sent.Add(turnEvent + " " + cid);
    /// <summary>
    /// The pawn number goes last, in the service's numbering: "IG_MP m1 10" for a move and "IG_MP
    /// m1 -1" for a skip.
    /// </summary>
    public void Request_LogChallengeEvent(string cid, string turnEvent, int pawnId) => Sent.Add(turnEvent + " " + cid + " " + pawnId);
    public void Request_ChatChallenge(string cid, string message) => Sent.Add(RoomMessages.Chat + " " + cid + " " + message);
    public void JoinGameRoom(string id, Action<bool>? callback)
    {
        Sent.Add("join " + id);
        JoinCallback = callback;
    }
}

/// <summary>The online facades over a fake game room: matchmaking, the challenge, the start and the turn replay.</summary>
public sealed class GameRoomFlowTests : IDisposable
{
    private readonly ui.UiManagerFixture _f = new();
    private readonly FakeRoom _room = new();
    private readonly Net_GameSparks _net;
    private readonly Network_Manager _nm;
    /// <summary>
    /// Grows by one with each match update raised. A single start or rejoin adds two entries, so
    /// tests compare counts with that in mind.
    /// </summary>
    private readonly List<MatchData> _published = [];
    /// <summary>
    /// Turn updates as the listeners get them, with the pawn already in this player's board order.
    /// </summary>
    private readonly List<TurnData> _turns = [];

    /// <summary>
    /// Clears the static instances and caches first, then fills the global values and plain menus
    /// the flow writes to, and only then creates the online components. The fake room is in place
    /// before the one step of the loop, so the components find it on their first frame.
    /// </summary>
    public GameRoomFlowTests()
    {
        NetworkHandler.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Constants.avatars.Clear();
        // Any path gives a one-pixel sprite, so avatars need no image resources.
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path);
        Game_Manager.Create_GlobalValues();
        GameStores.AddSeatValues();
        foreach (var p in Game_Manager.SeatPrefixes)
        {
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Chat, "", Util_GlobalValues.ValueType.String);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Emoj, null, Util_GlobalValues.ValueType.Sprite);
            _f.Plain(p + Constants.UI_TT_ChalMsg);
        }
        foreach (var n in new[] { "ReM1", "ReM2", "ReM3", Constants.UI_Menu_Pot, Constants.UI_Menu_Search }) _f.Plain(n);
        Util_MessageBox.CreateTemplate(_f.Ui.Canvas.SceneObject);
        var obj = new SceneObject("Online");
        obj.AddComponent<NetworkHandler>().isActiveForPlay = true;
        _net = obj.AddComponent<Net_GameSparks>();
        _nm = obj.AddComponent<Network_Manager>();
        _net.pio_game = _room;
        _f.Ui.Loop.Step(1 / 60.0);
        // This player is "b" in all tests unless changed. In the usual list "a", "b" it comes
        // second, so it waits for a challenge and has to be turned round to sit in seat 0.
        _net.userID = "b";
        playerData = new PlayerData { netID = "b", dName = "Bea" };
        _nm.e_MatchData_Update += _published.Add;
        _nm.e_TurnData_Update += _turns.Add;
    }

    /// <summary>
    /// Puts the static state back, including the real sprite loader, since it would otherwise leak
    /// into whatever test runs next in the process.
    /// </summary>
    public void Dispose()
    {
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        playerData = default;
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.avatars.Clear();
        _f.Dispose();
        NetworkHandler.ResetForTests();
    }

    /// <summary>
    /// Stands for the once-a-frame handling of received messages. Several messages received before
    /// one call are handled together, in order, which some tests rely on.
    /// </summary>
    private void Drain() => _net.Drain_Callbacks();

    private static Constants.GameState State => (Constants.GameState)(int)GV.Get_Value(Constants.GP_GameState)!;

    /// <summary>
    /// The code is worked out last because it depends on the other fields: a coin duel gives FX1v1
    /// and a coin solo match FXDM.
    /// </summary>
    private static MatchMakingData Request(GameType type = GameType.Duel, Playtform platform = Playtform.Coin, int pot = 50)
    {
        var mm = new MatchMakingData { gameType = type, platform = platform, pot = pot };
        mm.code = mm.Get_GameCode();
        return mm;
    }

    /// <summary>
    /// Each player is named "N" plus the id, so "a" appears as "Na" in chat lines and name values.
    /// </summary>
    private static string Players(params string[] ids) =>
        RoomJson.Write(new MatchMakingPlayers([.. ids.Select(id => new MatchMakingPlayer(id, "N" + id))]), RoomJson.Default.MatchMakingPlayers);

    private static string Board(params int[] b) => RoomJson.Write(new BoardJson(b), RoomJson.Default.BoardJson);

    /// <summary>
    /// An ordinary turn: the second field of the record is left empty here, while the forfeit tests
    /// build the record themselves to put ForfeitTurn there.
    /// </summary>
    private static string Turn(string pid, int dice, int pwn, int pos = -1, int frm = -1) =>
        RoomJson.Write(new TurnDataJson(pid, "", dice, pwn, pos, frm), RoomJson.Default.TurnDataJson);

    /// <summary>
    /// Every player comes with 3 matches played, the figure that the tests of the match count start
    /// from.
    /// </summary>
    private static string PlrInfo(params string[] ids) => RoomJson.Write(
        new PlrInfoJson([.. ids.Select(id => new MatchPlayer(id, "N" + id, "", "D0", "B0", 3, 1))]), RoomJson.Default.PlrInfoJson);

    private static string Winners(params string[] ids) => RoomJson.Write(new WinnerListJson([.. ids]), RoomJson.Default.WinnerListJson);

    private static string Losers(params string[] ids) => RoomJson.Write(new LoserListJson([.. ids]), RoomJson.Default.LoserListJson);

    /// <summary>
    /// A board in the service's order. The second player's eight pawns all have different values,
    /// so a pawn that ends up at the wrong index after the reordering shows.
    /// </summary>
    private static int[] ServiceBoard()
    {
        var b = new int[16];
        for (var i = 0; i < 16; i++) b[i] = i < 8 ? -1 : 10 + i; // service seat 2 (8 to 15) shows 18 to 25
        return b;
    }

    /// <summary>
    /// The values stand in the order of the StartFields indexes, which tests use to replace single
    /// ones. The first id is the player on turn, and "ab12" fills the place of the dice commitment.
    /// </summary>
    private string[] StartFieldsFor(string code, string pot, string dice, params string[] ids) =>
        ["m1", Board(ServiceBoard()), Turn("", 0, -1), PlrInfo(ids), Winners(), Losers(), dice, code, pot, ids[0], "ab12"];

    /// <summary>
    /// Receives a complete start or rejoin and drains it, so the match is running on return.
    /// Without ids it is "a" against "b".
    /// </summary>
    private void Start(string type = RoomMessages.ChallengeStart, string code = "FX1v1", string pot = "50", string dice = "0", params string[] ids)
    {
        _room.Receive(type, StartFieldsFor(code, pot, dice, ids.Length == 0 ? ["a", "b"] : ids));
        Drain();
    }

    [Fact]
    public void The_first_matched_player_challenges_every_other_and_the_second_accepts_the_challenge_it_gets()
    {
        _nm.MatchMaking_Start(Request());
        Assert.Equal(Constants.GameState.Searching, State);
        Assert.Equal(["search FX1v1 50"], _room.Sent);

        // A challenge before the matched list (still searching) is ignored.
        _room.Receive(RoomMessages.ChallengeIssued, "early");
        Drain();
        Assert.Equal(Constants.GameState.Searching, State);

        _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("a", "b"));
        Drain();
        Assert.Equal(Constants.GameState.Found, State);
        // The list is taken over in the room's order, and that order decides who challenges: "b"
        // is second here, so no challenge goes out.
        Assert.Equal(["a", "b"], _net.mmData!.Value.players!.Select(p => p.netID));
        Assert.DoesNotContain(_room.Sent, s => s.StartsWith(RoomMessages.ChallengeIssued, StringComparison.Ordinal));

        _room.Receive(RoomMessages.ChallengeIssued, "c7");
        Drain();
        Assert.Equal(Constants.GameState.Invite, State);
        Assert.Equal(["search FX1v1 50", "ChallengeAccepted c7"], _room.Sent);

        // As the first of four, this client sends the one challenge to the three others.
        _room.Sent.Clear();
        // Both ids change together, since the client knows itself by the login's userID as well as
        // by the player data.
        _net.userID = "a";
        playerData.netID = "a";
        _nm.MatchMaking_Start(Request(GameType.Solo));
        _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("a", "b", "c", "d"));
        Drain();
        Assert.Equal(["search FXDM 50", "ChallengeIssued C_FXDM to b,c,d"], _room.Sent);
        // A challenge that comes in after this client has sent its own must not be accepted, or
        // the first player would answer itself.
        _room.Receive(RoomMessages.ChallengeIssued, "own");
        Drain();
        Assert.DoesNotContain("ChallengeAccepted own", _room.Sent);
    }

    [Fact]
    public void A_matched_player_who_leaves_before_the_start_sends_the_others_back_to_searching_and_a_refilled_list_challenges_again()
    {
        _nm.MatchMaking_Start(Request());
        _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("a", "b"));
        _room.Receive(RoomMessages.ChallengeIssued, "c7");
        Drain();
        Assert.Equal(Constants.GameState.Invite, State);

        // "a" could not pay: the room searches again, and so does this player, with the count of the room.
        _room.Receive(RoomMessages.MatchMakingUpdate, "1", "2");
        Drain();
        Assert.Equal(Constants.GameState.Searching, State);
        Assert.Null(_net.mmData!.Value.players);
        Assert.Equal((1, 2), (_net.searchWaiting, _net.searchWanted));

        // Refilled with this player first: it makes the new challenge.
        _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("b", "c"));
        Drain();
        Assert.Equal(Constants.GameState.Invite, State);
        // In the refilled list "b" stands first, so the same client that was accepting a moment
        // ago now sends the challenge.
        Assert.Equal("ChallengeIssued C_FX1v1 to c", _room.Sent[^1]);
    }

    [Theory]
    [InlineData(true, true, "box")]       // the pot could not be taken: why, the seat freed, back to the pots
    [InlineData(true, false, "nothing")]  // a challenge just called off: the search goes on
    [InlineData(false, false, "status")]  // in the match: the status line says it
    public void A_refusal_of_the_room_is_shown_where_the_player_is_and_one_that_ends_the_search_ends_it(bool searching, bool ends, string shown)
    {
        const string Text = "You don't have enough coins for this pot.";
        if (searching)
        {
            _nm.MatchMaking_Start(Request());
            _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("a", "b"));
            _room.Receive(RoomMessages.ChallengeIssued, "c7");
            _f.Open(Constants.UI_Menu_Search);
        }
        else Start();
        Drain();
        // Taken after the setup is drained, so that the "nothing" case can show that the refusal
        // left the state alone.
        var before = State;

        // The second field alone tells a refusal that ends the search from one that does not; the
        // text is the same in both.
        if (ends) _room.Receive(RoomMessages.Error, Text, RoomMessages.SearchEnded);
        else _room.Receive(RoomMessages.Error, Text);
        Drain();

        var box = Util_MessageBox.Showing();
        Assert.Equal(shown == "box", box != null);
        Assert.Equal(shown == "status" ? Text : "", MatchNotice.Current);
        if (shown == "status") Assert.Equal(Text, TurnStatus.Line(_nm.curMatchData, null, false));
        switch (shown)
        {
            case "box":
                Assert.Equal((Msg_RefusedTitle, Text), (box!.text_Title!.Value, box.text_Desc!.Value));
                Assert.Equal(Constants.GameState.None, State);
                // The client also cancels its own search, which is what frees its place in the
                // room.
                Assert.Equal(RoomMessages.CancelMatchMaking, _room.Sent[^1]);
                box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
                Assert.Equal(Constants.UI_Menu_Pot, _f.Active);
                break;
            case "nothing":
                Assert.Equal(before, State);
                break;
            case "status":
                // Half a second past the notice's lifetime, so it must have gone by itself and not
                // through the Clear below.
                _f.Run(MatchNotice.Seconds + 0.5);
                Assert.Equal("", MatchNotice.Current);
                break;
        }
        // The notice is static, so it is cleared for the tests that follow.
        MatchNotice.Clear();
    }

    [Fact]
    public void A_full_service_is_told_in_one_box_over_the_search_which_goes_on_and_the_box_gives_way_when_the_search_ends()
    {
        const string Text = "The game is full right now. Please try again in a minute.";
        Start(); // in a match the player has their room: nothing to say
        _nm.On_Service_Full(Text);
        Assert.Null(Util_MessageBox.Showing());

        _nm.MatchMaking_Start(Request());
        _f.Open(Constants.UI_Menu_Search);
        _nm.On_Service_Full(Text);
        // The repeated message must not stack a second box; the count below looks only at boxes
        // that are active and carry this text.
        _nm.On_Service_Full(Text);
        var box = Util_MessageBox.Showing();
        Assert.Equal((Msg_ServiceLostTitle, Text), (box!.text_Title!.Value, box.text_Desc!.Value));
        Assert.Single(_f.Ui.Loop.FindObjectsOfType<Util_MessageBox>(), b => !b.IsGone && b.SceneObject.ActiveInHierarchy && b.text_Desc?.Value == Text);
        Assert.Equal(Constants.GameState.Searching, State);
        Assert.Equal(Constants.UI_Menu_Search, _f.Active);

        // the last try refused too: the search is over, said once, back to the pots
        _room.Receive(RoomMessages.Error, Text, RoomMessages.SearchEnded);
        Drain();
        // Gives the first box time to close and the next one to open before they are compared.
        _f.Run(1);
        var over = Util_MessageBox.Showing();
        Assert.Equal((Msg_RefusedTitle, Text), (over!.text_Title!.Value, over.text_Desc!.Value));
        // Either form of closing counts: the box may have been destroyed or merely hidden.
        Assert.True(box.IsGone || !box.SceneObject.ActiveInHierarchy);
        over.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Assert.Equal(Constants.UI_Menu_Pot, _f.Active);
    }

    [Fact]
    public void A_lost_service_is_told_once_and_the_game_makes_sure_one_answers_before_it_signs_in_again()
    {
        var ensured = 0;
        // Counts the calls and goes on at once with the step it is given, as if a service had
        // answered.
        EnsureService = step => { ensured++; step(); };
        try
        {
            _net.isLoggedIn = true;
            _nm.On_Service_Unreachable();
            // While the recovery runs, a second report must start nothing: ensured stays at 1 and
            // the box is the one already shown.
            _nm.On_Service_Unreachable(); // the lobby's next failed join while that goes on
            var box = Util_MessageBox.Showing();
            Assert.Equal((Msg_ServiceLostTitle, Msg_ServiceLost), (box!.text_Title!.Value, box.text_Desc!.Value));
            Assert.Equal(1, ensured);
        }
        finally
        {
            // EnsureService is static, and a counter left there would be called by later tests.
            EnsureService = null;
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"players\":5}")]
    [InlineData("{\"players\":[{\"netId\":\"a\"}]}")]
    [InlineData("[1,2]")]
    public void A_malformed_matched_list_is_dropped_whole(string list)
    {
        // The four texts fail in different ways: no JSON at all, a number in place of the list, a
        // player without a name, and an array in place of the object. Each must leave the search
        // running with no players taken over.
        _nm.MatchMaking_Start(Request());
        _room.Receive(RoomMessages.MatchMakingComplete, "room", list);
        Drain();

        Assert.Equal(Constants.GameState.Searching, State);
        Assert.Null(_net.mmData!.Value.players);
    }

    [Fact]
    public void After_a_cancel_a_late_matched_list_is_ignored_and_a_failed_search_says_so_and_goes_back_to_the_pots()
    {
        _nm.MatchMaking_Start(Request());
        _nm.MatchMaking_Cancel(Request());
        // The late list names "b" first, so if it were handled a challenge to "a" would appear in
        // Sent. Only the search and the cancel may be there.
        _room.Receive(RoomMessages.MatchMakingComplete, "room", Players("b", "a"));
        Drain();

        Assert.Equal(Constants.GameState.None, State);
        Assert.Equal(["search FX1v1 50", RoomMessages.CancelMatchMaking], _room.Sent);

        _f.Open(Constants.UI_Menu_Search);
        _room.NotFound();
        Drain();
        var box = Util_MessageBox.Showing();
        Assert.Equal(Msg_NotFoundTitle, box!.text_Title!.Value);
        box.OnClick_Button((int)Util_MessageBox.BTN.Okay);
        Assert.Equal(Constants.UI_Menu_Pot, _f.Active);
        // The search menu must be off the stack as well, or going back from the pots would lead to
        // a search that is over.
        Assert.DoesNotContain(Constants.UI_Menu_Search, _f.Stack);
    }

    /// <summary>
    /// The wallets start at 120 cash and 100 coins with a pot of 50. Code FDM takes cash, 120 - 50
    /// = 70, and FXDM takes coins, 100 - 50 = 50; the other currency stays as it was.
    /// </summary>
    [Theory]
    [InlineData(Playtform.Cash, "FDM", 70, 100)]
    [InlineData(Playtform.Coin, "FXDM", 120, 50)]
    public void A_start_takes_the_pot_from_its_currency_and_counts_the_match_and_a_rejoin_does_neither(Playtform platform, string code, int cash, int coin)
    {
        GV.Set_Value(Constants.GV_Cash, 120);
        GV.Set_Value(Constants.GV_Coin, 100);

        Start(code: code, ids: ["a", "b", "c", "d"]);
        Assert.Equal(platform, _nm.curMatchData.mmData.platform);
        // The service reports 3 matches played, and the running one makes it 4.
        Assert.Equal((cash, coin, 4), ((int)GV.Get_Value(Constants.GV_Cash)!, (int)GV.Get_Value(Constants.GV_Coin)!, (int)GV.Get_Value("P0" + Constants.GE_PL_MTtl)!));
        Assert.Equal(Constants.GameState.InGame, State);

        // The service's count (3) does not hold the running match yet: shown one higher, once, on a rejoin too.
        Start(RoomMessages.ChallengeRejoin, code: code, ids: ["a", "b", "c", "d"]);
        Assert.Equal((cash, coin, 4), ((int)GV.Get_Value(Constants.GV_Cash)!, (int)GV.Get_Value(Constants.GV_Coin)!, (int)GV.Get_Value("P0" + Constants.GE_PL_MTtl)!));
        Assert.Equal(4, _published.Count); // each start or rejoin publishes, then publishes again as the current match
    }

    [Fact]
    public void The_second_duel_player_sits_in_seat_0_and_its_turns_and_moves_use_the_services_numbering()
    {
        Start(dice: "");

        var m = _nm.curMatchData;
        // Read by seat: seat 0 holds player 1, which is "b", seat 2 holds player 0, which is "a",
        // and -1 marks the empty seats of a duel.
        Assert.Equal([1, -1, 0, -1], m.seatPIndex);
        Assert.Equal(-1, m.diceState); // an empty dice state
        // The service's pawns 8 to 15 become this player's 0 to 7. In a duel the two numberings
        // differ by 8, wrapping at 16.
        Assert.Equal(ServiceBoard()[8..], m.board![..8]);
        Assert.Equal(2, m.turnSeatIndex); // "a" is on turn, opposite
        Assert.Equal("Na", GV.Get_Value("P2" + Constants.GE_PL_Name));
        Assert.Equal((3, 4), (_nm.curMatchData.mmData.players![0].matchTotal, _nm.curMatchData.mmData.players[1].matchTotal));

        // "a" moves its pawn 1 (service numbering 1): board order 9. Then "b" is on turn.
        var after = ServiceBoard();
        after[1] = 5;
        // The fields are the player on turn next, the board, the turn just taken and the dice
        // state. Pawn 1 of "a" arrives as 1 and is shown as 1 + 8 = 9.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", Board(after), Turn("a", 5, 1, 5, 0), "0");
        Drain();
        Assert.Equal(9, _turns[^1].pwnId);
        Assert.Equal(5, _nm.curMatchData.board![9]);
        Assert.Equal(0, _nm.curMatchData.turnSeatIndex);

        // "b" moves its pawn 1 (board order 1): the service hears 9. Pawn 2 of the second duel player is 10.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", Board(after), Turn("b", 3, 9, 21, 18), "0");
        Drain();
        Assert.Equal(1, _turns[^1].pwnId);
        // Outgoing moves go through the opposite shift: pawn 2 becomes 10. The -1 of a skip is not
        // a pawn and must stay -1.
        _nm.Player_Turn_MovePawn(_nm.curMatchData, 2);
        _nm.Player_Turn_Skip(_nm.curMatchData);
        _nm.Player_Turn_RollDice(_nm.curMatchData);
        Assert.Equal(["IG_MP m1 10", "IG_MP m1 -1", "IG_RD m1"], _room.Sent);
    }

    /// <summary>
    /// Reads the lists from the match held by _net, not from a published copy.
    /// </summary>
    private void Lists(string[] winners, string[] losers)
    {
        Assert.Equal(winners, _net.mData!.Value.winnerIDs!);
        Assert.Equal(losers, _net.mData.Value.loserIDs!);
    }

    [Fact]
    public void Turn_messages_of_four_five_and_six_fields_set_only_the_lists_they_carry()
    {
        Start(ids: ["a", "b"]);
        var b = Board(ServiceBoard());

        _room.Receive(RoomMessages.ChallengeTurnTaken, "a", b, Turn("a", 4, -1), "1", Winners("a"));
        Drain();
        Lists(["a"], []);

        // With four fields there is no winner list, so the ["a"] of the message before must stay
        // and not be emptied.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "a", b, Turn("a", 4, -1), "1");
        Drain();
        Lists(["a"], []);

        _room.Receive(RoomMessages.ChallengeTurnTaken, "a", b, Turn("a", 4, -1), "1", Winners("a"), Losers("b"));
        Drain();
        Lists(["a"], ["b"]);
        // All three messages count as turns, whichever lists they carry.
        Assert.Equal(3, _turns.Count);
    }

    [Fact]
    public void After_leaving_the_match_a_turn_changes_the_match_in_flight_but_reaches_nobody()
    {
        Start();
        var published = _published.Count;
        // An empty id makes the player's current match differ from the one _net still holds, and
        // that difference stops the updates.
        _nm.curMatchData.cid = ""; // what leaving the match does

        var after = ServiceBoard();
        after[0] = 3;
        _room.Receive(RoomMessages.ChallengeTurnTaken, "a", Board(after), Turn("a", 3, 0, 3, 0), "0");
        Drain();

        Assert.Equal(published, _published.Count);
        Assert.Empty(_turns);
        // The service's pawn 0 is index 8 for this player, so the move was still applied to the
        // held match.
        Assert.Equal(3, _net.mData!.Value.board![8]);
    }

    /// <summary>
    /// The first case breaks the board's JSON, the second keeps the good board and sends a dice
    /// state that is no number. Both must be refused before anything is stored or published.
    /// </summary>
    [Theory]
    [InlineData("{", "0")]
    [InlineData(null, "x")]
    public void A_start_with_an_unreadable_record_or_dice_state_changes_nothing(string? board, string dice)
    {
        var f = StartFieldsFor("FX1v1", "50", dice, "a", "b");
        if (board != null) f[StartFields.Board] = board;
        _room.Receive(RoomMessages.ChallengeStart, f);
        Drain();

        Assert.Null(_net.mData);
        Assert.Empty(_published);
        Assert.Equal(Constants.GameState.None, State);
    }

    [Fact]
    public void With_chat_off_no_line_or_emoji_shows_or_goes_out_and_a_muted_player_shows_none_yet_the_games_own_lines_pass()
    {
        var prefs = PlayerPrefs.Store;
        // The chat switch is written to the preferences, so the test works on an empty store and
        // puts the former one back at the end.
        PlayerPrefs.Store = new PreferenceStore(null);
        try
        {
            Start();
            _room.Sent.Clear();
            ChatSafety.ChatOn = false;
            _nm.Challenge_ChatMsg("hi");
            _nm.Challenge_ChatMsg("3");
            // With chat off the same two lines are tried in both directions: nothing may reach the
            // seat's chat or emoji value and nothing may be sent.
            _room.Receive(RoomMessages.ChallengeChat, "Na", "hi");
            _room.Receive(RoomMessages.ChallengeChat, "Na", "3");
            Drain();
            Assert.Equal("", GV.Get_Value("P2" + Constants.GE_PL_Chat));
            Assert.Null(GV.Get_Value("P2" + Constants.GE_PL_Emoj));
            Assert.Empty(_room.Sent);
            // The rematch handshake and a quit travel as chat but are the game's.
            _nm.Challenge_ChatMsg(UI_Manager.ControlPrefix + UI_Manager.ControlRematch);
            _nm.Challenge_ChatMsg(RoomMessages.QuitLine);
            Assert.Equal(["Chat m1 FUNC_ReMatch", "Chat m1 iQuit"], _room.Sent);
            _room.Receive(RoomMessages.ChallengeChat, "Na", UI_Manager.ControlPrefix + UI_Manager.ControlRematch);
            Drain();
            // The other player's rematch request was counted although chat is off, so the
            // handshake still works.
            Assert.Equal(1, _f.Manager.remReq);
            Assert.Equal(1, PlayerPrefs.GetInt(ChatSafety.PrefChatOff));

            // Back on, the muted player stays silent here while the others speak.
            ChatSafety.ChatOn = true;
            // Muting goes by player id, while the chat message here carries only the name "Na";
            // the sender has to be found among the players of the match.
            PrivateTable.inst.Mute("a");
            _room.Receive(RoomMessages.ChallengeChat, "Na", "hi");
            Drain();
            Assert.Equal("", GV.Get_Value("P2" + Constants.GE_PL_Chat));
            PrivateTable.inst.Unmute("a");
            _room.Receive(RoomMessages.ChallengeChat, "Na", "hi");
            Drain();
            Assert.Equal("hi", GV.Get_Value("P2" + Constants.GE_PL_Chat));

            // A muted player's mute lasts as long as the room: leaving it forgets it.
            PrivateTable.inst.Mute("a");
            _net.LeaveGameRoom();
            Assert.False(PrivateTable.inst.IsMuted("a"));
        }
        finally
        {
            // Repeated here because a failed assertion could leave "a" muted on the shared
            // PrivateTable.
            PrivateTable.inst.Unmute("a");
            PlayerPrefs.Store = prefs;
        }
    }

    [Fact]
    public void A_chat_line_reaches_the_senders_seat_and_the_handshake_asks_for_a_rematch_two_seconds_later()
    {
        Start();
        _room.Sent.Clear();

        _nm.Challenge_ChatMsg("hi");
        _room.Receive(RoomMessages.ChallengeChat, "Na", "hi");
        Drain();
        Assert.Equal("hi", GV.Get_Value("P2" + Constants.GE_PL_Chat));

        // Both players' requests are needed. When the second arrives, the restart line is sent
        // once and the wait for the new challenge begins.
        _room.Receive(RoomMessages.ChallengeChat, "Na", UI_Manager.ControlPrefix + UI_Manager.ControlRematch);
        _room.Receive(RoomMessages.ChallengeChat, "Nb", UI_Manager.ControlPrefix + UI_Manager.ControlRematch);
        Drain();
        _f.Run(1.0);
        Assert.Equal(["Chat m1 hi", "Chat m1 FUNC_Restart"], _room.Sent);
        // 2.5 s have passed in all, beyond the two-second wait, while at 1.0 s the restart line
        // was still the last one sent.
        _f.Run(1.5);
        Assert.Equal("ChallengeIssued C_FX1v1 to a", _room.Sent[^1]);
        Assert.Equal(Constants.GameState.Invite, State);
    }

    [Fact]
    public void Chat_and_the_rematch_handshake_find_the_sender_by_id_when_two_players_have_one_name()
    {
        var f = StartFieldsFor("FX1v1", "50", "0", "a", "b");
        // Both players get the same name, so a search by name would find "a" first whoever had
        // spoken.
        f[StartFields.Players] = RoomJson.Write(new PlrInfoJson([.. new[] { "a", "b" }.Select(id => new MatchPlayer(id, "Player 1234", "", "D0", "B0", 3, 1))]),
            RoomJson.Default.PlrInfoJson);
        _room.Receive(RoomMessages.ChallengeStart, f);
        Drain();
        _room.Sent.Clear();

        // The third field is the sender's id. It leads to seat 0, this player's own, and the other
        // seat must stay without the line.
        _room.Receive(RoomMessages.ChallengeChat, "Player 1234", "from b", "b");
        Drain();
        Assert.Equal("from b", GV.Get_Value("P0" + Constants.GE_PL_Chat));
        Assert.NotEqual("from b", GV.Get_Value("P2" + Constants.GE_PL_Chat));

        // The other's request, then this player's own: the handshake completes on the own line, found by id.
        var panel = _f.Plain(Constants.UI_Menu_Rematch);
        // A Text under the rematch panel gives the request somewhere to show; the panel must also
        // become active.
        var line = new SceneObject("Text", panel).AddComponent<Text>();
        _room.Receive(RoomMessages.ChallengeChat, "Player 1234", UI_Manager.ControlPrefix + UI_Manager.ControlRematch, "a");
        Drain();
        Assert.Equal(UI_Manager.RematchAsked("Player 1234"), line.Value);
        Assert.True(panel.ActiveSelf);
        _room.Receive(RoomMessages.ChallengeChat, "Player 1234", UI_Manager.ControlPrefix + UI_Manager.ControlRematch, "b");
        Drain();
        _f.Run(1.0);
        // The wait of two seconds is not over yet, so only the restart line has gone out.
        Assert.Equal(["Chat m1 FUNC_Restart"], _room.Sent);
    }

    [Theory]
    [InlineData(true, "Na left the match")]
    [InlineData(false, "Na ran out of time")]
    public void A_match_given_up_says_who_left_or_whose_time_ran_out(bool quitLine, string reason)
    {
        Start();
        var b = Board(ServiceBoard());
        // The quit line comes before the forfeit and is what tells leaving from running out of
        // time; the forfeit turn is the same in both cases.
        if (quitLine) _room.Receive(RoomMessages.ChallengeChat, "Na", RoomMessages.QuitLine, "a");
        var forfeit = RoomJson.Write(new TurnDataJson("a", RoomMessages.ForfeitTurn, 0, -1, -1, -1), RoomJson.Default.TurnDataJson);
        // Eight fields: after the winners and losers come the revealed seed and the named
        // runner-up, empty here.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", b, forfeit, "0", Winners("b"), Losers("a"), "00", "");
        Drain();

        Assert.Equal(reason, _nm.endReason);
        Assert.Equal(reason, MatchNotice.Current);
        MatchNotice.Clear();
        Assert.Equal(reason + ": The match is over", TurnStatus.Line(_nm.curMatchData, null, false));

        // The rematch starts without it.
        Start(ids: ["a", "b"]);
        var f = StartFieldsFor("FX1v1", "50", "0", "a", "b");
        // A new challenge id makes this a different match, in which the old reason must be gone.
        f[StartFields.ChallengeId] = "m2";
        _room.Receive(RoomMessages.ChallengeStart, f);
        Drain();
        Assert.Equal("", _nm.endReason);
    }

    [Fact]
    public void A_rejoin_brings_the_services_figures_of_the_whole_match_to_the_next_match_scene_by_seat()
    {
        try
        {
            // The start has eleven fields, 0 to 10, so the clock becomes field 11 and the empty
            // text field 12, which the next line fills through StartFields.Figures.
            var f = StartFieldsFor("FX1v1", "50", "0", "a", "b").Concat(["8000", ""]).ToArray(); // the turn clock, then the figures
            f[StartFields.Figures] = RoomJson.Write(new MatchFiguresJson([5, 7], [1, 2], [0, 3]), RoomJson.Default.MatchFiguresJson);
            _room.Receive(RoomMessages.ChallengeRejoin, f);
            Drain();

            // This player ("b", the second) sits in seat 0, the other opposite in seat 2.
            var figures = new MatchFigures();
            // The service lists figures by player and the scene reads them by seat. Player 1, "b",
            // has 7 rolls, 2 sixes and 3 captures, which move to index 0; player 0's 5, 1 and 0
            // move to index 2.
            Assert.Equal(([7, 0, 5, 0], [2, 0, 1, 0], [3, 0, 0, 0]), (figures.Rolls, figures.Sixes, figures.Captures), new FiguresEq());
            // Creating MatchFigures uses up the pending figures, so they cannot be added to a
            // second scene.
            Assert.Null(MatchFigures.Pending);

            // A start (or an older service's rejoin) starts from nothing.
            _room.Receive(RoomMessages.ChallengeRejoin, f);
            // The rejoin has left figures pending that no scene has taken; the start must discard
            // them, or the new match would begin with 12 rolls.
            Start();
            Assert.Equal(0, new MatchFigures().Rolls.Sum());
        }
        finally
        {
            MatchFigures.Pending = null;
        }
    }

    [Fact]
    public void A_turn_that_arrives_with_the_rejoin_before_the_match_scene_is_on_the_scene_that_opens()
    {
        // What the main menu's resume does with the first match event: the turn cycle's match, then the scene load.
        void Enter(MatchData m)
        {
            // Unsubscribes at the first update, so the copy made here is from before the other
            // player's turn. The scene can be right only if the turn also reaches
            // Gameplay_Manager.match by another way.
            _nm.e_MatchData_Update -= Enter;
            Gameplay_Manager.match = m;
        }
        _nm.e_MatchData_Update += Enter;
        try
        {
            // The rejoin and the other player's next move come in one frame's drain, before the scene is built.
            _room.Receive(RoomMessages.ChallengeRejoin, [.. StartFieldsFor("FX1v1", "50", "0", "a", "b"), "8000", ""]);
            var after = ServiceBoard();
            after[0] = 3;
            _room.Receive(RoomMessages.ChallengeTurnTaken, "b", Board(after), Turn("a", 3, 0, 3, 0), "0");
            Drain();
            var shown = _net.mData!.Value.board!;
            Assert.Equal(3, shown[8]); // "a" sits opposite this player

            // Built only after both messages are handled, which is the order under test; the step
            // that follows lets the scene take over the board.
            var parts = MatchSceneFactory.Build();
            _f.Ui.Loop.Step(1 / 60.0);
            Assert.Equal(shown, parts.Manager.board);
            Assert.Equal(0, Gameplay_Manager.match.turnSeatIndex); // this player is on turn, as the move left it
            Assert.Equal(shown, Gameplay_Manager.match.board);
        }
        finally
        {
            // The turn cycle's match is static and would otherwise be found by the next test that
            // builds a scene.
            Gameplay_Manager.match = default;
        }
    }

    [Fact]
    public void A_forfeit_while_another_players_die_lies_rolled_leaves_the_match_dice_checkable()
    {
        Start(ids: ["a", "b"]);
        var rolled = ((int)Constants.DiceState.Rolled).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // "b" has rolled a 4 and not moved yet, so the dice state stays rolled when the forfeit of
        // "a" arrives.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", Board(ServiceBoard()), Turn("b", 4, -1), rolled);
        var forfeit = RoomJson.Write(new TurnDataJson("a", RoomMessages.ForfeitTurn, 0, -1, -1, -1), RoomJson.Default.TurnDataJson);
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", Board(ServiceBoard()), forfeit, rolled);
        Drain();
        Assert.True(_net.rollsComplete);
        // Only the 4 of player 1, "b", is recorded. The forfeit carries die 0 with a rolled state
        // and must not be taken for a roll, since a false entry would spoil the check against the
        // seed.
        Assert.Equal(new[] { (1, 4) }, _net.matchRolls.Select(r => (r.Player, r.Die)));
    }

    /// <summary>
    /// Tuples compare arrays by reference, so two equal sets of figures would count as different;
    /// this compares them element by element.
    /// </summary>
    private sealed class FiguresEq : IEqualityComparer<(int[], int[], int[])>
    {
        public bool Equals((int[], int[], int[]) x, (int[], int[], int[]) y) =>
            x.Item1.SequenceEqual(y.Item1) && x.Item2.SequenceEqual(y.Item2) && x.Item3.SequenceEqual(y.Item3);

        /// <summary>
        /// A constant is valid because equal values then have equal hashes, and Assert.Equal needs
        /// only Equals.
        /// </summary>
        public int GetHashCode((int[], int[], int[]) obj) => 0;
    }

    [Fact]
    public void The_end_reveals_the_seed_and_the_dice_seen_are_checked_against_the_commitment()
    {
        var seed = Ludo.Rules.MatchDice.NewSeed();
        var dice = new Ludo.Rules.MatchDice(seed, 2);
        var f = StartFieldsFor("FX1v1", "50", "0", "a", "b");
        // The commitment must belong to this seed, because the check at the end compares the
        // revealed seed with it before the dice can count as verified.
        f[StartFields.DiceCommitment] = Ludo.Rules.MatchDice.Commitment(seed);
        _room.Receive(RoomMessages.ChallengeStart, f);
        Drain();
        var b = Board(ServiceBoard());
        var roll = dice.Roll(0);
        _room.Receive(RoomMessages.ChallengeTurnTaken, "a", b, Turn("a", roll, -1), "1");
        // The move repeats the die of the roll before it. Counted as a second roll, it would no
        // longer match the seed's sequence and the check below would fail.
        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", b, Turn("a", roll, -1), "0");
        Drain();
        Assert.Null(_net.Dice_Verified()); // no seed yet

        _room.Receive(RoomMessages.ChallengeTurnTaken, "b", b, Turn("a", 0, -1), "0", Winners("b"), Losers("a"), Convert.ToHexStringLower(seed));
        Drain();
        Assert.True(_net.Dice_Verified());

        // One die that the seed does not deal fails the check.
        _net.matchRolls[0] = (0, roll % 6 + 1);
        Assert.False(_net.Dice_Verified());
    }
    /// <summary>
    /// Is_RunnerUp answers for this player, "b", so only the first case is true. An empty name and
    /// a missing field are separate cases because the message has eight fields in one and seven in
    /// the other.
    /// </summary>
    [Theory]
    [InlineData("b", true)]   // named by the service, pawns out or not (the others may have left)
    [InlineData("c", false)]
    [InlineData("", false)]
    [InlineData(null, false)] // a service that names none: a loser with pawns still out has lost the pot
    public void The_solo_runner_up_on_the_end_panel_is_the_one_the_service_names(string? named, bool runnerUp)
    {
        Start(code: Request(GameType.Solo).code!, ids: ["a", "b", "c", "d"]);
        var b = Board(ServiceBoard());
        List<string> end = ["a", b, Turn("a", 6, 0), "0", Winners("a"), Losers("b", "c", "d"), "00"];
        // A null name leaves the eighth field out, while an empty one is sent as it is.
        if (named != null) end.Add(named);
        _room.Receive(RoomMessages.ChallengeTurnTaken, [.. end]);
        Drain();
        Assert.Equal(runnerUp, _net.Is_RunnerUp(_net.mData!.Value));
    }
}
