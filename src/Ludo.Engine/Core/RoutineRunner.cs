/*
 * Steps coroutines on the main loop. Start runs a routine up to its first wait at once, and Tick
 * later resumes each one whose wait is over; both go through Advance, which records the next wait
 * on the Coroutine. Stopping only clears IsRunning, and the entry leaves the list at the end of
 * Tick.
 */
using System.Collections;

namespace Ludo.Engine;

/// <summary>Advances routines once per frame after the updates.</summary>
public sealed class RoutineRunner
{
    private readonly GameLoop _loop;
    private readonly List<Coroutine> _running = [];

    internal RoutineRunner(GameLoop loop) => _loop = loop;

    public int RunningCount => _running.Count;

    /// <summary>
    /// The returned handle may already be finished, if the routine never waits. For an inactive
    /// object it comes back stopped, so a routine that yields it goes straight on.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!", owner);
            co.IsRunning = false;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.IsRunning = false;

    /// <summary>
    /// Changes flags but not the list, so a callback may call this while Tick is walking.
    /// </summary>
    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void Tick()
    {
        // Routines started during this pass ran their first step already; they continue next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsRunning && Ready(co)) Advance(co);
        }
        // Done after the walk, so the indexes used above stay valid.
        _running.RemoveAll(c => !c.IsRunning);
    }

    // A wait condition that throws ends its routine, as a failing step does.
    private bool Ready(Coroutine co)
    {
        try
        {
            return IsReady(co);
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            Log.Error($"{co.Owner}: routine's wait condition failed: {ex}", co.Owner);
            co.IsRunning = false;
            return false;
        }
    }

    private bool IsReady(Coroutine co)
    {
        // Holds a routine started during Update in frame 10 until frame 11, although Tick still
        // runs in frame 10. Even a wait of zero seconds therefore takes a frame.
        if (_loop.Time.FrameCount < co.ResumeFrame) return false;
        switch (co.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                // The small tolerance keeps rounding in the summed frame times from costing an
                // extra frame.
                return _loop.Time.TimeAsDouble >= co.WakeTime - 1e-9;
            case WaitForSecondsRealtime:
                return _loop.Time.UnscaledTimeAsDouble >= co.WakeTime - 1e-9;
            case WaitUntil wu:
                return wu.Predicate();
            case WaitWhile ww:
                return !ww.Predicate();
            case Coroutine other:
                // List order decides the timing. A routine that started the other one stands
                // before it, so when the other ends during Tick, the waiting one resumes a frame
                // later.
                return !other.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>
    /// Runs steps until one yields a real wait, the routine ends or it is stopped. The top of the
    /// stack is the innermost enumerator, and those below wait for it to finish.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (co.IsRunning)
        {
            if (co.Owner.IsDestroyed)
            {
                co.IsRunning = false;
                return;
            }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex) when (!GameLoop.RethrowExceptions)
            {
                Log.Error($"{co.Owner}: routine failed: {ex}", co.Owner);
                co.IsRunning = false;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsRunning = false;
                    return;
                }
                continue; // the outer routine resumes at once
            }
            var y = top.Current;
            co.ResumeFrame = _loop.Time.FrameCount + 1;
            switch (y)
            {
                case IEnumerator nested:
                    // The nested routine takes its first step in this same frame.
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // Counted from the current frame's time: a wait of 0.5 yielded at 2.0 ends in
                    // the first later frame at 2.5 or beyond.
                    co.WakeTime = _loop.Time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    co.Waiting = wr;
                    co.WakeTime = _loop.Time.UnscaledTimeAsDouble + wr.Seconds;
                    return;
                case WaitUntil or WaitWhile:
                    co.Waiting = y;
                    return;
                case Coroutine other:
                    co.Waiting = other;
                    // Waiting for a finished routine costs no frame.
                    if (!other.IsRunning) continue;
                    return;
                default:
                    // Null, or a value of another type, waits for the next frame only.
                    co.Waiting = null;
                    return;
            }
        }
    }
}
