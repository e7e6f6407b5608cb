/*
 * Checks how a pack's price and currency code become the text shown in the shop, and that catalog
 * JSON without those two fields still deserializes and then shows no price.
 */
using System.Text.Json;
using Ludo.Net.Protocol;

namespace Ludo.Game.Tests.device;

public sealed class StorePriceTests
{
    /// <summary>
    /// Amounts are in hundredths: 4,950 INR reads ₹49.50, while 9,900 drops its zero decimals to
    /// ₹99. Lower-case usd still gets its symbol, and XYZ falls back to the code after the amount.
    /// </summary>
    [Theory]
    [InlineData(9_900, "INR", "₹99")]
    [InlineData(4_950, "INR", "₹49.50")]
    [InlineData(123_456, "usd", "$1,234.56")]
    [InlineData(100, "XYZ", "1 XYZ")]
    [InlineData(0, "INR", "")]   // no price named
    [InlineData(9_900, "", "")]  // no currency: never a made-up price
    [InlineData(-5, "INR", "")]
    public void A_pack_price_reads_as_the_player_expects_or_not_at_all(long minor, string currency, string expected) =>
        Assert.Equal(expected, ShopCatalog.PriceText(new StorePackBody("cash_120", 120, minor, currency)));

    [Fact]
    public void A_catalog_from_an_older_service_without_prices_still_reads_and_shows_none()
    {
        const string older = """{"items":[],"packs":[{"productId":"cash_50","cash":50}],"spinSlots":[]}""";
        var body = JsonSerializer.Deserialize(older, ProtocolJson.Default.CatalogResponse)!;
        var pack = Assert.Single(body.Packs);
        Assert.Equal(("cash_50", 50L, 0L, ""), (pack.ProductId, pack.Cash, pack.Price, pack.Currency));
        Assert.Equal("", ShopCatalog.PriceText(pack));
    }
}
