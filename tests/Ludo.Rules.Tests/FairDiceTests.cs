/*
 * Tests FairDice, a bag that Feed fills and Get_Dice empties by random draws without putting
 * numbers back. dNums holds what is left and dSeq the last two numbers shown. A third six in a row
 * is shown as 1 to 5 but still leaves the bag as a six, so the tests track numbers taken and
 * numbers shown separately. The last test pins the table of rows used to feed the bag.
 */
namespace Ludo.Rules.Tests;

public class FairDiceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_whole_bag_deals_its_rows_numbers_then_nothing(int row)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            var dice = new FairDice(new Random(seed));
            dice.Feed(DiceBags.Row(row));
            var taken = new List<int>();
            var dealt = new List<int>();
            while (!dice.IsEmpty())
            {
                // Get_Dice shrinks dNums, so a copy is needed to find out which number left the
                // bag.
                List<int> before = [.. dice.dNums!];
                int n = dice.Get_Dice();
                int removed = TakenNumber(before, dice.dNums!);
                // Either the drawn number, or a drawn third six shown as 1 to 5.
                bool thirdSix = removed == 6 && dealt.Count >= 2 && dealt[^1] == 6 && dealt[^2] == 6;
                // The run is judged by the numbers shown, so a replaced six breaks it.
                if (thirdSix)
                    Assert.InRange(n, 1, 5);
                else
                    Assert.Equal(removed, n);
                taken.Add(removed);
                dealt.Add(n);
                // Before two dice are dealt the history is padded with 0: after a single 4 it is
                // 0, 4.
                Assert.Equal(dealt.TakeLast(2).Prepend(0).TakeLast(2), dice.dSeq!);
            }
            // Sorting compares the contents regardless of draw order, and taken holds the real
            // sixes rather than their replacements.
            Assert.Equal(DiceBags.Row(row).Order(), taken.Order());
            Assert.Equal(-1, dice.Get_Dice());
        }
    }

    [Fact]
    public void The_third_six_in_a_row_is_replaced_and_still_used_up()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var dice = new FairDice(new Random(seed));
            // With only sixes in the bag the third is replaced, which ends the run, so the fourth
            // shows as 6 again.
            dice.Feed([6, 6, 6, 6]);
            int[] dealt = [dice.Get_Dice(), dice.Get_Dice(), dice.Get_Dice(), dice.Get_Dice()];

            Assert.Equal([6, 6], dealt[..2]);
            Assert.InRange(dealt[2], 1, 5);
            Assert.Equal(6, dealt[3]);
            Assert.True(dice.IsEmpty());
        }
    }

    [Fact]
    public void Feeding_copies_the_numbers_and_replaces_what_was_left()
    {
        var dice = new FairDice(new Random(1));
        Assert.True(dice.IsEmpty());
        Assert.Equal(-1, dice.Get_Dice());
        Assert.Null(dice.dSeq);

        dice.Feed([1, 2, 3]);
        List<int> source = [4, 4];
        dice.Feed(source);
        // If Feed kept a reference to the source, this 5 would turn up in the bag.
        source.Add(5);

        Assert.Equal([4, 4], dice.dNums!);
        Assert.Equal(4, dice.Get_Dice());
    }

    [Fact]
    public void Bag_table_keeps_its_four_rows()
    {
        Assert.Equal([18, 16, 20, 17], DiceBags.Rows.Select(r => r.Count));
        Assert.Equal([1, 3, 6, 4, 6, 1, 5, 4, 6, 5, 1, 1, 2, 2, 3, 3, 2, 5], DiceBags.Row(0));
        Assert.Equal([3, 1, 1, 5, 4, 3, 5, 1, 6, 4, 6, 6, 2, 2, 5, 6], DiceBags.Row(1));
        Assert.Equal([4, 4, 1, 1, 6, 3, 3, 2, 1, 1, 6, 2, 2, 6, 5, 5, 4, 1, 2, 1], DiceBags.Row(2));
        Assert.Equal([1, 2, 1, 3, 1, 6, 4, 3, 6, 4, 6, 1, 5, 5, 5, 5, 2], DiceBags.Row(3));
        // The rows are shared by all callers, so even a cast to IList must not allow writing.
        Assert.Throws<NotSupportedException>(() => ((IList<int>)DiceBags.Row(0))[0] = 6);
    }

    private static int TakenNumber(List<int> before, List<int> after)
    {
        Assert.Equal(before.Count - 1, after.Count);
        // Remove takes out one occurrence at a time, so duplicates survive: 6, 2, 6 before and 2,
        // 6 after leaves one 6.
        foreach (int n in after)
            before.Remove(n);
        return Assert.Single(before);
    }
}
