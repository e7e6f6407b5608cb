using System.Collections;

namespace Ludo.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake (created, or first activated) → OnEnable →
/// Start (before its first Update) → Update / LateUpdate every frame → OnDisable → OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameLoop Loop => SceneObject.Loop;

    public string Name => SceneObject.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool InUpdateList { get; set; }

    /// <summary>The component has an entry in the update list (it may still be there, unwanted, until the list is swept).</summary>
    internal bool HasUpdateEntry { get; set; }
    public bool IsDestroyPending { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Gone, or about to go at the end of the frame.</summary>
    public bool IsGone => IsDestroyed || IsDestroyPending || SceneObject == null || SceneObject.IsGone;

    /// <summary>Enabled flag; toggling it on an active object runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject == null || !SceneObject.ActiveInHierarchy) return;
            if (value) Loop.Lifecycle.Activate(this);
            else Loop.Lifecycle.Deactivate(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject != null && SceneObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- Deferred calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Loop.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Loop.Invokes.Schedule(this, methodName, delay, float.IsNaN(repeatRate) ? 0.0001f : Math.Max(repeatRate, 0.0001f));

    /// <summary>Cancels the pending calls of <paramref name="methodName"/>; a null name cancels nothing (use <see cref="CancelInvoke()"/> for all).</summary>
    public void CancelInvoke(string methodName)
    {
        if (methodName != null) Loop.Invokes.Cancel(this, methodName);
    }

    public void CancelInvoke() => Loop.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => Loop.Invokes.IsPending(this, methodName);

    /// <summary>While set, this component's deferred calls wait: the time left on each stands still until it is cleared.</summary>
    public bool InvokesHeld { get; set; }

    public bool IsInvoking() => Loop.Invokes.IsPending(this, null);

    // ---- Routines ----

    /// <summary>Starts a routine; it runs up to its first yield at once, like a call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Loop.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Loop.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Loop.Routines.StopAll(this);

    public override string ToString() => $"{SceneObject?.Name ?? "?"} ({GetType().Name})";
}
