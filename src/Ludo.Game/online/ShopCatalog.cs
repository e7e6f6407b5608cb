using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The service's price list, cash packs and spin-wheel slots, fetched once from its catalog route and
/// kept for the run: the customisation screen, the store and the wheel show what the service charges
/// and grants by. <see cref="Changed"/> runs on the main thread when it arrives.
/// </summary>
public static class ShopCatalog
{
    private static bool _asked;

    public static CatalogResponse? Current { get; private set; }

    public static event Action? Changed;

    public static IReadOnlyList<CatalogItemBody> Items(string kind) =>
        Current?.Items.Where(i => i.Kind == kind).ToList() ?? [];

    public static IReadOnlyList<StorePackBody> Packs => Current?.Packs ?? [];

    public static IReadOnlyList<SpinSlotBody> SpinSlots => Current?.SpinSlots ?? [];

    /// <summary>
    /// What the store charges for a pack, as the player reads it ("₹99", "₹49.50"); empty when the service
    /// named no price (an older service), so that no made-up price is ever shown.
    /// </summary>
    public static string PriceText(StorePackBody pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        if (pack.Price <= 0 || string.IsNullOrWhiteSpace(pack.Currency)) return "";
        var amount = pack.Price % 100 == 0
            ? (pack.Price / 100).ToString("#,##0", CultureInfo.InvariantCulture)
            : (pack.Price / 100m).ToString("#,##0.00", CultureInfo.InvariantCulture);
        return pack.Currency.ToUpperInvariant() switch
        {
            "INR" => "₹" + amount,
            "USD" => "$" + amount,
            "EUR" => "€" + amount,
            "GBP" => "£" + amount,
            var code => amount + " " + code,
        };
    }

    /// <summary>Asks the service for the catalog unless it is here or on its way; a failure lets the next call ask again.</summary>
    public static void Load()
    {
        if (Current != null || _asked) return;
        if (NetworkHandler.Instance?.Endpoint is not { } endpoint) return;
        _asked = true;
        GameService.GetCatalog(endpoint,
            body => Net_GameSparks.Post(_ => Set(body), null),
            error => Net_GameSparks.Post(_ =>
            {
                _asked = false;
                Util_Debug.LogWarning("The shop's price list could not be fetched: " + error.Message);
            }, null));
    }

    /// <summary>Takes a catalog (as the service sent it); the screens rebuild from it.</summary>
    public static void Set(CatalogResponse? body)
    {
        Current = body;
        Changed?.Invoke();
    }

    internal static void ResetForTests()
    {
        Current = null;
        _asked = false;
        Changed = null;
    }
}
