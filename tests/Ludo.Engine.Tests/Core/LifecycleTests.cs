/*
 * Pins down the order in which components get their callbacks as objects are created, switched on
 * and off, and destroyed, and also covers lookups, transforms and sibling order. Recorder adds a
 * line such as "a.Awake" to the static Calls list for each callback, and the tests compare that
 * list with the expected sequence. The constructor empties the list before each test, and some
 * tests clear it again to leave out their setup. Destruction is deferred, so its callbacks show up
 * only after a step.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly GameLoop _loop = new();
    /// <summary>
    /// One list serves the recorders of all objects, so the order between objects shows as well. It
    /// is static because the nested Recorder has no reference to the test instance.
    /// </summary>
    private static readonly List<string> Calls = [];

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _loop.Dispose();

    private class Recorder : Component
    {
        public string Id = "";
        /// <summary>
        /// Lets a test act in the middle of a frame; it runs after the Update line is recorded.
        /// </summary>
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Id}.Start");
        protected internal override void Update()
        {
            Calls.Add($"{Id}.Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Id is set before the component is attached, because AddComponent on an active object calls
    /// Awake and OnEnable at once and both record the Id.
    /// </summary>
    private static Recorder Add(SceneObject o, string id, Action<Recorder>? update = null)
    {
        var r = new Recorder { Id = id, OnUpdate = update };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void Runs_awake_enable_start_update_disable_destroy_in_order()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);

        // The first step runs Start and then Update, the second only Update.
        _loop.Step(0.016);
        _loop.Step(0.016);
        // Destroy is called between frames, so the next step still updates the object before it
        // disables and destroys it. That makes three updates in all.
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed); // deferred to the end of the frame
        _loop.Step(0.016);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update", "a.Update", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(o.IsDestroyed);
        Assert.Empty(_loop.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Component_on_inactive_object_awakes_only_when_activated()
    {
        var o = new SceneObject("a");
        // The object is switched off before the component is added, which holds back even Awake.
        o.SetActive(false);
        var r = Add(o, "a");
        _loop.Step(0.016);
        Assert.Empty(Calls);

        o.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);
        _loop.Step(0.016);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], Calls);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_keeps_inactive_children_off()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var off = new SceneObject("off", root);
        Add(root, "root");
        Add(child, "child");
        Add(off, "off");
        // Switched off on its own before the root is, so it is silent in both halves of the test:
        // it has nothing to disable, and its own flag keeps it off later.
        off.SetActive(false);
        Calls.Clear();

        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "child.OnDisable"], Calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and survives the parent's change; this is what lets
        // the child come back with the parent.
        Assert.True(child.ActiveSelf);

        Calls.Clear();
        root.SetActive(true);
        Assert.Equal(["root.OnEnable", "child.OnEnable"], Calls);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Disabled_component_gets_no_start_or_update_until_enabled()
    {
        var o = new SceneObject("a");
        // Enabled is false before the component is attached. Awake depends only on the object
        // being active and still runs, while OnEnable waits for the flag.
        var r = new Recorder { Id = "a", Enabled = false };
        o.AddComponent(r);
        _loop.Step(0.016);
        Assert.Equal(["a.Awake"], Calls);

        r.Enabled = true;
        _loop.Step(0.016);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], Calls);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_one_destroyed_during_update_still_finishes_the_frame()
    {
        var spawner = new SceneObject("spawner");
        var victim = new SceneObject("victim");
        // The spawner updates in each frame, so this flag limits it to one new object.
        var spawned = false;
        Add(spawner, "s", _ =>
        {
            if (spawned) return;
            spawned = true;
            Add(new SceneObject("late"), "late");
            SceneObject.Destroy(victim);
        });
        Add(victim, "v");
        Calls.Clear();

        _loop.Step(0.016);
        // Both starts come before the first update. The new object awakes at once, inside the
        // spawner's update, but gets no start or update in this frame. The victim still has its
        // update, because destruction waits for the end of the frame.
        Assert.Equal(["s.Start", "v.Start", "s.Update", "late.Awake", "late.OnEnable", "v.Update", "v.OnDisable", "v.OnDestroy"], Calls);

        Calls.Clear();
        _loop.Step(0.016);
        // The late object starts before any update of its second frame, then updates after the
        // spawner, which was there first.
        Assert.Equal(["late.Start", "s.Update", "late.Update"], Calls);
    }

    [Fact]
    public void Destroyed_component_leaves_its_object_and_lookups()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        // Destroy also takes a single component. The object itself stays, and the component leaves
        // its list at the end of the frame.
        SceneObject.Destroy(r);
        Assert.Null(o.GetComponent<Recorder>()); // pending destruction is already gone for lookups
        _loop.Step(0.016);
        Assert.Empty(o.Components);
        Assert.Contains("a.OnDestroy", Calls);
    }

    [Fact]
    public void Exceptions_in_one_component_are_logged_and_do_not_stop_others()
    {
        using var log = new LogCapture();
        // Added first, so its exception comes before the good component's turn and would stop it
        // if nothing caught it.
        Add(new SceneObject("bad"), "bad", _ => throw new InvalidOperationException("boom"));
        Add(new SceneObject("good"), "good");
        _loop.Step(0.016);
        Assert.Contains("good.Update", Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Transform_world_position_follows_parent_scale_and_rotation()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalEulerAngles = new(0, 0, 90);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new(1, 0, 0);

        // The local (1, 0) is doubled to (2, 0), turned by 90 degrees to (0, 2) and moved by the
        // parent's 10 to (10, 2).
        var world = child.Transform.Position;
        Assert.Equal(10f, world.X, 3);
        Assert.Equal(2f, world.Y, 3);

        // The same steps backwards: less the parent's position this is (0, -4), turned back it is
        // (-4, 0), and halved it is (-2, 0).
        child.Transform.Position = new(10, -4, 0);
        Assert.Equal(-2f, child.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, child.Transform.LocalPosition.Y, 3);
        // The child has no rotation of its own, so its world angle is the parent's 90.
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        var c = new SceneObject("c", p);
        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], p.Children.Select(x => x.Name));
        // Taking a out of b, c, a leaves b, c; putting it in at index 1 gives b, a, c.
        a.SetSiblingIndex(1);
        Assert.Equal(1, a.SiblingIndex);
        Assert.Equal(["b", "a", "c"], p.Children.Select(x => x.Name));
        _ = c;
    }

    [Fact]
    public void Find_object_of_type_ignores_inactive_unless_asked()
    {
        var o = new SceneObject("a");
        var r = Add(o, "a");
        o.SetActive(false);
        Assert.Null(_loop.FindObjectOfType<Recorder>());
        Assert.Same(r, _loop.FindObjectOfType<Recorder>(includeInactive: true));
    }
}
