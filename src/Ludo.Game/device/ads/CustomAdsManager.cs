using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The house advertising: a banner, one of several icons and an interstitial, shown and hidden as the
/// screens open and close. Lives across scene loads; each scene hands it the slots it carries.
/// </summary>
public sealed class CustomAdsManager : Component
{
    public static CustomAdsManager? s_instance;

    public bool isActive = true;
    public CustomAdPlacement? banner;
    public CustomAdPlacement[] icons = [];
    public CustomAdPlacement? interstitial;
    public CustomAdPlacement? lastActiveAdPlacement;
    public CustomAdPlacement? lastActiveIcon;

    private GameLoop? _loop;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref s_instance, this, survivesSceneLoads: true)) return;
        _loop = Loop;
    }

    protected override void Start()
    {
        if (s_instance != this || _loop == null) return;
        _loop.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        if (_loop != null) _loop.Scenes.SceneLoaded -= OnSceneLoaded;
        s_instance = null;
    }

    // The match scene shows no banner or icon.
    private void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != Constants.Scene_InGame) return;
        HideIcon();
        HideBanner();
    }

    // ---- static entry points ----

    public static void ShowAd_s(bool showIcon)
    {
        Live()?.ShowAd(showIcon);
        // The main menu is where a house interstitial tapped during a match leads on from.
        if (!showIcon) HouseLinks.Follow_Pending();
    }

    public static void HideAllAd_S() => Live()?.HideAll();
    public static void ShowLastActiveAd_s() => Live()?.ShowLastActiveAd();
    public static void ShowIcon_S() => Live()?.ShowIcon();
    public static void HideIcon_s() => Live()?.HideIcon();
    public static void ShowInterstitial_s() => Live()?.ShowInterstitial();
    public static void HideInterstitial_s() => Live()?.HideInterstitial();
    public static void ShowBanner_s() => Live()?.ShowBanner();
    public static void HideBanner_s() => Live()?.HideBanner();

    /// <summary>The house interstitial or the house video covers the screen.</summary>
    public static bool FullScreen_Showing() =>
        (Live()?.interstitial is { IsGone: false, isVisible: true }) || HouseVideo.inst is { IsGone: false, IsPlaying: true };

    private static CustomAdsManager? Live() => s_instance is { IsGone: false } m ? m : null;

    // ---- instance operations: nothing while house advertising is off, except showing the last one again ----

    public void ShowAd(bool showIcon)
    {
        if (!isActive) return;
        if (showIcon)
        {
            HideBanner();
            ShowIcon();
            lastActiveAdPlacement = lastActiveIcon;
        }
        else
        {
            HideIcon();
            ShowBanner();
            lastActiveAdPlacement = banner;
        }
    }

    public void ShowIcon()
    {
        if (!isActive) return;
        HideIcon();
        var live = icons.Where(Usable).ToArray();
        if (live.Length == 0) return;
        lastActiveIcon = live[EngineRandom.Range(0, live.Length)];
        lastActiveIcon.Show();
    }

    public void HideIcon()
    {
        if (!isActive) return;
        if (Usable(lastActiveIcon)) lastActiveIcon!.Hide();
    }

    public void ShowBanner()
    {
        if (isActive && Usable(banner)) banner!.Show();
    }

    public void HideBanner()
    {
        if (isActive && Usable(banner)) banner!.Hide();
    }

    public void ShowInterstitial()
    {
        if (isActive && Usable(interstitial)) interstitial!.Show();
    }

    public void HideInterstitial()
    {
        if (isActive && Usable(interstitial)) interstitial!.Hide();
    }

    public void HideAll()
    {
        if (!isActive) return;
        HideBanner();
        HideIcon();
    }

    /// <summary>Brings back the slot of the last <see cref="ShowAd"/> after a screen that hid everything closes.</summary>
    public void ShowLastActiveAd()
    {
        if (Usable(lastActiveAdPlacement)) lastActiveAdPlacement!.Show();
    }

    // A slot of a scene that has been unloaded is left alone.
    private static bool Usable(CustomAdPlacement? slot) => slot != null && !slot.IsGone;
}
