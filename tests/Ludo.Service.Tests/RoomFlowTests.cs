/*
 * Plays whole rooms against a running service through real client connections and checks what each
 * player is sent, and at times what the ledger holds. A test usually seats bots at a Table under
 * one game code and pot, starts a match, then steps it turn by turn while the Table keeps the last
 * known turn, board and match id. Messages are read in the order they arrive, so each expectation
 * has to follow the action that causes it. Time passes by advancing the service's clock and then
 * calling CheckClock on the room's grain, in that order.
 */
using System.Text.Json;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tests;

/// <summary>Matchmaking, refusals, chat, forfeits, rematch, rejoin and the turn clock, on the real service.</summary>
[Collection(RoomTests.Name)]
public sealed class RoomFlowTests(RoomFixture fixture)
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test while the collection shares the
    /// fixture, so tests move the clock by relative steps and assume no absolute time.
    /// </summary>
    private TestService S => fixture.Service;

    // ---- matchmaking ----

    [Fact]
    public async Task Two_players_searching_at_the_same_moment_meet_in_one_room()
    {
        var pot = Table.NewPot();
        var (a, b) = (await S.NewPlayerAsync(), await S.NewPlayerAsync());
        // Both searches are started before either is awaited, so they overlap. Awaiting them one
        // by one would only show that a second searcher finds a room already open.
        var bots = await Task.WhenAll(Table.SearchAsync(a, "QX1v1", pot), Table.SearchAsync(b, "QX1v1", pot));
        Assert.Equal(bots[0].Room.Connection.RoomId, bots[1].Room.Connection.RoomId);
        var lists = new List<string>();
        // The completion's list is compared as raw text, so the two players must agree on its
        // order as well as its content.
        foreach (var bot in bots) lists.Add((await bot.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate)).GetString(1));
        Assert.Equal(lists[0], lists[1]);
    }

    [Fact]
    public async Task A_cancel_or_a_closed_connection_frees_the_seat_for_the_next_searcher()
    {
        // This game wants four players, so two searchers leave the room open and its waiting count
        // can fall and rise without a match starting.
        var pot = Table.NewPot();
        var a = await Table.SearchAsync(await S.NewPlayerAsync(), "QXDM", pot);
        var b = await Table.SearchAsync(await S.NewPlayerAsync(), "QXDM", pot);
        Assert.Equal(a.Room.Connection.RoomId, b.Room.Connection.RoomId);
        await UpdateAsync(b, "2");

        a.Send(RoomMessages.CancelMatchMaking);
        await a.Room.ClosedAsync(); // the service ends the cancelled search
        await UpdateAsync(b, "1");

        // The third searcher uses the same code and pot and must land in b's room. The count
        // returning to 2 shows that the cancelled seat was really given up.
        var c = await Table.SearchAsync(await S.NewPlayerAsync(), "QXDM", pot);
        Assert.Equal(b.Room.Connection.RoomId, c.Room.Connection.RoomId);
        await UpdateAsync(b, "2");
        // The second way out: the connection is dropped without a cancel message, and b must still
        // see the count fall.
        await c.Room.DisposeAsync();
        await UpdateAsync(b, "1");
    }

    // MatchMakingUpdate: 0 players waiting, 1 players wanted.
    private static async Task UpdateAsync(Bot bot, string waiting)
    {
        Message m;
        // Updates with another count are read and dropped, since an older one may still be queued:
        // waiting for "1" passes over a leftover "2". What is read is gone, so calls must follow
        // the order of the joins and leaves.
        do m = await bot.ExpectAsync(RoomMessages.MatchMakingUpdate);
        while (m.GetString(0) != waiting);
        Assert.Equal("4", m.GetString(1));
    }

    [Fact]
    public async Task A_full_room_is_not_listed_and_is_refused_by_id()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        var c = await S.NewPlayerAsync();
        // The listing uses the very criteria the room was made with, so an empty result comes from
        // the room being full and not from a filter that misses it.
        Assert.Empty(await c.Client.Multiplayer.ListRoomsAsync("GameRoom", Table.Criteria(t.Code, t.Pot), 5, 0));
        // Joining by id does not go through the listing, so the full room has to refuse here on
        // its own.
        var e = await Assert.ThrowsAsync<ServiceException>(() => c.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        Assert.Equal(ErrorCode.RoomIsFull, e.Error.Code);
        // A search with the same code and pot must still succeed, by ending up in a different
        // room.
        var own = await Table.SearchAsync(c, t.Code, t.Pot);
        Assert.NotEqual(t.RoomId, own.Room.Connection.RoomId);
    }

    [Fact]
    public async Task A_room_short_of_players_closes_after_the_matchmaking_time()
    {
        // One searcher in a two-player game, so the room stays one short for the whole test.
        var a = await Table.SearchAsync(await S.NewPlayerAsync(), "FX1v1", Table.NewPot());
        await a.ExpectAsync(RoomMessages.MatchMakingUpdate);
        var room = a.Room.Connection.RoomId;
        var grain = S.Services.GetService(typeof(IGrainFactory)) as IGrainFactory;
        // The two advances bracket the limit: at 30 s the room must still be open, at 30 + 31 = 61
        // s it must close. CheckClock is called directly so that the test does not wait for a
        // timer.
        S.Clock.Advance(TimeSpan.FromSeconds(30));
        await grain!.GetGrain<Grains.IGameRoomGrain>(room).CheckClock();
        Assert.True(a.Room.Connection.Connected);
        S.Clock.Advance(TimeSpan.FromSeconds(31));
        await grain.GetGrain<Grains.IGameRoomGrain>(room).CheckClock();
        await a.Room.ClosedAsync();
        // Not found, rather than full: the closed room must be gone for anyone who still holds its
        // id.
        var e = await Assert.ThrowsAsync<ServiceException>(() => a.Player.Client.Multiplayer.JoinRoomAsync(room));
        Assert.Equal(ErrorCode.RoomNotFound, e.Error.Code);
    }

    /// <summary>
    /// The rows fail for different reasons: an unknown code, four players for a 1v1 game, a pot of
    /// zero, a negative pot, and a code without the "M_" that the other rows carry.
    /// </summary>
    [Theory]
    [InlineData("M_ZZ", "10", "2")]
    [InlineData("M_FX1v1", "10", "4")]
    [InlineData("M_FXDM", "0", "4")]
    [InlineData("M_FXDM", "-5", "4")]
    [InlineData("FX2v2", "10", "4")]
    public async Task A_game_room_without_a_valid_game_code_pot_and_player_count_is_refused(string code, string pot, string count)
    {
        // The room data is written by hand instead of through Table.Criteria, so the bad values
        // reach the service just as the row gives them.
        var p = await S.NewPlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true,
            new Dictionary<string, string> { ["code"] = code, ["pot"] = pot, ["plrCount"] = count }));
        Assert.Equal(ErrorCode.InvalidArguments, e.Error.Code);
    }

    // ---- the match ----

    [Fact]
    public async Task Turns_out_of_order_or_malformed_are_refused_to_the_sender_alone_and_change_nothing()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        // Both bots are fixed here and used to the end: the roll further down does not pass the
        // turn, so the same player still owes the move.
        var on = t.OnTurn;
        var off = t.Bots.Single(b => b != on);
        var cid = t.MatchId;
        // Waits for the error on the sender's own connection and asks only for some text, so the
        // wording may change freely.
        async Task Refused(Bot b, Message m)
        {
            b.Room.Send(m);
            Assert.False(string.IsNullOrWhiteSpace((await b.ExpectAsync(RoomMessages.Error)).GetString(0)));
        }

        await Refused(off, Message.Create(RoomMessages.RollDice, cid));            // not on turn
        // Well formed, as match ids are a room id, a dash and a number, but it names a match that
        // is not this room's.
        await Refused(on, Message.Create(RoomMessages.RollDice, "g0-1"));          // another match
        await Refused(on, Message.Create("IG_XX", cid));                          // unknown type
        await Refused(on, new Message(RoomMessages.RollDice));                    // no match id
        await Refused(on, Message.Create(RoomMessages.RollDice, 7u));             // not text
        // The pawn number is beside the point here; without a roll no move can be taken.
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid, "2"));       // no roll yet
        await t.PlayOneAsync();                                                   // the roll
        await Refused(on, Message.Create(RoomMessages.RollDice, cid));            // a second roll
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid));            // no pawn
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid, "two"));
        // Pawns are numbered seat * 4 plus 0 to 3, so seat 1 owns 4 to 7. This sends the first
        // pawn of the opponent's seat.
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid, (t.SeatOf(off.NetId) * 4).ToString())); // a foreign pawn
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid, (t.SeatOf(on.NetId) * 4 + 2).ToString())); // finished already
        // Four seats of four pawns use 0 to 15, so 16 is the first number out of range.
        await Refused(on, Message.Create(RoomMessages.MovePawn, cid, "16"));
        // Sent only while the roll leaves a pawn to move. With no legal pawn a refusal of "-1" is
        // not expected, and the check would fail on some dice.
        if (t.LegalPawns().Length > 0) await Refused(on, Message.Create(RoomMessages.MovePawn, cid, "-1"));
        await t.PlayOneAsync(); // the move is taken as if nothing had come before, and the other player saw none of it
    }

    [Fact]
    public async Task Chat_lines_reach_every_member_capped_and_rate_limited()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        t.Bots[0].Send(RoomMessages.Chat, t.MatchId, "hello");
        // Sent with 500 characters and expected back with 200: an overlong line is cut, not
        // refused.
        t.Bots[1].Send(RoomMessages.Chat, t.MatchId, new string('x', 500));
        foreach (var b in t.Bots)
        {
            var first = await b.ExpectAsync(RoomMessages.ChallengeChat);
            var second = await b.ExpectAsync(RoomMessages.ChallengeChat);
            // Two senders give no fixed arrival order, so the lines are sorted by length: 5
            // characters for "hello", then 200.
            var lines = new[] { first, second }.OrderBy(m => m.GetString(1).Length).ToList();
            // The sender's id comes last: names may be alike, ids never are.
            Assert.Equal(("Bot0", "hello", t.Bots[0].NetId), (lines[0].GetString(0), lines[0].GetString(1), lines[0].GetString(ChatFields.SenderId)));
            Assert.Equal(("Bot1", 200, t.Bots[1].NetId), (lines[1].GetString(0), lines[1].GetString(1).Length, lines[1].GetString(ChatFields.SenderId)));
        }
        t.Bots[0].Send(RoomMessages.Chat, "g0-1", "wrong match");
        await t.Bots[0].ExpectAsync(RoomMessages.Error);
        // With "hello" these make five delivered lines from this sender, and the next one is
        // refused. The four echoes are awaited first, so the error that follows belongs to the
        // last line.
        for (var i = 0; i < 4; i++) t.Bots[0].Send(RoomMessages.Chat, t.MatchId, "line " + i);
        for (var i = 0; i < 4; i++) await t.Bots[0].ExpectAsync(RoomMessages.ChallengeChat);
        t.Bots[0].Send(RoomMessages.Chat, t.MatchId, "one too many");
        await t.Bots[0].ExpectAsync(RoomMessages.Error);
    }

    [Fact]
    public async Task A_quit_ends_a_duel_at_once_and_the_room_takes_a_rematch_with_new_pots()
    {
        var t = await Table.MatchedAsync(S, "FX1v1");
        await t.StartAsync();
        // Kept aside because starting the rematch replaces the table's match id.
        var first = t.MatchId;
        await t.PlayOneAsync();
        // Quitting has no message type of its own here: it travels as a chat line with a fixed
        // text.
        t.Bots[1].Send(RoomMessages.Chat, t.MatchId, RoomMessages.QuitLine);
        var end = await t.TurnAsync();
        AssertLists(end, [t.Bots[0].NetId], [t.Bots[1].NetId]);
        // The runner-up is the last field of the ending turn, so the field count is its index plus
        // one. The field is present but empty.
        Assert.Equal(TurnFields.RunnerUp + 1, end.Count);
        Assert.Equal("", end.GetString(TurnFields.RunnerUp)); // a duel has no runner-up

        await t.StartAsync();
        Assert.NotEqual(first, t.MatchId);
        await using var db = S.Db.Create();
        foreach (var b in t.Bots)
        {
            var id = await db.Accounts.Where(a => a.UserName == b.Player.UserName).Select(a => a.Id).SingleAsync();
            var pots = await db.Ledger.Where(l => l.AccountId == id && l.Reason == MatchStore.PotReason).Select(l => l.IdempotencyKey).ToListAsync();
            // Each account must have exactly one pot per match, the quitter included. The query
            // has no order, so the keys are sorted; the first match's key comes first because its
            // number is lower.
            Assert.Equal([MatchStore.PotKey(first, id), MatchStore.PotKey(t.MatchId, id)], pots.Order());
        }
        var e = await Assert.ThrowsAsync<ServiceException>(() => t.Bots[0].Player.Client.Multiplayer.GetDiceLogAsync(t.MatchId));
        Assert.Equal(ErrorCode.RoomNotFound, e.Error.Code); // not before the end
    }

    [Fact]
    public async Task A_quit_in_a_solo_match_puts_the_quitter_among_the_losers_and_the_others_play_on()
    {
        var t = await Table.MatchedAsync(S, "QXDM");
        await t.StartAsync();
        var quitter = t.Bots[2];
        // The added word shows that a line which only begins with the quit text still counts as
        // quitting.
        quitter.Send(RoomMessages.Chat, t.MatchId, RoomMessages.QuitLine + " now");
        var left = await t.TurnAsync();
        // No winner yet: the quitter is listed as a loser at once while the match stays open.
        AssertLists(left, [], [quitter.NetId]);
        Assert.Equal(6, left.Count);
        var end = await t.PlayToEndAsync();
        var (winners, losers) = Table.Lists(end);
        Assert.DoesNotContain(quitter.NetId, winners);
        // The final list still counts the quitter: three of the four players lose, the quitter and
        // two who played on.
        Assert.Equal(3, losers.Count);
    }

    [Fact]
    public async Task Dropped_players_rejoin_the_open_match_by_room_id_and_its_room_is_not_pruned_while_empty()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        // Some turns first, for figures to rejoin with; then the first player rolls next, with the second gone.
        for (var k = 0; k < 200 && (k < 30 || t.Turn != t.Bots[0].NetId || t.DiceState != DiceStates.UnRolled); k++) await t.PlayOneAsync();
        var back = t.Bots[1];
        Assert.Equal("Join:" + t.RoomId, await LastRoomAsync(back.Player));
        // The second player leaves before one more turn is played, so the state they rejoin to is
        // newer than the one they last saw. The first player can play it alone, being on turn with
        // an unrolled die.
        await back.Room.DisposeAsync();
        await t.PlayOneAsync();
        await t.Bots[0].Room.DisposeAsync();
        // Longer than an empty room is kept; listing prunes the directory.
        S.Clock.Advance(TimeSpan.FromMinutes(2));
        // Called for its side effect, so the result is ignored. Without the pruning the test would
        // not show that an empty room with an open match survives it.
        await back.Player.Client.Multiplayer.ListRoomsAsync("GameRoom", null, 1, 0);

        foreach (var b in t.Bots)
        {
            // The new connection replaces the bot's old one, so the table can go on playing
            // through the same bot afterwards.
            b.Room = new RoomConnection(await b.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId));
            RoomFixture.Opened.Add(b.Room);
            var rejoin = await b.ExpectAsync(RoomMessages.ChallengeRejoin);
            Assert.Equal(StartFields.RejoinCount, rejoin.Count);
            // What each player did before the rejoin, for the end screen: the dice seen and the captures replayed.
            var figures = RoomJson.Read(rejoin.GetString(StartFields.Figures), RoomJson.Default.MatchFiguresJson)!;
            // Figures are arrays in player order. If player 0 rolled 6, 3 and 6, then rolls[0] is
            // 3 and sixes[0] is 2.
            Assert.Equal(t.Bots.Select((_, i) => t.Rolls.Count(r => r.Player == i)), figures.rolls);
            Assert.Equal(t.Bots.Select((_, i) => t.Rolls.Count(r => r.Player == i && r.Die == 6)), figures.sixes);
            Assert.Equal(t.Captures.Take(t.Bots.Count), figures.captures);
            // An unchanged dice commitment shows that the match resumes with the same dice and was
            // not dealt anew.
            Assert.Equal((t.MatchId, t.Turn, t.DiceState.ToString(), t.Start.GetString(StartFields.DiceCommitment)),
                (rejoin.GetString(StartFields.ChallengeId), rejoin.GetString(StartFields.PlayerOnTurn), rejoin.GetString(StartFields.DiceState),
                 rejoin.GetString(StartFields.DiceCommitment)));
            Assert.Equal(t.Board, RoomJson.Read(rejoin.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board);
        }

        var stranger = await S.NewPlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        Assert.Equal(ErrorCode.RoomIsFull, e.Error.Code);

        await t.PlayToEndAsync();
        // The lobby names the room only while its match is open; once it has ended the field is
        // empty.
        Assert.Equal("", await LastRoomAsync(back.Player));
    }

    /// <summary>
    /// Reads the last room from the JSON in the lobby's refresh answer. GetProperty throws when the
    /// field is missing, so an absent field fails the test instead of passing as empty.
    /// </summary>
    private static async Task<string> LastRoomAsync(Player p) =>
        JsonDocument.Parse((await p.LobbyAsync(RoomMessages.Refresh)).GetString(0)).RootElement.GetProperty("m_lastRoomId").GetString()!;

    [Fact]
    public async Task The_turn_clock_plays_for_an_absent_player_and_forfeits_them_after_three_expiries()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        // The start tells the players the clock: the 8 s countdown and its 2 s grace.
        Assert.Equal("10000", t.Start.GetString(StartFields.TurnClockMs));
        // Before its time the clock does nothing: the player's own roll is the next turn.
        S.Clock.Advance(TimeSpan.FromSeconds(9));
        await t.Grain.CheckClock();
        // An empty m_msg marks a turn the player made, so the check at 9 s of the 10 s clock
        // played nothing for them.
        var own = await t.PlayOneAsync();
        Assert.Equal("", RoomJson.Read(own.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!.m_msg);

        var autos = t.Bots.ToDictionary(b => b.NetId, _ => 0);
        // With a forfeit on the third expiry, two players need at most 2 + 2 + 1 = 5 rounds.
        // Twelve leaves slack, yet ends the test if no forfeit comes.
        for (var i = 0; i < 12; i++)
        {
            // Read before the clock runs out, because taking in the next turn moves the table on
            // to whoever follows.
            var player = t.Turn;
            // Just over the 10 s clock, so each round brings one expiry.
            S.Clock.Advance(TimeSpan.FromSeconds(10.5));
            await t.Grain.CheckClock();
            var m = await t.TurnAsync();
            var turn = RoomJson.Read(m.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!;
            Assert.Equal(player, turn.m_pId);
            if (turn.m_msg == RoomMessages.ForfeitTurn)
            {
                Assert.Equal(2, autos[player]); // two turns played for them, the third expiry is the forfeit
                AssertLists(m, [t.Bots.Single(b => b.NetId != player).NetId], [player]);
                return;
            }
            Assert.Equal(RoomMessages.AutoTurn, turn.m_msg);
            autos[player]++;
        }
        Assert.Fail("Nobody forfeited.");
    }

    [Fact]
    public async Task A_player_who_cannot_pay_is_dropped_nobody_is_charged_and_the_other_searches_on()
    {
        var t = await Table.MatchedAsync(S, "F1v1", pot: 50);
        // Enough for the pot of 50. The other player gets nothing and so is the one who cannot
        // pay.
        await GiveCashAsync(t.Bots[0].Player, 80);
        // The challenge is issued and accepted by hand, since this start is meant to fail on the
        // second player's acceptance.
        t.Bots[0].Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + t.Code);
        var cid = (await t.Bots[0].ExpectAsync(RoomMessages.ChallengeSent)).GetString(0);
        t.Bots[1].Send(RoomMessages.ChallengeAccepted, (await t.Bots[1].ExpectAsync(RoomMessages.ChallengeIssued)).GetString(0));
        var refusal = await t.Bots[1].ExpectAsync(RoomMessages.Error, RoomMessages.ChallengeAccepted);
        Assert.Equal(("You don't have enough cash for this pot.", RoomMessages.SearchEnded), (refusal.GetString(ErrorFields.Text), refusal.GetString(ErrorFields.Ends)));
        await t.Bots[1].Room.ClosedAsync();
        // One waiting, two wanted: the player who could pay keeps the room and is searching again.
        var back = await t.Bots[0].ExpectAsync(RoomMessages.MatchMakingUpdate, RoomMessages.ChallengeAccepted);
        Assert.Equal(("1", "2"), (back.GetString(0), back.GetString(1)));

        // The key prefix covers the whole match, so a pot taken from either player would be found.
        await using (var db = S.Db.Create())
            Assert.False(await db.Ledger.AnyAsync(l => l.IdempotencyKey!.StartsWith("pot:" + cid + ":")));
        Assert.Equal(80u, (await t.Bots[0].Player.LobbyAsync(RoomMessages.Customise, "Skin", "Blue")).GetUInt(2));

        var c = await S.NewPlayerAsync();
        // Exactly the pot, so the match starting below also shows that a balance equal to the pot
        // is enough.
        await GiveCashAsync(c, 50);
        var bot = await Table.SearchAsync(c, t.Code, t.Pot);
        Assert.Equal(t.RoomId, bot.Room.Connection.RoomId);

        // The refilled room is matched again, and its new challenge starts the match.
        var refilled = new Table(S, t.Code, t.Pot, [t.Bots[0], bot]);
        // A new Table is needed because the old one still holds the dropped player. Both bots must
        // be told of the new match before the start.
        foreach (var b in refilled.Bots) await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
        await refilled.StartAsync();
        // The failed challenge's id must not come back, since pot keys are built from the match
        // id.
        Assert.NotEqual(cid, refilled.MatchId);
    }

    /// <summary>
    /// Compares whole sequences, so the order of the net ids counts and an empty array demands an
    /// empty list.
    /// </summary>
    private static void AssertLists(Message m, string[] winners, string[] losers)
    {
        var (w, l) = Table.Lists(m);
        Assert.Equal(winners, w);
        Assert.Equal(losers, l);
    }

    private Task GiveCashAsync(Player p, long amount) => S.GiveAsync(p, amount);
}
