/*
 * Checks the play controls of a replay: which key gives which action, how a slider fraction
 * becomes a step, and how the current step moves by hand and by time. The key and slider tests
 * call static methods, while the rest build a transport with a last step number and drive it
 * through Do, Seek and Tick. Time enters only through the seconds passed to Tick, so no test waits
 * on a real clock. Step runs from 0 to the number given to the constructor, both ends included.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.screens;

public sealed class ReplayTransportTests
{
    [Theory]
    [InlineData(Key.Space, ReplayAction.PlayPause)]
    [InlineData(Key.Left, ReplayAction.Back)]
    [InlineData(Key.Right, ReplayAction.Forward)]
    [InlineData(Key.Home, ReplayAction.First)]
    [InlineData(Key.End, ReplayAction.Last)]
    [InlineData(Key.Enter, ReplayAction.None)]
    [InlineData(Key.Up, ReplayAction.None)]
    public void Keys_map_to_the_replays_actions(Key key, ReplayAction action) => Assert.Equal(action, ReplayTransport.ActionFor(key));

    /// <summary>
    /// The fraction times the steps is rounded to the nearest whole: 0.499 of 3 is 1.497 and gives
    /// 1, 0.84 of 3 is 2.52 and gives 3. NaN and a replay without steps both give 0.
    /// </summary>
    [Theory]
    // fraction, steps, step
    [InlineData(0f, 80, 0)]
    [InlineData(1f, 80, 80)]
    [InlineData(0.5f, 80, 40)]
    [InlineData(0.499f, 3, 1)]
    [InlineData(0.84f, 3, 3)]
    [InlineData(-0.3f, 80, 0)]
    [InlineData(1.7f, 80, 80)]
    [InlineData(float.NaN, 80, 0)]
    [InlineData(0.5f, 0, 0)]
    public void A_point_on_the_slider_is_the_nearest_step_and_beyond_its_ends_the_end(float fraction, int steps, int step)
    {
        Assert.Equal(step, ReplayTransport.StepAt(fraction, steps));
        // The way back from step to fraction is checked only for points on the slider. NaN fails
        // the range pattern, so it is left out too.
        if (steps > 0 && fraction is >= 0 and <= 1)
            Assert.Equal(step, ReplayTransport.StepAt(ReplayTransport.FractionOf(step, steps), steps));
    }

    [Fact]
    public void Stepping_pauses_and_stops_at_both_ends()
    {
        var t = new ReplayTransport(3);
        t.Do(ReplayAction.Back);
        Assert.Equal(0, t.Step);
        t.Do(ReplayAction.PlayPause);
        Assert.True(t.Playing);
        // A manual step while playing both moves and pauses.
        t.Do(ReplayAction.Forward);
        Assert.False(t.Playing);
        Assert.Equal(1, t.Step);
        t.Do(ReplayAction.Last);
        t.Do(ReplayAction.Forward);
        Assert.Equal(3, t.Step);
        t.Do(ReplayAction.First);
        Assert.Equal(0, t.Step);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void Playing_shows_a_step_every_interval_at_its_speed_and_stops_at_the_end(int speedPresses, int speed)
    {
        var t = new ReplayTransport(10);
        for (var i = 0; i < speedPresses; i++) t.Do(ReplayAction.Speed);
        Assert.Equal(speed, t.Speed);
        t.Do(ReplayAction.PlayPause);
        var every = ReplayTransport.StepSeconds / speed;
        Assert.False(t.Tick(every * 0.9f));
        // The two ticks add up to 1.1 intervals, so the step is shown only if Tick keeps the 0.9
        // left from the call before.
        Assert.True(t.Tick(every * 0.2f));
        Assert.Equal(1, t.Step);
        // The limit of 40 ends the loop even if playing never stops; nine more steps are needed.
        for (var i = 0; i < 40 && t.Playing; i++) t.Tick(every);
        Assert.Equal(10, t.Step);
        Assert.False(t.Playing);
        Assert.False(t.Tick(every));
    }

    [Fact]
    public void The_speed_goes_round_and_play_at_the_end_starts_again()
    {
        var t = new ReplayTransport(5);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++) { t.Do(ReplayAction.Speed); seen.Add(t.Speed); }
        Assert.Equal([2, 4, 1, 2], seen);
        t.Do(ReplayAction.Last);
        t.Do(ReplayAction.PlayPause);
        // Play pressed on the last step goes back to 0 first, as there is nothing left to show.
        Assert.Equal((0, true), (t.Step, t.Playing));
    }

    [Fact]
    public void A_long_frame_catches_up_a_few_steps_and_drops_the_rest()
    {
        var t = new ReplayTransport(100);
        t.Do(ReplayAction.PlayPause);
        t.Tick(ReplayTransport.StepSeconds * 50);
        // Fifty intervals in one tick move four steps. What is kept is just enough for a hundredth
        // of an interval to bring the fifth, and then half an interval brings none, so the other
        // steps are dropped.
        Assert.Equal(4, t.Step);
        t.Tick(ReplayTransport.StepSeconds * 0.01f);
        Assert.Equal(5, t.Step);
        t.Tick(ReplayTransport.StepSeconds * 0.5f);
        Assert.Equal(5, t.Step);
    }

    [Fact]
    public void A_seek_goes_on_playing_from_there_but_one_to_the_end_stops()
    {
        var t = new ReplayTransport(10);
        t.Do(ReplayAction.PlayPause);
        t.Seek(6);
        Assert.Equal((6, true), (t.Step, t.Playing));
        // A target past the end is held to the last step, and arriving there ends the playing.
        t.Seek(99);
        Assert.Equal((10, false), (t.Step, t.Playing));
        Assert.False(new ReplayTransport(0).Playing);
    }
}
