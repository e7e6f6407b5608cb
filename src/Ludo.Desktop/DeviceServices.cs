using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>
/// The device services that live for the whole run: network and house advertising, local notifications
/// with the game's reminders, and the overlay that lies over every scene (the house video, the toast).
/// </summary>
internal static class DeviceServices
{
    /// <summary>Drawn over every scene's own canvas.</summary>
    public const int OverlayOrder = 100;

    /// <summary>Setting: the house banner, icons and interstitial show ("on", the default) or not ("off").</summary>
    public static bool HouseAdsOn =>
        GameSettings.Get("LUDO_HOUSE_ADS", "HouseAds", "on").Trim().ToLowerInvariant() is not ("off" or "false" or "0" or "no");

    public static void Install()
    {
        var ads = new SceneObject("Advertising");
        ads.AddComponent(new Util_AdMob { service = AdProviders.Create() });
        ads.AddComponent(new CustomAdsManager { isActive = HouseAdsOn });

        var overlay = new SceneObject("DeviceOverlay");
        overlay.AddComponent<Canvas>().SortingOrder = OverlayOrder;
        HouseAdsLook.Build_Video(overlay);
        NotificationLook.Build_Toast(overlay);
        SceneObject.DontDestroyOnLoad(overlay);

        // Outside the game's own process (tests, tools) nothing reaches the desktop's notifications.
        if (System.Reflection.Assembly.GetEntryAssembly() == typeof(DeviceServices).Assembly && Util_Notification.Service == null)
            Util_Notification.Service = new FreedesktopNotifications();
        Util_Notification.Toast = Util_Toast.Show;
        var notify = new SceneObject("Notifications");
        notify.AddComponent<NotificationScheduler>();
        notify.AddComponent<GameReminders>();
    }
}
