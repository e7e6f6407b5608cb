/*
 * Builds the store panel and its checkout sheet, which meet only through the static hooks on
 * StoreCheckout and UI_Manager. Build puts a purchase listener and a PackList on the panel, and
 * PackList makes the cards from the catalog. A card's Buy hands its product id and the listener to
 * StoreCheckout.Purchase. BuildCheckout registers the sheet's Show as the payment step, and the
 * sheet returns the player's choice through the callback it was given. The listener's Credited
 * event then brings the sound and the thank-you message.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The store: the service's cash packs, each bought through the store's checkout (a payment sheet the
/// player confirms), then credited by the service from the signed receipt.
/// </summary>
internal static class StoreScreen
{
    public const string UI_Checkout = "Checkout";

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_Store, "Store", Green);
        AccountKit.Note(root, "Detail", "Cash for the cash tables, skins and the big pot.", new Vector2(0, 590), 900, 36);
        // The cards get a holder of their own because PackList destroys all its children before
        // building; the notes stay outside it.
        var packs = SceneKit.Rect(root, "Packs", Centre, Vector2.Zero, Full).SceneObject;
        var empty = AccountKit.Note(root, "NoPacks", "The packs come from the game service:\nsign in to see them.", new Vector2(0, 100), 900, 36);
        AccountKit.Note(root, "Checkout", "Every purchase goes through the store's checkout;\nthe game service adds the cash once it has checked the receipt.", new Vector2(0, -700), 940, 30);
        var listener = root.AddComponent<LudoIAPListener>();
        listener.Credited += (product, ok) =>
        {
            if (!ok) return;
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.CashAdd);
            // The amount is looked up by product id in the catalog as it stands now; an id that is
            // not in it shows 0 instead of throwing.
            var pack = ShopCatalog.Packs.FirstOrDefault(p => p.ProductId == product.id);
            Util_MessageBox.Show("Store", "Thank you!\n" + (pack?.Cash ?? 0).ToString(CultureInfo.InvariantCulture) + " cash added to your wallet.",
                Util_MessageBox.BTN.Okay, null);
        };
        // The fields are filled before AddComponent receives the object, so they are already set
        // when Rebuild first runs.
        root.AddComponent(new PackList { Root = packs, Empty = empty.SceneObject, Listener = listener });
        // A store build's purchase actions go through the same checkout.
        UI_Manager.StorePurchase = id => StoreCheckout.Purchase(id, listener);
    }

    private static void PackCard(SceneObject parent, StorePackBody pack, int index, LudoIAPListener listener)
    {
        // Two columns and two rows, left to right: index 0 lands at (-235, 250), 1 at (235, 250),
        // 2 at (-235, -250) and 3 at (235, -250).
        var pos = new Vector2(index % 2 == 0 ? -235 : 235, 250 - 500 * (index / 2));
        var card = Panel(parent, pack.ProductId, pos, new Vector2(440, 470), Card, 48);
        card.RaycastTarget = false;
        var c = card.SceneObject;
        var glow = Picture(c, "Glow", "UI/Glow", new Vector2(0, 70), new Vector2(360, 300), Green with { A = 0.25f });
        glow.PreserveAspect = false;
        Picture(c, "Picture", "Store/Pack_" + Math.Min(index + 1, 4), new Vector2(0, 80), new Vector2(260, 260));
        Text(c, "Amount", pack.Cash.ToString("#,##0", CultureInfo.InvariantCulture) + " cash", 56, new Vector2(0, -90), new Vector2(400, 80), TextAnchor.MiddleCenter, Gold);
        Button(c, "Buy", Priced("Buy", pack), new Vector2(0, -180), new Vector2(320, 100), Green, () => StoreCheckout.Purchase(pack.ProductId, listener), Paper, 48);
    }

    /// <summary>A button's word with the pack's price after it ("Buy ₹99"), or the word alone when the service named none.</summary>
    internal static string Priced(string word, StorePackBody pack)
    {
        var price = ShopCatalog.PriceText(pack);
        return price.Length == 0 ? word : word + " " + price;
    }

    /// <summary>Builds the pack cards from the service's catalog when it arrives.</summary>
    internal sealed class PackList : CatalogView
    {
        public SceneObject Root = null!;
        public SceneObject Empty = null!;
        public LudoIAPListener Listener = null!;
        /// <summary>
        /// The list the present cards were made from, or null before the first build.
        /// </summary>
        private IReadOnlyList<StorePackBody>? _built;

        protected override void Rebuild()
        {
            if (IsGone) return;
            var packs = ShopCatalog.Packs;
            Empty.SetActive(packs.Count == 0);
            // The comparison is by reference: the same list again leaves the cards alone, while a
            // new list rebuilds them even if its packs are equal.
            if (packs.Count == 0 || ReferenceEquals(packs, _built)) return;
            _built = packs;
            // ToList takes a snapshot, so destroying children cannot disturb the collection being
            // walked.
            foreach (var child in Root.Children.ToList()) SceneObject.Destroy(child);
            // Four cards fill the grid. A fifth would sit at y -750, over the checkout note at
            // -700.
            for (var i = 0; i < packs.Count && i < 4; i++) PackCard(Root, packs[i], i, Listener);
        }
    }

    /// <summary>The store's payment sheet for one pack: Pay or Cancel; closing it any other way cancels.</summary>
    public static void BuildCheckout(SceneObject canvas)
    {
        var card = AccountKit.Card(canvas, UI_Checkout, "Checkout", Blue, new Vector2(880, 900));
        // The component sits on the card's parent, and its OnDisable turns a closing of that
        // object into a cancel.
        var sheet = card.Parent!.AddComponent<CheckoutSheet>();
        Text(card, "Store", "Vornek Store", 40, new Vector2(0, 290), new Vector2(760, 60), TextAnchor.MiddleCenter, Muted);
        sheet.Picture = Picture(card, "Picture", "Store/Pack_1", new Vector2(0, 120), new Vector2(240, 240));
        sheet.Amount = Text(card, "Amount", "", 64, new Vector2(0, -40), new Vector2(760, 90), TextAnchor.MiddleCenter, Gold);
        sheet.Price = Text(card, "Price", "", 48, new Vector2(0, -120), new Vector2(760, 70), TextAnchor.MiddleCenter, Paper);
        AccountKit.Note(card, "Test", "A test checkout: no real payment is taken.", new Vector2(0, -195), 760, 32);
        sheet.Pay = Button(card, "Pay", "Pay", new Vector2(-190, -320), new Vector2(340, 130), Green, () => sheet.Answer(true), Paper, 56);
        Button(card, "Cancel", "Cancel", new Vector2(190, -320), new Vector2(340, 130), CardHigh, () => sheet.Answer(false), Paper, 56);
        StoreCheckout.PaymentSheet = sheet.Show;
    }

    /// <summary>
    /// Holds at most one pending purchase at a time: Show stores the callback, and Answer takes it
    /// out and calls it.
    /// </summary>
    internal sealed class CheckoutSheet : Component
    {
        public Image Picture = null!;
        public Text Amount = null!;
        public Text Price = null!;
        public Button Pay = null!;
        /// <summary>
        /// The callback of the purchase on show; null means that nothing is waiting for an answer.
        /// </summary>
        private Action<bool>? _answer;

        public void Show(StorePackBody pack, Action<bool> answer)
        {
            _answer = answer;
            // A pack not in the catalog gives -1, which the clamp below turns into picture 1; a
            // pack at index 6 gets picture 4.
            var index = ShopCatalog.Packs.ToList().FindIndex(p => p.ProductId == pack.ProductId);
            Picture.Sprite = SceneKit.Load("Store/Pack_" + Math.Clamp(index + 1, 1, 4));
            Amount.Value = pack.Cash.ToString("#,##0", CultureInfo.InvariantCulture) + " cash";
            Price.Value = ShopCatalog.PriceText(pack);
            // Inactive children are searched too, because the label is set before the sheet is
            // opened.
            if (Pay.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = Priced("Pay", pack);
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, UI_Checkout, null);
        }

        /// <summary>
        /// The field is cleared before the sheet closes, because closing can disable this component
        /// and OnDisable would then answer false on top of a payment. The callback runs last, so a
        /// sheet it opens is not shut by this close. A second call finds null and only closes.
        /// </summary>
        public void Answer(bool paid)
        {
            var answer = _answer;
            _answer = null;
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, UI_Checkout, null);
            answer?.Invoke(paid);
        }

        // Closed by the back key or a scene change: the purchase is cancelled, never left waiting.
        protected override void OnDisable()
        {
            if (_answer != null) Answer(false);
        }
    }
}
