using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The main-menu scene: the login screen, the main menu with its title bar, the pot menu and the search
/// screen, the popups (store, customisation, profile, options, spin wheel, KYC), the loading screen, the
/// blocking overlay, the message box template and the one-time tutorials. Every screen is a named UI
/// element that opens and closes with its tween effects.
/// </summary>
internal static class MainMenuScene
{
    public const int BuildIndex = 1;

    public const string TutorialMenu = "MainMenu_Play";
    public const string TutorialPots = "PotMenu_Boards";

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().BackgroundColor = Night;
        var canvasPart = new SceneObject("Canvas").AddComponent<Canvas>();
        canvasPart.Expand = true; // backdrops cover a window of any shape; the content keeps its proportions
        var canvas = canvasPart.SceneObject;

        BuildBackdrop(canvas);
        var play = BuildMainMenu(canvas);
        var pots = PotMenuScene.Build(canvas);
        PotMenuScene.BuildSearch(canvas, pots.Menu);
        AccountScreens.Build(canvas);
        HouseAdsLook.Build_Menu(canvas);
        BuildTitle(canvas);
        BuildBlock(canvas);
        MenuPopups.Build(canvas);
        FriendsScreens.Build(canvas);
        TableScreen.Build(canvas);
        PlayerCardScreen.Build(canvas);
        LoginScreen.Build(canvas);
        BuildLoading(canvas);
        MessageBoxLook.Template(canvas);

        if (Util_Tutorial.inst == null || Util_Tutorial.inst.IsGone) Util_Tutorial.Create(SceneKit.Load("UI/Hand"));
        new SceneObject("Tutorial_Manager").AddComponent(new Tutorial_Manager
        {
            tutorials =
            [
                new Tutorial_Manager.Tutorial
                {
                    name = TutorialMenu,
                    menu = Constants.UI_Menu_Main,
                    target = play,
                    pointer = true,
                    message = "Welcome to Vornek Ludo!\nClick PLAY to choose a table and start a match.",
                },
                new Tutorial_Manager.Tutorial
                {
                    name = TutorialPots,
                    menu = Constants.UI_Menu_Pot,
                    target = pots.NextArrow,
                    pointer = true,
                    message = "Page through the tables with the arrows: the computer, pass-and-play, coin and cash pots.\nPick a game and click PLAY.",
                },
            ],
        });

        new SceneObject("MenuReturn").AddComponent<MenuReturn>();
        new SceneObject("FriendsFlow").AddComponent<FriendsFlow>();
    }

    // A quiet night-blue backdrop with two soft lights, under every screen.
    private static void BuildBackdrop(SceneObject canvas)
    {
        var root = SceneKit.Rect(canvas, "Backdrop", Centre, Vector2.Zero, Full).SceneObject;
        var top = Picture(root, "LightTop", "UI/Glow", new Vector2(-260, 700), new Vector2(1500, 1500), new Color(0.35f, 0.55f, 1f, 0.22f));
        top.PreserveAspect = false;
        var bottom = Picture(root, "LightBottom", "UI/Glow", new Vector2(420, -820), new Vector2(1300, 1300), new Color(1f, 0.7f, 0.3f, 0.12f));
        bottom.PreserveAspect = false;
    }

    /// <summary>The main menu; returns the PLAY button's events, which the first tutorial points at.</summary>
    private static UI_Events BuildMainMenu(SceneObject canvas)
    {
        var root = Element(canvas, Constants.UI_Menu_Main, useTitle: true).SceneObject;

        Picture(root, "Logo", "UI/Logo", new Vector2(0, 500), new Vector2(860, 430));

        // The big round PLAY button.
        var halo = Picture(root, "PlayHalo", "UI/Glow", new Vector2(0, 40), new Vector2(640, 640), new Color(1f, 0.8f, 0.3f, 0.45f));
        halo.PreserveAspect = false;
        var lip = SceneKit.Panel(root, "Play", Centre, new Vector2(0, 40), new Vector2(400, 400), SceneKit.Darker(Gold, 0.62f), 200);
        var face = SceneKit.Panel(lip.SceneObject, "Face", Centre, new Vector2(0, 10), new Vector2(390, 380), Gold, 190);
        face.RaycastTarget = false;
        var inner = SceneKit.Panel(face.SceneObject, "Inner", Centre, Vector2.Zero, new Vector2(330, 320), Lighter(Gold, 0.25f), 160);
        inner.RaycastTarget = false;
        var core = SceneKit.Panel(inner.SceneObject, "Core", Centre, new Vector2(0, -4), new Vector2(314, 304), Gold, 152);
        core.RaycastTarget = false;
        Text(face.SceneObject, "Caption", "PLAY", 110, new Vector2(0, 10), new Vector2(380, 130), TextAnchor.MiddleCenter, Ink);
        Text(face.SceneObject, "Detail", "choose a table", 34, new Vector2(0, -80), new Vector2(340, 50), TextAnchor.MiddleCenter, Ink with { A = 0.7f });
        // The first Tab on the menu comes to PLAY, what the menu is for.
        var playButton = lip.AddComponent<Button>();
        playButton.TargetGraphic = face;
        playButton.FocusFirst = true;
        var play = new UI_Events { type = UI_Events.Type.Button, actions = [Open(Constants.UI_Menu_Pot)] };
        lip.SceneObject.AddComponent(play);

        // A table of one's own, shared by its code.
        Button(root, "PlayWithFriends", "Play with friends", new Vector2(0, -222), new Vector2(620, 100), Green, null, Ink, 44,
            Open(Constants.UI_Menu_Friends));

        // Six tiles to the other screens.
        (string name, string caption, string icon, Color color)[] tiles =
        [
            (Constants.UI_PP_Store, "Store", "UI/Cash", Green),
            (Constants.UI_PP_Customize, "Customize", "Board/Icon_Tiger", Purple),
            (Constants.UI_PP_Profile, "Profile", "Avatar/Pic_2", Blue),
            (Constants.UI_PP_SpinWheel, "Daily spin", "UI/Crown", Gold),
            (Constants.UI_PP_Options, "Options", "", Teal),
            (Constants.UI_PP_Kyc, "KYC", "Avatar/Pic_4", Red),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            var (name, caption, icon, color) = tiles[i];
            // The lower row ends above the house banner along the bottom.
            var pos = new Vector2(-340 + 340 * (i % 3), -410 - 270 * (i / 3));
            var tile = Panel(root, name + "Tile", pos, new Vector2(310, 250), Card);
            var band = SceneKit.Panel(tile.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(250, 10), color, 5);
            band.RaycastTarget = false;
            var disc = SceneKit.Panel(tile.SceneObject, "Disc", Centre, new Vector2(0, 28), new Vector2(140, 140), color with { A = 0.22f }, 70);
            disc.RaycastTarget = false;
            if (icon.Length > 0) Picture(tile.SceneObject, "Icon", icon, new Vector2(0, 28), new Vector2(110, 110));
            else Sliders(tile.SceneObject, new Vector2(0, 28));
            if (name == Constants.UI_PP_Kyc)
            {
                Badge(tile.SceneObject, new Vector2(48, -10));
                root.AddComponent(new BTN_KYC { kycBtnObj = tile.SceneObject });
            }
            Text(tile.SceneObject, "Caption", caption, 42, new Vector2(0, -84), new Vector2(290, 56));
            tile.AddComponent<Button>();
            tile.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Open(name)] });
        }
        return play;
    }

    // The options icon: three sliders.
    private static void Sliders(SceneObject parent, Vector2 centre)
    {
        float[] knobs = [-22, 26, -6];
        for (var k = 0; k < 3; k++)
        {
            var y = centre.Y + 34 - 34 * k;
            SceneKit.Panel(parent, "Slider" + k, Centre, new Vector2(centre.X, y), new Vector2(104, 12), Paper, 6).RaycastTarget = false;
            SceneKit.Panel(parent, "Knob" + k, Centre, new Vector2(centre.X + knobs[k], y), new Vector2(30, 30), Teal, 15).RaycastTarget = false;
        }
    }

    // A green tick over the KYC face, only once the identity has been checked (a guest's never has).
    private static void Badge(SceneObject parent, Vector2 at)
    {
        var badge = SceneKit.Panel(parent, "Check", Centre, at, new Vector2(54, 54), Green, 27);
        badge.RaycastTarget = false;
        SceneKit.Label(badge.SceneObject, "Tick", "✓", 40, TextAnchor.MiddleCenter, Paper);
        SceneKit.Bind(parent.GetComponent<RectTransform>()!, Constants.GP_IAPState, v =>
            badge.SceneObject.SetActive(v is int s && s >= (int)Constants.IAPState.Withdraw && Network_Manager.inst?.IsLoggedIn() == true));
    }

    // The title bar over the menus: the player's avatar and name, coins and cash, all through bindings.
    private static void BuildTitle(SceneObject canvas)
    {
        var root = Element(canvas, Constants.UI_Title, effects:
        [
            Slide(Util_Tween.EffectOpen, new Vector2(0, 260), Vector2.Zero, 0.1f, 0.45f, Ease.OutCubic),
            Slide(Util_Tween.EffectClose, Vector2.Zero, new Vector2(0, 260), 0f, 0.3f, Ease.InCubic),
        ]).SceneObject;
        var shadow = SceneKit.Panel(root, "Shadow", new Vector2(0.5f, 1f), new Vector2(0, -98), new Vector2(1080, 196), new Color(0, 0, 0, 0.25f), 0);
        shadow.RaycastTarget = false;
        var bar = SceneKit.Panel(root, "Bar", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1080, 180), Deep, 0);
        var rim = SceneKit.Panel(bar.SceneObject, "Rim", new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(1080, 4), Line, 0);
        rim.RaycastTarget = false;
        // The bar runs across a wide window; what is on it stays over the menus' column.
        AcrossTheWidth(shadow.RectTransform);
        AcrossTheWidth(bar.RectTransform);
        AcrossTheWidth(rim.RectTransform);
        Avatar(bar.SceneObject, new Vector2(-448, 0), 128);
        PlayerName(bar.SceneObject, new Vector2(-228, 0), new Vector2(290, 64), 50, TextAnchor.MiddleLeft);
        BalancePill(bar.SceneObject, "Coins", "UI/Coin", Constants.GV_Coin, new Vector2(130, 0));
        BalancePill(bar.SceneObject, "Cash", "UI/Cash", Constants.GV_Cash, new Vector2(398, 0));
    }

    private static void AcrossTheWidth(RectTransform rt)
    {
        var y = rt.AnchorMin.Y;
        var height = rt.SizeDelta.Y;
        rt.SetAnchors(new Vector2(0, y), new Vector2(1, y));
        rt.SizeDelta = new Vector2(0, height);
    }

    // The blocking overlay: dims and catches presses under an open popup.
    private static void BuildBlock(SceneObject canvas)
    {
        var root = Element(canvas, Constants.UI_BG_Block, effects:
        [
            Fade(Util_Tween.EffectOpen, 0f, 0.62f, 0f, 0.25f),
            Fade(Util_Tween.EffectClose, 0.62f, 0f, 0.05f, 0.25f),
        ]).SceneObject;
        var img = root.AddComponent<Image>();
        img.Color = new Color(0.02f, 0.03f, 0.08f, 0.62f);
        WindowCover.Add(root);
    }

    private static void BuildLoading(SceneObject canvas)
    {
        var root = Element(canvas, Constants.UI_Loading, effects:
        [
            Grow(Util_Tween.EffectOpen, 0.7f, 1f, 0f, 0.3f, Ease.OutBack),
            Grow(Util_Tween.EffectClose, 1f, 0.7f, 0f, 0.2f, Ease.InQuad),
        ]).SceneObject;
        Backdrop(root, Night with { A = 0.94f });
        var ring = Picture(root, "Spinner", "UI/Ring", new Vector2(0, 60), new Vector2(170, 170), Gold);
        ring.SceneObject.AddComponent<Spinner>();
        var dot = SceneKit.Panel(ring.SceneObject, "Dot", Centre, new Vector2(0, 78), new Vector2(34, 34), Gold, 17);
        dot.RaycastTarget = false;
        Text(root, "Caption", "Loading…", 54, new Vector2(0, -110), new Vector2(600, 80), TextAnchor.MiddleCenter, Muted);
    }
}

/// <summary>Turns its object round and round: the loading and searching spinners.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond = -240f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f };
    }
}

/// <summary>
/// Back from an offline match the player returns to the main menu, not to the sign-in screen: the
/// automatic login has no account to use, and the player already chose to play offline in this run.
/// </summary>
internal sealed class MenuReturn : Component
{
    protected override void Start()
    {
        var gm = Game_Manager.inst;
        if (!MenuFlow.PlayingOffline || gm == null || !gm.IsInvoking(nameof(Game_Manager.AutoLogin))) return;
        gm.CancelInvoke(nameof(Game_Manager.AutoLogin));
        Invoke(nameof(Open_Menu), Constants.GT_TimeLoading);
    }

    private void Open_Menu()
    {
        var ui = UI_Manager.inst;
        ui?.Take_Action(UI_Manager.Action.Close, Constants.UI_Loading, null);
        ui?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Main, null);
    }
}
