/*
 * Each test hands a fresh game loop something awkward, such as a throwing callback, a NaN, a null
 * name or a rapid toggle, and then steps on to see that frames still run. Counter is the probe:
 * its fields show how often the loop updated it and how often a call by name reached it.
 * LogCapture lives as long as the test, so failures the engine swallows can be found in its
 * messages. The resource folder test works on a ResourceStore alone and needs no frames.
 */
using System.Collections;
using Ludo.Engine;

namespace Ludo.Engine.Tests.Core;

/// <summary>Odd input and odd timing the engine must take without stopping the frame or losing track of its state.</summary>
public sealed class EdgeInputTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly LogCapture _log = new();
    private const double F = 1 / 60.0;

    public void Dispose()
    {
        _log.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Ping is there to be called by name through Invoke, while Update shows that the loop still
    /// reaches this component.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates, Pings;
        protected internal override void Update() => Updates++;
        public void Ping() => Pings++;
    }

    [Fact]
    public void Turned_off_and_on_within_a_frame_a_component_still_updates_once_a_frame()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        _loop.Step(F);
        // Three rounds switch both the component and its object, six times off and on between two
        // frames. If each return added another entry to the update list, the counts below would be
        // too high.
        for (var i = 0; i < 3; i++)
        {
            c.Enabled = false;
            c.Enabled = true;
            c.SceneObject.SetActive(false);
            c.SceneObject.SetActive(true);
        }
        // Drops the update from the first step, so that two more steps must give exactly 2.
        c.Updates = 0;
        _loop.Step(F);
        _loop.Step(F);
        Assert.Equal(2, c.Updates);
        Assert.Equal(1, _loop.Lifecycle.UpdatingCount);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        var checks = 0;
        IEnumerator Routine()
        {
            // The first check gives 1 > 1, which is false, so the routine waits. The second gives
            // 2 > 1 and throws.
            yield return new WaitUntil(() => ++checks > 1 ? throw new InvalidOperationException("bad condition") : false);
        }
        c.StartCoroutine(Routine());
        // Four frames leave room for a third check, so a count of 2 shows that the routine was
        // dropped after the throw.
        for (var i = 0; i < 4; i++) _loop.Step(F);
        Assert.Equal(2, checks); // asked again after the failure: never
        Assert.True(c.Updates >= 3);
        Assert.Contains(_log.Messages, m => m.Contains("bad condition"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_is_logged_and_still_reported_loaded()
    {
        Scene? loaded = null;
        _loop.Scenes.SceneLoaded += s => loaded = s;
        _loop.Scenes.Register(1, "Broken", scene =>
        {
            // This object stays in the scene although the builder fails right after it, which is
            // why one root is expected at the end.
            new SceneObject("built before the fault");
            throw new InvalidOperationException("builder fault");
        });
        _loop.Scenes.LoadScene(1);
        _loop.Step(F);
        Assert.Equal(1, loaded?.BuildIndex);
        Assert.Contains(_log.Messages, m => m.Contains("builder fault"));
        Assert.Single(_loop.Scenes.ActiveScene.RootList);
    }

    [Fact]
    public void Deltas_and_time_scales_that_are_not_numbers_do_not_stop_the_clock()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        c.Invoke(nameof(Counter.Ping), 0.5f);
        // A clock that added NaN or infinity to its total could never become finite again, and the
        // call due at 0.5 s would be lost.
        _loop.Step(double.NaN);
        _loop.Step(double.PositiveInfinity);
        // A NaN scale is stored as 0, which holds scaled time still, so the scale has to go back
        // to 1 before the call can come due.
        _loop.Time.TimeScale = float.NaN;
        Assert.Equal(0f, _loop.Time.TimeScale);
        _loop.Time.TimeScale = 1f;
        // 40 frames of 1/60 s make about 0.67 s, enough to pass the 0.5 s delay once.
        for (var i = 0; i < 40; i++) _loop.Step(F);
        Assert.True(double.IsFinite(_loop.Time.TimeAsDouble));
        Assert.Equal(1, c.Pings);
    }

    [Fact]
    public void Deferred_calls_with_no_name_or_no_number_are_taken_plainly()
    {
        var c = new SceneObject("c").AddComponent<Counter>();
        c.Invoke(null!, 1f); // logged, nothing scheduled
        Assert.Contains(_log.Messages, m => m.Contains("couldn't be called"));
        // Runs within the next two frames, about 0.03 s, while the 0.2 s call below is still
        // waiting. That is why the first count is 1.
        c.Invoke(nameof(Counter.Ping), float.NaN); // no delay
        c.Invoke(nameof(Counter.Ping), 0.2f);
        c.CancelInvoke(null!); // cancels nothing
        _loop.Step(F);
        _loop.Step(F);
        Assert.Equal(1, c.Pings);
        // Brings the time to about 0.33 s, past the 0.2 s delay, so the second call has run and
        // nothing is left pending.
        _loop.Advance(0.3, F);
        Assert.Equal(2, c.Pings);
        Assert.False(c.IsInvoking(nameof(Counter.Ping)));
    }

    [Fact]
    public void Reordering_a_destroyed_object_does_not_bring_it_back()
    {
        var o = new SceneObject("gone");
        SceneObject.Destroy(o);
        _loop.Step(F);
        // The object has already left the root list by now. A reorder that removes and inserts
        // without asking whether it is destroyed would put it back.
        o.SetAsLastSibling();
        o.SetAsFirstSibling();
        Assert.DoesNotContain(o, _loop.Scenes.ActiveScene.RootList);
    }

    [Fact]
    public void A_resource_folder_changed_at_run_time_forgets_what_the_old_one_lacked()
    {
        var a = Directory.CreateTempSubdirectory("ludo-res-a-").FullName;
        var b = Directory.CreateTempSubdirectory("ludo-res-b-").FullName;
        try
        {
            // Just the first bytes of a PNG, without pixel data, are enough for LoadTexture to
            // return a texture.
            byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8];
            File.WriteAllBytes(Path.Combine(b, "Pawn.png"), png);
            var store = new ResourceStore(null, a);
            // The failed lookup comes first on purpose: if the store remembers misses, changing
            // Root has to drop this one or the next load would still return null.
            Assert.Null(store.LoadTexture("Pawn"));
            store.Root = b;
            Assert.NotNull(store.LoadTexture("Pawn"));
        }
        finally
        {
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }
}
