/*
 * Checks that pots taken for a match that never ended are refunded, once, while a match already
 * paid keeps its result. It drives MatchStore directly, without clients, to leave one match open.
 * The refund run is given no room and returns how many pots it gave back, so the exact counts rely
 * on no other test leaving an open match in the shared database.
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
        // A random room name keeps the match ids, and the ledger keys built from them, unique
        // within the shared database.
        var room = "gr" + Guid.NewGuid().ToString("N")[..10];
        // Match 1 ended and paid; match 2 (a rematch) was open when the service stopped.
        Assert.Null(await store.TakePotsAsync(room, room + "-1", [a, b], Currency.Coin, 100));
        Assert.True(await store.PayAsync(room, room + "-1", [new MatchPayout(a, 180, true), new MatchPayout(b, 0, false)], Currency.Coin));
        Assert.Null(await store.TakePotsAsync(room, room + "-2", [a, b], Currency.Coin, 100));
        // From 500 each: a has 500 - 100 + 180 - 100 = 480, b has 500 - 100 + 0 - 100 = 300.
        Assert.Equal((480, 300), (await CoinsAsync(a), await CoinsAsync(b)));

        // Two pots of the open match, 100 to each player. The second run finds nothing left to
        // refund.
        Assert.Equal(2, await OpenMatchRefunds.RunAsync(S.Db, S.Services.GetRequiredService<ServiceClock>()));
        Assert.Equal((580, 400), (await CoinsAsync(a), await CoinsAsync(b)));
        Assert.Equal(0, await OpenMatchRefunds.RunAsync(S.Db, S.Services.GetRequiredService<ServiceClock>()));
        Assert.Equal((580, 400), (await CoinsAsync(a), await CoinsAsync(b)));

        await using var db = S.Db.Create();
        Assert.All(await db.Profiles.Where(p => p.AccountId == a || p.AccountId == b).ToListAsync(), p => Assert.Equal("", p.LastRoomId));
        // The refund row exists for match 2 and not for match 1.
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.IdempotencyKey == OpenMatchRefunds.RefundKey(room + "-2", a)));
        Assert.Equal(0, await db.Ledger.CountAsync(l => l.IdempotencyKey == OpenMatchRefunds.RefundKey(room + "-1", a)));
    }

    private async Task<long> CoinsAsync(long id)
    {
        await using var db = S.Db.Create();
        return await db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)Currency.Coin).Select(w => w.Balance).SingleAsync();
    }
}
