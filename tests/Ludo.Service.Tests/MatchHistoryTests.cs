/*
 * Checks the match history and turn log that players read through their client. Real matches are
 * played by a Table of bots, then each bot's listing is compared with the match's end message, and
 * the logged turns are run through MatchEngine to rebuild the board. Paging and the age limit need
 * many old matches, so HistoryChecks writes those straight into MatchStore with chosen end times.
 * It takes the service as a parameter and so does not depend on this fixture. History is written
 * after the end message, so reads that follow a played match go through WaitForAsync.
 */
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;
using Ludo.Service.History;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

/// <summary>The players' match history on the real service: their own matches, paged and of the last 90 days, and each one's turn log.</summary>
[Collection(RoomTests.Name)]
public sealed class MatchHistoryTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;

    [Theory]
    [InlineData("FX1v1")]
    [InlineData("QXDM")]
    [InlineData("QX2v2")]
    public async Task Each_player_finds_the_match_in_their_history_and_its_turns_replay_to_its_final_board(string code)
    {
        var t = await Table.MatchedAsync(S, code);
        await t.StartAsync();
        var end = await t.PlayToEndAsync();
        var (winners, _) = Table.Lists(end);
        var seed = end.GetString(TurnFields.DiceSeed);

        // The index of a bot is also its seat, which is why i is the expected value of You below.
        for (var i = 0; i < t.Bots.Count; i++)
        {
            var mp = t.Bots[i].Player.Client.Multiplayer;
            var page = await WaitForAsync(() => mp.GetHistoryAsync(0, 10), p => p.Matches.Count > 0);
            var listed = Assert.Single(page.Matches);
            Assert.False(page.More);
            Assert.Equal((t.MatchId, code, i, t.Pot, 1), (listed.MatchId, listed.GameCode, listed.You, listed.Pot, listed.Currency));
            Assert.Equal(t.Bots.Select(b => b.NetId), listed.Seats.Select(s => s.NetId));
            Assert.All(listed.Seats, s => Assert.Equal(winners.Contains(s.NetId), s.Place == 1));
            // Each winner gets twice the pot in a DM game, otherwise 1.8 times the pot rounded to
            // the nearest whole: a pot of 100 gives 1805 / 10 = 180. With two winners the sum is
            // twice that.
            Assert.Equal(winners.Count * (code.Contains("DM") ? 2 * t.Pot : (t.Pot * 18 + 5) / 10),
                listed.Seats.Where(s => s.Place == 1).Sum(s => s.Prize));
            // A Solo match's runner-up comes second with the pot back; nobody else is paid.
            if (code.Contains("DM")) Assert.Equal(t.Pot, Assert.Single(listed.Seats, s => s.Place == 2).Prize);
            // && binds tighter than ||, so second place is expected to be unpaid only outside DM
            // games.
            Assert.All(listed.Seats.Where(s => s.Place > 2 || s.Place == 2 && !code.Contains("DM")), s => Assert.Equal(0, s.Prize));

            var log = await mp.GetMatchLogAsync(t.MatchId);
            Assert.Equal((seed, t.Start.GetString(StartFields.DiceCommitment)), (log.Seed, log.Commitment));
            // The replay starts from an empty match with the same rules and the same seat order;
            // another order would give the turns to the wrong players.
            var state = new MatchState(new MatchRules(t.GameType, code.StartsWith('Q')), t.Bots.Select(b => b.NetId).ToList());
            foreach (var c in log.Turns)
                Assert.Equal(MatchRefusal.None, MatchEngine.Apply(state, new MatchCommand((MatchCommandKind)c[0], c[1], c[2], c[3] == 1)));
            // Compared with the board the bots built up while playing, so the log must hold every
            // move, in order.
            Assert.Equal(t.Board, state.Board.ToArray());
            Assert.Equal(winners.Order(), state.Decision!.Winners.Order());
            // In a roll entry c[1] is the player and c[2] the die, the same pairs the table
            // recorded during play.
            var rolls = log.Turns.Where(c => c[0] == (int)MatchCommandKind.Roll).Select(c => (c[1], c[2])).ToList();
            Assert.Equal(t.Rolls, rolls);
            Assert.True(MatchDice.Verify(log.Seed, log.Commitment, t.PlayerCount, rolls));
        }
    }

    [Fact]
    public async Task Another_accounts_match_and_an_unknown_one_answer_not_found_and_the_routes_want_a_sign_in()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        await t.PlayToEndAsync();
        // Waits until the match is stored. Otherwise the stranger could get not-found merely
        // because nothing was written yet.
        await WaitForAsync(() => t.Bots[0].Player.Client.Multiplayer.GetHistoryAsync(0, 10), p => p.Matches.Count > 0);

        var stranger = await S.NewPlayerAsync();
        // A match of others, an unknown id and an empty id give the same error code, so the answer
        // does not reveal whether a match exists.
        foreach (var id in new[] { t.MatchId, "no-such-match", "" })
        {
            var ex = await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Multiplayer.GetMatchLogAsync(id));
            Assert.Equal(ErrorCode.RoomNotFound, ex.Error.Code);
        }
        Assert.Empty((await stranger.Client.Multiplayer.GetHistoryAsync(0, 10)).Matches);

        using var http = TestService.HttpFrom("127.0.0.1");
        foreach (var route in new[] { Routes.History, Routes.MatchLog })
        {
            // One body carries the fields of both routes, and the client has not signed in, so the
            // 401 is about the missing sign-in and not about a malformed request.
            var (status, errorCode, _) = await S.PostAsync(http, route, "{\"page\":0,\"pageSize\":10,\"matchId\":\"" + t.MatchId + "\"}");
            Assert.Equal((401, nameof(ErrorCode.NotAuthenticated)), (status, errorCode));
        }
    }

    [Fact]
    public Task The_list_is_newest_first_in_pages_and_holds_the_last_90_days() => HistoryChecks.PagedNewestFirstForNinetyDaysAsync(S);

    // The end of a match is broadcast before its prizes (and its history) are written: ask again for a moment.
    private static async Task<T> WaitForAsync<T>(Func<Task<T>> ask, Func<T, bool> ready)
    {
        // Asks up to 101 times with 50 ms between, about five seconds. When time runs out it
        // returns the last answer instead of throwing, so the caller's own assertion reports what
        // was missing.
        for (var i = 0; ; i++)
        {
            var v = await ask();
            if (ready(v) || i == 100) return v;
            await Task.Delay(50);
        }
    }
}

/// <summary>History checks run on SQLite and on PostgreSQL.</summary>
public static class HistoryChecks
{
    public static async Task PagedNewestFirstForNinetyDaysAsync(TestService s)
    {
        var me = await s.NewPlayerAsync();
        var other = await s.NewPlayerAsync();
        var (mine, theirs) = (await s.AccountIdAsync(me), await s.AccountIdAsync(other));
        var now = s.Clock.UtcNow;
        var store = s.Services.GetRequiredService<Matches.MatchStore>();
        // 25 matches four days apart, kept with their payouts oldest first: the last 90 days hold the newest 23.
        for (var k = 24; k >= 0; k--)
        {
            // The account id in the name keeps these ids apart from those of any other run of this
            // check on the same database.
            var id = $"hist-{mine}-{k}";
            var entry = new MatchHistoryEntry(id, now.AddDays(-4 * k).AddMinutes(-1).Ticks, "QX1v1", GameTypes.Duel, true, 0, 10,
                [new HistorySeat(mine, "n-a", "A", "1", "Blue", 1, 18), new HistorySeat(theirs, "n-b", "B", "2", "Red", 2, 0)], [], "", "");
            Assert.True(await store.PayAsync("hist-room", id, [new Matches.MatchPayout(mine, 18, true), new Matches.MatchPayout(theirs, 0, false)], Wallets.Currency.Coin, entry));
            // Paid once: a second payment writes neither the prize nor the history again.
            if (k == 0) Assert.False(await store.PayAsync("hist-room", id, [new Matches.MatchPayout(mine, 18, true)], Wallets.Currency.Coin, entry));
        }
        // k = 22 ended 88 days and a minute ago and is listed; k = 23 ended 92 days ago and is
        // not. That leaves k = 0 to 22, newest first, although they were written oldest first.
        var expected = Enumerable.Range(0, 23).Select(k => $"hist-{mine}-{k}").ToList();

        var seen = new List<string>();
        var pages = 0;
        for (var more = true; more; pages++)
        {
            var page = await me.Client.Multiplayer.GetHistoryAsync(pages, 10);
            // Only the last page may be short: the 23 matches come as 10, 10 and 3.
            Assert.True(page.Matches.Count == 10 || !page.More);
            seen.AddRange(page.Matches.Select(m => m.MatchId));
            Assert.All(page.Matches, m => Assert.Equal((0, 18L), (m.You, m.Seats[0].Prize)));
            more = page.More;
        }
        Assert.Equal(3, pages);
        Assert.Equal(expected, seen);
        // The other player of the same matches sees them as theirs, from their own seat.
        Assert.All((await other.Client.Multiplayer.GetHistoryAsync(0, 50)).Matches, m => Assert.Equal(1, m.You));
        // Older than 90 days is out of the list, not out of reach of those who played it.
        Assert.Equal($"hist-{mine}-24", (await me.Client.Multiplayer.GetMatchLogAsync($"hist-{mine}-24")).Match.MatchId);

        // A negative page and sizes on either side of the allowed range. 50 was accepted above, so
        // 51 is the first size too large.
        foreach (var (page, size) in new[] { (-1, 10), (0, 0), (0, 51) })
        {
            var ex = await Assert.ThrowsAsync<ServiceException>(() => me.Client.Multiplayer.GetHistoryAsync(page, size));
            Assert.Equal(ErrorCode.InvalidArguments, ex.Error.Code);
        }
    }
}
