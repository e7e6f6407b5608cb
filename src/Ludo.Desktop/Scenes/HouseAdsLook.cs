using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;
using GT = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The house advertising's places in the scenes: the banner along the bottom of the main menu, an icon
/// in the pot menu's top corner, the interstitial over the match's end panel, and the free-coins button
/// that plays the house video. Each picture links to the screen it promotes, in the order the pictures
/// are drawn (see tools/Ludo.AssetGen, UiArt).
/// </summary>
internal static class HouseAdsLook
{
    public const int Banners = 6;
    public const int Promotions = 4;

    // Banner/1..6: Solo, Team, Quick, the big pot, the daily spin, the rules on the web page.
    private static readonly string[] BannerLinks =
    [
        HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Game, (int)GT.Solo)),
        HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Game, (int)GT.Team)),
        HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Quick, true)),
        BigPotLink,
        HouseLinks.Screen(Constants.UI_PP_SpinWheel),
        HouseLinks.WebLink,
    ];

    // HouseAd/1..4 and HouseIcon/1..4: Team, Quick, the big pot, the daily spin.
    private static readonly string[] PromotionLinks =
    [
        HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Game, (int)GT.Team)),
        HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Quick, true)),
        BigPotLink,
        HouseLinks.Screen(Constants.UI_PP_SpinWheel),
    ];

    private static string BigPotLink => HouseLinks.Screen(Constants.UI_Menu_Pot,
        (Constants.GV_MM_Board, PotMenuScene.Boards[^1].id), (Constants.GV_MM_Pot, UI_MatchMaking.ParsePot(PotMenuScene.Boards[^1].pot_A)));

    /// <summary>The menu scene's slots and the free-coins button; handed to the advertising manager.</summary>
    public static void Build_Menu(SceneObject canvas)
    {
        var banner = Slot(canvas, "HouseBanner", "Banner", Banners, BannerLinks, new Vector2(0, -881), new Vector2(900, 142));
        banner.canRefresh = true;
        banner.refreshIn = 20;
        var icon = Slot(canvas, "HouseIcon", "HouseIcon", Promotions, PromotionLinks, new Vector2(430, 690), new Vector2(150, 150));
        icon.SceneObject.AddComponent<CustomIcon>();
        icon.canRefresh = true;
        icon.refreshIn = 15;
        if (CustomAdsManager.s_instance is { IsGone: false } ads)
        {
            ads.banner = banner;
            ads.icons = [icon];
        }
        if (AdProviders.HouseVideoOn && canvas.Children.FirstOrDefault(c => c.Name == Constants.UI_Menu_Main) is { } menu)
            FreeCoins(menu);
    }

    /// <summary>The match scene's interstitial: over everything, closed by its cross or Escape.</summary>
    public static void Build_Match(SceneObject canvas)
    {
        // A tap on the picture closes it; the screen it promotes opens once the player is back in the menu.
        var slot = Slot(canvas, "HouseInterstitial", "HouseAd", Promotions, PromotionLinks, new Vector2(0, 20), new Vector2(740, 1151), fullScreen: true,
            onTap: s =>
            {
                HouseLinks.Follow_Later(s.Link_To_Follow());
                s.Hide();
            });
        slot.showInGameScene = true;
        slot.releaseWhenHidden = true;
        var root = slot.adRootObj!;
        var closer = root.AddComponent<CustomInterstitial>();
        closer.slot = slot;
        // The picture, its cross and its note shrink together on a canvas lower than they are (a landscape
        // match canvas is 1080 units high), so the cross always stays on the window.
        var card = SceneKit.Rect(root, "Card", Centre, Vector2.Zero, new Vector2(1000, 1400)).SceneObject;
        slot.adImg!.SceneObject.SetParent(card);
        var cross = SceneKit.Panel(card, "CloseAd", Centre, new Vector2(400, 640), new Vector2(110, 110), CardHigh, 55);
        SceneKit.Label(cross.SceneObject, "X", "✕", 56, TextAnchor.MiddleCenter, Paper);
        cross.AddComponent<Button>().OnClick.AddListener(closer.Close);
        Text(card, "Note", "Click the picture to open it, or close with ✕ or Esc", 34, new Vector2(0, -620), new Vector2(900, 50), TextAnchor.MiddleCenter, Muted);
        card.AddComponent(new FitToCanvas { Margin = 10 });
        if (CustomAdsManager.s_instance is { IsGone: false } ads) ads.interstitial = slot;
    }

    /// <summary>The house video's screen, on the overlay that lies over every scene.</summary>
    public static HouseVideo Build_Video(SceneObject overlay)
    {
        var holder = new SceneObject("HouseVideo", overlay);
        var root = SceneKit.Rect(holder, "Screen", Centre, Vector2.Zero, Full).SceneObject;
        var back = SceneKit.Panel(root, "Backdrop", Centre, Vector2.Zero, Full, Night with { A = 0.97f }, 0);
        SceneKit.Stretch(back.RectTransform);
        Text(root, "Heading", "Vornek Ludo presents", 46, new Vector2(0, 820), new Vector2(900, 70), TextAnchor.MiddleCenter, Muted);
        var slide = SceneKit.Panel(root, "Slide", Centre, new Vector2(0, 40), new Vector2(900 * 0.82f, 1400 * 0.82f), Color.White, 0);
        slide.PreserveAspect = true;
        slide.RaycastTarget = false;
        var track = SceneKit.Panel(root, "Track", Centre, new Vector2(0, -640), new Vector2(740, 26), Deep, 13);
        track.RaycastTarget = false;
        var fill = SceneKit.Panel(track.SceneObject, "Fill", Centre, Vector2.Zero, new Vector2(740, 26), Gold, 13);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var countdown = Text(root, "Countdown", "", 50, new Vector2(0, -710), new Vector2(800, 70), TextAnchor.MiddleCenter, Gold);
        Text(root, "Note", "Watch to the end for 50 coins. Closing early earns nothing.", 34, new Vector2(0, -780), new Vector2(960, 50), TextAnchor.MiddleCenter, Muted);
        var video = new HouseVideo
        {
            root = root,
            slide = slide,
            countdownTxt = countdown,
            progress = fill,
            slidePaths = [.. Enumerable.Range(1, Promotions).Select(i => "HouseAd/" + i)],
        };
        holder.AddComponent(video);
        var cross = SceneKit.Panel(root, "CloseVideo", Centre, new Vector2(440, 820), new Vector2(110, 110), CardHigh, 55);
        SceneKit.Label(cross.SceneObject, "X", "✕", 56, TextAnchor.MiddleCenter, Paper);
        cross.AddComponent<Button>().OnClick.AddListener(video.Close);
        return video;
    }

    // The main menu's free-coins button: plays the house video for the coin reward ("PlayVid"), for a signed-in player.
    private static void FreeCoins(SceneObject menu)
    {
        var lip = SceneKit.Panel(menu, "FreeCoins", Centre, new Vector2(400, -10), new Vector2(190, 190), SceneKit.Darker(Teal, 0.62f), 95);
        var face = SceneKit.Panel(lip.SceneObject, "Face", Centre, new Vector2(0, 6), new Vector2(182, 178), Teal, 89);
        face.RaycastTarget = false;
        Text(face.SceneObject, "Free", "FREE", 30, new Vector2(0, 56), new Vector2(170, 40), TextAnchor.MiddleCenter, Paper with { A = 0.85f });
        Picture(face.SceneObject, "Coin", "UI/Coin", new Vector2(0, 8), new Vector2(76, 76));
        Text(face.SceneObject, "Caption", "+50", 42, new Vector2(0, -56), new Vector2(170, 50), TextAnchor.MiddleCenter, Paper);
        lip.AddComponent<Button>().TargetGraphic = face;
        lip.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Call("PlayVid")] });
        // The coins are the service's to give: a guest, who has no account there, gets no button.
        Util_GVSync.BindActive(lip.SceneObject, "P0" + Constants.GE_PL_Name, Util_GlobalValues.ValueType.String);
    }

    private static CustomAdPlacement Slot(SceneObject canvas, string name, string folder, int pictures, string[] links,
        Vector2 position, Vector2 size, bool fullScreen = false, Action<CustomAdPlacement>? onTap = null)
    {
        var holder = SceneKit.Rect(canvas, name, Centre, Vector2.Zero, Full).SceneObject;
        var root = SceneKit.Rect(holder, "Ad", Centre, Vector2.Zero, Full).SceneObject;
        if (fullScreen)
        {
            var shade = SceneKit.Panel(root, "Shade", Centre, Vector2.Zero, Full, new Color(0.02f, 0.03f, 0.08f, 0.8f), 0);
            SceneKit.Stretch(shade.RectTransform);
        }
        var picture = SceneKit.Panel(root, "Picture", Centre, position, size, Color.White, 0);
        picture.PreserveAspect = true;
        var slot = holder.AddComponent<CustomAdPlacement>();
        slot.resourcePath = folder;
        slot.maxImageAvailable = pictures + 1;
        slot.adRootObj = root;
        slot.adImg = picture;
        slot.adLinks = links;
        picture.AddComponent<Button>().OnClick.AddListener(onTap == null ? slot.BtnEvent_ClickOnAd : () => onTap(slot));
        root.SetActive(false);
        return slot;
    }
}
