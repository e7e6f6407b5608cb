/*
 * Drives component callbacks from flags kept on each component, so that repeated activation runs
 * nothing twice. Activate runs Awake and OnEnable and enrols the component for Start and the
 * updates; Deactivate undoes the enabling. GameLoop.Step then calls RunStarts, RunUpdates for
 * Update and again for LateUpdate, and FlushDestroyed, in that order. Callbacks may change the
 * update list while it is walked, so leaving it only clears a flag and a sweep drops the entry
 * later.
 */
namespace Ludo.Engine;

/// <summary>Which per-frame callbacks a component type overrides; the others are never called.</summary>
internal readonly record struct FrameMethods(bool HasUpdate, bool HasLateUpdate)
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameMethods> Cache = new();

    public static FrameMethods Of(Type type) => Cache.GetOrAdd(type, static t => new FrameMethods(
        Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    /// <summary>
    /// Reflection returns the most derived parameterless method, so an override in an intermediate
    /// base class counts for its subclasses too.
    /// </summary>
    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}

/// <summary>
/// Runs component lifecycle callbacks in order and owns the per-frame update list and the
/// end-of-frame destruction queue.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameLoop _loop;
    private readonly List<Component> _updateList = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private bool _updateListDirty;

    internal Lifecycle(GameLoop loop) => _loop = loop;

    /// <summary>Number of components taking part in the update loop.</summary>
    public int UpdatingCount => _updateList.Count;

    internal void Activate(Component c)
    {
        if (c.IsDestroyed || c.SceneObject == null || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that leads back here does not run a second time.
            c.Awoken = true;
            Guard(c, c.Awake);
            // Awake may itself have destroyed the component or switched its object off.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        // Awake has run by now even for a disabled component; only the enabling is held back.
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        var frame = FrameMethods.Of(c.GetType());
        if (!c.InUpdateList && (frame.HasUpdate || frame.HasLateUpdate))
        {
            c.InUpdateList = true;
            // Disabled and enabled again before the sweep: its old entry serves, a second would update it twice.
            if (!c.HasUpdateEntry)
            {
                c.HasUpdateEntry = true;
                _updateList.Add(c);
            }
        }
        // A component toggled off and on before its Start is still queued from the first time.
        if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
        Guard(c, c.OnEnable);
    }

    /// <summary>
    /// OnDisable runs only to match an earlier OnEnable. Routines are stopped ahead of that test,
    /// because a disabled component on an active object can own some too.
    /// </summary>
    internal void Deactivate(Component c, bool stopRoutines = true)
    {
        if (stopRoutines) _loop.Routines.StopAll(c);
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.InUpdateList)
        {
            c.InUpdateList = false;
            _updateListDirty = true;
        }
        Guard(c, c.OnDisable);
    }

    internal void RunStarts()
    {
        // Components enabled during a Start get theirs in the same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // One disabled before its turn stays in the queue, so its Start runs once it is
            // enabled again.
            if (c.Started || c.IsDestroyed || !c.EnabledCalled) continue;
            // Set first, so a Start that throws is not tried again next frame.
            c.Started = true;
            Guard(c, c.Start);
        }
        _startQueue.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    internal void RunUpdates(bool late)
    {
        // Components added during this pass wait for the next frame (their Start has not run yet).
        var count = _updateList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updateList[i];
            if (!c.InUpdateList || !c.Started || c.IsDestroyed) continue;
            var kind = FrameMethods.Of(c.GetType());
            if (late ? !kind.HasLateUpdate : !kind.HasUpdate) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception ex) when (!GameLoop.RethrowExceptions)
            {
                Log.Error($"{c}: {ex}", c);
            }
        }
        if (_updateListDirty)
        {
            // Removal shifts indexes, so it waits until the walk is over. A component enabled
            // again meanwhile keeps its entry and its place.
            _updateList.RemoveAll(c =>
            {
                if (c.InUpdateList) return false;
                c.HasUpdateEntry = false;
                return true;
            });
            _updateListDirty = false;
        }
    }

    /// <summary>
    /// Only marks and queues. RunUpdates tests IsDestroyed, not this flag, so an object marked
    /// during Update still gets its LateUpdate that frame.
    /// </summary>
    internal void RequestDestroy(SceneObject obj)
    {
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    internal void RequestDestroy(Component c)
    {
        c.IsDestroyPending = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out every destruction requested so far, including ones requested by OnDestroy.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Copied and cleared before the callbacks, since an OnDestroy may queue more; the loop
            // goes round until both queues stay empty.
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);

            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
    }

    /// <summary>
    /// The whole tree is disabled before any of it is destroyed. For an active parent P with an
    /// active child C the order is OnDisable on P, OnDisable on C, OnDestroy on C, OnDestroy on P.
    /// A second request for the same object ends at the first check.
    /// </summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) DeactivateTree(obj);
        DestroyTree(obj);
        obj.DetachFromParentForDestroy();
    }

    private void DeactivateTree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) Deactivate(c);
        // A child that is switched off itself has nothing active below it, so its subtree needs no
        // OnDisable.
        foreach (var child in obj.Children.ToArray())
            if (child.ActiveSelf) DeactivateTree(child);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray()) DestroyTree(child);
        obj.IsDestroyPending = true;
        foreach (var c in obj.Components.ToArray()) FinishComponent(c);
        // Set last, so OnDestroy still sees its object as pending, not as destroyed.
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        FinishComponent(c);
        c.SceneObject.RemoveDestroyedComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        // Needed even after Deactivate: OnDisable can start a new routine while the object still
        // counts as active.
        _loop.Routines.StopAll(c);
        _loop.Invokes.Cancel(c, null);
        // A component that never had Awake gets no OnDestroy either.
        if (c.Awoken) Guard(c, c.OnDestroy);
        c.IsDestroyed = true;
        // Deactivate has normally cleared this; a component enabled again since then is still
        // listed and must be swept.
        if (c.InUpdateList)
        {
            c.InUpdateList = false;
            _updateListDirty = true;
        }
    }

    /// <summary>A failing callback is logged and does not stop the frame for everyone else.</summary>
    private static void Guard(Component c, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex) when (!GameLoop.RethrowExceptions)
        {
            Log.Error($"{c}: {ex}", c);
        }
    }
}
