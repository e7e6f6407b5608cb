namespace Ludo.Engine.Tests.Graphics;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(2f, 1f)]
    public void Ease_in_out_is_smooth_and_holds_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.3f, 2.6f)]
    [InlineData(1f, 4f)]
    public void Linear_runs_straight_between_its_keys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 2, 1, 4).Evaluate(t), 5);

    [Fact]
    public void Keys_are_kept_in_time_order_and_tangents_shape_each_segment()
    {
        var c = new AnimationCurve();
        c.AddKey(new Keyframe(1f, 1f));
        c.AddKey(new Keyframe(0f, 0f, 0f, 2f));
        c.AddKey(new Keyframe(2f, 5f, float.PositiveInfinity, 0f));

        Assert.Equal([0f, 1f, 2f], c.Keys.Select(k => k.Time));
        Assert.Equal(0.4375f, c.Evaluate(0.25f), 5); // slope 2 out of the first key
        Assert.Equal(1f, c.Evaluate(1.5f));          // an infinite tangent holds the value (a step)
        Assert.Equal(5f, c.Evaluate(2f));
    }

    [Fact]
    public void A_two_colour_gradient_blends_colour_and_alpha()
    {
        var g = Gradient.TwoColor(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));

        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-1f));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(1f));
    }
}
