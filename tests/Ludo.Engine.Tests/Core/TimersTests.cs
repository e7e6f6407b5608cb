using System.Collections;
using Ludo.Engine;

namespace Ludo.Engine.Tests.Core;

public sealed class TimersTests : IDisposable
{
    private readonly GameLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    private sealed class Target : Component
    {
        public readonly List<(string What, double At)> Hits = [];
        public void Ping() => Hits.Add(("Ping", Loop.Time.TimeAsDouble));
        /// <summary>
        /// Private on purpose, to show that a call by name also finds methods other classes cannot
        /// reach.
        /// </summary>
        private void Pong() => Hits.Add(("Pong", Loop.Time.TimeAsDouble));
    }

    private Target Make() => new SceneObject("t").AddComponent<Target>();

    [Fact]
    public void Invoke_runs_once_after_the_delay_in_scaled_time()
    {
        var t = Make();
        t.Invoke(nameof(Target.Ping), 1f);
        Assert.True(t.IsInvoking(nameof(Target.Ping)));

        // The total is 0.95 s here and 1.05 s after the next advance, on either side of the 1 s
        // delay.
        _loop.Advance(0.95, 0.05);
        Assert.Empty(t.Hits);
        _loop.Advance(0.1, 0.05);
        Assert.Single(t.Hits);
        // The call can come up to one 0.05 s frame after it is due; the extra 0.01 allows for
        // rounding.
        Assert.InRange(t.Hits[0].At, 1.0, 1.06);
        Assert.False(t.IsInvoking(nameof(Target.Ping)));

        // With a scale of 0 the scaled clock stands still, so five seconds of frames never reach
        // the 0.1 s delay.
        _loop.Time.TimeScale = 0;
        t.Invoke(nameof(Target.Ping), 0.1f);
        _loop.Advance(5, 0.1);
        Assert.Single(t.Hits); // paused time holds it back
    }

    [Fact]
    public void Cancel_by_name_leaves_other_calls_and_private_methods_are_found()
    {
        var t = Make();
        t.Invoke(nameof(Target.Ping), 0.5f);
        // Given as a string because nameof cannot reach a private member of the nested class from
        // here.
        t.Invoke("Pong", 0.5f);
        t.CancelInvoke(nameof(Target.Ping));
        Assert.False(t.IsInvoking(nameof(Target.Ping)));
        Assert.True(t.IsInvoking());
        _loop.Advance(1);
        Assert.Equal(["Pong"], t.Hits.Select(h => h.What));
    }

    [Fact]
    public void Invoke_of_unknown_method_logs_and_destroyed_target_never_runs()
    {
        using var log = new LogCapture();
        var t = Make();
        t.Invoke("Nope", 0.1f);
        Assert.Contains(log.Messages, m => m.Contains("Nope"));

        t.Invoke(nameof(Target.Ping), 0.5f);
        // The call is still pending when its object is destroyed, and the second that follows
        // passes its due time without a hit.
        SceneObject.Destroy(t.SceneObject);
        _loop.Advance(1);
        Assert.Empty(t.Hits);
    }

    [Fact]
    public void A_held_components_calls_keep_the_time_they_had_left_and_others_run_on()
    {
        var held = Make();
        var other = Make();
        held.Invoke(nameof(Target.Ping), 1f);
        other.Invoke(nameof(Target.Ping), 1f);

        _loop.Advance(0.5, 0.05);
        held.InvokesHeld = true;
        _loop.Advance(3, 0.05);
        Assert.Empty(held.Hits);
        Assert.Single(other.Hits);

        held.InvokesHeld = false;
        _loop.Advance(0.4, 0.05);
        Assert.Empty(held.Hits);
        _loop.Advance(0.15, 0.05);
        Assert.Single(held.Hits);
    }

    [Fact]
    public void Invoke_repeating_fires_every_interval()
    {
        var t = Make();
        t.InvokeRepeating(nameof(Target.Ping), 0.5f, 1f);
        // The next call after 2.5 would be due at 3.5, beyond the 3 s covered here.
        _loop.Advance(3.0, 0.05);
        Assert.Equal(3, t.Hits.Count); // 0.5, 1.5, 2.5
    }

    [Fact]
    public void Routine_steps_next_frame_waits_seconds_and_waits_until()
    {
        var t = Make();
        var steps = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            steps.Add($"inner@{_loop.Time.FrameCount}");
            yield return null;
        }
        IEnumerator Routine()
        {
            steps.Add($"start@{_loop.Time.FrameCount}");
            yield return null;
            steps.Add($"next@{_loop.Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            steps.Add($"waited@{_loop.Time.TimeAsDouble:0.00}");
            yield return new WaitUntil(() => flag);
            steps.Add("flag");
            yield return Inner();
            steps.Add("after-inner");
        }

        t.StartCoroutine(Routine());
        Assert.Equal(["start@0"], steps); // runs to its first yield at once
        _loop.Step(0.1);
        Assert.Equal("next@1", steps[^1]);
        // The wait began at 0.1 s and so is due at 1.1 s. This advance stays short of that and the
        // next one passes it.
        _loop.Advance(0.85, 0.1);
        Assert.Equal(2, steps.Count);
        _loop.Advance(0.2, 0.1);
        Assert.StartsWith("waited@1.", steps[^1]);
        // The condition is still false, so half a second of frames adds no step.
        _loop.Advance(0.5);
        Assert.Equal(3, steps.Count);
        flag = true;
        // Once the flag is true, one frame both resumes the outer routine and runs the inner one
        // to its first yield, which adds two steps.
        _loop.Step(0.1);
        Assert.Equal("flag", steps[^2]);
        Assert.StartsWith("inner@", steps[^1]);
        // The inner routine ends after its single yield, and the outer one goes on in that same
        // frame.
        _loop.Step(0.1);
        Assert.Equal("after-inner", steps[^1]);
    }

    [Fact]
    public void Routines_stop_when_object_deactivates_or_on_request()
    {
        var t = Make();
        var count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var a = t.StartCoroutine(Forever());
        _loop.Step(0.1);
        // One count comes from the start itself and one from the step.
        Assert.Equal(2, count);
        t.StopCoroutine(a);
        _loop.Step(0.1);
        Assert.Equal(2, count);
        Assert.False(a.IsRunning);

        // Starting again counts once more at once, which makes 3. Switching the object off then
        // ends the routine, so the second that follows adds nothing.
        t.StartCoroutine(Forever());
        t.SceneObject.SetActive(false);
        _loop.Advance(1);
        Assert.Equal(3, count);
    }

    [Fact]
    public void Unscaled_time_moves_while_scaled_time_is_paused()
    {
        _loop.Time.TimeScale = 0.5f;
        // One real second at half speed gives 0.5 s of scaled time, while the unscaled values keep
        // the full second.
        _loop.Step(1.0);
        Assert.Equal(0.5f, Time.DeltaTime);
        Assert.Equal(1f, Time.UnscaledDeltaTime);
        Assert.Equal(0.5, _loop.Time.TimeAsDouble, 6);
        Assert.Equal(1.0, _loop.Time.UnscaledTimeAsDouble, 6);
    }
}
