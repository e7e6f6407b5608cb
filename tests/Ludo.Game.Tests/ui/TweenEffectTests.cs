/*
 * Checks Util_Tween, which plays named effects on a scene object, by stepping a clock by hand and
 * reading position, scale, colour and events at chosen moments. Each test gives an object one or
 * more TweenConfigs and starts them by name with Execute_Effect. The returned handle tells whether
 * something started: IsNone marks a request that was ignored, unknown or faulty. What an effect
 * does during its delay matters as much as its end, so many checks fall before the start, halfway
 * and just after the finish.
 */
using System.Numerics;
using Ludo.Engine;
using Para = Ludo.Game.Util_Tween.TweenPara;
using TT = Ludo.Game.Util_Tween.TweenType;

namespace Ludo.Game.Tests.ui;

public sealed class TweenEffectTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The screen centre is the origin, so viewport height 0.5 is 0 and -0.5 is one full height of
    /// 1920 below it.
    /// </summary>
    private static readonly Vector3 Below = new(0, -1920, 0); // viewport (0.5, -0.5)

    /// <summary>
    /// Fills only what each effect needs; A and B values, their flags and listeners are set by the
    /// test before the effect is started.
    /// </summary>
    private static Util_Tween.TweenConfig Config(string name, TT type, Para para, float delay, float duration) =>
        new() { name = name, type = type, para = para, delay = delay, duration = duration };

    /// <summary>
    /// The configurations are in place before the component joins the object. Options such as
    /// executeMultiple are set afterwards on the returned tween.
    /// </summary>
    private static Util_Tween AddTween(SceneObject obj, params Util_Tween.TweenConfig[] configs)
    {
        var tween = new Util_Tween { tweenConfigs = configs };
        obj.AddComponent(tween);
        return tween;
    }

    // Within the frame the moment falls in (the clock steps a frame at a time).
    private static void AssertAt(double expected, double actual) => Assert.InRange(actual, expected - 1e-6, expected + UiFixture.Frame + 1e-6);

    /// <summary>
    /// Positions pass through float arithmetic, so they are compared within a thousandth of a unit,
    /// and a failure prints both vectors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Standard_open_waits_hidden_below_the_screen_then_rises_and_close_sinks_hides_and_recentres()
    {
        var panel = _f.AddPanel(active: false);
        var tween = Util_Tween.AddStandard(panel);
        var opened = 0;
        // AddStandard puts the open effect at index 0 and the close effect at index 1.
        tween.tweenConfigs[0].onComplete.AddListener(() => opened++);

        var open = tween.Execute_Effect("Open");
        Assert.False(open.IsNone);
        AssertNear(Below, panel.Transform.Position); // set at once, before the delay
        // The checks at 0.15 and 0.25 seconds bracket the end of the delay: the panel is hidden at
        // the first and active at the second.
        _f.RunTo(0.15);
        Assert.False(panel.ActiveSelf);
        _f.RunTo(0.25);
        Assert.True(panel.ActiveSelf);
        _f.RunTo(1.05);
        AssertNear(Vector3.Zero, panel.Transform.Position);
        Assert.Equal(1, opened);

        Assert.False(tween.Execute_Effect("Close").IsNone);
        // Partway through the close the panel is still active and already below the centre.
        _f.Run(0.3);
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.Transform.Position.Y < 0);
        // 0.65 seconds in total, past the end of the close: the panel is hidden and its position
        // restored, so it is not left below the screen.
        _f.Run(0.35);
        Assert.False(panel.ActiveSelf);
        AssertNear(Vector3.Zero, panel.Transform.Position); // back where the close started
    }

    [Fact]
    public void Open_requested_again_during_its_delay_is_ignored()
    {
        var panel = _f.AddPanel(active: false);
        var tween = Util_Tween.AddStandard(panel);
        var first = tween.Execute_Effect("Open");
        // Still within the delay, where the panel is hidden but the effect counts as tweening.
        _f.Run(0.1);

        Assert.True(tween.Execute_Effect("Open").IsNone);
        // The ignored request neither replaced nor restarted the first tween, which still finishes
        // on its own schedule.
        Assert.Equal(first, tween.Last_Tween());
        Assert.True(tween.IsTweening());
        _f.Run(1.0);
        Assert.True(panel.ActiveSelf);
        AssertNear(Vector3.Zero, panel.Transform.Position);
    }

    [Fact]
    public void Close_while_open_animates_cuts_the_open_short_with_its_completion_then_closes()
    {
        var panel = _f.AddPanel(active: false);
        var tween = Util_Tween.AddStandard(panel);
        var events = new List<string>();
        tween.tweenConfigs[0].onComplete.AddListener(() => events.Add("open done"));
        tween.tweenConfigs[1].onStart.AddListener(() => events.Add("close start"));
        var open = tween.Execute_Effect("Open");
        // The open is past its delay and still rising here.
        _f.RunTo(0.5);
        Assert.True(panel.ActiveSelf);

        var close = tween.Execute_Effect("Close");

        Assert.False(close.IsNone);
        // The open ends inside the Execute_Effect call: its completion has been raised before any
        // further frame, while the close has yet to report its start because of its own delay.
        Assert.False(Tween.IsTweening(open));
        Assert.Equal(["open done"], events);
        _f.Run(0.6);
        Assert.Equal(["open done", "close start"], events);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Close_during_the_opens_delay_does_nothing_and_the_open_goes_on()
    {
        var panel = _f.AddPanel(active: false);
        var tween = Util_Tween.AddStandard(panel);
        tween.Execute_Effect("Open");
        _f.Run(0.1);

        // An open can be cut short only once it has started. During its delay the close is refused
        // and the panel ends up open.
        Assert.True(tween.Execute_Effect("Close").IsNone);
        _f.Run(1.0);
        Assert.True(panel.ActiveSelf);
        AssertNear(Vector3.Zero, panel.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Configurations_sharing_a_name_run_together_only_with_executeMultiple(bool multiple)
    {
        var obj = _f.AddPanel();
        // Effects of type None are plain timers, so only their start times tell the two apart.
        var first = Config("Pulse", TT.None, Para.None, 0.5f, 0.1f);
        var second = Config("Pulse", TT.None, Para.None, 1.0f, 0.1f);
        var started = new List<(string, double)>();
        first.onStart.AddListener(() => started.Add(("first", _f.Now)));
        second.onStart.AddListener(() => started.Add(("second", _f.Now)));
        var tween = AddTween(obj, first, second);
        tween.executeMultiple = multiple;

        var handle = tween.Execute_Effect("Pulse");
        // With executeMultiple both start and the handle is the second one's, with a delay of 1.0;
        // without it the search ends at the first match, with 0.5.
        Assert.Equal(multiple ? 1.0f : 0.5f, handle.Delay); // the last one started is returned
        _f.Run(1.5);

        Assert.Equal(multiple ? ["first", "second"] : ["first"], started.Select(s => s.Item1));
        AssertAt(0.5, started[0].Item2);
        // Without executeMultiple the list has a single entry, so a second one must not be read.
        if (multiple) AssertAt(1.0, started[1].Item2);
    }

    [Fact]
    public void Scale_zero_to_one_starts_at_zero_at_once_and_a_one_to_zero_close_hides_and_restores_the_scale()
    {
        var obj = _f.AddPanel(active: false);
        // A position away from the origin, so that the last check can tell whether a scale effect
        // moved the object.
        obj.Transform.Position = new Vector3(40, 50, 0);
        var tween = AddTween(obj,
            Config("Open", TT.Scale, Para.Zero_To_One, 0.2f, 0.5f),
            Config("Close", TT.Scale, Para.One_To_Zero, 0f, 0.5f));

        tween.Execute_Effect("Open");
        // The starting scale is applied by the call itself, before the 0.2-second delay has
        // passed.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        // 0.25 seconds into an effect of 0.5, so the scale must be between its ends; the wide
        // range leaves room for easing.
        _f.Run(0.45);
        Assert.InRange(obj.Transform.LocalScale.X, 0.1f, 0.9f);
        _f.Run(0.35);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);

        tween.Execute_Effect("Close");
        _f.Run(0.3);
        Assert.InRange(obj.Transform.LocalScale.X, 0.1f, 0.9f);
        // 0.6 seconds in total, past the end of the close: the object is hidden and its scale is
        // back at one instead of staying at zero.
        _f.Run(0.3);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        AssertNear(new Vector3(40, 50, 0), obj.Transform.Position);
    }

    /// <summary>
    /// The object starts at (100, 200) and B is (300, 200). Taken as it is, B is the end point;
    /// taken as relative it is added to the start, which gives (400, 400).
    /// </summary>
    [Theory]
    [InlineData(false, 300, 200)]
    [InlineData(true, 400, 400)]
    public void Move_from_the_current_position_ends_at_B_or_relative_to_where_it_was(bool relative, float endX, float endY)
    {
        var obj = _f.AddPanel();
        obj.Transform.Position = new Vector3(100, 200, 0);
        var cfg = Config("Slide", TT.Move, Para.VectA_To_VectB, 0f, 0.5f);
        cfg.use_curVal_as_A = true;
        cfg.use_Relative_Val = relative;
        cfg.vec_A = new Vector3(-999, -999, 0); // ignored: A is the current position
        cfg.vec_B = new Vector3(300, 200, 0);
        var tween = AddTween(obj, cfg);

        var handle = tween.Execute_Effect("Slide");
        // With A taken from the current position the object must not jump when the effect is
        // started.
        AssertNear(new Vector3(100, 200, 0), obj.Transform.Position);
        _f.Run(0.6);

        Assert.False(Tween.IsTweening(handle));
        AssertNear(new Vector3(endX, endY, 0), obj.Transform.Position);
    }

    [Fact]
    public void Alpha_from_A_to_B_ignores_the_current_alpha_and_leaves_it_alone_until_the_start()
    {
        var obj = _f.AddPanel();
        var image = obj.GetComponent<Image>()!;
        // An alpha of 0.3 differs from both A and B, so the checks can tell which value the effect
        // started from.
        image.Color = new Color(1, 0, 0, 0.3f);
        var cfg = Config("Fade", TT.Alpha, Para.FloatA_To_FloatB, 0.5f, 0.5f);
        cfg.flt_A = 0f;
        cfg.flt_B = 1f;
        var tween = AddTween(obj, cfg);

        tween.Execute_Effect("Fade");
        _f.Run(0.3);
        Assert.Equal(0.3f, image.Color.A);
        // 0.55 seconds in total, 0.05 into the fade. A start from A gives an alpha near 0; a start
        // from the current 0.3 would already lie above the range.
        _f.Run(0.25);
        Assert.InRange(image.Color.A, 0f, 0.2f);
        _f.Run(0.5);

        Assert.Equal(1f, image.Color.A);
        // Only the alpha changes; red, green and blue keep their values.
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
    }

    [Fact]
    public void Material_colour_taken_from_the_current_value_starts_from_the_zero_colour()
    {
        var obj = new SceneObject("Pawn");
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Material.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var cfg = Config("Glow", TT.ColorMat, Para.ColA_To_ColB, 1f, 0.5f);
        cfg.use_curVal_as_A = true;
        cfg.col_B = Color.White;
        var tween = AddTween(obj, cfg);

        Assert.False(tween.Execute_Effect("Glow").IsNone);
        // The renderer's own colour does not serve as A here: the call sets the clear colour at
        // once, although the effect has a delay of one second.
        Assert.Equal(Color.Clear, renderer.Material.Color);
        _f.Run(1.6);
        Assert.Equal(Color.White, renderer.Material.Color);
    }

    [Fact]
    public void A_timer_starts_after_its_delay_completes_after_delay_plus_duration_and_changes_nothing()
    {
        var obj = _f.AddPanel();
        obj.Transform.Position = new Vector3(5, 6, 0);
        var cfg = Config("Wait", TT.None, Para.None, 1f, 2f);
        // Each event is stored with its time: the start is due at 1 second, the completion at 1 +
        // 2 = 3.
        var events = new List<(string, double)>();
        cfg.onStart.AddListener(() => events.Add(("start", _f.Now)));
        cfg.onComplete.AddListener(() => events.Add(("complete", _f.Now)));
        var tween = AddTween(obj, cfg);

        tween.Execute_Effect("Wait");
        _f.Run(3.2);

        Assert.Equal(["start", "complete"], events.Select(e => e.Item1));
        AssertAt(1.0, events[0].Item2);
        AssertAt(3.0, events[1].Item2);
        // Position, scale and active state are as before, so the timer did nothing but raise its
        // events.
        Assert.Equal(new Vector3(5, 6, 0), obj.Transform.Position);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void An_unknown_effect_logs_its_name_with_the_object_and_starts_nothing()
    {
        var obj = _f.AddPanel();
        var tween = AddTween(obj, Config("Pulse", TT.Scale, Para.Zero_To_One, 0f, 1f));

        Assert.True(tween.Execute_Effect("Shake").IsNone);

        // Exactly one entry must carry this message, with the object as its context so that the
        // log leads to the source.
        var line = Assert.Single(_f.Log.Entries, e => e.Message == "Effect Not found Shake");
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Same(obj, line.Context);
        Assert.False(Tween.IsTweening(obj));
    }

    /// <summary>
    /// The name "Fx" is the one the test starts. The first three entries pair an effect type with a
    /// source of values it cannot use; the last two need a component the plain object does not
    /// have.
    /// </summary>
    public static TheoryData<string, Util_Tween.TweenConfig> Faults => new()
    {
        { "scale from colours", new() { name = "Fx", type = TT.Scale, para = Para.ColA_To_ColB } },
        { "colour from vectors", new() { name = "Fx", type = TT.ColorUI, para = Para.Zero_To_One } },
        { "move without a source", new() { name = "Fx", type = TT.Move, para = Para.None } },
        { "move in UI space without a rectangle", new() { name = "Fx", type = TT.MoveUI, para = Para.Zero_To_One } },
        { "material colour without a renderer", new() { name = "Fx", type = TT.ColorMat, para = Para.ColA_To_ColB } },
    };

    /// <summary>
    /// The text only labels the row. Discovery does not list the rows one by one; they are read
    /// when the test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults), DisableDiscoveryEnumeration = true)]
    public void A_configuration_that_does_not_fit_gives_none_and_stops_the_later_ones(string _, Util_Tween.TweenConfig fault)
    {
        var obj = new SceneObject("Plain"); // no rectangle, no graphic, no renderer
        // Has no delay, so it would start within the half second below if it were reached.
        var later = Config("Fx", TT.None, Para.None, 0f, 1f);
        var laterStarted = false;
        later.onStart.AddListener(() => laterStarted = true);
        var tween = AddTween(obj, fault, later);
        // Needed for the test to mean anything: without it the later configuration would not be
        // tried even after a good first one.
        tween.executeMultiple = true;

        Assert.True(tween.Execute_Effect("Fx").IsNone);
        _f.Run(0.5);

        Assert.False(laterStarted);
        Assert.False(Tween.IsTweening(obj));
    }

    [Fact]
    public void The_enable_effect_runs_each_time_the_object_is_enabled()
    {
        var obj = _f.AddPanel(active: false);
        var cfg = Config("Pop", TT.Scale, Para.Zero_To_One, 0f, 0.2f);
        var runs = 0;
        cfg.onStart.AddListener(() => runs++);
        // The panel is still inactive here, so setting the effect's name runs nothing; the first
        // run comes with SetActive(true).
        AddTween(obj, cfg).effect_OnEnableOpen = "Pop";

        obj.SetActive(true);
        // Longer than the 0.2-second effect, so the first run is over before the object is
        // disabled and enabled again.
        _f.Run(0.3);
        obj.SetActive(false);
        obj.SetActive(true);
        _f.Run(0.3);

        Assert.Equal(2, runs);
    }
}
