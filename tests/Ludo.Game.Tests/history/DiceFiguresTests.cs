/*
 * Checks DiceFigures, which counts rolled faces and says whether they look fair. Fixed counts pin
 * the wording and the face it names, long seeded runs tell a fair die from a slightly loaded one,
 * and table values check the chi-square tail.
 */
namespace Ludo.Game.Tests.history;

public sealed class DiceFiguresTests
{
    /// <summary>
    /// In 600 rolls each face is expected 100 times. The wobble row's squared deviations sum to
    /// 210, a chi-square of 2.1; loaded sixes give 5 × 1 + 25 = 30, past the 20.515 that fair dice
    /// exceed once in a thousand.
    /// </summary>
    public static TheoryData<string, int[], bool, string> Sequences => new()
    {
        { "even counts", [201, 200, 201, 200, 201, 201], true, "Over 1,204 rolls your dice look fair" },
        { "chance's own wobble", [95, 108, 102, 90, 104, 101], true, "Over 600 rolls your dice look fair" },
        { "loaded sixes", [90, 90, 90, 90, 90, 150], false, "Over 600 rolls your dice look uneven: 6 came up more often than a sixth of the time" },
        { "no ones", [0, 120, 120, 120, 120, 120], false, "Over 600 rolls your dice look uneven: 1 came up less often than a sixth of the time" },
        { "too few", [10, 0, 0, 0, 0, 30], true, "Over 40 rolls there are too few to tell" },
        { "none", [0, 0, 0, 0, 0, 0], true, "No rolls yet" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_verdict_on_known_sequences(string name, int[] counts, bool fair, string verdict)
    {
        var faces = counts.SelectMany((n, i) => Enumerable.Repeat(i + 1, n));
        var d = DiceFigures.Of(faces);
        Assert.True(fair == d.LooksFair, name);
        Assert.Equal(verdict, d.Verdict);
        Assert.Equal(counts, d.Faces);
    }

    [Fact]
    public void A_fair_die_from_a_seeded_random_is_called_fair_and_one_weighted_a_little_is_caught_over_many_rolls()
    {
        // One seeded generator feeds both dice, so swapping them changes the rolls. The weighted
        // die should give about 2,400 sixes instead of 2,000.
        var rng = new Random(42);
        var fair = DiceFigures.Of(Enumerable.Range(0, 12_000).Select(_ => rng.Next(1, 7)));
        Assert.True(fair.LooksFair, fair.Verdict);
        // A six one time in five instead of one in six.
        var weighted = DiceFigures.Of(Enumerable.Range(0, 12_000).Select(_ => rng.NextDouble() < 0.2 ? 6 : rng.Next(1, 6)));
        Assert.False(weighted.LooksFair, weighted.Verdict);
    }

    [Theory]
    // The upper tail of chi-square with five degrees of freedom, from the printed tables.
    [InlineData(1.145, 0.95)]
    [InlineData(4.351, 0.50)]
    [InlineData(11.070, 0.05)]
    [InlineData(15.086, 0.01)]
    [InlineData(20.515, 0.001)]
    public void The_p_value_is_that_of_the_tables(double chiSquare, double p) =>
        Assert.Equal(p, DiceFigures.ChiSquareSurvival5(chiSquare), 3);
}
