using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The store stand-in's purchase flow: a payment sheet the player confirms or cancels, then the
/// service's store stand-in takes the payment and signs the receipt (the game holds no key, so it
/// cannot make one). The result goes to the listener as a store would deliver it.
/// </summary>
public static class StoreCheckout
{
    /// <summary>
    /// Shows the payment sheet for a pack and answers whether the player paid; the scene puts its own
    /// sheet here. Without one a plain confirmation box serves.
    /// </summary>
    public static Action<StorePackBody, Action<bool>> PaymentSheet = DefaultSheet;

    private static bool _pending;

    public static bool IsPending => _pending;

    private static void DefaultSheet(StorePackBody pack, Action<bool> answer)
    {
        Util_MessageBox? box = null;
        var price = ShopCatalog.PriceText(pack);
        box = Util_MessageBox.Show("Store", (price.Length > 0 ? "Pay " + price + " for " : "Pay for ") + pack.Cash + " cash?", Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, pressed =>
        {
            box?.SelfDestruct();
            answer(pressed == Util_MessageBox.BTN.Okay);
        });
        if (box == null) answer(false);
    }

    /// <summary>Buys <paramref name="productId"/>; the listener gets the completed purchase or the reason it failed.</summary>
    public static void Purchase(string productId, LudoIAPListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var product = new LudoIAPListener.Product(productId, "");
        if (_pending)
        {
            listener.OnPurchaseFailed(product, LudoIAPListener.PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        var pack = ShopCatalog.Packs.FirstOrDefault(p => p.ProductId == productId);
        if (pack == null)
        {
            listener.OnPurchaseFailed(product, LudoIAPListener.PurchaseFailureReason.ProductUnavailable);
            return;
        }
        if (NetworkHandler.NetworkClient is not { IsLoggedOut: false } client || Network_Manager.inst?.IsLoggedIn() != true)
        {
            listener.OnPurchaseFailed(product, LudoIAPListener.PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        _pending = true;
        PaymentSheet(pack, paid =>
        {
            if (!paid)
            {
                _pending = false;
                listener.OnPurchaseFailed(product, LudoIAPListener.PurchaseFailureReason.UserCancelled);
                return;
            }
            client.StoreCheckout(productId,
                res => Net_GameSparks.Post(_ => Finish(listener, product, res), null),
                error => Net_GameSparks.Post(_ =>
                {
                    _pending = false;
                    Util_Debug.LogWarning("Store checkout failed: " + error.Code);
                    if (!listener.IsGone) listener.OnPurchaseFailed(product, LudoIAPListener.PurchaseFailureReason.PurchasingUnavailable);
                }, null));
        });
    }

    private static void Finish(LudoIAPListener listener, LudoIAPListener.Product product, CheckoutResponse res)
    {
        _pending = false;
        if (listener.IsGone) return;
        if (res.Failure.Length > 0 || res.Receipt.Length == 0)
        {
            listener.OnPurchaseFailed(product, Enum.TryParse<LudoIAPListener.PurchaseFailureReason>(res.Failure, out var r) && Enum.IsDefined(r)
                ? r
                : LudoIAPListener.PurchaseFailureReason.Unknown);
            return;
        }
        listener.OnPurchaseComplete(product with { receipt = res.Receipt });
    }

    internal static void ResetForTests()
    {
        _pending = false;
        PaymentSheet = DefaultSheet;
    }
}
