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

    internal InvokeScheduler(GameLoop loop) => _loop = loop;

    public int PendingCount => _entries.Count;

    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required Action<Component> Call;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    internal void Schedule(Component target, string methodName, float delay, float repeat)
    {
        var info = Resolve(target.GetType(), methodName);
        if (info == null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }
        _entries.Add(new Entry
        {
            Target = target,
            Method = methodName,
            Call = info,
            Due = _loop.Time.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeat,
            Order = _sequence++,
        });
    }

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Target == target && (methodName == null || e.Method == methodName))
                e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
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
        if (_entries.Count == 0) return;
        var now = _loop.Time.TimeAsDouble;
        var due = _due;
        due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9)
                due.Add(e);
        if (due.Count == 0) return;
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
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
        due.Clear();
        _entries.RemoveAll(e => e.Cancelled);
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
