/*
 * Drives the store checkout through a signed-in player's client and checks either the receipt it
 * returns or the reason it refuses. A successful receipt is verified twice: read directly with the
 * test store key, then sent to the lobby, which must credit it once. Tests on default settings
 * share the collection's service, while those that change a store setting start their own.
 */
using Ludo.Net;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

/// <summary>The store stand-in's checkout: receipts signed with the service's store key for the signed-in account.</summary>
[Collection(ServiceTests.Name)]
public sealed class StoreStandInTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    [Fact]
    public async Task A_checkout_answers_a_receipt_signed_for_the_account_and_the_product_which_the_lobby_credits_once()
    {
        var p = await S.NewPlayerAsync();
        var first = await p.Client.StoreCheckoutAsync("cash_300");
        var second = await p.Client.StoreCheckoutAsync("cash_300");
        Assert.Equal("", first.Failure);
        Assert.True(StoreReceipt.TryRead(TestService.StoreKey, first.Receipt, out var id1, out var product, out var user));
        Assert.True(StoreReceipt.TryRead(TestService.StoreKey, second.Receipt, out var id2, out _, out _));
        Assert.Equal(("cash_300", p.UserName), (product, user));
        // Both receipts name the same product and account, so only the id tells two separate
        // purchases apart.
        Assert.NotEqual(id1, id2);

        await using var lobby = await p.OpenAsync("LobbyRoom");
        lobby.Send(Message.Create("PL_IAP", "cash_300", first.Receipt));
        Assert.Equal(300u, (await lobby.NextAsync()).GetUInt(1));
        // Sent again: the credit it got, not a second one.
        lobby.Send(Message.Create("PL_IAP", "cash_300", first.Receipt));
        Assert.Equal(300u, (await lobby.NextAsync()).GetUInt(1));
    }

    [Fact]
    public async Task A_product_not_sold_fails_by_its_reason_and_a_checkout_needs_a_signed_in_account()
    {
        var p = await S.NewPlayerAsync();
        var res = await p.Client.StoreCheckoutAsync("cash_999");
        // A refusal comes back as a normal result with an empty receipt and a reason, not as an
        // exception.
        Assert.Equal(("", "ProductUnavailable"), (res.Receipt, res.Failure));
        using var http = new HttpClient();
        // A plain HttpClient carries no player's sign-in, so the route must answer 401 itself
        // instead of a failure reason.
        var anonymous = await http.PostAsync(new Uri(S.Endpoint.BaseUri, Ludo.Net.Protocol.Routes.StoreCheckout),
            new StringContent("{\"productId\":\"cash_50\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Theory]
    [InlineData("--Ludo:Store:DeclinePayments=true", "PaymentDeclined")]
    [InlineData("--Ludo:Store:StandIn=false", "PurchasingUnavailable")]
    public async Task A_store_set_to_decline_or_without_the_stand_in_answers_its_reason_without_a_receipt(string setting, string failure)
    {
        // The setting is passed at start, so each case runs its own service and leaves the shared
        // one selling.
        await using var service = await TestService.StartAsync(null, setting);
        var p = await service.NewPlayerAsync();
        var res = await p.Client.StoreCheckoutAsync("cash_50");
        Assert.Equal(("", failure), (res.Receipt, res.Failure));
    }
}
