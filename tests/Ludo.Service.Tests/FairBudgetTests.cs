using Ludo.Service.Limits;

namespace Ludo.Service.Tests;

/// <summary>The per-second budget over every address range: a crowd can spend it, but not a newcomer's part of it.</summary>
public sealed class FairBudgetTests
{
    private long _now = DateTime.UtcNow.Ticks;

    private FairBudget Budget(int perSecond) => new(perSecond, () => _now);

    private static int Take(FairBudget b, string range, int times) => Enumerable.Range(0, times).Count(_ => b.TryTake(range));

    [Theory]
    [InlineData(200, 200)]
    [InlineData(1700, 200)]
    [InlineData(1700, 20)]
    public void A_crowd_of_ranges_keeps_to_the_budget_and_a_newcomer_still_gets_in(int ranges, int perSecond)
    {
        var b = Budget(perSecond);
        for (var second = 0; second < 5; second++)
        {
            // the crowd asks as fast as it can, every range many times a second
            var taken = Enumerable.Range(0, ranges).Sum(r => Take(b, "10." + r % 250 + "." + r / 250 + ".0/24", 5));
            Assert.InRange(taken, 1, perSecond);
            // once the crowd is known, a fifth of each second is left for ranges it has not seen
            if (second > 0) Assert.True(b.TryTake("192.0." + second + ".0/24"), "a newcomer was refused in second " + second);
            _now += TimeSpan.TicksPerSecond;
        }
    }

    [Fact]
    public void One_busy_range_among_many_gets_its_share_not_the_whole_budget()
    {
        var b = Budget(100);
        for (var r = 0; r < 9; r++) Take(b, "10." + r + ".0.0/24", 1);
        _now += TimeSpan.TicksPerSecond;
        // nine ranges asked last second: a busy one gets a ninth of what known ranges may spend (100 less the newcomers' 20)
        Assert.Equal(80 / 9, Take(b, "10.0.0.0/24", 100));
        Assert.Equal(1, Take(b, "10.1.0.0/24", 1));
    }
}
