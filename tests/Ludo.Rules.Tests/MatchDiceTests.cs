/*
 * Tests dice derived from a secret seed, which players can check afterwards against a commitment
 * to that seed. Verify deals again from the seed and compares each roll with the recorded player
 * and die.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class MatchDiceTests
{
    [Fact]
    public void The_same_seed_deals_the_same_dice_and_a_changed_die_or_seed_fails_the_check()
    {
        var seed = MatchDice.NewSeed();
        var dice = new MatchDice(seed, 2);
        // ToList is needed because Roll advances the dice; a lazy sequence would roll again on
        // each enumeration.
        var rolls = Enumerable.Range(0, 200).Select(i => (Player: i % 2, Die: dice.Roll(i % 2))).ToList();
        Assert.All(rolls, r => Assert.InRange(r.Die, 1, 6));
        var hex = Convert.ToHexStringLower(seed);
        var commitment = MatchDice.Commitment(seed);
        Assert.True(MatchDice.Verify(hex, commitment, 2, rolls));
        // This always gives a different but valid face, with 6 becoming 1.
        Assert.False(MatchDice.Verify(hex, commitment, 2, rolls.Select((r, i) => i == 150 ? (r.Player, r.Die % 6 + 1) : r)));
        Assert.False(MatchDice.Verify(Convert.ToHexStringLower(MatchDice.NewSeed()), commitment, 2, rolls));
        Assert.False(MatchDice.Verify("not hex", commitment, 2, rolls));
        // Only players 0 and 1 exist in a match of two.
        Assert.False(MatchDice.Verify(hex, commitment, 2, [(2, 1)]));
    }

    [Fact]
    public void Seeded_draws_below_n_are_even()
    {
        var draws = new SeededDraws(new byte[32]);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++) counts[draws.Next(6)]++;
        // Each face is expected 10,000 times with a standard deviation of about 91, so a margin of
        // 500 is wide.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        Assert.Equal(0, new SeededDraws(new byte[32]).Next(1));
    }
}
