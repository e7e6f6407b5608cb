using System.Collections.Concurrent;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Deferred calls on components by method name, on scaled time.</summary>
public sealed class InvokeScheduler
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly GameLoop _loop;
    private readonly List<Entry> _entries = [];
    private long _sequence;

    internal InvokeScheduler(GameLoop loop) => _loop = loop;

    public int PendingCount => _entries.Count;

    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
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
            Info = info,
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
        List<Entry>? due = null;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now + 1e-9)
                (due ??= []).Add(e);
        if (due == null) return;
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            if (e.Target.IsDestroyed) continue;
            try
            {
                e.Info.Invoke(e.Target, null);
            }
            catch (TargetInvocationException ex) when (!GameLoop.RethrowExceptions)
            {
                Log.Error($"{e.Target}.{e.Method}: {ex.InnerException}", e.Target);
            }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    private static MethodInfo? Resolve(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });
}
