namespace Ludo.Engine;

/// <summary>
/// A list of listeners raised in the order they were added. A listener that throws is logged and the
/// rest still run; listeners added or removed while raising take effect from the next raise.
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = [];
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        foreach (var l in _snapshot ??= [.. _listeners]) UiEvents.Guard(l);
    }
}

/// <summary>A list of listeners that take one argument; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        foreach (var l in _snapshot ??= [.. _listeners]) UiEvents.Guard(l, value);
    }
}

internal static class UiEvents
{
    public static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            Log.Error($"UI listener failed: {ex}");
        }
    }

    public static void Guard<T>(Action<T> a, T value)
    {
        try
        {
            a(value);
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            Log.Error($"UI listener failed: {ex}");
        }
    }
}
