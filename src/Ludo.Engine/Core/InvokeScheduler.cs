using System.Collections.Concurrent;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Deferred calls on components by method name, on scaled time.</summary>
public sealed class InvokeScheduler
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> MethodCache = new();

    private readonly GameLoop _loop;
    private readonly List<Entry> _entries = [];
    private long _sequence;
    private readonly List<Entry> _due = [];
    private double _lastRun;

    internal InvokeScheduler(GameLoop loop) => _loop = loop;

    public int PendingCount => _entries.Count;

    private readonly Stack<Entry> _pool = new();

    // While due calls run, cancelled entries stay where they are: they may still be in the due list.
    private bool _running;

    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    internal void Schedule(Component target, string methodName, float delay, float repeat)
    {
        var info = methodName == null ? null : Resolve(target.GetType(), methodName);
        if (info == null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }
        var entry = _pool.Count > 0 ? _pool.Pop() : new Entry();
        entry.Target = target;
        entry.Method = methodName!; // known by now: a null name resolves to nothing
        entry.Call = info;
        // A delay that is not a number counts as none; it would never come due.
        entry.Due = _loop.Time.TimeAsDouble + (float.IsNaN(delay) ? 0f : Math.Max(0f, delay));
        entry.Repeat = repeat;
        entry.Order = _sequence++;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Target == target && (methodName == null || e.Method == methodName))
                e.Cancelled = true;
        if (!_running) Compact();
    }

    internal bool IsPending(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && (methodName == null || e.Method == methodName))
                return true;
        return false;
    }

    /// <summary>Runs every call that is due, earliest first; calls scheduled now for now run next frame.</summary>
    internal void RunDue()
    {
        var now = _loop.Time.TimeAsDouble;
        var passed = now - _lastRun;
        _lastRun = now;
        if (_entries.Count == 0) return;
        // A held component's calls keep the time they had left.
        if (passed > 0)
            foreach (var e in _entries)
                if (!e.Cancelled && e.Target.InvokesHeld)
                    e.Due += passed;
        var due = _due;
        due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9)
                due.Add(e);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        _running = true;
        try
        {
            RunEach(due);
        }
        finally
        {
            _running = false;
            due.Clear();
            Compact();
        }
    }

    private static void RunEach(List<Entry> due)
    {
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            if (e.Target.IsDestroyed) continue;
            try
            {
                e.Call(e.Target);
            }
            catch (Exception ex) when (!GameLoop.RethrowExceptions)
            {
                Log.Error($"{e.Target}.{e.Method}: {ex}", e.Target);
            }
        }
    }

    // Drops cancelled and finished entries, keeping the order of the rest, and recycles them.
    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.Cancelled)
            {
                e.Target = null!;
                e.Call = null!;
                _pool.Push(e);
                continue;
            }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    // One compiled caller per type and method name, so a deferred call costs no reflection.
    private static Action<Component>? Resolve(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m == null) continue;
                var p = System.Linq.Expressions.Expression.Parameter(typeof(Component), "c");
                var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(p, key.Item1), m);
                return System.Linq.Expressions.Expression.Lambda<Action<Component>>(call, p).Compile();
            }
            return null;
        });
}
