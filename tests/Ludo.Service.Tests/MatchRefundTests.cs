/*
 * Checks how MatchStore takes pots and how OpenMatchRefunds gives them back for matches that never
 * ended. TakePotsAsync returns null when every player was charged and otherwise a refusal naming
 * an account; PayAsync closes the match, after which its pots are no longer refundable. The tests
 * call these directly, without playing, and compare coin balances read through CoinsAsync. New
 * players start with 500 coins.
 */
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class MatchRefundTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    [Fact]
    public async Task Pots_of_a_match_left_open_by_a_stopped_service_are_given_back_once_and_an_ended_match_keeps_its_result()
    {
        var store = S.Services.GetRequiredService<MatchStore>();
        var a = await S.AccountIdAsync(await S.NewPlayerAsync());
        var b = await S.AccountIdAsync(await S.NewPlayerAsync());
        var room = "gr" + Guid.NewGuid().ToString("N")[..10];
        // Match 1 ended and paid; match 2 (a rematch) was open when the service stopped.
        Assert.Null(await store.TakePotsAsync(room, room + "-1", [a, b], Currency.Coin, 100));
        Assert.True(await store.PayAsync(room, room + "-1", [new MatchPayout(a, 180, true), new MatchPayout(b, 0, false)], Currency.Coin));
        Assert.Null(await store.TakePotsAsync(room, room + "-2", [a, b], Currency.Coin, 100));
        // a has 500 - 100 + 180 - 100 = 480 and b has 500 - 100 - 100 = 300.
        Assert.Equal((480, 300), (await CoinsAsync(a), await CoinsAsync(b)));

        // One refund for each player of match 2. Both get 100 back; the second run finds nothing
        // open and returns 0.
        Assert.Equal(2, await OpenMatchRefunds.RunAsync(S.Db, S.Services.GetRequiredService<ServiceClock>()));
        Assert.Equal((580, 400), (await CoinsAsync(a), await CoinsAsync(b)));
        Assert.Equal(0, await OpenMatchRefunds.RunAsync(S.Db, S.Services.GetRequiredService<ServiceClock>()));
        Assert.Equal((580, 400), (await CoinsAsync(a), await CoinsAsync(b)));

        await using var db = S.Db.Create();
        Assert.All(await db.Profiles.Where(p => p.AccountId == a || p.AccountId == b).ToListAsync(), p => Assert.Equal("", p.LastRoomId));
        // Refund keys are built from match and account, so the ledger shows which match was
        // repaid: one row for match 2, none for the paid match 1.
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.IdempotencyKey == OpenMatchRefunds.RefundKey(room + "-2", a)));
        Assert.Equal(0, await db.Ledger.CountAsync(l => l.IdempotencyKey == OpenMatchRefunds.RefundKey(room + "-1", a)));
    }

    [Fact]
    public async Task A_player_with_an_open_paid_match_is_refused_a_second_and_nobody_of_that_one_is_charged()
    {
        var store = S.Services.GetRequiredService<MatchStore>();
        var a = await S.AccountIdAsync(await S.NewPlayerAsync());
        var b = await S.AccountIdAsync(await S.NewPlayerAsync());
        var c = await S.AccountIdAsync(await S.NewPlayerAsync());
        var (one, two) = ("gr" + Guid.NewGuid().ToString("N")[..10], "gr" + Guid.NewGuid().ToString("N")[..10]);
        Assert.Null(await store.TakePotsAsync(one, one + "-1", [a, b], Currency.Coin, 100));
        // c comes first in the list and could pay, yet keeps 500: one player's refusal cancels the
        // charge for the whole match.
        Assert.Equal(new MatchStore.PotRefusal(a, true), await store.TakePotsAsync(two, two + "-1", [c, a], Currency.Coin, 100));
        Assert.Equal((400, 400, 500), (await CoinsAsync(a), await CoinsAsync(b), await CoinsAsync(c)));
        Assert.Equal(one, await store.OpenMatchRoomAsync(a));
        Assert.Null(await store.OpenMatchRoomAsync(c));

        // once the first is over, the second may start; two starts at once for one player: one of them goes
        Assert.True(await store.PayAsync(one, one + "-1", [new MatchPayout(a, 180, true), new MatchPayout(b, 0, false)], Currency.Coin));
        var three = "gr" + Guid.NewGuid().ToString("N")[..10];
        // Both starts need a, so only one can succeed, in either order. Match two reuses the id
        // refused earlier, so a refusal must not block a later start.
        var both = await Task.WhenAll(store.TakePotsAsync(two, two + "-1", [c, a], Currency.Coin, 100), store.TakePotsAsync(three, three + "-1", [b, a], Currency.Coin, 100));
        Assert.Single(both, r => r == null);
        Assert.Single(both, r => r == new MatchStore.PotRefusal(a, true));
        // One new pot is gone, not two. b and c are not checked, since which of them paid depends
        // on the start that won.
        Assert.Equal(500 - 100 + 180 - 100, await CoinsAsync(a));
    }

    /// <summary>
    /// Opens a new context on each call, so it reads what the store has committed. SingleAsync
    /// throws unless the account has exactly one coin wallet.
    /// </summary>
    private async Task<long> CoinsAsync(long id)
    {
        await using var db = S.Db.Create();
        return await db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)Currency.Coin).Select(w => w.Balance).SingleAsync();
    }
}
