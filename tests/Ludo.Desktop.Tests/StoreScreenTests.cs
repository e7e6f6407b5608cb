/*
 * Drives the store without a real window: a headless host runs the menu flow, the test puts in a
 * catalogue by hand, and captions are read from the scene's objects. The loop moves only when
 * Advance is called, so each opening is followed by an Advance before anything is read. The
 * catalogue and the preferences are static and outlive the host, so Dispose resets them.
 */
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;

namespace Ludo.Desktop.Tests;

/// <summary>The store screen and its checkout show what each pack costs, as the service prices it.</summary>
public sealed class StoreScreenTests : IDisposable
{
    /// <summary>
    /// A new Guid in the name gives each test instance a preferences file of its own.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ludo-store-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly EngineHost _host;

    public StoreScreenTests()
    {
        MenuFlowFreshStart.Begin(_prefs);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Start(_host);
        _host.Loop.Advance(4.5);
    }

    public void Dispose()
    {
        _host.Dispose();
        ShopCatalog.ResetForTests();
        PlayerPrefs.Store = new PreferenceStore(null);
        File.Delete(_prefs);
    }

    /// <summary>
    /// Closed and hidden objects are searched too; the first match wins, and a missing name throws.
    /// </summary>
    private SceneObject Named(string name) =>
        _host.Loop.FindObjectsOfType<RectTransform>(includeInactive: true).Select(r => r.SceneObject).First(o => o.Name == name);

    private static string Caption(SceneObject button) => button.GetComponentInChildren<Text>(includeInactive: true)!.Value;

    [Fact]
    public void Each_pack_and_its_checkout_show_the_price_and_an_older_services_packs_show_none()
    {
        // The price is in hundredths of a rupee: 9,900 / 100 gives the ₹99 expected below. The
        // cash_50 pack is made without a price, so its button must say just "Buy".
        var priced = new StorePackBody("cash_120", 120, 9_900, "INR");
        ShopCatalog.Set(new CatalogResponse([], [priced, new StorePackBody("cash_50", 50)], []));
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Store, null);
        _host.Loop.Advance(1.2);

        var buy = Named("cash_120").Children.First(c => c.Name == "Buy");
        Assert.Equal("Buy ₹99", Caption(buy));
        Assert.Equal("Buy", Caption(Named("cash_50").Children.First(c => c.Name == "Buy")));

        StoreCheckout.PaymentSheet(priced, _ => { });
        _host.Loop.Advance(1.2);
        var checkout = UI_Manager.inst.Get_UIElement(StoreScreen.UI_Checkout)!.Value.target!;
        Assert.True(checkout.ActiveInHierarchy);
        Assert.Equal("₹99", checkout.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.SceneObject.Name == "Price").Value);
        // The pay button must repeat the price shown on the sheet.
        Assert.Equal("Pay ₹99", Caption(checkout.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == "Pay").SceneObject));
    }
}
