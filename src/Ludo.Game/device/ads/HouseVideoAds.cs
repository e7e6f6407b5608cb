using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Rewarded videos of the game's own: the house video promotes the game's modes full-screen for a set
/// time and earns the reward when it runs to its end; closed early it earns nothing. It has no
/// interstitials and no banner.
/// </summary>
public sealed class HouseVideoAds(int seconds) : IAdService
{
    public const string RewardName = "Coin";

    public int Seconds { get; } = seconds;

    public event Action<AdEvent, string>? Event;

    public void Initialise(string appKey) { }

    public void LoadInterstitial() { }

    public bool IsInterstitialReady => false;

    public void ShowInterstitial() { }

    /// <summary>A player is on screen to show it, and nothing is playing.</summary>
    public bool IsRewardedVideoAvailable => HouseVideo.inst is { IsGone: false, IsPlaying: false };

    public void ShowRewardedVideo()
    {
        if (HouseVideo.inst is not { IsGone: false, IsPlaying: false } player)
        {
            Event?.Invoke(AdEvent.RewardedShowFailed, "no player");
            return;
        }
        Event?.Invoke(AdEvent.RewardedOpened, "");
        Event?.Invoke(AdEvent.RewardedStarted, "");
        player.Play(Seconds, completed =>
        {
            if (completed)
            {
                Event?.Invoke(AdEvent.RewardedEnded, "");
                Event?.Invoke(AdEvent.RewardEarned, RewardName);
            }
            Event?.Invoke(AdEvent.RewardedClosed, completed ? "watched" : "closed early");
        });
    }

    public void DisplayBanner() { }

    public void OnApplicationPause(bool paused) { }
}
