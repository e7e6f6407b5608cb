namespace Ludo.Engine;

/// <summary>
/// The frame loop. One frame: time advances, a pending scene load completes, hooks read input,
/// Starts run, Updates run, deferred calls and routines run, hooks advance animations, LateUpdates run,
/// destroyed objects leave, hooks draw.
/// </summary>
public sealed class GameLoop : IDisposable
{
    private static GameLoop? _current;
    private readonly List<IFrameHook> _hooks = [];
    private IFrameHook[] _hookSnapshot = [];
    private readonly Dictionary<Type, object> _services = [];

    public GameLoop(IClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Lifecycle = new Lifecycle(this);
        Invokes = new InvokeScheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneSet(this);
        _current = this;
    }

    /// <summary>The running loop. There is one per process; a new loop replaces the old one.</summary>
    public static GameLoop? Current => _current;

    /// <summary>Tests set this so that an exception inside a callback fails the test instead of being logged.</summary>
    public static bool RethrowExceptions { get; set; }

    public IClock Clock { get; set; }
    public TimeState Time { get; } = new();
    public Lifecycle Lifecycle { get; }
    public InvokeScheduler Invokes { get; }
    public RoutineRunner Routines { get; }
    public SceneSet Scenes { get; }

    public IReadOnlyList<IFrameHook> Hooks => _hooks;

    public bool IsDisposed { get; private set; }

    public void AddHook(IFrameHook hook)
    {
        _hooks.Add(hook);
        _hookSnapshot = _hooks.ToArray();
    }

    public void RemoveHook(IFrameHook hook)
    {
        _hooks.Remove(hook);
        _hookSnapshot = _hooks.ToArray();
    }

    /// <summary>Registers a per-loop engine service (renderer, input, tweens ...).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame with the clock's next delta.</summary>
    public void Step() => Step(Clock.NextDelta());

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(double unscaledDelta)
    {
        _current = this;
        // A delta that is not a number would stop every timer for good.
        Time.Advance(double.IsFinite(unscaledDelta) ? Math.Max(0, unscaledDelta) : 0);
        Scenes.ProcessPending();
        foreach (var h in _hookSnapshot) h.FrameStart(this);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        Invokes.RunDue();
        Routines.Tick();
        foreach (var h in _hookSnapshot) h.AfterUpdate(this);
        Lifecycle.RunUpdates(late: true);
        Lifecycle.FlushDestroyed();
        foreach (var h in _hookSnapshot) h.Render(this);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(double seconds, double dt = 1.0 / 60.0)
    {
        var end = Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Time.UnscaledTimeAsDouble < end) Step(Math.Min(dt, Math.Max(1e-6, end + 1e-9 - Time.UnscaledTimeAsDouble)));
    }

    /// <summary>Finds the first live component of a type, in the persistent scene first, then the active one.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Everything in the scenes goes the normal way, so that components clear their static instances.
        var previous = _current;
        _current = this;
        foreach (var root in Scenes.AllRoots()) Lifecycle.RequestDestroy(root);
        Lifecycle.FlushDestroyed();
        _current = previous;
        foreach (var h in _hooks) (h as IDisposable)?.Dispose();
        foreach (var s in _services.Values)
            if (s is IDisposable d && !(s is IFrameHook fh && _hooks.Contains(fh))) d.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Static lookups for game code.</summary>
public static class Objects
{
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameLoop.Current?.FindObjectOfType<T>(includeInactive);
}
