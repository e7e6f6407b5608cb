namespace Ludo.Engine;

/// <summary>
/// The desktop's advertising network: there is none, so nothing is ever ready and nothing is shown.
/// The callers' fallbacks (the house interstitial, no reward) run instead.
/// </summary>
public sealed class NoAdNetwork : IAdService
{
    public event Action<AdEvent, string>? Event
    {
        add { }
        remove { }
    }

    public void Initialise(string appKey) { }

    public void LoadInterstitial() { }

    public bool IsInterstitialReady => false;

    public void ShowInterstitial() { }

    public bool IsRewardedVideoAvailable => false;

    public void ShowRewardedVideo() { }

    public void DisplayBanner() { }

    public void OnApplicationPause(bool paused) { }
}
