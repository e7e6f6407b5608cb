using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Local notifications: the game's channels, and notifications created, scheduled, updated, cancelled
/// and asked about. The game keeps the schedule and fires each notification at its time while it runs
/// (<see cref="Tick"/>, every frame); the desktop's notification service shows it, or, without one, the
/// game shows it as a toast.
/// </summary>
public static class Util_Notification
{
    public const string AppName = "Vornek Ludo";

    /// <summary>Importance on the notification service's scale.</summary>
    public const int ImportanceNone = 0, ImportanceLow = 2, ImportanceDefault = 3, ImportanceHigh = 4;

    public enum NotificationStatus
    {
        /// <summary>No such notification (never scheduled, or cancelled).</summary>
        Unknown = 0,
        Scheduled = 1,
        Delivered = 2,
    }

    public sealed record Channel(string Id, string Name, int Importance, string Description);

    /// <summary>A notification as <see cref="Create"/> builds it; everything else is the service's default.</summary>
    public sealed record LocalNotification(string Title, string Text, DateTime FireTime);

    private sealed class Entry(LocalNotification notification, Channel channel)
    {
        public LocalNotification Notification = notification;
        public Channel Channel = channel;
        public NotificationStatus Status = NotificationStatus.Scheduled;
        public uint ShownId;
        public int Version;
    }

    private static readonly Dictionary<string, Channel> s_channels = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Entry> s_entries = [];
    private static int s_nextId = 1;

    /// <summary>The desktop's notification service; none shows every notification as a toast.</summary>
    public static IDesktopNotifications? Service { get; set; }

    /// <summary>How the game shows a notification itself (title, text).</summary>
    public static Action<string, string>? Toast { get; set; }

    /// <summary>The local date and time; tests move it.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public static IReadOnlyDictionary<string, Channel> Channels => s_channels;

    /// <summary>Registers (or updates) a channel that notifications are scheduled on.</summary>
    public static void Register_Channel(string channelID, string cName, int importance, string desc)
    {
        if (string.IsNullOrEmpty(channelID)) return;
        s_channels[channelID] = new Channel(channelID, cName ?? "", Math.Clamp(importance, ImportanceNone, 5), desc ?? "");
    }

    public static LocalNotification Create(string title, string desc, DateTime time) => new(title ?? "", desc ?? "", time);

    /// <summary>Schedules <paramref name="notif"/> on a registered channel; its id, or -1 (logged) for an unknown channel.</summary>
    public static int Schedule(LocalNotification notif, string channelID)
    {
        ArgumentNullException.ThrowIfNull(notif);
        if (!s_channels.TryGetValue(channelID ?? "", out var channel))
        {
            Util_Debug.LogWarning("Notification channel not registered: " + channelID);
            return -1;
        }
        var id = s_nextId++;
        s_entries[id] = new Entry(notif, channel);
        return id;
    }

    /// <summary>Replaces a notification: it fires again at the new time, over the one already shown.</summary>
    public static void Update(int notifID, LocalNotification newNotif, string channelID)
    {
        ArgumentNullException.ThrowIfNull(newNotif);
        if (!s_entries.TryGetValue(notifID, out var e)) return;
        if (s_channels.TryGetValue(channelID ?? "", out var channel)) e.Channel = channel;
        e.Notification = newNotif;
        e.Status = NotificationStatus.Scheduled;
        e.Version++;
    }

    /// <summary>Cancels a notification: it does not fire, and a shown one is taken away.</summary>
    public static void Cancel(int notifID)
    {
        if (!s_entries.Remove(notifID, out var e)) return;
        if (e.ShownId != 0 && Service is { } service) _ = Observe(service.CloseAsync(e.ShownId));
    }

    public static NotificationStatus Status(int notifID) =>
        s_entries.TryGetValue(notifID, out var e) ? e.Status : NotificationStatus.Unknown;

    /// <summary>The desktop's id of the notification's showing; 0 while it shows nowhere (or only in the game).</summary>
    public static uint Shown_Id(int notifID) => s_entries.TryGetValue(notifID, out var e) ? e.ShownId : 0;

    /// <summary>The notification scheduled or shown under <paramref name="notifID"/>, or none.</summary>
    public static LocalNotification? Get(int notifID) => s_entries.TryGetValue(notifID, out var e) ? e.Notification : null;

    /// <summary>Fires every notification whose time has come. Main thread.</summary>
    public static void Tick()
    {
        if (s_entries.Count == 0) return;
        var now = Clock();
        foreach (var (id, e) in s_entries.ToArray())
            if (e.Status == NotificationStatus.Scheduled && e.Notification.FireTime <= now)
                Deliver(id, e);
    }

    /// <summary>Forgets channels and notifications (tests).</summary>
    public static void ResetForTests()
    {
        s_channels.Clear();
        s_entries.Clear();
        s_nextId = 1;
        Service = null;
        Toast = null;
        Clock = () => DateTime.Now;
    }

    private static void Deliver(int id, Entry e)
    {
        e.Status = NotificationStatus.Delivered;
        var n = e.Notification;
        if (Service is not { } service)
        {
            Toast?.Invoke(n.Title, n.Text);
            return;
        }
        _ = Deliver_Async(service, id, e, e.Version, new DesktopNotice(AppName, n.Title, n.Text, Urgency(e.Channel.Importance)));
    }

    private static async Task Deliver_Async(IDesktopNotifications service, int id, Entry e, int version, DesktopNotice notice)
    {
        uint? serverId;
        try
        {
            serverId = await service.ShowAsync(notice, e.ShownId).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info("Notifications: " + ex.GetType().Name);
            serverId = null;
        }
        OnMainThread(() =>
        {
            var live = s_entries.TryGetValue(id, out var now) && now == e;
            if (serverId is { } sid)
            {
                // Kept even if it changed meanwhile, so that its next showing replaces this one.
                if (live) e.ShownId = sid;
                // Cancelled while it was on its way: take it away again.
                else _ = Observe(service.CloseAsync(sid));
            }
            else if (live && e.Version == version)
            {
                Toast?.Invoke(notice.Title, notice.Body);
            }
        });
    }

    // Low and none stay quiet; default and high pop up as the desktop's normal notifications; only above
    // high are they critical, which the desktop keeps until dismissed.
    private static byte Urgency(int importance) => importance switch
    {
        <= ImportanceLow => 0,
        <= ImportanceHigh => 1,
        _ => 2,
    };

    // Answers of the service arrive on its threads; the schedule is touched only on the main thread.
    private static void OnMainThread(System.Action action)
    {
        if (GameLoop.Current is { IsDisposed: false }) Tween.DelayedCall(0f, action);
        else action();
    }

    private static async Task Observe(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info("Notifications: " + ex.GetType().Name);
        }
    }
}
