/*
 * Drives a purchase from StoreCheckout through LudoIAPListener to the service and back to the
 * player's balance. The constructor signs a player in, gathers the listener's Credited events in
 * _credited and waits for the packs to load. A test that reaches the payment sheet first sets its
 * answer with Pay. StepUntil waits for an expected result, while Run lets time pass before
 * checking that nothing more changed.
 */
using Ludo.Engine;
using Ludo.Game.Tests.screens;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests.device;

/// <summary>Cash packs bought through the store stand-in's checkout and credited by the real service.</summary>
[Collection(ServiceTests.Name)]
public sealed class StorePurchaseTests : IDisposable
{
    private readonly SignedInGame _g;
    private readonly LudoIAPListener _listener;
    private readonly List<(string Id, string Receipt, bool Credited)> _credited = [];
    private int _sheets;

    public StorePurchaseTests(ServiceFixture fixture)
    {
        _g = new SignedInGame(fixture.Service);
        _listener = new SceneObject("Store").AddComponent<LudoIAPListener>();
        _listener.Credited += (p, ok) => _credited.Add((p.id, p.receipt, ok));
        ShopCatalog.Load();
        _g.StepUntil(() => ShopCatalog.Packs.Count > 0);
    }

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// PaymentSheet is static, so an answer set here stays in force until the next call replaces
    /// it.
    /// </summary>
    private void Pay(bool paid) => StoreCheckout.PaymentSheet = (_, answer) =>
    {
        _sheets++;
        answer(paid);
    };

    /// <summary>
    /// Counted by the exact log text, so this must follow any change to that message's wording.
    /// </summary>
    private int Purchases => _g.Log.Messages.Count(m => m == "Lobby reply PL_IAP");

    [Fact]
    public void The_services_packs_arrive_with_their_store_prices()
    {
        var prices = ShopCatalog.Packs.ToDictionary(p => p.ProductId, ShopCatalog.PriceText);
        Assert.Equal("₹49", prices["cash_50"]);
        Assert.Equal("₹599", prices["cash_800"]);
        Assert.All(prices.Values, p => Assert.StartsWith("₹", p));
    }

    [Fact]
    public void A_paid_checkout_is_credited_once_its_receipt_replayed_credits_nothing_more_and_a_made_up_one_is_refused()
    {
        Pay(true);
        StoreCheckout.Purchase("cash_120", _listener);
        _g.StepUntil(() => _credited.Count == 1);
        Assert.Equal(("cash_120", true), (_credited[0].Id, _credited[0].Credited));
        _g.Run(0.2);
        Assert.Equal(120, _g.Cash);
        Assert.Equal(120, Network_Manager.playerData.cash);

        // The same purchase again (as after a reply lost with a dropped connection): answered as the credit it got.
        _listener.OnPurchaseComplete(new LudoIAPListener.Product("cash_120", _credited[0].Receipt));
        _g.StepUntil(() => _credited.Count == 2);
        Assert.True(_credited[1].Credited);
        _g.Run(0.2);
        Assert.Equal(120, _g.Cash);

        // The game holds no store key: a receipt it writes itself is not taken.
        var parts = _credited[0].Receipt.Split('|');
        _listener.OnPurchaseComplete(new LudoIAPListener.Product("cash_800", "mine-1|cash_800|" + _g.Number + "|" + parts[3]));
        Assert.Equal("The purchase could not be verified.", _g.Answer("Message", Util_MessageBox.BTN.Okay));
        _g.Run(0.2);
        Assert.Equal(120, _g.Cash);
        // Calling OnPurchaseComplete directly skips the checkout, so three completions showed the
        // sheet once.
        Assert.Equal(1, _sheets);
    }

    [Fact]
    public void A_cancelled_checkout_shows_purchase_failed_with_the_reason_and_sends_nothing()
    {
        Pay(false);
        // Taken before the purchase, so the later comparison shows only what this checkout sent.
        var sent = Purchases;
        StoreCheckout.Purchase("cash_50", _listener);
        Assert.Equal("UserCancelled", _g.Answer("Purchase Failed", Util_MessageBox.BTN.Okay));
        _g.Run(0.5);
        Assert.Equal((sent, 0, 0), (Purchases, _credited.Count, _g.Cash));
        Assert.False(StoreCheckout.IsPending);

        // A product the store does not sell fails by its reason; a completed purchase without an id sends nothing.
        StoreCheckout.Purchase("cash_999", _listener);
        Assert.Equal("ProductUnavailable", _g.Answer("Purchase Failed", Util_MessageBox.BTN.Okay));
        _listener.OnPurchaseComplete(new LudoIAPListener.Product("", "x|y|z|w"));
        _g.Run(0.5);
        Assert.Equal((sent, 0), (Purchases, _credited.Count));
        // The one sheet belongs to cash_50; cash_999 failed before payment was asked for.
        Assert.Equal(1, _sheets);
    }
}
