using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The advertising settings: which service serves the rewarded video, and its timings.</summary>
public static class AdProviders
{
    public const int DefaultHouseVideoSeconds = 15;

    public const int DefaultInterstitialEvery = 3;

    /// <summary>Setting: one interstitial in this many finished matches, shown as the player leaves the end screen (0: never; 3 by default).</summary>
    public static int InterstitialEvery =>
        int.TryParse(GameSettings.Get("LUDO_INTERSTITIAL_EVERY", "InterstitialEvery", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, 0, 100)
            : DefaultInterstitialEvery;

    /// <summary>Setting: the house video serves rewarded videos ("on"); off by default.</summary>
    public static bool HouseVideoOn =>
        GameSettings.Get("LUDO_HOUSE_VIDEO", "HouseVideo", "off").Trim().ToLowerInvariant() is "on" or "true" or "1" or "yes";

    /// <summary>Setting: how long the house video runs before it earns its reward, 1 to 120 s (15 by default).</summary>
    public static int HouseVideoSeconds =>
        int.TryParse(GameSettings.Get("LUDO_HOUSE_VIDEO_SECONDS", "HouseVideoSeconds", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            ? Math.Clamp(s, 1, 120)
            : DefaultHouseVideoSeconds;

    /// <summary>The service the settings ask for: the house video, or the desktop's empty network.</summary>
    public static IAdService Create() => HouseVideoOn ? new HouseVideoAds(HouseVideoSeconds) : new NoAdNetwork();
}
