using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Network advertising: the interstitial after a match and the rewarded video, through an advertising
/// service. Without a ready interstitial the house interstitial stands in; without a rewarded video the
/// caller hears false and nothing shows.
/// </summary>
public sealed class Util_AdMob : Component
{
    public const string Msg_InterstitialNotLoaded = "Intertitial is Not Loaded Yet.";
    public const string Msg_RewardNotLoaded = "Reward Ad is Not Loaded Yet.";
    public const string RewardTitle = "Awesome!!";
    public const string RewardText = "You have received a reward.";

    public static Util_AdMob? inst;

    /// <summary>Setting: the application key of the advertising account.</summary>
    public string appKey = GameSettings.Get("LUDO_AD_APP_KEY", "AdAppKey", "");

    /// <summary>Run when the player has earned the reward of the last rewarded video started; stays set.</summary>
    public static System.Action? s_onRewardedComplete;

    /// <summary>The advertising service, as the settings choose (<see cref="AdProviders"/>); set before the component starts.</summary>
    public IAdService service = AdProviders.Create();

    /// <summary>Shows a box with an OK button that closes it; replaceable for tests.</summary>
    public static Action<string, string> ShowBox = (title, text) => Util_MessageBox.Show(title, text, Util_MessageBox.BTN.Okay, null);

    private bool _listening;
    private bool _awaitingAnswer;
    private bool _paused;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
        Gameplay_Manager.InterstitialAd = AfterMatch;
    }

    protected override void Start()
    {
        if (inst != this) return;
        service.Initialise(appKey);
        service.LoadInterstitial();
    }

    protected override void OnEnable()
    {
        if (inst != this || _listening) return;
        service.Event += On_AdEvent;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        service.Event -= On_AdEvent;
        _listening = false;
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        if (Gameplay_Manager.InterstitialAd == AfterMatch) Gameplay_Manager.InterstitialAd = null;
        inst = null;
    }

    /// <summary>The application was paused or resumed; passed on to the service.</summary>
    public void OnApplicationPause(bool paused)
    {
        _paused = paused;
        service.OnApplicationPause(paused);
    }

    // On the desktop the game is paused while its window is in the background.
    protected override void Update()
    {
        if (inst == this && _paused == WindowFocus.IsFocused) OnApplicationPause(!WindowFocus.IsFocused);
    }

    /// <summary>The network interstitial when one is ready (true); else the house interstitial (false).</summary>
    public static bool Show_Interstitial()
    {
        if (Live() is { service.IsInterstitialReady: true } ads)
        {
            ads.service.ShowInterstitial();
            return true;
        }
        Util_Debug.Log(Msg_InterstitialNotLoaded);
        CustomAdsManager.ShowInterstitial_s();
        return false;
    }

    /// <summary>Shows a rewarded video when one is available; <paramref name="onVideoComplete"/> runs when its reward is earned.</summary>
    public static bool Show_RewardAd(System.Action onVideoComplete)
    {
        if (Live() is not { service.IsRewardedVideoAvailable: true } ads)
        {
            Util_Debug.Log(Msg_RewardNotLoaded);
            return false;
        }
        s_onRewardedComplete = onVideoComplete;
        ads.service.ShowRewardedVideo();
        return true;
    }

    private static int s_matchesEnded;
    private static bool s_owed;

    /// <summary>
    /// The turn cycle's request at the end of a match: the result is never covered. One match in
    /// <see cref="AdProviders.InterstitialEvery"/> owes an interstitial, shown as the player leaves the end screen.
    /// </summary>
    public void AfterMatch()
    {
        var every = AdProviders.InterstitialEvery;
        if (every > 0 && ++s_matchesEnded % every == 0) s_owed = true;
    }

    /// <summary>
    /// The player leaves the end screen: an owed interstitial shows first and <paramref name="then"/> runs once it
    /// has closed (true); with nothing owed or nothing to show, false and the caller goes on at once.
    /// </summary>
    public static bool Before_Leaving(System.Action then)
    {
        if (!s_owed || Live() is not { } ads) return false;
        s_owed = false;
        if (Show_Interstitial()) return false;
        if (!CustomAdsManager.FullScreen_Showing()) return false;
        ads.StartCoroutine(After_Closed(then));
        return true;
    }

    private static System.Collections.IEnumerator After_Closed(System.Action then)
    {
        yield return new WaitUntil(() => !CustomAdsManager.FullScreen_Showing());
        then();
    }

    internal static void ResetForTests()
    {
        s_matchesEnded = 0;
        s_owed = false;
    }

    private void On_AdEvent(AdEvent kind, string detail)
    {
        switch (kind)
        {
            case AdEvent.RewardEarned:
                // The reward is the service's to give: the box waits for its answer (On_RewardAnswer), so
                // a refusal (the daily limit) is not followed by a box saying a reward came.
                _awaitingAnswer = true;
                s_onRewardedComplete?.Invoke();
                break;
            case AdEvent.BannerLoaded:
                service.DisplayBanner();
                break;
            default:
                Util_Debug.Log("Ad event " + kind + (detail.Length > 0 ? " : " + detail : ""));
                break;
        }
    }

    /// <summary>The service's answer to the reward a video earned: granted shows the reward box.</summary>
    public static void On_RewardAnswer(bool granted)
    {
        if (Live() is not { _awaitingAnswer: true } ads) return;
        ads._awaitingAnswer = false;
        if (granted) ShowBox(RewardTitle, RewardText);
    }

    private static Util_AdMob? Live() => inst is { IsGone: false } a ? a : null;
}
