/*
 * Exercises what happens to tweens once they are started: completion, cancelling by id, handle or
 * object, reuse of finished tweens, calls from other threads, destroyed targets and callbacks that
 * throw. Each test starts tweens on a TweenSystem installed on its own GameLoop, then moves time
 * by hand with Step for one frame or Advance for a longer span. Callbacks write to local lists and
 * counters, which the assertions read afterwards, so order and number of calls are checked along
 * with the values.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.Tweening;

public sealed class TweenControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no tween or clock time carries over from
    /// one case to the next.
    /// </summary>
    private readonly GameLoop _loop = new();
    private readonly TweenSystem _tweens;

    /// <summary>
    /// The static Tween calls below have to find the tweens started through this instance:
    /// Tween.Cancel and Tween.IsTweening are given ids that came from _tweens.
    /// </summary>
    public TweenControlTests() => _tweens = TweenSystem.Install(_loop);

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_later_completion_replaces_the_earlier_and_runs_once_after_the_tween_stopped()
    {
        var calls = new List<string>();
        var o = new SceneObject("o");
        // Assigned a default first because the lambda below captures it. The lambda reads it when
        // the tween completes, and by then it holds the real handle.
        TweenHandle h = default;
        h = _tweens.Scale(o, Vector3.Zero, 0.5f)
            .SetOnComplete(() => calls.Add("first"))
            .SetOnComplete(() => calls.Add($"second running={h.IsActive} scale={o.Transform.LocalScale.X}"));

        _loop.Advance(2);

        // One string checks three rules: the first callback is gone, the handle is already
        // inactive when the callback runs, and the end scale was applied before it.
        Assert.Equal(["second running=False scale=0"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_by_id_stops_where_it_is_and_completes_only_when_asked(bool callOnComplete)
    {
        var o = new SceneObject("o");
        var completed = 0;
        var h = _tweens.MoveLocal(o, new Vector3(10, 0, 0), 1).SetOnComplete(() => completed++);
        // Half of the 1 s move has run, so x is 5. It must stay 5 in both cases: asking for
        // completion runs the callback but does not jump to the end value 10.
        _loop.Step(0.5);

        Assert.True(Tween.Cancel(h.Id, callOnComplete));
        Assert.False(h.Cancel(callOnComplete)); // already stopped
        _loop.Advance(1);

        Assert.Equal(callOnComplete ? 1 : 0, completed);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 4);
        Assert.False(Tween.IsTweening(h.Id));
    }

    [Fact]
    public void Cancelling_during_the_delay_with_completion_still_completes_but_never_starts()
    {
        var events = new List<string>();
        var h = _tweens.DelayedCall(1, () => events.Add("complete")).SetDelay(1).SetOnStart(() => events.Add("start"));
        _loop.Step(0.5);
        h.Cancel(callOnComplete: true);
        // Runs past the 2 s that delay and duration take together, so a late start or a second
        // completion would show up in the list.
        _loop.Advance(3);
        Assert.Equal(["complete"], events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_all_of_an_object_includes_its_components_tweens_and_spares_others(bool callOnComplete)
    {
        var panel = new SceneObject("panel");
        var tint = panel.AddComponent<Tint>();
        var other = new SceneObject("other");
        var done = new List<string>();
        // Three tweens belong to panel in different ways: one moves the object, one fades its
        // component and one is a timer tied to it. The fourth belongs to another object and must
        // run on.
        _tweens.Move(panel, Vector3.One, 1).SetOnComplete(() => done.Add("move"));
        _tweens.Alpha(tint, 0, 1).SetOnComplete(() => done.Add("alpha"));
        _tweens.DelayedCall(panel, 1, () => done.Add("timer"));
        var survivor = _tweens.Scale(other, Vector3.Zero, 1).SetOnComplete(() => done.Add("other"));

        Assert.Equal(3, Tween.Cancel(tint, callOnComplete)); // a component stands for its object
        Assert.False(_tweens.IsTweening(panel));
        Assert.True(survivor.IsActive);
        _loop.Advance(2);

        // Cancelled tweens complete inside the Cancel call, in the order they were started.
        // "other" comes last because it needs the loop to advance.
        Assert.Equal(callOnComplete ? ["move", "alpha", "timer", "other"] : ["other"], done);
    }

    [Fact]
    public void Completion_that_cancels_and_restarts_tweens_of_its_own_object_is_safe()
    {
        // The way a panel's close cuts its open short: cancel with completion, then start anew.
        var o = new SceneObject("panel");
        var log = new List<string>();
        _tweens.Scale(o, Vector3.One * 2, 1).SetOnComplete(() =>
        {
            log.Add("open done");
            _tweens.Scale(o, Vector3.Zero, 0.5f).SetOnComplete(() => log.Add("close done"));
        });
        _tweens.Move(o, Vector3.One, 1).SetOnComplete(() => log.Add("move done"));
        _loop.Step(0.25);

        // Completing the first tween starts a new one on the same object while the cancel is still
        // under way. The new tween must not be caught by it, and "move done" must still be
        // reached.
        _tweens.Cancel(o, callOnComplete: true);
        Assert.Equal(["open done", "move done"], log);
        Assert.Equal(1, _tweens.ActiveCount); // the close started from a completion survives the cancel
        _loop.Advance(1);

        Assert.Equal(["open done", "move done", "close done"], log);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
    }

    [Fact]
    public void Ids_are_running_until_completion_and_a_stale_id_never_matches_a_reused_tween()
    {
        var x = 0f;
        var first = _tweens.Value(() => x, v => x = v, 1, 0.1f);
        Assert.True(Tween.IsTweening(first.Id));
        // The 0.1 s tween is over after this, so its state is free for the next one.
        _loop.Advance(0.2);
        Assert.False(Tween.IsTweening(first.Id));

        // The pooled state of the first tween now serves the second one.
        var second = _tweens.Value(() => x, v => x = v, 5, 1);
        Assert.NotEqual(first.Id, second.Id);
        Assert.False(first.IsActive);
        var lateCompletion = false;
        // Setters on a stale handle must do nothing. If they reached the reused state, the delay
        // of 10 s would keep x from getting to 5 in the 1.1 s below, and the callback would set
        // the flag.
        first.SetOnComplete(() => lateCompletion = true).SetDelay(10);
        Assert.False(first.Cancel());
        // A stale handle reads as 0 instead of giving the 1 s of the tween that now uses the
        // state.
        Assert.Equal(0f, first.Duration);

        _loop.Advance(1.1);
        Assert.False(lateCompletion);
        Assert.Equal(5f, x);
        Assert.False(Tween.IsTweening(0));
        Assert.False(TweenHandle.None.IsActive);
    }

    [Fact]
    public void Delayed_call_from_another_thread_runs_on_the_loop_thread_in_the_next_frame()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() =>
        {
            Tween.DelayedCall(0, () => ranOn.Add(Environment.CurrentManagedThreadId));
            // The -1 is a marker for the second call, not a thread id. Its half second keeps it
            // out of the first frame.
            Tween.DelayedCall(0.5f, () => ranOn.Add(-1));
        });
        worker.Start();
        // Join makes sure both calls were made before the list is read, so an empty list shows
        // that nothing ran on the worker itself.
        worker.Join();
        Assert.Empty(ranOn);

        _loop.Step(1.0 / 60);
        Assert.Equal([loopThread], ranOn);
        _loop.Advance(0.5);
        Assert.Equal([loopThread, -1], ranOn);
    }

    [Fact]
    public void A_delayed_call_that_installs_the_tween_system_from_another_thread_still_runs_on_the_loop()
    {
        // This loop has no tween system when the worker makes its call. Only this loop is stepped
        // afterwards, so the callback can run only if the static call chose it over _loop.
        using var fresh = new GameLoop();
        var loopThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => Tween.DelayedCall(0, () => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOn);

        fresh.Step(1.0 / 60);
        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void Starting_a_tween_off_the_loop_thread_is_refused()
    {
        Exception? error = null;
        var o = new SceneObject("o");
        var worker = new Thread(() =>
        {
            // Caught inside the worker because an unhandled exception on a thread would end the
            // test process. The variable carries it out to the assertion after Join.
            try { _tweens.Move(o, Vector3.One, 1); }
            catch (Exception ex) { error = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Five_hundred_tweens_at_once_all_complete_twice_over_without_growing_the_pool()
    {
        // The pool is not inspected directly. The test relies on the log at the end, which may
        // hold nothing but Info entries.
        using var log = new LogCapture();
        var completed = 0;
        for (var round = 0; round < 2; round++)
        {
            var objects = new SceneObject[500];
            for (var i = 0; i < objects.Length; i++)
            {
                objects[i] = new SceneObject($"o{i}");
                // Durations run from 0.2 to 0.8 s and delays from 0 to 0.2 s, so the longest tween
                // takes 1.0 s and fits in the 1.5 s advance. Mixed lengths make tweens end in
                // different frames while others still run.
                _tweens.Move(objects[i], new Vector3(i, 1, 0), 0.2f + i % 7 * 0.1f)
                    .SetDelay(i % 5 * 0.05f)
                    .SetEase((Ease)(i % ((int)Ease.InOutElastic + 1))) // every ease that ends on the target
                    .SetOnComplete(() => completed++);
            }
            Assert.Equal(500, _tweens.ActiveCount);

            _loop.Advance(1.5);

            // The counter is not reset between rounds, so it reads 500 and then 1000. A callback
            // run twice would break the sum.
            Assert.Equal(500 * (round + 1), completed);
            Assert.Equal(0, _tweens.ActiveCount);
            for (var i = 0; i < objects.Length; i++)
                Assert.Equal(new Vector3(i, 1, 0), objects[i].Transform.Position);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_tween_whose_object_or_component_is_destroyed_ends_silently()
    {
        using var log = new LogCapture();
        var o = new SceneObject("o");
        var survivor = new SceneObject("s");
        // Here the object lives on and its component alone is destroyed, so the tween has to watch
        // the component it animates.
        var tint = survivor.AddComponent<Tint>();
        var completions = 0;
        var onObject = _tweens.Move(o, Vector3.One, 1).SetOnComplete(() => completions++);
        var timer = _tweens.DelayedCall(o, 1, () => completions++);
        var onComponent = _tweens.Color(tint, Color.Red, 1).SetOnComplete(() => completions++);
        _loop.Step(0.25);

        SceneObject.Destroy(o);
        SceneObject.Destroy(tint);
        _loop.Step(0.25);
        // Passes the 1 s at which the three tweens would have ended, so one that was left running
        // would raise the counter.
        _loop.Advance(1);

        Assert.Equal(0, completions);
        Assert.False(onObject.IsActive || timer.IsActive || onComponent.IsActive);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_carry_on()
    {
        using var log = new LogCapture();
        var ran = false;
        // Both timers fall due at the same moment and the throwing one was started first, so ran
        // shows that the exception did not stop the work on the rest.
        _tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"));
        _tweens.DelayedCall(0.1f, () => ran = true);
        _loop.Advance(0.2);
        Assert.True(ran);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
