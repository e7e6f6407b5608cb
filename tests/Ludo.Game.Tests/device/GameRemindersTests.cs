/*
 * Checks when GameReminders schedules, replaces and cancels its notifications. Time, toasts and
 * window focus are replaced by fields of the test, so a test moves the clock, calls Tick to
 * deliver what is due and reads the collected titles. Refresh brings the schedule in line with the
 * player data and preferences, and the ids kept by the component are used to look the
 * notifications up. The replaced hooks and the player data are static and are reset on disposal.
 */
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using static Ludo.Game.Util_Notification;

namespace Ludo.Game.Tests.device;

/// <summary>The reminders the game schedules: the next free spin, the big pot's opening, the player's turn in the background.</summary>
public sealed class GameRemindersTests : IDisposable
{
    /// <summary>
    /// Ten in the morning lies before the big pot's hour, so the first opening falls on the same
    /// day.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 12, 24, 10, 0, 0);

    private readonly UiFixture _ui = new();
    private readonly List<string> _toasts = [];
    private DateTime _now = Morning;
    private bool _focused = true;
    private readonly GameReminders _reminders;

    public GameRemindersTests()
    {
        ResetForTests();
        // The lambdas read the fields at each call, so assigning _now or _focused later takes
        // effect without installing them again.
        Clock = () => _now;
        Toast = (title, _) => _toasts.Add(title);
        WindowFocus.Probe = () => _focused;
        Game_Manager.Create_GlobalValues();
        new SceneObject("Game_Manager").AddComponent<Game_Manager>().Notification_Setup();
        // Empty player data stands for nobody being signed in.
        Network_Manager.playerData = default;
        _reminders = new SceneObject("Reminders").AddComponent<GameReminders>();
        _ui.Loop.Step(UiFixture.Frame);
    }

    public void Dispose()
    {
        WindowFocus.Probe = () => true;
        Network_Manager.playerData = default;
        ResetForTests();
        _ui.Dispose();
    }

    /// <summary>
    /// The result is the date of the last spin plus one day at 13:00:59; its time of day plays no
    /// part. A spin at 09:05 therefore does not become free at 13:00 the same day, and one on 31
    /// December leads into the next year.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24 15:20:10", "2026-12-25 13:00:59")]
    [InlineData("2026-12-24 09:05:30", "2026-12-25 13:00:59")]
    [InlineData("2026-12-31 23:59:59", "2027-01-01 13:00:59")]
    public void The_next_free_spin_is_at_one_in_the_afternoon_of_the_day_after_the_last(string last, string next) =>
        Assert.Equal(DateTime.Parse(next, System.Globalization.CultureInfo.InvariantCulture),
            GameReminders.NextSpin(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_spin_and_the_big_pot_are_scheduled_moved_and_switched_off_by_their_preferences()
    {
        // Nobody signed in yet: only the big pot, tonight at 20:00.
        _reminders.Refresh();
        Assert.Equal(Morning.Date.AddHours(20), Get(_reminders.bigPotId)!.FireTime);
        Assert.Equal(NotificationStatus.Unknown, Status(_reminders.spinId));

        Network_Manager.playerData.netID = "p1";
        Network_Manager.playerData.spinTime = Morning.AddHours(-1);
        Network_Manager.playerData.spinTicks = Morning.AddHours(-1).Ticks;
        _reminders.Refresh();
        var spin = _reminders.spinId;
        // The last spin was at 09:00 on the 24th, so the next is due on the 25th at 13:00:59.
        Assert.Equal(Morning.Date.AddDays(1).AddHours(13).AddSeconds(59), Get(spin)!.FireTime);
        _reminders.Refresh();
        Assert.Equal(spin, _reminders.spinId); // not scheduled twice

        // The evening comes: the big pot's notification shows, and tomorrow's is scheduled.
        _now = Morning.Date.AddHours(20);
        Tick();
        Assert.Equal([GameReminders.BigPotTitle], _toasts);
        // Kept for comparison: after the notification has shown, Refresh must create a new one
        // under another id.
        var tonight = _reminders.bigPotId;
        _reminders.Refresh();
        Assert.NotEqual(tonight, _reminders.bigPotId);
        Assert.Equal(Morning.Date.AddDays(1).AddHours(20), Get(_reminders.bigPotId)!.FireTime);

        Util_GlobalValues.Set_Value(GameReminders.Pref_Spin, false, true);
        Util_GlobalValues.Set_Value(GameReminders.Pref_BigPot, false, true);
        // No Refresh call is needed here; a changed preference takes effect within a frame.
        _ui.Loop.Step(UiFixture.Frame);
        Assert.Equal((NotificationStatus.Unknown, NotificationStatus.Unknown), (Status(spin), Status(_reminders.bigPotId)));
        // False is saved as 0, while -1 would mean that nothing was written.
        Assert.Equal(0, PlayerPrefs.GetInt(GameReminders.Pref_Spin, -1));
        // Two days on, both cancelled times have passed, so a notification left behind would add a
        // second toast.
        _now = _now.AddDays(2);
        Tick();
        Assert.Single(_toasts);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_players_turn_is_told_only_while_the_window_is_in_the_background(bool focused, bool wanted, bool told)
    {
        _focused = focused;
        Util_GlobalValues.Set_Value(GameReminders.Pref_Turn, wanted);
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.InGame);
        // The turn goes to seat 1 and then to seat 0. Two changes give at most one toast, and none
        // with the window focused or the preference off.
        Util_GlobalValues.Set_Value(Constants.GE_Turn_Seat, 1);
        Util_GlobalValues.Set_Value(Constants.GE_Turn_Seat, 0);
        Tick();
        Assert.Equal(told ? [GameReminders.TurnTitle] : [], _toasts);

        // Back at the window, the note is taken away.
        _focused = true;
        _reminders.Refresh();
        Assert.Equal(NotificationStatus.Unknown, Status(_reminders.turnId));
    }
}
