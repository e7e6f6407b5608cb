using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;
using Ludo.Service.History;
using Ludo.Service.Tests.Support;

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

        for (var i = 0; i < t.Bots.Count; i++)
        {
            var mp = t.Bots[i].Player.Client.Multiplayer;
            var page = await WaitForAsync(() => mp.GetHistoryAsync(0, 10), p => p.Matches.Count > 0);
            var listed = Assert.Single(page.Matches);
            Assert.False(page.More);
            Assert.Equal((t.MatchId, code, i, t.Pot, 1), (listed.MatchId, listed.GameCode, listed.You, listed.Pot, listed.Currency));
            Assert.Equal(t.Bots.Select(b => b.NetId), listed.Seats.Select(s => s.NetId));
            Assert.All(listed.Seats, s => Assert.Equal(winners.Contains(s.NetId), s.Place == 1));
            Assert.Equal(winners.Count * (code.Contains("DM") ? 2 * t.Pot : (t.Pot * 18 + 5) / 10),
                listed.Seats.Where(s => s.Place == 1).Sum(s => s.Prize));

            var log = await mp.GetMatchLogAsync(t.MatchId);
            Assert.Equal((seed, t.Start.GetString(StartFields.DiceCommitment)), (log.Seed, log.Commitment));
            var state = new MatchState(new MatchRules(t.GameType, code.StartsWith('Q')), t.Bots.Select(b => b.NetId).ToList());
            foreach (var c in log.Turns)
                Assert.Equal(MatchRefusal.None, MatchEngine.Apply(state, new MatchCommand((MatchCommandKind)c[0], c[1], c[2], c[3] == 1)));
            Assert.Equal(t.Board, state.Board.ToArray());
            Assert.Equal(winners.Order(), state.Decision!.Winners.Order());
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
        await WaitForAsync(() => t.Bots[0].Player.Client.Multiplayer.GetHistoryAsync(0, 10), p => p.Matches.Count > 0);

        var stranger = await S.NewPlayerAsync();
        foreach (var id in new[] { t.MatchId, "no-such-match", "" })
        {
            var ex = await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Multiplayer.GetMatchLogAsync(id));
            Assert.Equal(ErrorCode.RoomNotFound, ex.Error.Code);
        }
        Assert.Empty((await stranger.Client.Multiplayer.GetHistoryAsync(0, 10)).Matches);

        using var http = TestService.HttpFrom("127.0.0.1");
        foreach (var route in new[] { Routes.History, Routes.MatchLog })
        {
            var (status, errorCode, _) = await S.PostAsync(http, route, "{\"page\":0,\"pageSize\":10,\"matchId\":\"" + t.MatchId + "\"}");
            Assert.Equal((401, nameof(ErrorCode.NotAuthenticated)), (status, errorCode));
        }
    }

    [Fact]
    public async Task The_list_is_newest_first_in_pages_and_holds_the_last_90_days()
    {
        var me = await S.NewPlayerAsync();
        var other = await S.NewPlayerAsync();
        var (mine, theirs) = (await S.AccountIdAsync(me), await S.AccountIdAsync(other));
        var now = S.Clock.UtcNow;
        await using (var db = S.Db.Create())
        {
            // 25 matches four days apart, written oldest first: the last 90 days hold the newest 23 (88 days back at most).
            for (var k = 24; k >= 0; k--)
                MatchHistoryStore.Add(db, Entry($"hist-{mine}-{k}", now.AddDays(-4 * k).AddMinutes(-1).Ticks, mine, theirs));
            await db.SaveChangesAsync();
        }
        var expected = Enumerable.Range(0, 23).Select(k => $"hist-{mine}-{k}").ToList();

        var seen = new List<string>();
        var pages = 0;
        for (var more = true; more; pages++)
        {
            var page = await me.Client.Multiplayer.GetHistoryAsync(pages, 10);
            Assert.True(page.Matches.Count == 10 || !page.More);
            seen.AddRange(page.Matches.Select(m => m.MatchId));
            Assert.All(page.Matches, m => Assert.Equal(0, m.You));
            more = page.More;
        }
        Assert.Equal(3, pages);
        Assert.Equal(expected, seen);
        // The other player of the same matches sees them as theirs, from their own seat.
        Assert.All((await other.Client.Multiplayer.GetHistoryAsync(0, 50)).Matches, m => Assert.Equal(1, m.You));

        foreach (var (page, size) in new[] { (-1, 10), (0, 0), (0, 51) })
        {
            var ex = await Assert.ThrowsAsync<ServiceException>(() => me.Client.Multiplayer.GetHistoryAsync(page, size));
            Assert.Equal(ErrorCode.InvalidArguments, ex.Error.Code);
        }
    }

    private static MatchHistoryEntry Entry(string id, long ended, long a, long b) => new(id, ended, "QX1v1", GameTypes.Duel, true, 0, 10,
        [new HistorySeat(a, "n-a", "A", "1", "Blue", 1, 18), new HistorySeat(b, "n-b", "B", "2", "Red", 2, 0)], [], "", "");

    // The end of a match is broadcast before its prizes (and its history) are written: ask again for a moment.
    private static async Task<T> WaitForAsync<T>(Func<Task<T>> ask, Func<T, bool> ready)
    {
        for (var i = 0; ; i++)
        {
            var v = await ask();
            if (ready(v) || i == 100) return v;
            await Task.Delay(50);
        }
    }
}
