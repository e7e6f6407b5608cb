/*
 * Checks Eases.Evaluate from three sides: properties that hold for each member of Ease, the
 * symmetry between the In, Out and InOut forms of a family, and exact values at chosen points. The
 * first test takes its cases from the enum itself, so a new member is tested without further work,
 * while the families and the known values are listed by hand and have to be extended.
 */
namespace Ludo.Engine.Tests.Tweening;

public sealed class EaseTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Starts_at_zero_and_ends_at_one_and_clamps_outside(Ease ease)
    {
        // Punch swings out and comes back, so it ends at 0 where the other eases end at 1.
        var end = ease == Ease.Punch ? 0f : 1f;
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(end, Eases.Evaluate(ease, 1f));
        Assert.Equal(0f, Eases.Evaluate(ease, -3f));
        Assert.Equal(end, Eases.Evaluate(ease, 7f));
        // NaN fails both comparisons of a plain range clamp and would pass through it, so it needs
        // a case of its own.
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));
        // No jump anywhere: a wrong branch of a piecewise formula shows up as a step.
        for (var t = 0.001f; t < 1f; t += 0.001f)
            Assert.True(MathF.Abs(Eases.Evaluate(ease, t) - Eases.Evaluate(ease, t - 0.001f)) < 0.05f, $"{ease} jumps at {t}");
    }

    // Back and elastic use a stronger overshoot and another period in their in-out form, as is usual.
    [Theory]
    [InlineData("Quad", true)]
    [InlineData("Cubic", true)]
    [InlineData("Quart", true)]
    [InlineData("Quint", true)]
    [InlineData("Sine", true)]
    [InlineData("Expo", true)]
    [InlineData("Circ", true)]
    [InlineData("Bounce", true)]
    [InlineData("Back", false)]
    [InlineData("Elastic", false)]
    public void Out_mirrors_in_and_in_out_is_half_way_at_the_middle(string family, bool inOutIsHalvedIn)
    {
        var @in = Enum.Parse<Ease>("In" + family);
        var @out = Enum.Parse<Ease>("Out" + family);
        var inOut = Enum.Parse<Ease>("InOut" + family);
        foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.8f, 0.95f })
        {
            // Out is In turned about the point (0.5, 0.5). For Quad at t = 0.25: 1 - 0.75 * 0.75 =
            // 0.4375.
            Assert.Equal(1f - Eases.Evaluate(@in, 1f - t), Eases.Evaluate(@out, t), 4);
            Assert.Equal(1f - Eases.Evaluate(inOut, 1f - t), Eases.Evaluate(inOut, t), 4);
            // The first half of in-out is the in curve at half size both ways. For Quad at t =
            // 0.5: 0.25 / 2 = 0.125, which is InOutQuad at 0.25.
            if (inOutIsHalvedIn) Assert.Equal(Eases.Evaluate(@in, t) / 2f, Eases.Evaluate(inOut, t / 2f), 4);
        }
        Assert.Equal(0.5f, Eases.Evaluate(inOut, 0.5f), 4);
    }

    /// <summary>
    /// The figures follow from the usual formulas: OutCubic is 1 - 0.5^3 = 0.875, InSine is 1 -
    /// cos(45°) = 0.29289 and OutExpo is 1 - 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void Overshooting_eases_leave_the_unit_range_and_punch_returns_home()
    {
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Eases.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        Assert.True(Eases.Evaluate(Ease.Punch, 0.1f) > 0.8f);
        Assert.True(Eases.Evaluate(Ease.Spring, 0.5f) > 0.9f);
    }
}
