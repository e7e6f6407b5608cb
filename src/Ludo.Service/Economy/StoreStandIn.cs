using System.Security.Cryptography;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Economy;

/// <summary>
/// Stands in for the platform's store: a checkout of a cash pack is paid at once and answered with a
/// receipt signed under the store key, which only the service holds, for the signed-in account. The
/// lobby credits a receipt once ("PL_IAP").
/// </summary>
public sealed class StoreStandIn(ILudoDb dbs, Catalog catalog, ServiceSettings settings, ServiceKeys keys)
{
    public async Task<CheckoutResponse> CheckoutAsync(long accountId, string? productId, CancellationToken ct = default)
    {
        if (!settings.Store.StandIn) return new CheckoutResponse("", "PurchasingUnavailable");
        if (string.IsNullOrEmpty(productId) || catalog.FindPack(productId) == null) return new CheckoutResponse("", "ProductUnavailable");
        if (settings.Store.DeclinePayments) return new CheckoutResponse("", "PaymentDeclined");
        await using var db = dbs.Create();
        var userName = await db.Accounts.AsNoTracking().Where(a => a.Id == accountId).Select(a => a.UserName).SingleOrDefaultAsync(ct);
        if (userName == null) return new CheckoutResponse("", "PurchasingUnavailable");
        var receiptId = "sr-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        return new CheckoutResponse(StoreReceipt.Create(keys.StoreKey, receiptId, productId, userName), "");
    }
}
