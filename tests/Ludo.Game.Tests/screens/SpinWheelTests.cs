/*
 * Tests a prize wheel in two ways: alone with a hand-set clock, and against the service with its
 * clock set as well. A wheel is built under an inactive panel and starts when the panel is
 * activated; after that the game loop turns it and refreshes its countdown. The last spin lives in
 * the static playerData, and the wheel's clock and accuracy roll are static too, so tests set them
 * and put them back at the end. Simulated loop time and the wheel's UTC clock are separate:
 * running the loop does not move the clock unless a test does so.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using Ludo.Service.Data;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Game.Tests.screens;

/// <summary>The wheel turning to a slot, its countdown, and its spins against the real service.</summary>
public sealed class SpinWheelTests : IDisposable
{
    private readonly UiFixture _f = new();
    /// <summary>
    /// Holds start and complete events in the order they came, so tests can check the order as well
    /// as the ids.
    /// </summary>
    private readonly List<string> _events = [];

    public SpinWheelTests()
    {
        Network_Manager.playerData = default;
        // A roll of 0 stops the wheel without any offset, which makes the final angle exact.
        SpinWheel.AccuracyRoll = () => 0;
    }

    public void Dispose()
    {
        _f.Dispose();
        Network_Manager.playerData = default;
        // These are static and outlive the test, so the real clock and the random roll have to be
        // put back for later tests.
        SpinWheel.UtcNow = () => DateTime.UtcNow;
        SpinWheel.AccuracyRoll = () => EngineRandom.Range(-1, 1);
    }

    /// <summary>
    /// Builds a wheel with one slot for each id, in the order given, which is also the order of the
    /// result indexes.
    /// </summary>
    private SpinWheel Wheel(params string[] ids)
    {
        // The panel is inactive so that the listeners and fields are in place before the wheel
        // starts.
        var root = _f.AddPanel("SpinWheel", active: false);
        var spinner = _f.AddPanel("Spinner");
        var timer = new SceneObject("Timer", root).AddComponent<Text>();
        var name = new SceneObject("Name", root).AddComponent<Text>();
        var wheel = new SpinWheel
        {
            spinner = spinner.Transform,
            spinTimer = timer,
            displayItemName = name,
            items = ids.Select(id => new SpinWheel.SlotItem { id = id, displayName = id, pfx = new SceneObject("Fx " + id) }).ToArray(),
        };
        wheel.onRotationStart.AddListener(id => _events.Add("start " + id));
        wheel.onRotationComplete.AddListener(id => _events.Add("complete " + id));
        root.AddComponent(wheel);
        root.SetActive(true);
        return wheel;
    }

    private static readonly string[] Eight = ["S0", "S1", "S2", "S3", "S4", "S5", "S6", "S7"];

    /// <summary>
    /// 25 turns are 9000 degrees and slot 3 of 8 lies 3 × 45 = 135 further, giving 9135. A roll of
    /// -1 takes 5 degrees off, giving 9130.
    /// </summary>
    [Theory]
    [InlineData(0, 9135f)]
    [InlineData(-1, 9130f)]
    public void The_wheel_stops_on_its_slot_after_25_turns_in_6_seconds_shows_the_prize_and_returns_to_the_countdown(int roll, float angle)
    {
        SpinWheel.AccuracyRoll = () => roll;
        var wheel = Wheel(Eight);
        wheel.displayMessage = "5 Cash";
        wheel.Spin_Fixed("S3");
        Assert.Equal(["start S3"], _events);
        _f.Run(3);
        var half = wheel.spinner!.LocalEulerAngles.Z;
        // Halfway through the time the wheel must be well on its way but not yet at its stop.
        Assert.InRange(half, 1000f, angle - 1f);
        _f.Run(3.05);
        Assert.Equal(angle, wheel.spinner.LocalEulerAngles.Z, 3);
        Assert.Equal(3, wheel.resultIndex);
        Assert.Equal("5 Cash", wheel.displayItemName!.Value);
        Assert.Equal(["start S3", "complete S3"], _events);
        _f.Run(0.2);
        Assert.True(wheel.items[3].pfx!.ActiveSelf);

        // About 11 seconds after the start, five after the stop, the prize is cleared and the
        // wheel is back at angle 0.
        _f.Run(4.8);
        Assert.Equal(SpinWheel.Txt_Used, wheel.spinTimer!.Value);
        Assert.Equal(0f, wheel.spinner.LocalEulerAngles.Z);
        Assert.Equal("", wheel.displayItemName.Value);
        Assert.False(wheel.items[3].pfx!.ActiveSelf);
        _f.Run(1.05);
        // No last spin is recorded here, so the next tick of the countdown finds nothing to wait
        // for.
        Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer.Value);
    }

    /// <summary>
    /// With A in slots 0 and 2 the later one wins. Ids are compared with case, so "a" does not find
    /// "A" and gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "A", "C" }, "A", 2)]
    [InlineData(new[] { "A", "B", "C" }, "B", 1)]
    [InlineData(new[] { "A", "B", "C" }, "Z", -1)]
    [InlineData(new[] { "A", "B", "C" }, "a", -1)]
    public void The_wheel_turns_to_the_last_slot_with_the_id_and_not_at_all_for_an_unknown_one(string[] ids, string id, int index)
    {
        var wheel = Wheel(ids);
        wheel.Spin_Fixed(id);
        _f.Run(6.1);
        Assert.Equal(index, wheel.resultIndex);
        var expected = index < 0 ? 0f : SpinWheel.Final_Angle(index, ids.Length, 25, 5, 0);
        Assert.Equal(expected, wheel.spinner!.LocalEulerAngles.Z, 3);
        // An unknown id raises neither event, so listeners are not left with a start that has no
        // end.
        Assert.Equal(index < 0 ? [] : ["start " + id, "complete " + id], _events);
    }

    /// <summary>
    /// The end is 13:00:59 on the day after the last spin, whatever its hour: from 15:20:10 that is
    /// 21:40:49, and from midnight 37:00:59, written with a day in front.
    /// </summary>
    [Theory]
    [InlineData("2030-03-04T00:00:00", "1 d 13:00:59")] // 37 hours to go
    [InlineData("2030-03-04T23:59:59", "13:01:00")]
    [InlineData("2030-03-04T15:20:10", "21:40:49")]
    public void The_countdown_runs_to_13_00_59_utc_the_next_day_and_ticks_once_a_second(string last, string first)
    {
        // Parsing gives a time of no stated kind; this marks it as UTC without shifting the hours.
        var lastSpin = DateTime.SpecifyKind(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        var now = lastSpin;
        // The lambda reads the variable at each call, so later changes to now move the wheel's
        // clock.
        SpinWheel.UtcNow = () => now;
        // Set before the wheel is built, because its first text and nextSpin are checked with no
        // frame in between.
        Network_Manager.playerData.spinTicks = lastSpin.Ticks;
        var wheel = Wheel(Eight);
        Assert.Equal(new DateTime(2030, 3, 5, 13, 0, 59, DateTimeKind.Utc), wheel.nextSpin);
        Assert.Equal(first, wheel.spinTimer!.Value);

        // At 240 frames a second the text changes once a second, not every frame.
        var seen = new List<string>();
        // 840 frames are 3.5 seconds: the text at the start and three changes make four.
        for (var i = 0; i < 240 * 3 + 120; i++)
        {
            now = now.AddSeconds(1 / 240.0);
            _f.Loop.Step(1 / 240.0);
            if (seen.Count == 0 || seen[^1] != wheel.spinTimer.Value) seen.Add(wheel.spinTimer.Value);
        }
        Assert.Equal(4, seen.Count);

        now = wheel.nextSpin.AddSeconds(-1);
        // The clock stands still here; the loop runs a second only so that the countdown ticks
        // once and reads it.
        _f.Run(1.0);
        Assert.Equal("00:00:01", wheel.spinTimer.Value);
        now = wheel.nextSpin;
        _f.Run(1.0);
        Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer.Value);
    }

    [Fact]
    public void A_spin_granted_while_the_wheel_shows_ready_counts_down_from_the_next_tick_days_included()
    {
        var now = new DateTime(2030, 3, 4, 3, 47, 48, DateTimeKind.Utc);
        SpinWheel.UtcNow = () => now;
        var wheel = Wheel(Eight);
        Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer!.Value);

        // The service's answer sets the last spin; the wheel is still turning.
        Network_Manager.playerData.spinTicks = now.Ticks;
        // The last spin was set after the wheel started, so the countdown has to pick it up at a
        // tick and not only at the start.
        wheel.Spin_Fixed("S1");
        now = now.AddSeconds(1);
        _f.Run(1.05);

        // The clock reads 03:47:49 by now, and 13:00:59 the next day is 33:13:10 away, shown as
        // one day and 09:13:10.
        Assert.Equal("1 d 09:13:10", wheel.spinTimer.Value);
    }
}

/// <summary>Spins asked of the real service: one granted and turned to, one refused with the service's reason.</summary>
[Collection(ServiceTests.Name)]
public sealed class SpinWheelServiceTests(ServiceFixture fixture) : IDisposable
{
    private readonly SignedInGame _g = new(fixture.Service);

    public void Dispose()
    {
        // The service is shared through the fixture, so its clock is released before the next test
        // uses it.
        fixture.Service.Clock.Release();
        _g.Dispose();
    }

    [Fact]
    public void A_granted_spin_turns_to_the_services_slot_and_the_wallet_follows_the_answer_a_second_is_refused_until_the_countdown_ends()
    {
        var first = new DateTime(2030, 6, 10, 15, 20, 10, DateTimeKind.Utc);
        var now = first;
        // The service decides on its own clock and the wheel counts on another, so both are set to
        // the same moment.
        fixture.Service.Clock.Set(first);
        SpinWheel.UtcNow = () => now;
        ShopCatalog.Load();
        // The slots are built from the catalogue below, so it has to arrive first.
        _g.StepUntil(() => ShopCatalog.SpinSlots.Count > 0);
        var root = _g.Ui.Ui.AddPanel("SpinWheel", active: false);
        var spinner = _g.Ui.Ui.AddPanel("Spinner");
        var wheel = new SpinWheel
        {
            spinner = spinner.Transform,
            spinTimer = new SceneObject("Timer", root).AddComponent<Text>(),
            displayItemName = new SceneObject("Name", root).AddComponent<Text>(),
            items = ShopCatalog.SpinSlots.Select(s => new SpinWheel.SlotItem { id = s.Id, displayName = s.Description }).ToArray(),
        };
        root.AddComponent(wheel);
        root.SetActive(true);
        Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer.Value);

        wheel.SpinNow();
        // The index turns from -1 to a slot when the service's answer has come, while the wheel
        // still has its turn to make.
        _g.StepUntil(() => wheel.resultIndex >= 0);
        var slot = ShopCatalog.SpinSlots[wheel.resultIndex];
        Assert.Equal(slot.Id, wheel.resultItem);
        Assert.Equal(slot.Description, wheel.displayMessage);
        _g.Run(6.2);
        Assert.Equal(slot.Description, wheel.displayItemName.Value);
        Assert.Equal(first.Ticks, Network_Manager.playerData.spinTicks);
        var id = _g.Db(db => db.Accounts.Where(a => a.UserName == _g.Number).Select(a => a.Id).SingleAsync());
        var cash = _g.Db(db => db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)Currency.Cash).SumAsync(w => w.Balance));
        var coin = _g.Db(db => db.Wallets.Where(w => w.AccountId == id && w.Currency == (int)Currency.Coin).SumAsync(w => w.Balance));
        // The wallets in the database are compared with what the game shows. A missing coin value
        // reads as -1, so it cannot pass for an empty wallet.
        Assert.Equal((cash, coin), (_g.Cash, (long)(Util_GlobalValues.Get_Value(Constants.GV_Coin) as int? ?? -1)));
        _g.Run(5.1);
        Assert.Equal(SpinWheel.Txt_Used, wheel.spinTimer.Value);
        _g.Run(1.0);
        // The wheel's clock has not moved since the spin, so the whole wait is still shown.
        Assert.Equal("21:40:49", wheel.spinTimer.Value);

        // A second spin the same day: the service refuses and says why; the wheel stays still.
        wheel.SpinNow();
        Assert.Equal("You have used today's spin. Come back tomorrow!", _g.Answer("Message", Util_MessageBox.BTN.Okay));
        _g.Run(0.3);
        Assert.Equal("", wheel.resultItem);
        Assert.Equal(0f, wheel.spinner.LocalEulerAngles.Z);

        // "Ready to Spin!!" shows exactly when the service grants again.
        now = new DateTime(2030, 6, 11, 13, 0, 59, DateTimeKind.Utc);
        // Both clocks go to the exact second the countdown ends, which checks that the game and
        // the service agree on the limit.
        fixture.Service.Clock.Set(now);
        _g.Run(1.0);
        Assert.Equal(SpinWheel.Txt_Ready, wheel.spinTimer.Value);
        // Cleared so that the wait below ends on the new answer and not on an index left from the
        // first spin.
        wheel.resultIndex = -1;
        wheel.SpinNow();
        _g.StepUntil(() => wheel.resultIndex >= 0);
        Assert.Null(_g.Box("Message"));
    }
}
