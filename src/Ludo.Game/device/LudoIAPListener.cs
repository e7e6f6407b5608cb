using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Receives the store's purchase results: a completed purchase goes with its receipt to the service,
/// which credits it once; a failed one is shown with the store's reason.
/// </summary>
public sealed class LudoIAPListener : Component
{
    /// <summary>The store's failure reasons, shown by name.</summary>
    public enum PurchaseFailureReason
    {
        PurchasingUnavailable,
        ExistingPurchasePending,
        ProductUnavailable,
        SignatureInvalid,
        UserCancelled,
        PaymentDeclined,
        DuplicateTransaction,
        Unknown,
    }

    /// <summary>A product as the store hands it back: its id and, once paid, its receipt.</summary>
    public sealed record Product(string id, string receipt);

    /// <summary>Runs after the service has answered a reported purchase: whether it credited the cash.</summary>
    public event Action<Product, bool>? Credited;

    public void OnPurchaseComplete(Product product)
    {
        if (string.IsNullOrEmpty(product.id)) return;
        Network_Manager.inst?.IAP_Purchase(product.id, product.receipt, ok => Credited?.Invoke(product, ok));
    }

    public void OnPurchaseFailed(Product? product, PurchaseFailureReason reason) =>
        Util_MessageBox.Show("Purchase Failed", reason.ToString(), Util_MessageBox.BTN.Okay, null);
}
