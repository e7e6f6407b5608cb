/*
 * Checks how Net_GameSparks carries work from other threads onto the game loop. A step passed to
 * Enqueue with its argument waits in queue_Callback until GameLoop.Step drains the queue on the
 * stepping thread, so each test queues first, steps, and then looks at what ran. The constructor
 * builds one facade and steps once before a test starts. Further tests cover the single static
 * instance and requests made with no active service.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests;

public sealed class NetCallbackQueueTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly LogCapture _log = new();
    private readonly Net_GameSparks _net;

    public NetCallbackQueueTests()
    {
        // The static instance outlives a test, and a facade that finds another one in place
        // destroys itself, so it is cleared before creation.
        Net_GameSparks.inst = null;
        _net = new SceneObject("Net").AddComponent<Net_GameSparks>();
        _loop.Step(1 / 60.0);
    }

    public void Dispose()
    {
        Net_GameSparks.inst = null;
        _loop.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Steps_run_on_the_next_frame_in_arrival_order_and_ones_queued_meanwhile_run_in_the_same_frame()
    {
        var ran = new List<string>();
        // The child joins the tail while the queue is being drained, so it runs after "b" yet
        // within the same step.
        _net.Enqueue(_ => { ran.Add("a"); _net.Enqueue(d => ran.Add((string)d!), "a-child"); }, null);
        _net.Enqueue(d => ran.Add((string)d!), "b");
        Assert.Empty(ran);

        _loop.Step(1 / 60.0);

        Assert.Equal(["a", "b", "a-child"], ran);
        Assert.True(_net.queue_Callback.IsEmpty);
    }

    [Fact]
    public void A_failing_step_ends_the_frame_and_the_ones_behind_it_run_next_frame()
    {
        var ran = new List<int>();
        _net.Enqueue(_ => ran.Add(1), null);
        _net.Enqueue(_ => throw new InvalidOperationException("broken handler"), null);
        _net.Enqueue(_ => ran.Add(3), null);

        _loop.Step(1 / 60.0);
        Assert.Equal([1], ran);
        Assert.Contains(_log.Messages, m => m.Contains("broken handler", StringComparison.Ordinal));

        // The failed step is not retried: the second frame resumes behind it, giving 1 and then 3.
        _loop.Step(1 / 60.0);
        Assert.Equal([1, 3], ran);
    }

    [Fact]
    public void Concurrent_producers_lose_nothing_and_keep_each_threads_order()
    {
        const int threads = 8, each = 2000;
        var seen = new List<(int T, int I)>();
        using var start = new Barrier(threads);
        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Only the drain on the stepping thread touches the plain list, so it needs no lock.
            for (var i = 0; i < each; i++) _net.Enqueue(d => seen.Add(((int, int))d!), (t, i));
        })).ToList();
        producers.ForEach(p => p.Start());
        // The main thread drains while the producers are still adding.
        while (producers.Any(p => p.IsAlive)) _loop.Step(1 / 60.0);
        // Picks up steps added between the last drain and the end of the last producer.
        _loop.Step(1 / 60.0);

        Assert.Equal(threads * each, seen.Count);
        // Order between threads is not fixed, so each thread's numbers are compared separately.
        foreach (var g in seen.GroupBy(s => s.T))
            Assert.Equal(Enumerable.Range(0, each), g.Select(s => s.I));
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_the_first_keeps_its_account()
    {
        _net.userName = "9876543210";
        var second = new SceneObject("Net2").AddComponent<Net_GameSparks>();
        _loop.Step(1 / 60.0);

        Assert.True(second.IsGone);
        Assert.Same(_net, Net_GameSparks.inst);
        Assert.Equal("9876543210", Net_GameSparks.inst!.UserName);
    }

    [Fact]
    public void Without_an_active_service_requests_send_nothing_and_no_callback_ever_runs()
    {
        var called = false;
        _net.Check_SpinItem((_, _) => called = true);
        _net.User_LogIn(_ => called = true);
        _net.LeaveGameRoom();
        _net.mmData = new Network_Manager.MatchMakingData { pot = 100 };
        _net.LeaveGameRoom();
        _loop.Step(1 / 60.0);

        Assert.False(called);
        Assert.True(_net.queue_Callback.IsEmpty);
    }
}
