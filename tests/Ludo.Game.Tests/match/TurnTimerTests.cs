/*
 * Tests the turn countdown with the real Timer_Manager, Gameplay_Manager and four Timer
 * components, on a GameLoop whose time the tests advance by hand. The constructor builds the scene
 * for a coin match with one timer per seat, and Dispose clears the static match again. A test
 * starts a turn on the manager or through Gameplay_Manager, moves time forward, and reads back
 * which seats show a running timer.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.match;

public sealed class TurnTimerTests : IDisposable
{
    private readonly GameStores _stores = new();
    private readonly GameLoop _loop = new();
    private readonly Timer_Manager _manager;
    private readonly Timer[] _timers = new Timer[4];

    public TurnTimerTests()
    {
        // The match is static and outlives a test, so it is reset here and in Dispose; coins are
        // chosen because a bot or local match shows no timer.
        Gameplay_Manager.match = default;
        Gameplay_Manager.match.mmData.platform = Network_Manager.Playtform.Coin;
        Gameplay_Manager.match.mmData.pot = 100;
        new SceneObject("Gameplay").AddComponent<Gameplay_Manager>();
        _manager = new SceneObject("Timer_Manager").AddComponent<Timer_Manager>();
        for (var seat = 0; seat < 4; seat++)
        {
            var o = new SceneObject($"Timer{seat}");
            var t = o.AddComponent<Timer>();
            t.canvasGroup = o.AddComponent<CanvasGroup>();
            t.timerFill = o.AddComponent<Image>();
            t.timerTxt = new SceneObject("Text", o).AddComponent<Text>();
            t.canvasGroup.Alpha = 0;
            _manager.timers[seat] = _timers[seat] = t;
        }
        _loop.Step(1.0 / 60);
    }

    public void Dispose()
    {
        _loop.Dispose();
        Gameplay_Manager.match = default;
        _stores.Dispose();
    }

    /// <summary>
    /// One flag per seat, in seat order; a timer counts only when it both runs and has a visible
    /// canvas group.
    /// </summary>
    private bool[] Shown() => _timers.Select(t => t.IsRunning && t.canvasGroup!.Alpha > 0).ToArray();

    [Theory]
    [InlineData(0.0, "08", 0f, 1f, 1f)]
    [InlineData(4.0, "04", 0.5f, 0.5f, 0.5f)]
    [InlineData(7.5, "00", 0.9375f, 0.0625f, 0.0625f)]
    public void The_countdown_shows_the_seconds_left_and_turns_from_green_to_red(double elapsed, string text, float red, float green, float fill)
    {
        var t = _timers[1];
        t.ShowTimer(8);
        // Step takes a point in time, not a delta. Of 8 seconds, 4 elapsed give red 4/8 = 0.5 and
        // fill 1 - 0.5; at 7.5 the half second left reads 00, not 01.
        t.Step(t.startSec + (float)elapsed);

        Assert.Equal(text, t.timerTxt!.Value);
        Assert.Equal(red, t.timerFill!.Color.R, 3);
        Assert.Equal(green, t.timerFill.Color.G, 3);
        Assert.Equal(0f, t.timerFill.Color.B, 3);
        Assert.Equal(fill, t.timerFill.FillAmount, 3);
        Assert.True(t.IsRunning);
    }

    [Fact]
    public void A_countdown_that_runs_out_hides_itself_and_does_nothing_else()
    {
        _manager.OnTurnUpdate(2);
        // Just past the 8 seconds: the timer is hidden while newId still holds seat 2, which lets
        // the restart below show that seat at 08 again.
        _loop.Advance(8.2);

        Assert.Equal([false, false, false, false], Shown());
        Assert.Equal(2, _manager.newId);

        _manager.RestartTimerIfNeeded();
        Assert.Equal([false, false, true, false], Shown());
        Assert.Equal("08", _timers[2].timerTxt!.Value);
    }

    [Fact]
    public void Turns_of_the_match_show_one_seat_at_a_time_and_nothing_after_the_end()
    {
        var gameplay = Gameplay_Manager.inst!;
        gameplay.OnTurn_Start(0);
        Assert.Equal([true, false, false, false], Shown());

        gameplay.OnTurn_Start(2);
        Assert.Equal([false, false, true, false], Shown());
        Assert.Equal((0, 2), (_manager.oldId, _manager.newId));

        // The same seat again (a six, or the move after its roll) starts again at 8.
        _loop.Advance(3);
        Assert.Equal("05", _timers[2].timerTxt!.Value);
        gameplay.OnTurn_Start(2);
        Assert.Equal("08", _timers[2].timerTxt!.Value);

        gameplay.OnTurn_Complete(9, 3);
        Assert.Equal([false, false, false, false], Shown());

        _manager.OnTurnUpdate(1);
        _manager.GameEnded();
        Assert.Equal([false, false, false, false], Shown());
        // The end outlasts the turn it stopped, so a later turn start must not bring a timer back.
        gameplay.OnTurn_Start(3);
        Assert.Equal([false, false, false, false], Shown());
    }

    [Theory]
    [InlineData(Network_Manager.Playtform.Bot)]
    [InlineData(Network_Manager.Playtform.Local)]
    public void An_offline_match_never_shows_a_timer(Network_Manager.Playtform platform)
    {
        Gameplay_Manager.match.mmData.platform = platform;
        _manager.OnTurnUpdate(0);
        Gameplay_Manager.inst!.OnTurn_Start(1);

        Assert.Equal([false, false, false, false], Shown());
    }
}
