/*
 * Checks which values tweens produce and when: start, middle and end for each kind of target, then
 * delays, explicit starts, time scale, custom curves and restarts. In the table of cases, a
 * function builds a small scene, starts a 1 s tween and returns its handle with a reader for the
 * animated value, and Expected works out the right value from the case's name. Time moves by Step
 * with chosen frame lengths, so each figure can be worked out by hand. Without SetEase, progress
 * is linear in time.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly TweenSystem _tweens;

    public TweenTimingTests() => _tweens = TweenSystem.Install(_loop);

    public void Dispose() => _loop.Dispose();

    /// <summary>Each case starts a 1 s linear tween from A to B and reads the animated value back.</summary>
    public sealed record Case(string Name, Func<TweenSystem, (TweenHandle Handle, Func<Vector4> Read)> Start)
    {
        /// <summary>
        /// Gives the test report the plain name, where a record would otherwise print its delegate
        /// as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each component changes by 10, the middle one downwards, so half way is (7, -1, -1). The
    /// rotation cases use the same numbers as degrees, so a negative angle has to read back as -6
    /// and not as 354.
    /// </summary>
    private static readonly Vector3 A = new(2, 4, -6);
    private static readonly Vector3 B = new(12, -6, 4);
    /// <summary>
    /// Blue is the same at both ends and must hold still while red rises and green and alpha fall.
    /// </summary>
    private static readonly Color CA = new(0, 1, 0.5f, 1);
    private static readonly Color CB = new(1, 0, 0.5f, 0);

    /// <summary>
    /// Both overloads widen to Vector4 so that one reader type and one comparison serve all cases.
    /// Plain vectors get 0 as the fourth part.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    public static TheoryData<Case> Cases() => new()
    {
        new("world move under a moved parent", t =>
        {
            var parent = new SceneObject("p");
            // The offset keeps world and local space apart: a tween that wrote B as a local
            // position would end 100 units off in x.
            parent.Transform.LocalPosition = new Vector3(100, 0, 0);
            var o = new SceneObject("o", parent);
            o.Transform.Position = A;
            return (t.Move(o, B, 1), () => V(o.Transform.Position));
        }),
        new("local move", t =>
        {
            // The parent's offset of 5 would show up in the result if the tween worked in world
            // space.
            var o = new SceneObject("o", new SceneObject("p") { Transform = { LocalPosition = new Vector3(5, 5, 5) } });
            o.Transform.LocalPosition = A;
            return (t.MoveLocal(o, B, 1), () => V(o.Transform.LocalPosition));
        }),
        new("anchored position", t =>
        {
            var r = new SceneObject("ui").AddComponent<Rect>();
            r.AnchoredPosition3D = A;
            return (t.MoveAnchored(r, B, 1), () => V(r.AnchoredPosition3D));
        }),
        new("world rotation under a rotated parent", t =>
        {
            // With the parent turned by 30 degrees, world and local angles differ, so mixing them
            // up fails the case.
            var o = new SceneObject("o", new SceneObject("p") { Transform = { LocalEulerAngles = new Vector3(0, 0, 30) } });
            o.Transform.EulerAngles = A;
            return (t.Rotate(o, B, 1), () => V(o.Transform.EulerAngles));
        }),
        new("local rotation", t =>
        {
            var o = new SceneObject("o");
            o.Transform.LocalEulerAngles = A;
            return (t.RotateLocal(o, B, 1), () => V(o.Transform.LocalEulerAngles));
        }),
        new("local scale", t =>
        {
            var o = new SceneObject("o");
            o.Transform.LocalScale = A;
            return (t.Scale(o, B, 1), () => V(o.Transform.LocalScale));
        }),
        new("material colour", t =>
        {
            var r = new SceneObject("o").AddComponent<Renderer>();
            r.Material.Color = CA;
            return (t.MaterialColor(r, CB, 1), () => V(r.Material.Color));
        }),
        new("graphic colour", t =>
        {
            var g = new SceneObject("o").AddComponent<Tint>();
            g.Color = CA;
            return (t.Color(g, CB, 1), () => V(g.Color));
        }),
        new("graphic alpha keeps rgb", t =>
        {
            var g = new SceneObject("o").AddComponent<Tint>();
            g.Color = CA;
            return (t.Alpha(g, CB.A, 1), () => V(g.Color));
        }),
        new("object alpha on every coloured component", t =>
        {
            var o = new SceneObject("o");
            var g1 = o.AddComponent<Tint>();
            var g2 = o.AddComponent<Tint>();
            g1.Color = CA;
            g2.Color = CA;
            // The reader first checks that both components have the same colour, so the one value
            // it returns speaks for both.
            return (t.Alpha(o, CB.A, 1), () =>
            {
                Assert.Equal(g1.Color, g2.Color);
                return V(g1.Color);
            });
        }),
        new("float value", t =>
        {
            var x = A.X;
            // The local is the storage: the tween reads and writes it through the first two
            // lambdas, and the test reads it through the third.
            return (t.Value(() => x, v => x = v, B.X, 1), () => new Vector4(x, 0, 0, 0));
        }),
        new("vector value", t =>
        {
            var x = A;
            return (t.Value(() => x, v => x = v, B, 1), () => V(x));
        }),
        new("colour value", t =>
        {
            var x = CA;
            return (t.Value(() => x, v => x = v, CB, 1), () => V(x));
        }),
    };

    /// <summary>
    /// The case's name selects the formula, so renaming a case can change the value it is checked
    /// against. A name that matches none of the tests falls through to the vector formula with A
    /// and B.
    /// </summary>
    private static Vector4 Expected(string name, float p)
    {
        // Must come before the test for "colour", because "object alpha on every coloured
        // component" contains both words and keeps its rgb.
        if (name.Contains("alpha"))
            return new Vector4(CA.R, CA.G, CA.B, CA.A + (CB.A - CA.A) * p);
        if (name.Contains("colour"))
            return Vector4.Lerp(V(CA), V(CB), p);
        // A single float travels in X: half way is 2 + 10 * 0.5 = 7, with the other parts 0.
        if (name.StartsWith("float"))
            return new Vector4(A.X + (B.X - A.X) * p, 0, 0, 0);
        return Vector4.Lerp(V(A), V(B), p);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Linear_tween_is_at_start_then_half_then_exactly_at_end(Case c)
    {
        var (handle, read) = c.Start(_tweens);
        _loop.Step(0); // the first frame reads the start and applies it
        AssertNear(Expected(c.Name, 0), read());

        _loop.Step(0.5);
        AssertNear(Expected(c.Name, 0.5f), read());
        Assert.True(handle.IsActive);

        _loop.Step(0.5);
        var end = Expected(c.Name, 1);
        // World moves and rotations are allowed a small rounding error. The remaining cases must
        // hit the end value exactly, not just come near it.
        if (c.Name.Contains("rotation") || c.Name.Contains("world move"))
            AssertNear(end, read()); // through the parent's matrix
        else
            Assert.Equal(end, read());
        Assert.False(handle.IsActive);
        // The tween leaves the active set in the same frame that completes it.
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_tween_then_start_callback_reads_the_value_at_that_moment()
    {
        var o = new SceneObject("o");
        // Marks "not called yet", since 0 would be a valid time.
        var startedAt = -1.0;
        var completedAt = -1.0;
        var h = _tweens.MoveLocal(o, new Vector3(10, 0, 0), 1)
            .SetDelay(0.5f)
            .SetOnStart(() => startedAt = _loop.Time.TimeAsDouble)
            .SetOnComplete(() => completedAt = _loop.Time.TimeAsDouble);
        Assert.Equal(0.5f, h.Delay);
        Assert.Equal(1f, h.Duration);

        _loop.Step(0.25);
        Assert.Equal(-1.0, startedAt);
        o.Transform.LocalPosition = new Vector3(4, 0, 0); // moved during the delay: this is the start

        // Brings the clock to 0.5 s, the end of the delay, so the start value is read in this
        // frame.
        _loop.Step(0.25);
        Assert.Equal(0.5, startedAt, 6);
        Assert.Equal(new Vector3(4, 0, 0), h.StartVector);
        _loop.Step(0.5);
        // Half way from 4 to 10 is 7. A start value read when the tween was created would give 5.
        AssertNear(new Vector4(7, 0, 0, 0), new Vector4(o.Transform.LocalPosition, 0));
        _loop.Step(0.5);
        Assert.Equal(1.5, completedAt, 6);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Timer_with_delay_starts_after_the_delay_and_completes_after_delay_plus_duration()
    {
        // Frame numbers are exact where sums of 0.1 are not. The 1 s delay ends in frame 10, and
        // the 2 s duration after it ends in frame 30.
        var events = new List<(string, long)>();
        _tweens.DelayedCall(2, () => events.Add(("complete", _loop.Time.FrameCount)))
            .SetDelay(1)
            .SetOnStart(() => events.Add(("start", _loop.Time.FrameCount)));

        // Goes ten frames past the expected end, so a repeated callback would be caught.
        for (var i = 0; i < 40; i++) _loop.Step(0.1);

        Assert.Equal([("start", 10L), ("complete", 30L)], events);
    }

    [Fact]
    public void Explicit_start_alpha_wins_over_the_current_alpha()
    {
        var g = new SceneObject("o").AddComponent<Tint>();
        g.Color = Color.White.WithAlpha(0.3f);
        var h = _tweens.Alpha(g, 1, 1).SetFrom(0f);
        Assert.True(h.HasExplicitStart);

        _loop.Step(0);
        Assert.Equal(0f, g.Color.A, 5);
        _loop.Step(0.25);
        // A quarter of the way from 0 to 1 is 0.25. Starting from the current alpha would give 0.3
        // + 0.7 * 0.25 = 0.475.
        Assert.Equal(0.25f, g.Color.A, 5);
    }

    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_unless_told_to_ignore_it()
    {
        float scaled = 0, unscaled = 0;
        _tweens.Value(() => scaled, v => scaled = v, 1, 1);
        _tweens.Value(() => unscaled, v => unscaled = v, 1, 1).SetIgnoreTimeScale();
        // Set after both tweens were started, so the scale has to be taken into account frame by
        // frame and not fixed at the start.
        _loop.Time.TimeScale = 0;

        _loop.Step(0.5);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void Custom_curve_shapes_the_progress()
    {
        var x = 0f;
        // At half time p * p * p is 0.125, and 0.125 of the way to 10 is 1.25.
        _tweens.Value(() => x, v => x = v, 10, 1).SetEase(p => p * p * p);
        var y = 0f;
        // This curve climbs to 2, so at half time it is already at 1 and the value stands at 10. A
        // curve need not end at 1.
        _tweens.Value(() => y, v => y = v, 10, 1).SetEase(AnimationCurve.Linear(0, 0, 1, 2));
        _loop.Step(0.5);
        Assert.Equal(1.25f, x, 4);
        Assert.Equal(10f, y, 4);
    }

    [Fact]
    public void Restart_with_a_new_end_runs_the_whole_duration_again_from_the_start_value()
    {
        var o = new SceneObject("row");
        var h = _tweens.MoveLocal(o, new Vector3(-1000, 0, 0), 1).SetFrom(Vector3.Zero);
        _loop.Step(0.5);

        // The row stands at -500 here. Restart goes back to the explicit start 0, so another half
        // second gives -1000. Going on from -500 would give -1250.
        h.SetTo(new Vector3(-2000, 0, 0)).Restart();
        _loop.Step(0.5);
        Assert.Equal(-1000f, o.Transform.LocalPosition.X, 3);
        _loop.Step(0.5);
        Assert.Equal(-2000f, o.Transform.LocalPosition.X);
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// Compares by distance over all four parts, so small errors in several parts add up against
    /// the one limit of 0.001.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
