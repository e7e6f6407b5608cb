/*
 * Checks a list that shows a window of rows over a longer count and keeps one row chosen. Tests
 * set Count and Visible, then move the choice by Select or OnKey and the window by Wheel, and read
 * back Selected, Top and Position. The rule behind them is that the chosen row stays inside the
 * window, and the window inside the rows. Top therefore goes no higher than Count less Visible, 15
 * for 20 rows with 5 in sight.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.screens;

public sealed class ScrollListTests
{
    private static ScrollList List(int count, int visible, int selected = 0)
    {
        var list = new ScrollList { Count = count, Visible = visible };
        // The choice is made after both sizes are set, so the window can follow it: row 9 of 10
        // with 5 in sight gives Top 5.
        list.Select(selected);
        return list;
    }

    /// <summary>
    /// A page is one row less than the window, so 4 goes to 8 and the old row stays in sight at the
    /// top. Near the end it is cut short, as from 18 to 19.
    /// </summary>
    [Theory]
    // key, from, to (selected), top after; 20 rows, 5 in sight
    [InlineData(Key.Down, 0, 1, 0)]
    [InlineData(Key.Down, 4, 5, 1)]
    [InlineData(Key.Up, 5, 4, 1)]
    [InlineData(Key.PageDown, 0, 4, 0)]
    [InlineData(Key.PageDown, 4, 8, 4)]
    [InlineData(Key.PageDown, 18, 19, 15)]
    [InlineData(Key.PageUp, 19, 15, 15)]
    [InlineData(Key.PageUp, 2, 0, 0)]
    [InlineData(Key.End, 0, 19, 15)]
    [InlineData(Key.Home, 19, 0, 0)]
    public void Keys_move_the_choice_and_keep_it_in_sight(Key key, int from, int to, int top)
    {
        var list = List(20, 5, from);
        Assert.True(list.OnKey(key));
        Assert.Equal(to, list.Selected);
        Assert.Equal(top, list.Top);
        Assert.True(list.Shows(list.Selected));
    }

    [Theory]
    [InlineData(Key.Up, 0)]
    [InlineData(Key.Down, 19)]
    [InlineData(Key.Left, 3)]
    [InlineData(Key.Enter, 3)]
    public void Keys_it_does_not_use_are_left_to_the_controls_round_it(Key key, int from)
    {
        var list = List(20, 5, from);
        // False tells the caller that the key is still free, which includes Up on the first row
        // and Down on the last.
        Assert.False(list.OnKey(key));
        Assert.Equal(from, list.Selected);
    }

    [Fact]
    public void An_empty_list_takes_no_keys_and_a_shorter_one_than_the_window_never_scrolls()
    {
        var empty = List(0, 5);
        Assert.False(empty.OnKey(Key.Down));
        Assert.False(empty.OnKey(Key.End));
        empty.Wheel(-2);
        Assert.Equal((0, 0), (empty.Top, empty.Selected));

        var shortList = List(3, 5);
        Assert.True(shortList.OnKey(Key.End));
        shortList.Wheel(-4);
        Assert.Equal((0, 2, 0f), (shortList.Top, shortList.Selected, shortList.Position));
    }

    [Fact]
    public void The_wheel_moves_the_window_and_drags_the_choice_only_when_it_would_leave_it()
    {
        var list = List(20, 5, 2);
        list.Wheel(-1); // down one notch
        Assert.Equal(ScrollList.WheelRows, list.Top);
        // The window now starts at row 3, so the choice at row 2 is pulled to its first row.
        Assert.Equal(3, list.Selected);
        list.Wheel(-10); // far past the end
        Assert.Equal(15, list.Top);
        Assert.Equal(1f, list.Position);
        list.Wheel(1);
        Assert.Equal(12, list.Top);
        Assert.Equal(15, list.Selected); // still in sight, so it stays
        list.Wheel(0.2f); // a fine wheel's small turn still moves a row
        // A fifth of a notch is less than one row, yet it counts as one: 12 becomes 11.
        Assert.Equal(11, list.Top);
    }

    [Fact]
    public void Rows_that_arrive_or_a_window_that_shrinks_keep_the_choice_and_the_window_in_range()
    {
        var list = List(10, 5, 9);
        Assert.Equal(5, list.Top);
        list.Count = 4; // fewer rows than before
        Assert.Equal((3, 0), (list.Selected, list.Top));
        list.Count = 40; // more arrive: nothing moves
        Assert.Equal((3, 0), (list.Selected, list.Top));
        list.Select(30);
        list.Visible = 2;
        Assert.True(list.Shows(30));
        // Row 30 was the last of five in sight; with two in sight the window has to start at 29 to
        // hold it.
        Assert.Equal(29, list.Top);
    }
}
