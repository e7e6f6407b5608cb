/*
 * Tests dealing dice from bags: each row of DiceBags is a fixed set of faces, and the caller keeps
 * the state between calls. That state is the count of faces dealt so far, the current row and the
 * last four numbers shown, all updated in place by GetNextDice. The tests set this state up
 * directly to reach the end of a row, a run of sixes or malformed input, and pass seeded
 * generators where the draw must be repeatable.
 */
using VornekServer;

namespace Ludo.Rules.Tests;

[Collection(RulesLogCollection.Name)]
public class DiceCalculatorTests
{
    [Fact]
    public void Deals_the_current_row_to_the_end_then_moves_to_a_fresh_row()
    {
        var random = new Random(7);
        int[] counts = new int[6], seq = new int[4];
        int row = 0;

        for (int i = 0; i < 18; i++)
            DiceCalculator.GetNextDice(counts, ref row, seq, random);
        // Dealing the last of row 0's 18 faces leaves the row and its full counts in place; the
        // change comes with the next call.
        Assert.Equal(0, row);
        Assert.Equal(FaceCounts(DiceBags.Row(0)), counts);

        int next = DiceCalculator.GetNextDice(counts, ref row, seq, random);
        Assert.NotEqual(0, row);
        // The counts start again with the new row, so they hold just the one face dealt from it.
        Assert.Equal(1, counts.Sum());
        Assert.Equal(next, seq[3]);
    }

    // In thirds, the chance of each next row once row r is used up: a draw from 0 to 2 that
    // skips the current row by taking the one after it.
    [Theory]
    [InlineData(0, new[] { 0, 2, 1, 0 })]
    [InlineData(1, new[] { 1, 0, 2, 0 })]
    [InlineData(2, new[] { 1, 1, 0, 1 })]
    [InlineData(3, new[] { 1, 1, 1, 0 })]
    public void A_used_up_row_is_followed_by_another_row(int row, int[] thirds)
    {
        const int Trials = 3000;
        var random = new Random(row);
        int[] hits = new int[4];
        for (int i = 0; i < Trials; i++)
        {
            // Each trial starts with the row fully dealt, so the single call has to choose a new
            // row.
            int[] counts = FaceCounts(DiceBags.Row(row));
            int current = row;
            DiceCalculator.GetNextDice(counts, ref current, new int[4], random);
            hits[current]++;
            Assert.Equal(1, counts.Sum());
        }
        // For row 0, draws 0 and 1 both lead to row 1 and draw 2 to row 2: about 2000 and 1000 of
        // 3000 hits, give or take 150.
        for (int r = 0; r < 4; r++)
            Assert.InRange(hits[r], thirds[r] * Trials / 3 - 150, thirds[r] * Trials / 3 + 150);
    }

    [Fact]
    public void A_third_six_is_shown_as_another_number_but_counted_as_a_six()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            // Everything of row 1 dealt except its four sixes.
            int[] counts = [3, 2, 2, 2, 3, 0];
            // With only sixes left and two just shown, the next deal must be a third six. The
            // count of sixes rises to 1 while the history shifts left and takes the substitute n.
            int[] seq = [0, 0, 6, 6];
            int row = 1;
            int n = DiceCalculator.GetNextDice(counts, ref row, seq, new Random(seed));

            Assert.InRange(n, 1, 5);
            Assert.Equal([3, 2, 2, 2, 3, 1], counts);
            Assert.Equal([0, 6, 6, n], seq);
            Assert.Equal(1, row);
        }
    }

    [Fact]
    public void Dealt_faces_are_taken_from_the_end_of_the_row_and_the_table_stays()
    {
        var lines = new List<string>();
        // The log hook is static, so it is cleared in the finally block; sharing a collection
        // keeps these classes from running in parallel.
        RulesLog.Log = lines.Add;
        try
        {
            int[] counts = [1, 0, 0, 0, 0, 0];
            int row = 0;
            DiceCalculator.GetNextDice(counts, ref row, new int[4], new Random(3));
        }
        finally
        {
            RulesLog.Log = null;
        }

        // Row 0's last 1 stands at index 11 of 18.
        Assert.Equal(["Removing from : 11 18 1", "Removing from : 18 11 1"], lines);
        Assert.Equal(DiceBags.Rows.Select(r => r.ToList()), DiceCalculator.s_DNumList);
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(5, 4)]
    [InlineData(6, -1)]
    [InlineData(6, 3)]
    public void A_state_of_the_wrong_shape_deals_nothing_and_is_left_alone(int counts, int previous)
    {
        // A -1 in the data stands for a null array, other values for its length. The zeros and
        // sixes filled in make any stray write visible.
        int[]? faceCounts = counts < 0 ? null : new int[counts];
        int[]? seq = previous < 0 ? null : Enumerable.Repeat(6, previous).ToArray();
        int row = 1;
        Assert.Equal(-1, DiceCalculator.GetNextDice(faceCounts, ref row, seq, new Random(1)));
        Assert.Equal(1, row);
        Assert.True(faceCounts == null || faceCounts.All(c => c == 0));
        Assert.True(seq == null || seq.All(n => n == 6));
    }

    [Fact]
    public void Counts_far_beyond_the_bag_use_it_up_and_move_to_another_row()
    {
        // These two counts add up to more than an int holds (unchecked, the sum wraps to -2), yet
        // the call must still return a face and leave row 0.
        int[] counts = [int.MaxValue, 0, 0, 0, 0, int.MaxValue];
        int[] seq = new int[4];
        int row = 0;
        int n = DiceCalculator.GetNextDice(counts, ref row, seq, new Random(4));
        Assert.InRange(n, 1, 6);
        Assert.NotEqual(0, row);
    }

    [Fact]
    public void Without_a_generator_of_its_own_it_still_deals_from_the_bag()
    {
        int[] counts = new int[6], seq = new int[4];
        int row = 2;
        int n = DiceCalculator.GetNextDice(counts, ref row, seq);
        Assert.Contains(n, DiceBags.Row(2));
        // The history holds no sixes, so the number shown is also the face counted, at index n -
        // 1.
        Assert.Equal(1, counts[n - 1]);
    }

    private static int[] FaceCounts(IReadOnlyList<int> row)
        => Enumerable.Range(1, 6).Select(f => row.Count(n => n == f)).ToArray();
}
