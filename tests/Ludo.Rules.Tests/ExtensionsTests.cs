/*
 * Tests the list helpers that the dice code relies on for removing dealt faces. Splice changes its
 * list in place and reports to RulesLog, while the other two leave their source untouched and
 * deliver the result in a target or a new list. Several cases pass an index outside the list,
 * which must not throw.
 */
using VornekServer;

namespace Ludo.Rules.Tests;

[Collection(RulesLogCollection.Name)]
public class ExtensionsTests
{
    [Theory]
    [InlineData(new int[0], 0, 1, new int[0])]
    [InlineData(new[] { 1, 2, 3, 4 }, 1, 2, new[] { 1, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, -1, 1, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3, 4 }, -2, 2, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3, 4 }, -9, 1, new[] { 2, 3, 4 })]  // counted back past the start: from 0
    [InlineData(new[] { 1, 2, 3, 4 }, 0, 5, new[] { 1, 2, 3, 4 })] // more than the list holds
    [InlineData(new[] { 1, 2, 3, 4 }, 0, 4, new int[0])]
    [InlineData(new[] { 1, 2, 3, 4 }, 3, 2, new[] { 1, 2, 3 })]    // cut at the end
    [InlineData(new[] { 1, 2, 3, 4 }, 4, 1, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, 2, 0, new[] { 1, 2, 3, 4 })]
    public void Splice_removes_a_range_from_the_start_or_the_end(int[] items, int start, int count, int[] expected)
    {
        List<int> list = [.. items];
        list.Splice(start, count);
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// The first line gives start, list size and count; the second gives size, adjusted start and
    /// count. For -1 on four items the start becomes 4 - 1 = 3. An empty list logs nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, -1, 1, new[] { "Removing from : -1 4 1", "Removing from : 4 3 1" })]
    [InlineData(new[] { 1, 2, 3, 4 }, 2, 1, new[] { "Removing from : 2 4 1", "Removing from : 4 2 1" })]
    [InlineData(new int[0], 0, 1, new string[0])]
    public void Splice_logs_its_arguments_before_and_after_adjusting_the_start(int[] items, int start, int count, string[] expected)
    {
        var lines = new List<string>();
        RulesLog.Log = lines.Add;
        try
        {
            new List<int>(items).Splice(start, count);
        }
        finally
        {
            // The hook is static and would otherwise keep collecting lines from later tests.
            RulesLog.Log = null;
        }
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void RemoveItemsFromListForGivenIndex_removes_from_a_shrinking_copy()
    {
        List<string> source = ["a", "b", "c", "d", "e"];
        List<string> target = ["stale"];

        // Indexes apply one after another to what is left: removing b moves c to index 1, so the
        // second 1 removes c. The target's old content is replaced.
        source.RemoveItemsFromListForGivenIndex(target, [1, -1, 1, 9, 2]);

        Assert.Equal(["a", "d"], target);
        Assert.Equal(["a", "b", "c", "d", "e"], source);
    }

    [Theory]
    [InlineData(1, new[] { 1, 3 })]
    [InlineData(0, new[] { 2, 3 })]
    [InlineData(5, new[] { 1, 2, 3 })]
    public void RemoveOneItem1_returns_a_new_list_without_that_item(int index, int[] expected)
    {
        List<int> source = [1, 2, 3];
        List<int> result = source.RemoveOneItem1(index);
        Assert.Equal(expected, result);
        // Index 5 removes nothing, but the caller still gets a separate list.
        Assert.NotSame(source, result);
        Assert.Equal([1, 2, 3], source);
    }
}
