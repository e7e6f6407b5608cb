using Ludo.Engine;
using Ludo.Game.Tests.ui;
using static Ludo.Game.Util_Notification;

namespace Ludo.Game.Tests.device;

/// <summary>
/// Local notifications on a real session bus that the test starts, with a notification server of its
/// own: fired at their time, updated, cancelled; and shown in the game when there is no bus or no server.
/// </summary>
public sealed class NotificationTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 12, 24, 10, 0, 0);

    private readonly UiFixture _ui = new();
    private readonly List<string> _toasts = [];
    private DateTime _now = T0;

    public NotificationTests()
    {
        ResetForTests();
        Clock = () => _now;
        Toast = (title, _) => _toasts.Add(title);
        Register_Channel(Game_Manager.NotificationChannelId, Game_Manager.NotificationChannelName, ImportanceHigh, Game_Manager.NotificationChannelDescription);
    }

    public void Dispose()
    {
        (Util_Notification.Service as IDisposable)?.Dispose();
        ResetForTests();
        _ui.Dispose();
    }

    private void At(DateTime time)
    {
        _now = time;
        Tick();
        _ui.Loop.Step(UiFixture.Frame);
    }

    // The bus answers on its own threads: frames with short pauses until the condition holds, at most 20 s
    // (a loaded machine can take seconds to start the bus and connect).
    private void Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "not reached");
            _ui.Loop.Step(UiFixture.Frame);
            Thread.Sleep(5);
        }
    }

    private static int Schedule_At(string title, DateTime time) =>
        Schedule(Create(title, title + " text", time), Game_Manager.NotificationChannelId);

    [Fact]
    public void The_start_up_code_registers_the_games_channel_with_high_importance()
    {
        ResetForTests();
        new SceneObject("Game_Manager").AddComponent<Game_Manager>().Notification_Setup();
        var channel = Channels[Game_Manager.NotificationChannelId];
        Assert.Equal(new Channel("NTF_Chnl", "Vornek_Notif", 4, "Generic notifications"), channel);
        Assert.Equal(-1, Schedule(Create("x", "y", T0), "Other"));
    }

    [DBusFact]
    public void On_the_session_bus_notifications_fire_at_their_time_are_updated_and_cancelled()
    {
        using var bus = SessionBus.Start();
        using var server = FakeNotificationServer.Start(bus.Address);
        Util_Notification.Service = new FreedesktopNotifications(bus.Address);

        var spin = Schedule_At("Spin", T0.AddMinutes(10));
        var pot = Schedule_At("Pot", T0.AddMinutes(20));
        var turn = Schedule_At("Turn", T0.AddMinutes(30));
        Assert.Equal(NotificationStatus.Scheduled, Status(spin));

        // Before its time nothing is handed to the bus; the showing at ten minutes is then the server's first call.
        At(T0.AddMinutes(9));
        Assert.Equal([NotificationStatus.Scheduled, NotificationStatus.Scheduled, NotificationStatus.Scheduled], new[] { Status(spin), Status(pot), Status(turn) });

        At(T0.AddMinutes(10));
        Until(() => server.Calls.Count == 1);
        var shown = Assert.Single(server.Calls);
        Assert.Equal(("Notify", "Spin", "Spin text", AppName, (byte)1, 0u), (shown.Member, shown.Title, shown.Body, shown.App, shown.Urgency, shown.Replaces));
        Assert.Equal(NotificationStatus.Delivered, Status(spin));

        // Moved and reworded before its time: it fires once, later, with the new words.
        Update(pot, Create("Pot opens", "tonight", T0.AddMinutes(40)), Game_Manager.NotificationChannelId);
        // Cancelled before its time: it never fires.
        Cancel(turn);
        Assert.Equal(NotificationStatus.Unknown, Status(turn));
        At(T0.AddMinutes(35));
        Assert.Equal(NotificationStatus.Scheduled, Status(pot));
        // The bus keeps one connection's calls in order: a showing sent at 35 minutes would reach the server
        // before the one at 40, so the second call the server sees must be the moved one.
        At(T0.AddMinutes(40));
        Until(() => server.Calls.Count == 2);
        Assert.Equal(["Spin", "Pot opens"], server.Calls.Select(c => c.Title).ToArray());

        // An update of a shown notification replaces it on the desktop; a cancel takes it away.
        Until(() => Shown_Id(spin) == shown.Id);
        Update(spin, Create("Spin again", "now", T0.AddMinutes(41)), Game_Manager.NotificationChannelId);
        At(T0.AddMinutes(41));
        Until(() => server.Calls.Count == 3);
        Assert.Equal(("Spin again", shown.Id), (server.Calls.Last().Title, server.Calls.Last().Replaces));
        // The cancel may come while the new showing's answer is still on its way; then the answer closes it
        // again when it arrives. Either way only that one showing is taken away.
        Cancel(spin);
        Until(() => server.Calls.Skip(3).Any(c => c.Member == "CloseNotification"));
        Assert.All(server.Calls.Skip(3), c => Assert.Equal(("CloseNotification", shown.Id), (c.Member, c.Id)));
        Assert.Empty(_toasts);
    }

    [DBusFact]
    public void A_bus_without_a_notification_server_shows_the_notification_in_the_game()
    {
        using var bus = SessionBus.Start();
        Util_Notification.Service = new FreedesktopNotifications(bus.Address);
        Schedule_At("Spin", T0);
        At(T0);
        Until(() => _toasts.Count == 1);
        Assert.Equal(["Spin"], _toasts);
    }

    [Fact]
    public void The_in_game_toast_shows_one_note_at_a_time_each_for_its_seconds()
    {
        var root = new SceneObject("Toast");
        var card = new SceneObject("Card", root);
        var title = card.AddComponent<Text>();
        root.AddComponent(new Util_Toast { root = card, titleTxt = title, showFor = 4f });
        Util_Toast.Show("First", "a");
        Util_Toast.Show("Second", "b");
        _ui.Run(0.1);
        Assert.Equal((true, "First"), (card.ActiveSelf, title.Value));
        _ui.Run(3.8);
        Assert.Equal("First", title.Value);
        _ui.Run(0.3);
        Assert.Equal((true, "Second"), (card.ActiveSelf, title.Value));
        _ui.Run(4.1);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void Without_a_session_bus_a_notification_shows_in_the_game_at_its_time_and_nothing_fails()
    {
        var missing = Path.Combine(Path.GetTempPath(), "ludo-no-bus-" + Guid.NewGuid().ToString("N"), "bus");
        Util_Notification.Service = new FreedesktopNotifications("unix:path=" + missing);
        var id = Schedule_At("Pot", T0.AddMinutes(5));
        At(T0.AddMinutes(4));
        Assert.Empty(_toasts);
        At(T0.AddMinutes(5));
        Until(() => _toasts.Count == 1);
        Assert.Equal(NotificationStatus.Delivered, Status(id));
        Cancel(id); // nothing shown on a desktop, nothing to take away
        Assert.Equal(["Pot"], _toasts);

        Util_Notification.Service = null;
        Schedule_At("Turn", T0.AddMinutes(5));
        At(T0.AddMinutes(6));
        Assert.Equal(["Pot", "Turn"], _toasts);
    }
}
