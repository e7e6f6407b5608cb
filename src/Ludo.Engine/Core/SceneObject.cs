/*
 * Keeps the scene tree consistent while objects are created, moved, switched on and off, and
 * destroyed. A live object sits either in its parent's child list or, without a parent, in its
 * scene's root list, and SetParent moves it between them. SetParent and SetActive compare
 * ActiveInHierarchy before and after their change and walk the subtree only when it differs.
 * Component callbacks and destruction go through the loop's Lifecycle, so Destroy here only files
 * a request.
 */
namespace Ludo.Engine;

/// <summary>
/// A node of a scene: a name, a parent and ordered children, an active flag, a transform and components.
/// Created objects belong to the active scene of <see cref="GameLoop.Current"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>
    /// Throws without a current loop. Loop and Scene are set before the object is placed because
    /// SetParent reads Scene; its RemoveRoot call then finds nothing to remove.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Loop = GameLoop.Current ?? throw new InvalidOperationException("No GameLoop is running; create one first.");
        Scene = Loop.Scenes.ActiveScene;
        if (parent != null) SetParent(parent);
        else Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>Drawing and hit-testing layer; free for the game to use.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public GameLoop Loop { get; }

    /// <summary>The scene this object (or its root) belongs to.</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }

    /// <summary>
    /// A live view, not a copy: reparenting a child while enumerating this makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Climbs the parents until one is switched off. An object pending destruction still counts as
    /// active; a destroyed one does not.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>Set once destruction was requested; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destroyed or pending destruction: the Unity-style "== null" check.</summary>
    public bool IsGone => IsDestroyed || IsDestroyPending;

    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>
    /// Found by linear search; -1 once the object has been detached for destruction.
    /// </summary>
    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.IndexOfRoot(this);

    public SceneObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    public SceneObject? Find(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of descendants by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        // Each child's whole subtree is searched before its next sibling, so with children A
        // (holding X) and X, the X under A is returned.
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        // Checked before any list changes, so a refused move leaves the tree intact; a cycle would
        // make the parent walks endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        // Both values depend on the parent chain and must be read before it changes.
        var world = Transform.Position;
        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // The whole subtree takes the new parent's scene. An object moved to the root stays in
            // the scene it was already in.
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        // Set after Parent changes, because the setter converts through the new parent. Rotation
        // and scale keep their local values.
        if (keepWorldPosition) Transform.Position = world;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    public void SetSiblingIndex(int index)
    {
        // A destroyed object has left its parent or scene for good; reordering must not put it back.
        if (IsDestroyed) return;
        var list = Parent != null ? Parent._children : Scene.RootList;
        list.Remove(this);
        // The index counts positions after removal: moving A to 2 in [A, B, C] leaves [B, C], then
        // gives [B, C, A]. Larger values clamp to the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        // Under an inactive parent only the flag changes; components are told when the ancestors
        // become active.
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        // On an inactive object this waits for PropagateActivation.
        if (ActiveInHierarchy) Loop.Lifecycle.Activate(component);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order added; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyPending) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyPending) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        // Children of an inactive object are still visited, but they are inactive too and yield
        // nothing without includeInactive.
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Stopping here skips the whole subtree, as nothing below an inactive object can be
        // active.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyPending) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and also searches inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // Repeated requests for the same object are ignored.
        if (obj == null || obj.IsGone) return;
        obj.Loop.Lifecycle.RequestDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component?.SceneObject == null || component.IsDestroyPending) return;
        component.Loop.Lifecycle.RequestDestroy(component);
    }

    /// <summary>Marks a root object (and everything under it) to be kept when a scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneLoad = true;
        // A scene load destroys only the active scene's roots, so moving the root to the
        // persistent scene is what keeps it.
        root.Loop.Scenes.MoveToPersistent(root);
    }

    internal void RemoveDestroyedComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Unlinks the object without activation callbacks. Its own children stay attached to it.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void PropagateActivation(bool active)
    {
        // Snapshot: OnEnable/OnDisable handlers may add or remove components and children.
        foreach (var c in _components.ToArray())
        {
            if (active) Loop.Lifecycle.Activate(c);
            else Loop.Lifecycle.Deactivate(c);
        }
        // A child switched off itself was inactive before and stays so, which lets its whole
        // branch be skipped.
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivation(active);
    }

    public override string ToString() => Name;
}
