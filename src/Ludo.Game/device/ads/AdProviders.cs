using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The advertising settings: which service serves the rewarded video, and its timings.</summary>
public static class AdProviders
{
    /// <summary>Seconds the end panel shows before the interstitial comes over it.</summary>
    public const float InterstitialDelay = 1.5f;

    public const int DefaultHouseVideoSeconds = 15;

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
