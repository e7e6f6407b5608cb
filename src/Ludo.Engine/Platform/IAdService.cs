namespace Ludo.Engine;

/// <summary>What an advertising service reports; each kind is raised with a short detail text.</summary>
public enum AdEvent
{
    InterstitialReady,
    InterstitialLoadFailed,
    InterstitialShowSucceeded,
    InterstitialShowFailed,
    InterstitialClicked,
    InterstitialOpened,
    InterstitialClosed,
    RewardedOpened,
    RewardedClosed,
    RewardedStarted,
    RewardedEnded,
    RewardedShowFailed,
    RewardedClicked,
    RewardedAvailabilityChanged,
    RewardEarned,
    BannerLoaded,
    BannerLoadFailed,
    BannerClicked,
    BannerScreenPresented,
    BannerScreenDismissed,
    BannerLeftApplication,
}

/// <summary>
/// An advertising service as the game uses it: set up with the account's key, one interstitial loaded
/// on request, a rewarded video and a banner. Its events arrive on the main thread.
/// </summary>
public interface IAdService
{
    /// <summary>Raised with the kind of event and its detail (error code and description, reward name, new availability).</summary>
    event Action<AdEvent, string>? Event;

    void Initialise(string appKey);

    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo();

    void DisplayBanner();

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);
}
