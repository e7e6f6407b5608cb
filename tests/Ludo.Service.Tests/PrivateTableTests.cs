/*
 * Drives private tables on a running service through bots that send room messages and check the
 * states and errors coming back. The usual path is CreateAsync for the host and code, JoinAsync
 * for the guests, StateAsync until the expected seats are seen, and then StartAsync. The waits
 * matter: a message is handled some time after it is sent, and acting on an old state would make a
 * test pass or fail by chance. The service, its database and its clock are shared by the
 * collection, so tests use new players and move the clock only forward.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Tables;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Tests.Support.TableSeats;

namespace Ludo.Service.Tests;

/// <summary>Private tables on the real service: codes, seats, the host's controls, computer seats, the rematch, and chat safety.</summary>
[Collection(TableTests.Name)]
public sealed class PrivateTableTests(TablesFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>
    /// Reaches the table's grain by the room id of the bot's connection, for steps that no player
    /// message can trigger, such as a clock check or a restart.
    /// </summary>
    private IGameRoomGrain Room(Bot b) => S.Services.GetRequiredService<IGrainFactory>().GetGrain<IGameRoomGrain>(b.Room.Connection.RoomId);

    // ---- create and join by code ----

    [Theory]
    [InlineData("Duel", "Free", 0, "QX1v1")]
    [InlineData("Solo", "Coin", 100, "QXDM")]
    [InlineData("Team", "Cash", 25, "Q2v2")]
    [InlineData("Duel", "Cash", 50, "Q1v1")]
    [InlineData("Team", "Free", 0, "QX2v2")]
    [InlineData("Solo", "Free", 0, "QXDM")]
    public async Task Friends_join_by_code_and_the_host_starts_with_the_pots_taken(string type, string currency, long pot, string expectedCode)
    {
        // A duel has two seats; Solo and Team have four. The first player opens the table and the
        // others join it.
        var count = type == "Duel" ? 2 : 4;
        var players = new List<Player>();
        for (var i = 0; i < count; i++) players.Add(await S.NewPlayerAsync(displayName: "Friend" + i));
        // New players already hold enough coins for the coin row, but cash has to be given first,
        // exactly one pot each.
        if (currency == "Cash") foreach (var p in players) await S.GiveAsync(p, pot);
        var (host, code) = await CreateAsync(players[0], Kind(type, currency, pot));
        Assert.Equal(TableCodes.Length, code.Length);
        Assert.All(code, c => Assert.Contains(c, TableCodes.Alphabet));
        var first = await StateAsync(host);
        Assert.Equal((code, host.NetId, TableStages.Open, count, currency, pot), (first.code, first.host, first.stage, first.capacity, first.currency, first.pot));
        // The rows show the pattern: a free table has the same X in its code as a coin table and
        // differs by its pot of 0, while cash codes have no X. Team gives QX2v2 when free and Q2v2
        // for cash.
        Assert.Equal(expectedCode, first.gameCode);

        var others = new List<Bot>();
        // typed as a friend may type it: lower case, with a dash
        foreach (var p in players.Skip(1)) others.Add(await JoinAsync(p, code.ToLowerInvariant()[..3] + "-" + code[3..]));
        var full = await StateAsync(host, s => s.seats.Count == count);
        // The order can be compared because the joins were awaited one after another, so seats
        // follow the order of the list.
        Assert.Equal(players.Select(p => p.Client.ConnectUserId), full.seats.Select(s => s.netId));
        Assert.Equal("Friend1", full.seats[1].displayName);
        Assert.True(full.seats[0].host);
        Assert.All(full.seats, s => Assert.False(s.computer));

        // Read after everyone has joined and before the start. A pot taken at the join would
        // already be missing here, and the comparison after the start would fail.
        var balances = await Task.WhenAll(players.Select(p => BalanceAsync(p, currency == "Cash" ? Currency.Cash : Currency.Coin)));
        var start = await StartAsync(host, [.. others]);
        Assert.Equal(pot.ToString(), start.GetString(StartFields.Pot));
        for (var i = 0; i < count; i++)
            Assert.Equal(balances[i] - pot, await BalanceAsync(players[i], currency == "Cash" ? Currency.Cash : Currency.Coin));
        Assert.Equal(TableStages.Playing, (await StateAsync(host)).stage);
    }

    [Fact]
    public async Task A_table_is_never_listed_nor_found_by_a_search_of_its_kind()
    {
        var (host, _) = await CreateAsync(await S.NewPlayerAsync(), Kind("Duel", "Coin", 100));
        // Waits until the table is up; otherwise it could be missing from the lists only because
        // it did not exist yet.
        await StateAsync(host);
        var searcher = await S.NewPlayerAsync();
        // The code and pot of the private table itself, so a search with them would find it if it
        // were listed like other rooms.
        var criteria = Support.Table.Criteria("QX1v1", 100);
        var listed = await searcher.Client.Multiplayer.ListRoomsAsync("GameRoom", criteria, 100, 0);
        Assert.DoesNotContain(listed, r => r.Id == host.Room.Connection.RoomId);
        // Asked again without criteria, so that the table is not merely hidden by the filter.
        Assert.DoesNotContain(await searcher.Client.Multiplayer.ListRoomsAsync("GameRoom", null, 100, 0), r => r.Id == host.Room.Connection.RoomId);
        var search = await Support.Table.SearchAsync(searcher, "QX1v1", 100);
        Assert.NotEqual(host.Room.Connection.RoomId, search.Room.Connection.RoomId);
        // A search left open would wait on the shared service and could be matched with a search
        // of a later test.
        await search.Room.DisposeAsync();
    }

    [Theory]
    [InlineData("Duel", "Coin", 150)] // not a pot of the menu
    [InlineData("Duel", "Free", 100)] // a free table has no pot
    [InlineData("Quad", "Free", 0)]
    [InlineData("Duel", "Gold", 100)]
    public async Task A_table_the_service_does_not_offer_is_refused(string type, string currency, long pot)
    {
        var p = await S.NewPlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.CreateTableAsync(Kind(type, currency, pot)));
        // Either code will do, because the rows mix names the service does not know with pots it
        // does not offer.
        Assert.Contains(e.Error.Code, new[] { ErrorCode.InvalidArguments, ErrorCode.AccessDenied });
    }

    // ---- codes that do not let anyone in ----

    [Fact]
    public async Task Wrong_expired_full_and_started_codes_are_refused_with_their_reason()
    {
        var p = await S.NewPlayerAsync();
        // The code is random and not compared with the tables that are open; the test relies on a
        // hit being very unlikely.
        var wrong = await Refused(p, FreeCode());
        Assert.Equal((ErrorCode.RoomNotFound, TableTexts.WrongCode), wrong);

        // full, then started
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Duel", "Free"));
        var guest = await JoinAsync(await S.NewPlayerAsync(), code);
        // The table must have seated the guest before the next attempt, which expects it to be
        // full.
        await StateAsync(host, s => s.seats.Count == 2);
        Assert.Equal((ErrorCode.RoomIsFull, TableTexts.Full), await Refused(p, code));
        await StartAsync(host, guest);
        Assert.Equal((ErrorCode.RoomIsFull, TableTexts.Started), await Refused(p, code));

        // a table left by everyone
        var (alone, closedCode) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        await StateAsync(alone);
        alone.Send(TableMessages.Leave);
        await alone.Room.ClosedAsync();
        // The code is retired some time after the host's connection closes, so the attempt is
        // repeated until the answer changes.
        await WaitAsync(async () => (await Refused(p, closedCode)).Item2 == TableTexts.Expired);

        // a table not started within its time
        var (late, lateCode) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        await StateAsync(late);
        S.Clock.Advance(TimeSpan.FromMinutes(31));
        // The join is refused by the time alone, before the room has noticed that it is over. The
        // clock check on the next line then makes the room close at once, without waiting for a
        // timer.
        Assert.Equal((ErrorCode.RoomNotFound, TableTexts.Expired), await Refused(p, lateCode));
        await Room(late).CheckClock();
        Assert.Equal(TableTexts.TimeOver, (await late.ExpectAsync(TableMessages.Closed, TableMessages.State)).GetString(0));
        await late.Room.ClosedAsync();
        // The answer stays Expired after the room has closed and does not turn into WrongCode.
        Assert.Equal((ErrorCode.RoomNotFound, TableTexts.Expired), await Refused(p, lateCode));
    }

    [Fact]
    public async Task Wrong_codes_are_limited_per_account_and_per_address_and_then_even_a_right_code_waits()
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        await StateAsync(host);
        var guesser = await S.NewPlayerAsync();
        var otherRange = TestService.HttpFrom("127.0.7.1");
        // This account has made no wrong attempt, so a refusal it meets can come only from the
        // address range.
        var sameRange = await S.NewPlayerAsync();
        try
        {
            // from another address range, so that this range's allowance is the account's alone to spend
            for (var i = 0; i < 10; i++)
                Assert.Equal("RoomNotFound", (await JoinFrom(otherRange, guesser, FreeCode())).Code);
            // The eleventh attempt carries the right code and is still refused, so the limit is
            // checked before the code. Otherwise a guesser could go on trying and get in with a
            // lucky hit.
            Assert.Equal("RateLimited", (await JoinFrom(otherRange, guesser, code)).Code);
            // the same account from this machine's own range: still the account's limit
            Assert.Equal((ErrorCode.RateLimited, TableTexts.TooManyWrongCodes), await Refused(guesser, code));
            // another account from the guesser's range is held by the range's limit; from a third range it gets in
            Assert.Equal("RateLimited", (await JoinFrom(otherRange, sameRange, code)).Code);
            Assert.Equal(200, (await JoinFrom(TestService.HttpFrom("127.0.8.1"), sameRange, code)).Status);
            // Two minutes are enough for the limits to pass. The guesser then takes the third of
            // the four Solo seats, after the host and the other account.
            S.Clock.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(200, (await JoinFrom(otherRange, guesser, code)).Status);
        }
        finally
        {
            // Runs after a failed assertion too, so the used-up allowances do not hold back later
            // tests on the shared service.
            S.Clock.Advance(TimeSpan.FromMinutes(2));
        }
    }

    // ---- the table before the start ----

    [Fact]
    public async Task The_host_removes_a_player_for_good_and_passes_the_role_on_when_leaving()
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        var b = await JoinAsync(await S.NewPlayerAsync(), code);
        // The player is kept apart from the bot because the same account tries the code again
        // after its connection has been closed.
        var cPlayer = await S.NewPlayerAsync();
        var c = await JoinAsync(cPlayer, code);
        await StateAsync(host, s => s.seats.Count == 3);

        b.Send(TableMessages.Kick, c.NetId);
        // Table states may arrive ahead of the error, so they are named as messages to pass over.
        // The refused kick must leave the seat alone, as the host removes the same player next.
        Assert.Equal(TableTexts.HostOnly, (await b.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        host.Send(TableMessages.Kick, c.NetId);
        Assert.Equal(TableTexts.Removed, (await c.ExpectAsync(TableMessages.Closed, TableMessages.State)).GetString(0));
        await c.Room.ClosedAsync();
        // Two seats are free at this point, so the refusal comes from the table remembering whom
        // it removed.
        Assert.Equal((ErrorCode.AccessDenied, TableTexts.Removed), await Refused(cPlayer, code));

        host.Send(TableMessages.Leave);
        await host.Room.ClosedAsync();
        // With one player removed and the host gone, b is alone and must have moved to the first
        // seat as host.
        var after = await StateAsync(b, s => s.seats.Count == 1);
        Assert.Equal(b.NetId, after.host);
        Assert.True(after.seats[0].host);
        // the new host has the controls
        b.Send(TableMessages.AddComputer, "Hard");
        Assert.Equal("Hard", (await StateAsync(b, s => s.seats.Count == 2)).seats[1].level);
    }

    [Fact]
    public async Task The_start_waits_for_full_seats_and_ready_players()
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Duel", "Free"));
        await StateAsync(host);
        host.Send(TableMessages.Start);
        // The checks come in an order: with one of two seats taken the host hears about the seats,
        // and only with both taken about readiness.
        Assert.Equal(TableTexts.SeatsNotTaken, (await host.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        var guest = await JoinAsync(await S.NewPlayerAsync(), code);
        await StateAsync(host, s => s.seats.Count == 2);
        host.Send(TableMessages.Start);
        Assert.Equal(TableTexts.NotReady, (await host.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        guest.Send(TableMessages.Start);
        Assert.Equal(TableTexts.HostOnly, (await guest.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        // The guest has sent no Ready in this test, so this passes only if StartAsync readies the
        // guests it is given.
        await StartAsync(host, guest);
    }

    // ---- paid tables ----

    [Fact]
    public async Task A_paid_table_needs_the_pot_at_join_and_takes_every_pot_or_none_at_the_start()
    {
        var hostPlayer = await S.NewPlayerAsync();
        var (host, code) = await CreateAsync(hostPlayer, Kind("Duel", "Coin", 500));
        await StateAsync(host);

        // 1000 welcome coins: a 1000 pot table is fine to join, a player with less is turned away
        var poor = await S.NewPlayerAsync();
        // 1000 less 600 leaves 400, below the pot of 500, so the refusal comes at the join.
        await SpendAsync(poor, Currency.Coin, 600);
        Assert.Equal((ErrorCode.AccessDenied, TableTexts.NotEnough(Currency.Coin)), await Refused(poor, code));

        // a player who could pay at join but spent it before the start loses the seat; nobody pays
        var spender = await S.NewPlayerAsync();
        var guest = await JoinAsync(spender, code);
        await StateAsync(host, s => s.seats.Count == 2);
        // The guest was let in with 1000 and now has 400, so the lack of coins can only be found
        // at the start.
        await SpendAsync(spender, Currency.Coin, 600);
        guest.Send(TableMessages.Ready, "1");
        // The host is left out of the condition because a start needs no Ready from the host.
        await StateAsync(host, s => s.seats.All(x => x.ready || x.host));
        host.Send(TableMessages.Start);
        Assert.Equal(TableTexts.NotEnough(Currency.Coin), (await guest.ExpectAsync(TableMessages.Closed, TableMessages.State)).GetString(0));
        await guest.Room.ClosedAsync();
        var back = await StateAsync(host, s => s.seats.Count == 1);
        Assert.Equal(TableStages.Open, back.stage);
        // The full 1000 shows that the failed start cost the host nothing: either every pot is
        // taken or none.
        Assert.Equal(1000, await BalanceAsync(hostPlayer, Currency.Coin));

        // a computer never sits at a table with a pot
        host.Send(TableMessages.AddComputer, "Easy");
        Assert.Equal(TableTexts.ComputersFreeOnly, (await host.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
    }

    // ---- computer seats, the end and the rematch ----

    [Fact]
    public async Task Computers_fill_a_free_table_play_to_the_end_and_the_table_plays_again()
    {
        var (host, _) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        await StateAsync(host);
        // The three messages are sent in a row without waiting, and the seats are expected in the
        // same order, which the check of the levels below relies on.
        foreach (var level in new[] { "Easy", "Normal", "Hard" }) host.Send(TableMessages.AddComputer, level);
        var seated = await StateAsync(host, s => s.seats.Count == 4);
        host.Send(TableMessages.AddComputer, "Easy");
        Assert.Equal(TableTexts.Full, (await host.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        Assert.Equal(new[] { "Easy", "Normal", "Hard" }, seated.seats.Skip(1).Select(s => s.level));
        // Computers are ready from the moment they sit down, so the start below needs the host
        // alone.
        Assert.All(seated.seats.Skip(1), s => Assert.True(s.computer && s.ready && s.netId.StartsWith(TableMessages.ComputerPrefix)));

        var start = await StartAsync(host);
        var players = RoomJson.Read(start.GetString(StartFields.Players), RoomJson.Default.PlrInfoJson)!.PlrInfo;
        Assert.Equal(new[] { false, true, true, true }, players.Select(p => p.computer));
        var end = await PlayToEndAsync(start, [host]);
        Assert.NotEmpty(Support.Table.Lists(end).Winners);
        Assert.Equal(TableStages.Ended, (await StateAsync(host, s => s.stage != TableStages.Playing)).stage);

        // the rematch handshake at the same table: the computers accept by themselves
        host.Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + "QXDM");
        // ChallengeSent and table states may come before the start and are passed over.
        var again = await host.ExpectAsync(RoomMessages.ChallengeStart, RoomMessages.ChallengeSent, TableMessages.State);
        Assert.NotEqual(start.GetString(StartFields.ChallengeId), again.GetString(StartFields.ChallengeId));
        // A match id begins with the id of its room. A different id with the same beginning
        // therefore means a new match at the same table.
        Assert.Equal(host.Room.Connection.RoomId, again.GetString(StartFields.ChallengeId)[..host.Room.Connection.RoomId.Length]);
    }

    [Fact]
    public async Task A_paid_table_rematches_with_new_pots_and_takes_a_new_friend_when_one_leaves()
    {
        var players = new[] { await S.NewPlayerAsync(), await S.NewPlayerAsync() };
        var (host, code) = await CreateAsync(players[0], Kind("Duel", "Coin", 100));
        var guest = await JoinAsync(players[1], code);
        var start = await StartAsync(host, guest);
        // the guest gives the match up: the host wins 180
        guest.Send(RoomMessages.Chat, start.GetString(StartFields.ChallengeId), RoomMessages.QuitLine);
        // Both players must see the end before the balances are read, as the prize is paid out
        // with it.
        foreach (var b in new[] { host, guest }) await StateAsync(b, s => s.stage == TableStages.Ended);
        // Each began with 1000 and paid 100. The winner gets 180 of the 200 in the pot: 900 + 180
        // = 1080, while the guest stays at 900.
        Assert.Equal((1080, 900), (await BalanceAsync(players[0], Currency.Coin), await BalanceAsync(players[1], Currency.Coin)));

        // Puts the same two connections into the helper for matched tables, so the rematch is
        // started from there and not by the host's Start. New pots are due: 1080 - 100 = 980 and
        // 900 - 100 = 800.
        var table = new Support.Table(S, "QX1v1", 100, [host, guest]);
        await table.StartAsync();
        Assert.Equal((980, 800), (await BalanceAsync(players[0], Currency.Coin), await BalanceAsync(players[1], Currency.Coin)));
        await table.PlayToEndAsync();
        await StateAsync(host, s => s.stage == TableStages.Ended);

        guest.Send(TableMessages.Leave);
        await guest.Room.ClosedAsync();
        // A seat given up after the match opens the table again, and the old code lets the
        // newcomer in.
        Assert.Equal(TableStages.Open, (await StateAsync(host, s => s.seats.Count == 1)).stage);
        var newcomer = await JoinAsync(await S.NewPlayerAsync(), code);
        await StateAsync(host, s => s.seats.Count == 2);
        await StartAsync(host, newcomer);
    }

    [Fact]
    public async Task A_table_taken_up_again_from_its_store_keeps_its_code_host_seats_and_computers()
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Solo", "Free"));
        await StateAsync(host);
        host.Send(TableMessages.AddComputer, "Hard");
        host.Send(TableMessages.AddComputer, "Easy");
        await StateAsync(host, s => s.seats.Count == 3);
        // The host's connection is used again after the restart without rejoining, so the table
        // has to bring back its code, host and seats and also go on reaching the players it had.
        await RoomStore.RestartAsync(S, Room(host));

        var guest = await JoinAsync(await S.NewPlayerAsync(), code);
        var state = await StateAsync(host, s => s.seats.Count == 4);
        Assert.Equal(host.NetId, state.host);
        Assert.Equal(new[] { "Hard", "Easy" }, state.seats.Where(x => x.computer).Select(x => x.level));
        var start = await StartAsync(host, guest);
        // This second restart falls in the middle of a match. The start message received before it
        // must still be good for playing to the end.
        await RoomStore.RestartAsync(S, Room(host));
        var end = await PlayToEndAsync(start, [host, guest]);
        Assert.NotEmpty(Support.Table.Lists(end).Winners);
    }

    // ---- block and report ----

    [Fact]
    public async Task A_block_is_kept_on_the_account_hides_chat_and_keeps_the_pair_apart_in_search()
    {
        var a = await S.NewPlayerAsync(displayName: "Ann");
        var b = await S.NewPlayerAsync(displayName: "Ben");
        Assert.Equal(TableMessages.Block, (await a.LobbyAsync(TableMessages.Block, b.Client.ConnectUserId)).Type);
        // Blocking oneself gets an explanation in the reply and leaves the list alone, as the list
        // read below holds only Ben.
        Assert.Equal(ChatSafety.SelfText, (await a.LobbyAsync(TableMessages.Block, a.Client.ConnectUserId)).GetString(1));

        // a new sign-in of the blocker still has the block
        var again = await S.AuthAsync(TestService.Args(a.UserName, secret: a.Secret));
        // A copy of the player with the new sign-in. From here on a2 is used, so the block has to
        // come from the account and not from the first session.
        var a2 = a with { Client = again };
        var list = await a2.LobbyAsync(TableMessages.Blocked);
        Assert.Equal(new[] { ("Ben", b.Client.ConnectUserId) },
            RoomJson.Read(list.GetString(0), TableJson.Default.BlockedListJson)!.blocked.Select(x => (x.displayName, x.netId)));

        // never seated together by a search, either way round
        var sa = await Support.Table.SearchAsync(a2, "QX1v1", 1000);
        // The first search is still waiting with the same code and pot, which is when a second
        // searcher would normally be sent into its room.
        var sb = await Support.Table.SearchAsync(b, "QX1v1", 1000);
        Assert.NotEqual(sa.Room.Connection.RoomId, sb.Room.Connection.RoomId);
        await sa.Room.DisposeAsync();
        await sb.Room.DisposeAsync();

        // at a table all three sit at, the blocked player's lines reach everyone but the blocker
        var (host, code) = await CreateAsync(a2, Kind("Solo", "Free"));
        var bb = await JoinAsync(b, code);
        var c = await JoinAsync(await S.NewPlayerAsync(), code);
        await StateAsync(host, s => s.seats.Count == 3);
        bb.Send(RoomMessages.Chat, host.Room.Connection.RoomId, "hello from Ben");
        // Seeing the line arrive at c proves that the room has handled it before c writes its own.
        Assert.Equal("hello from Ben", (await c.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));
        c.Send(RoomMessages.Chat, host.Room.Connection.RoomId, "hello from Cy");
        // This is also the check that Ben's line was withheld. Only table states are passed over,
        // so a line from Ben reaching the host first would be read here and fail the comparison.
        Assert.Equal("hello from Cy", (await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));
        // the game's own lines are not chat: a rematch asked for reaches the blocker too
        bb.Send(RoomMessages.Chat, host.Room.Connection.RoomId, TableMessages.ControlLinePrefix + "ReMatch");
        Assert.Equal(TableMessages.ControlLinePrefix + "ReMatch", (await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));

        Assert.Equal(TableMessages.Unblock, (await a2.LobbyAsync(TableMessages.Unblock, b.Client.ConnectUserId)).Type);
        // The host has stayed at the table throughout, so lifting the block must take effect
        // without a new join.
        bb.Send(RoomMessages.Chat, host.Room.Connection.RoomId, "back again");
        Assert.Equal("back again", (await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));
    }

    [Fact]
    public async Task A_report_is_stored_once_per_match_with_the_last_twenty_lines()
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Duel", "Free"));
        var rude = await JoinAsync(await S.NewPlayerAsync(), code);
        await StateAsync(host, s => s.seats.Count == 2);
        var room = host.Room.Connection.RoomId;
        // long lines in another script: all twenty are kept, not a few escaped ones
        static string Line(int i) => "line " + i + " " + new string('न', 180);
        for (var i = 1; i <= 22; i++) rude.Send(RoomMessages.Chat, room, Line(i));
        // The host reads all 22 lines before reporting. Messages from two players have no fixed
        // order between them, and an early report could be stored with fewer lines.
        for (var i = 1; i <= 22; i++) await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State);

        host.Send(TableMessages.Report, rude.NetId, "rude\u202Eword");
        Assert.Equal(rude.NetId, (await host.ExpectAsync(TableMessages.Reported, RoomMessages.ChallengeChat)).GetString(0));
        // The second report names the same player and room with another reason; it must be refused
        // and must not replace the first.
        host.Send(TableMessages.Report, rude.NetId, "again");
        Assert.Equal(ChatSafety.AlreadyReportedText, (await host.ExpectAsync(RoomMessages.Error, RoomMessages.ChallengeChat)).GetString(0));
        host.Send(TableMessages.Report, "cpu:1", "");
        Assert.Equal(TableTexts.ComputerNotReported, (await host.ExpectAsync(RoomMessages.Error, RoomMessages.ChallengeChat)).GetString(0));

        await using var db = S.Db.Create();
        // Filtered by room because the database also holds what other tests have stored.
        var reports = await db.Reports.AsNoTracking().Where(r => r.RoomId == room).ToListAsync();
        var report = Assert.Single(reports);
        // No match has started, so the room's id stands as the match id. The direction character
        // is gone from the reason: rude and word are joined.
        Assert.Equal((room, "rudeword"), (report.MatchId, report.Reason));
        var lines = ChatSafety.ReadLines(report.ChatLines);
        // Range(3, 20) gives 3 to 22: of the 22 lines the first two have dropped out, and the rest
        // are stored in the order they were sent, uncut.
        Assert.Equal(Enumerable.Range(3, 20).Select(Line), lines.Select(l => l.text));
        Assert.All(lines, l => Assert.Equal(rude.NetId, l.netId));
    }

    [Theory]
    [InlineData("hello\u202E olleh", "hello olleh")]        // a direction override
    [InlineData("a\u0007b\u200Bc\u2028d", "abcd")]         // a bell, a zero-width space, a line separator
    [InlineData("\U0001F468\u200D\U0001F469 hi", "\U0001F468\u200D\U0001F469 hi")] // emoji joined stay joined
    [InlineData("\u202E\u2066", null)]                      // nothing left: refused
    public async Task Chat_lines_are_stripped_of_control_and_direction_characters(string sent, string? delivered)
    {
        var (host, code) = await CreateAsync(await S.NewPlayerAsync(), Kind("Duel", "Free"));
        var guest = await JoinAsync(await S.NewPlayerAsync(), code);
        await StateAsync(host, s => s.seats.Count == 2);
        guest.Send(RoomMessages.Chat, host.Room.Connection.RoomId, sent);
        // A line with nothing left is answered to its sender and not delivered as an empty one;
        // otherwise the cleaned text is read at the other seat.
        if (delivered == null) Assert.Equal("There is nothing to send.", (await guest.ExpectAsync(RoomMessages.Error, TableMessages.State)).GetString(0));
        else Assert.Equal(delivered, (await host.ExpectAsync(RoomMessages.ChallengeChat, TableMessages.State)).GetString(ChatFields.Text));
    }

    // ---- helpers ----

    private static string FreeCode() => System.Security.Cryptography.RandomNumberGenerator.GetString(TableCodes.Alphabet, TableCodes.Length);

    /// <summary>
    /// A join that succeeds fails the test here, since ThrowsAsync needs the exception. The code
    /// and text are returned together so that one assertion can compare both.
    /// </summary>
    private static async Task<(ErrorCode, string)> Refused(Player p, string code)
    {
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.JoinTableAsync(code));
        return (e.Error.Code, e.Error.Message);
    }

    /// <summary>
    /// Posts the join directly so that the test can choose the client and with it the source
    /// address, while the token decides the account. The code goes into the JSON unescaped, so pass
    /// only table codes.
    /// </summary>
    private Task<(int Status, string Code, string Body)> JoinFrom(HttpClient http, Player p, string code) =>
        S.PostAsync(http, Routes.JoinTable, $"{{\"code\":\"{code}\"}}", p.Client.Token);

    /// <summary>
    /// Reads the wallet rows from the database, so the money is checked without trusting a message
    /// from the service. An account with no row for the currency counts as 0.
    /// </summary>
    private async Task<long> BalanceAsync(Player p, Currency c)
    {
        var id = await S.AccountIdAsync(p);
        await using var db = S.Db.Create();
        return await db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)c).SumAsync(w => w.Balance);
    }

    private async Task SpendAsync(Player p, Currency c, long amount)
    {
        var id = await S.AccountIdAsync(p);
        // Debits through the store, without a lobby or a purchase. A null result means the debit
        // was not made, and the assertion stops the test there before it builds on a wrong
        // balance.
        Assert.NotNull(await WalletStore.DebitAsync(S.Db, id, c, amount, "test", null, DateTime.UtcNow.Ticks));
    }

    /// <summary>
    /// Tries at once and then every 100 ms, 50 times in all, which is about five seconds plus the
    /// time the checks take. An exception from the check ends the wait immediately and is not
    /// retried.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> done)
    {
        for (var i = 0; i < 50; i++)
        {
            if (await done()) return;
            await Task.Delay(100);
        }
        Assert.Fail("It did not happen in time.");
    }
}
