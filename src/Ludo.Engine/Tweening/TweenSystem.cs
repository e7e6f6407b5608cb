using System.Collections.Concurrent;
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Runs the tweens of one loop: each frame, after Update and routines, every tween whose delay has
/// passed is moved to its eased value, and finished ones call their completion. Tween states are
/// pooled (no allocation per frame once running); ids are never reused, so a stale id reads as stopped.
/// Main thread only, except <see cref="DelayedCall(float, Action)"/>, which may be called from any thread.
/// </summary>
public sealed class TweenSystem : IFrameHook
{
    public const int DefaultCapacity = 500;
    private const double Epsilon = 1e-9;

    private static readonly object InstallGate = new();
    private static long s_lastId;

    private readonly GameLoop _loop;
    private readonly List<TweenState> _active;
    private readonly Stack<TweenState> _pool;
    private readonly Dictionary<long, TweenState> _byId;
    private readonly ConcurrentQueue<PendingCall> _fromOtherThreads = new();
    private int _mainThreadId;

    // Callbacks run while a pass walks _active; ended states are left in place and only returned
    // to the pool once no pass is running, so a state is never in the list twice.
    private int _passDepth;
    private bool _hasEnded;
    private bool _warnedGrowth;

    private TweenSystem(GameLoop loop, int capacity, bool onLoopThread)
    {
        _loop = loop;
        // 0: not known until the first frame (or the first tween started by the loop's thread).
        _mainThreadId = onLoopThread ? Environment.CurrentManagedThreadId : 0;
        _active = new List<TweenState>(capacity);
        _pool = new Stack<TweenState>(capacity);
        _byId = new Dictionary<long, TweenState>(capacity);
        Reserve(capacity);
    }

    private readonly record struct PendingCall(long Id, SceneObject? Owner, float Seconds, Action Action);

    /// <summary>
    /// Adds the tween system to <paramref name="loop"/> (once; a second call only raises the capacity).
    /// Call it from the loop's thread.
    /// </summary>
    public static TweenSystem Install(GameLoop loop, int capacity = DefaultCapacity) => Install(loop, capacity, onLoopThread: true);

    /// <summary>
    /// The loop's tween system, installed with the default capacity at first use. The game installs it
    /// at start-up on the main thread; a first use from another thread would add the hook while the
    /// loop may be walking its hook list.
    /// </summary>
    public static TweenSystem For(GameLoop loop) => loop.GetService<TweenSystem>() ?? Install(loop, DefaultCapacity, onLoopThread: false);

    private static TweenSystem Install(GameLoop loop, int capacity, bool onLoopThread)
    {
        ArgumentNullException.ThrowIfNull(loop);
        lock (InstallGate)
        {
            var existing = loop.GetService<TweenSystem>();
            if (existing != null)
            {
                existing.Reserve(capacity);
                return existing;
            }
            var system = new TweenSystem(loop, capacity, onLoopThread);
            loop.SetService(system);
            loop.AddHook(system);
            return system;
        }
    }

    /// <summary>Tween states made ahead; more are made (with one warning) when that many run at once.</summary>
    public int Capacity { get; private set; }

    /// <summary>Tweens running or waiting out their delay.</summary>
    public int ActiveCount => _byId.Count;

    private bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    // ---- Frame ----

    void IFrameHook.FrameStart(GameLoop loop)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (_fromOtherThreads.TryDequeue(out var call))
        {
            var s = Begin(TweenKind.Timer, call.Seconds, call.Owner, call.Id);
            s.OnComplete = call.Action;
        }
    }

    void IFrameHook.AfterUpdate(GameLoop loop) => Advance();

    /// <summary>Moves every tween to the loop's current time.</summary>
    internal void Advance()
    {
        var nowScaled = _loop.Time.TimeAsDouble;
        var nowUnscaled = _loop.Time.UnscaledTimeAsDouble;
        _passDepth++;
        try
        {
            // Tweens started by callbacks during this pass wait for the next frame.
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _active[i];
                if (s.Alive) StepGuarded(s, nowScaled, nowUnscaled);
            }
        }
        finally
        {
            _passDepth--;
        }
        ReturnEnded();
    }

    private void StepGuarded(TweenState s, double nowScaled, double nowUnscaled)
    {
        try
        {
            Step(s, nowScaled, nowUnscaled);
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            // A setter or getter that throws ends its own tween, not the frame.
            Log.Error($"Tween {s.Id}: {ex}", s.Owner);
            if (s.Alive) End(s);
        }
    }

    private void Step(TweenState s, double nowScaled, double nowUnscaled)
    {
        if (TargetGone(s))
        {
            End(s);
            return;
        }
        var elapsed = (s.IgnoreTimeScale ? nowUnscaled - s.BornUnscaled : nowScaled - s.BornScaled) - s.Delay;
        if (elapsed < -Epsilon) return;

        if (!s.Started)
        {
            s.Started = true;
            if (!s.HasFrom) CaptureFrom(s);
            if (s.OnStart != null)
            {
                RunCallback(s.OnStart, s.Owner);
                if (!s.Alive) return;
                if (TargetGone(s))
                {
                    End(s);
                    return;
                }
            }
        }

        var done = s.Duration <= 0f || elapsed >= s.Duration - Epsilon;
        var progress = done ? 1f : (float)(Math.Max(0.0, elapsed) / s.Duration);
        Apply(s, progress);
        if (done)
        {
            var onComplete = s.OnComplete;
            End(s);
            RunCallback(onComplete, s.Owner);
        }
    }

    private static bool TargetGone(TweenState s) =>
        (s.Owner != null && s.Owner.IsGone) || (s.OwnerComponent != null && s.OwnerComponent.IsGone);

    // ---- Operations ----

    /// <summary>Moves the object's world position to <paramref name="to"/>.</summary>
    public TweenHandle Move(SceneObject obj, Vector3 to, float duration) =>
        TransformTween(TweenKind.Position, obj, to, duration);

    /// <summary>Moves the object's position in its parent's space.</summary>
    public TweenHandle MoveLocal(SceneObject obj, Vector3 to, float duration) =>
        TransformTween(TweenKind.LocalPosition, obj, to, duration);

    /// <summary>Moves a UI rectangle's anchored 3D position.</summary>
    public TweenHandle MoveAnchored(IAnchoredPosition rect, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var s = BeginOnMain(TweenKind.AnchoredPosition, duration, rect);
        s.Anchored = rect;
        s.To = ToV4(to);
        return Handle(s);
    }

    /// <summary>Turns the object to world Euler angles (degrees), angle by angle, so 720 is two turns.</summary>
    public TweenHandle Rotate(SceneObject obj, Vector3 eulerAngles, float duration) =>
        TransformTween(TweenKind.Euler, obj, eulerAngles, duration);

    /// <summary>Turns the object to Euler angles in its parent's space.</summary>
    public TweenHandle RotateLocal(SceneObject obj, Vector3 eulerAngles, float duration) =>
        TransformTween(TweenKind.LocalEuler, obj, eulerAngles, duration);

    /// <summary>Scales the object's local scale.</summary>
    public TweenHandle Scale(SceneObject obj, Vector3 to, float duration) =>
        TransformTween(TweenKind.Scale, obj, to, duration);

    /// <summary>Tweens the colour of a renderer's material (the material it has on each frame).</summary>
    public TweenHandle MaterialColor(IHasMaterial renderer, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var s = BeginOnMain(TweenKind.MaterialColor, duration, renderer);
        s.MaterialHost = renderer;
        s.To = ToV4(to);
        return Handle(s);
    }

    /// <summary>Tweens a UI graphic's (or any tinted thing's) colour.</summary>
    public TweenHandle Color(IColored graphic, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var s = BeginOnMain(TweenKind.GraphicColor, duration, graphic);
        s.Colored = graphic;
        s.To = ToV4(to);
        return Handle(s);
    }

    /// <summary>Fades the alpha of a colour; give the start with <see cref="TweenHandle.SetFrom(float)"/>.</summary>
    public TweenHandle Alpha(IColored graphic, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var s = BeginOnMain(TweenKind.Alpha, duration, graphic);
        s.Colored = graphic;
        s.To = new Vector4(to, 0, 0, 0);
        return Handle(s);
    }

    /// <summary>
    /// Fades the alpha of every component of <paramref name="obj"/> that has a colour (not its children).
    /// Without an explicit start each component fades from its own alpha.
    /// </summary>
    public TweenHandle Alpha(SceneObject obj, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var s = BeginOnMain(TweenKind.ObjectAlpha, duration, obj);
        var targets = s.AlphaTargets ??= [];
        foreach (var c in obj.Components)
            if (c is IColored colored && !c.IsDestroyPending) targets.Add(colored);
        s.To = new Vector4(to, 0, 0, 0);
        return Handle(s);
    }

    /// <summary>Tweens any float through a getter (read at start) and a setter.</summary>
    public TweenHandle Value(Func<float> getter, Action<float> setter, float to, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = BeginOnMain(TweenKind.Float, duration, owner);
        s.FloatGet = getter;
        s.FloatSet = setter;
        s.To = new Vector4(to, 0, 0, 0);
        return Handle(s);
    }

    public TweenHandle Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = BeginOnMain(TweenKind.Vector, duration, owner);
        s.VectorGet = getter;
        s.VectorSet = setter;
        s.To = ToV4(to);
        return Handle(s);
    }

    public TweenHandle Value(Func<Color> getter, Action<Color> setter, Color to, float duration, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = BeginOnMain(TweenKind.Color, duration, owner);
        s.ColorGet = getter;
        s.ColorSet = setter;
        s.To = ToV4(to);
        return Handle(s);
    }

    /// <summary>
    /// Calls <paramref name="action"/> from the frame loop after <paramref name="seconds"/> (the tween's
    /// duration; a delay set on it comes first). Safe from any thread: from another thread the call is
    /// queued, picked up at the start of the next frame and counted from then; until then its id is not
    /// yet running and the handle's setters do nothing.
    /// </summary>
    public TweenHandle DelayedCall(float seconds, Action action) => DelayedCall(null, seconds, action);

    /// <summary>A delayed call that ends silently if <paramref name="owner"/> is destroyed first.</summary>
    public TweenHandle DelayedCall(SceneObject? owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!OnMainThread)
        {
            var id = Interlocked.Increment(ref s_lastId);
            _fromOtherThreads.Enqueue(new PendingCall(id, owner, seconds, action));
            return new TweenHandle(this, id);
        }
        var s = Begin(TweenKind.Timer, seconds, owner);
        s.OnComplete = action;
        return Handle(s);
    }

    // ---- Queries and cancelling ----

    /// <summary>True while the tween with this id waits out its delay or runs.</summary>
    public bool IsTweening(long id) => _byId.ContainsKey(id);

    public bool IsTweening(TweenHandle handle) => IsTweening(handle.Id);

    /// <summary>True while any tween of the object (or bare target) runs.</summary>
    public bool IsTweening(object target)
    {
        var key = KeyOf(target);
        foreach (var s in _active)
            if (s.Alive && ReferenceEquals(s.Key, key)) return true;
        return false;
    }

    /// <summary>Stops one tween where it is; its completion runs only when asked. False when not running.</summary>
    public bool Cancel(long id, bool callOnComplete = false)
    {
        if (!_byId.TryGetValue(id, out var s)) return false;
        var onComplete = s.OnComplete;
        End(s);
        if (callOnComplete) RunCallback(onComplete, s.Owner);
        ReturnEnded();
        return true;
    }

    public bool Cancel(TweenHandle handle, bool callOnComplete = false) => Cancel(handle.Id, callOnComplete);

    /// <summary>
    /// Stops every tween of a scene object (a component counts as its object) or of a bare target,
    /// in the order they were started. Returns how many stopped.
    /// </summary>
    public int Cancel(object target, bool callOnComplete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var key = KeyOf(target);
        return CancelWhere(s => ReferenceEquals(s.Key, key), callOnComplete);
    }

    /// <summary>Stops every tween of the loop.</summary>
    public int CancelAll(bool callOnComplete = false) => CancelWhere(static _ => true, callOnComplete);

    private int CancelWhere(Func<TweenState, bool> match, bool callOnComplete)
    {
        var stopped = 0;
        _passDepth++;
        try
        {
            var count = _active.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _active[i];
                if (!s.Alive || !match(s)) continue;
                var onComplete = s.OnComplete;
                End(s);
                stopped++;
                if (callOnComplete) RunCallback(onComplete, s.Owner);
            }
        }
        finally
        {
            _passDepth--;
        }
        ReturnEnded();
        return stopped;
    }

    // ---- Used by TweenHandle ----

    internal TweenState? Find(long id) => _byId.TryGetValue(id, out var s) ? s : null;

    internal void Restart(TweenState s)
    {
        var nowScaled = _loop.Time.TimeAsDouble;
        var nowUnscaled = _loop.Time.UnscaledTimeAsDouble;
        // A started tween runs again from its start value, without its delay; one still waiting waits again.
        var skip = s.Started ? s.Delay : 0.0;
        s.BornScaled = nowScaled - skip;
        s.BornUnscaled = nowUnscaled - skip;
    }

    // ---- Internals ----

    private TweenHandle TransformTween(TweenKind kind, SceneObject obj, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var s = BeginOnMain(kind, duration, obj);
        s.Transform = obj.Transform;
        s.To = ToV4(to);
        return Handle(s);
    }

    private TweenHandle Handle(TweenState s) => new(this, s.Id);

    private TweenState BeginOnMain(TweenKind kind, float duration, object? target)
    {
        // Only delayed calls come from other threads, so the first thread to start a tween is the loop's.
        if (_mainThreadId == 0) _mainThreadId = Environment.CurrentManagedThreadId;
        if (!OnMainThread)
            throw new InvalidOperationException("Tweens are started on the main thread; use DelayedCall from other threads.");
        return Begin(kind, duration, target);
    }

    private TweenState Begin(TweenKind kind, float duration, object? target, long id = 0)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : Grow();
        s.Id = id != 0 ? id : Interlocked.Increment(ref s_lastId);
        s.Alive = true;
        s.Kind = kind;
        s.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        s.BornScaled = _loop.Time.TimeAsDouble;
        s.BornUnscaled = _loop.Time.UnscaledTimeAsDouble;
        switch (target)
        {
            case SceneObject obj:
                s.Owner = obj;
                s.Key = obj;
                break;
            case Component { SceneObject: not null } c:
                s.OwnerComponent = c;
                s.Owner = c.SceneObject;
                s.Key = c.SceneObject;
                break;
            default:
                s.Key = target;
                break;
        }
        _active.Add(s);
        _byId.Add(s.Id, s);
        return s;
    }

    private TweenState Grow()
    {
        if (!_warnedGrowth)
        {
            _warnedGrowth = true;
            Log.Warning($"More than {Capacity} tweens at once; making more.");
        }
        return new TweenState();
    }

    private void Reserve(int capacity)
    {
        for (var i = Capacity; i < capacity; i++) _pool.Push(new TweenState());
        Capacity = Math.Max(Capacity, capacity);
    }

    private void End(TweenState s)
    {
        s.Alive = false;
        _byId.Remove(s.Id);
        _hasEnded = true;
    }

    private void ReturnEnded()
    {
        if (_passDepth > 0 || !_hasEnded) return;
        _hasEnded = false;
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive)
            {
                _active[kept++] = s;
            }
            else
            {
                s.Clear();
                _pool.Push(s);
            }
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    private static object KeyOf(object target) =>
        target is Component { SceneObject: not null } c ? c.SceneObject : target;

    private static void RunCallback(Action? callback, object? context)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            Log.Error($"Tween callback: {ex}", context);
        }
    }

    private static void CaptureFrom(TweenState s)
    {
        switch (s.Kind)
        {
            case TweenKind.Position: s.From = ToV4(s.Transform!.Position); break;
            case TweenKind.LocalPosition: s.From = ToV4(s.Transform!.LocalPosition); break;
            case TweenKind.AnchoredPosition: s.From = ToV4(s.Anchored!.AnchoredPosition3D); break;
            case TweenKind.Euler: s.From = ToV4(s.Transform!.EulerAngles); break;
            case TweenKind.LocalEuler: s.From = ToV4(s.Transform!.LocalEulerAngles); break;
            case TweenKind.Scale: s.From = ToV4(s.Transform!.LocalScale); break;
            case TweenKind.MaterialColor: s.From = ToV4(s.MaterialHost!.Material.Color); break;
            case TweenKind.GraphicColor: s.From = ToV4(s.Colored!.Color); break;
            case TweenKind.Alpha: s.From = new Vector4(s.Colored!.Color.A, 0, 0, 0); break;
            case TweenKind.ObjectAlpha:
                var starts = s.AlphaStarts ??= [];
                foreach (var t in s.AlphaTargets!) starts.Add(t.Color.A);
                break;
            case TweenKind.Float: s.From = new Vector4(s.FloatGet!(), 0, 0, 0); break;
            case TweenKind.Vector: s.From = ToV4(s.VectorGet!()); break;
            case TweenKind.Color: s.From = ToV4(s.ColorGet!()); break;
        }
    }

    private static void Apply(TweenState s, float progress)
    {
        if (s.Kind == TweenKind.Timer) return;
        var e = s.Curve != null ? s.Curve(progress) : Eases.Evaluate(s.Ease, progress);
        // Land exactly on the end value rather than on from + (to - from).
        var atEnd = progress >= 1f && e == 1f;
        var v = atEnd ? s.To : s.From + (s.To - s.From) * e;
        switch (s.Kind)
        {
            case TweenKind.Position: s.Transform!.Position = ToV3(v); break;
            case TweenKind.LocalPosition: s.Transform!.LocalPosition = ToV3(v); break;
            case TweenKind.AnchoredPosition: s.Anchored!.AnchoredPosition3D = ToV3(v); break;
            case TweenKind.Euler: s.Transform!.EulerAngles = ToV3(v); break;
            case TweenKind.LocalEuler: s.Transform!.LocalEulerAngles = ToV3(v); break;
            case TweenKind.Scale: s.Transform!.LocalScale = ToV3(v); break;
            case TweenKind.MaterialColor: s.MaterialHost!.Material.Color = ToColor(v); break;
            case TweenKind.GraphicColor: s.Colored!.Color = ToColor(v); break;
            case TweenKind.Alpha: s.Colored!.Color = s.Colored.Color.WithAlpha(v.X); break;
            case TweenKind.ObjectAlpha:
                var targets = s.AlphaTargets!;
                for (var i = 0; i < targets.Count; i++)
                {
                    var from = s.HasFrom ? s.From.X : s.AlphaStarts![i];
                    var a = atEnd ? s.To.X : from + (s.To.X - from) * e;
                    targets[i].Color = targets[i].Color.WithAlpha(a);
                }
                break;
            case TweenKind.Float: s.FloatSet!(v.X); break;
            case TweenKind.Vector: s.VectorSet!(ToV3(v)); break;
            case TweenKind.Color: s.ColorSet!(ToColor(v)); break;
        }
    }

    internal static Vector4 ToV4(Vector3 v) => new(v, 0f);
    internal static Vector4 ToV4(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 ToV3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
