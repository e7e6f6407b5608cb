using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The customisation screen: board skins, dice skins and avatars from the service's price list, three
/// to a row, each with its picture, price and a Buy, Use or InUse button.
/// </summary>
internal static class CustomizeScreen
{
    private static readonly (string Kind, string Caption)[] Tabs = [("Skin", "Boards"), ("Dice", "Dice"), ("Avatar", "Avatars")];

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Constants.UI_PP_Customize, "Customize", Purple);
        var group = new SceneObject("TabGroup", root).AddComponent<ToggleGroup>();
        var lists = new SceneObject[Tabs.Length];
        var tabs = new Toggle[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            lists[i] = SceneKit.Rect(root, Tabs[i].Kind + "List", Centre, Vector2.Zero, Full).SceneObject;
            lists[i].SetActive(i == 0);
            tabs[i] = Chip(root, Tabs[i].Kind + "Tab", Tabs[i].Caption, "", new Vector2(-320 + 320 * i, 560), new Vector2(290, 100), Purple, group);
            var list = lists[i];
            tabs[i].OnValueChanged.AddListener(on => list.SetActive(on));
        }
        tabs[0].IsOn = true;
        var empty = AccountKit.Note(root, "NoItems", "The skins and their prices come from the game service:\nsign in to see them.", new Vector2(0, 100), 900, 36);
        AccountKit.SignIn(empty.SceneObject, Constants.UI_PP_Customize, new Vector2(0, -150));
        root.AddComponent(new ItemLists { Lists = lists, Empty = empty.SceneObject });
    }

    /// <summary>The avatars' names, by their pictures' numbers.</summary>
    public static readonly IReadOnlyDictionary<string, string> AvatarNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["1"] = "Ravi", ["2"] = "Priya", ["3"] = "Kabir", ["4"] = "Meera", ["5"] = "Arjun", ["6"] = "Asha",
    };

    /// <summary>The picture an item shows: the board's icon, the dice's six face, the avatar.</summary>
    public static string Picture_Of(string kind, string name) => kind switch
    {
        "Skin" => "Board/Icon_" + name,
        "Dice" => "Dice/" + name + "/Dice_6",
        _ => "Avatar/Pic_" + name,
    };

    private static void Card(SceneObject list, CatalogItemBody item, int index)
    {
        var pos = new Vector2(-340 + 340 * (index % 3), 380 - 270 * (index / 3));
        var card = Panel(list, item.Name, pos, new Vector2(316, 250), MenuKit.Card, 36);
        card.RaycastTarget = false;
        var c = card.SceneObject;
        var band = SceneKit.Panel(c, "Band", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(280, 12), Line, 6);
        band.RaycastTarget = false;
        var disc = SceneKit.Panel(c, "Disc", Centre, new Vector2(-78, 34), new Vector2(124, 124), new Color(1, 1, 1, 0.08f), 62);
        disc.RaycastTarget = false;
        var icon = Picture(c, "Icon", Picture_Of(item.Kind, item.Name), new Vector2(-78, 34), new Vector2(110, 110));
        var title = Text(c, "Title", item.Name, 38, new Vector2(62, 58), new Vector2(170, 50), TextAnchor.MiddleLeft);
        title.Wrap = false;
        Picture(c, "CashIcon", "UI/Cash", new Vector2(28, 6), new Vector2(46, 46));
        var price = Text(c, "Price", "", 34, new Vector2(116, 6), new Vector2(110, 46), TextAnchor.MiddleLeft, Gold);
        price.Wrap = false;
        var skin = new SkinItem
        {
            type = Enum.Parse<SkinItem.Type>(item.Kind),
            resName = item.Name,
            displayName = item.Kind == "Avatar" && AvatarNames.TryGetValue(item.Name, out var shown) ? shown : "",
            cost = (int)Math.Clamp(item.Price, 0, int.MaxValue),
            title = title,
            price = price,
            icon = item.Kind == "Skin" ? icon : null,
            bg = item.Kind == "Skin" ? band : null,
        };
        var button = Button(c, "Action", SkinItem.Txt_Buy, new Vector2(0, -72), new Vector2(270, 80), Gold, skin.OnClick, Ink, 36);
        skin.btnText = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        c.AddComponent(skin);
        c.AddComponent(new ItemLook { Item = skin, Face = (Image)button.TargetGraphic! });
    }

    /// <summary>Builds the three lists from the price list when it arrives (and on every enabling until then).</summary>
    internal sealed class ItemLists : CatalogView
    {
        public SceneObject[] Lists = [];
        public SceneObject Empty = null!;
        private CatalogResponse? _built;

        protected override void Rebuild()
        {
            if (IsGone) return;
            var catalog = ShopCatalog.Current;
            Empty.SetActive(catalog == null);
            if (catalog == null || ReferenceEquals(catalog, _built)) return;
            _built = catalog;
            for (var t = 0; t < Tabs.Length; t++)
            {
                foreach (var child in Lists[t].Children.ToList()) SceneObject.Destroy(child);
                var items = ShopCatalog.Items(Tabs[t].Kind);
                for (var i = 0; i < items.Count; i++) Card(Lists[t], items[i], i);
            }
        }
    }

    /// <summary>
    /// The button's face follows its label on every card alike: gold to buy, green to use, grey while in use, its
    /// words dark on the bright faces. (A board skin's colour is its card's band and picture, not its button's.)
    /// </summary>
    internal sealed class ItemLook : Component
    {
        public SkinItem Item = null!;
        public Image Face = null!;

        protected override void LateUpdate()
        {
            var label = Item.btnText?.Value;
            var inUse = label == SkinItem.Txt_InUse;
            Face.Color = inUse ? Line : label == SkinItem.Txt_Use ? Green : Gold;
            if (Item.btnText != null) Item.btnText.Color = inUse ? Paper : Ink;
        }
    }
}
