/*
 * Tests which moves are allowed and that refused ones change nothing. Progress runs from -1 in the
 * yard through 0 on the start tile to 56 at the finish. A yard pawn needs a 6 to open, and a pawn
 * on its way may reach 56 but not pass it. Validate, Plan, Play and LegalPawns must agree on this.
 */
namespace Ludo.Rules.Tests;

public class LegalityTests
{
    /// <summary>
    /// In the last row 30 + int.MaxValue wraps to a negative number, which a plain check against
    /// the finish would accept.
    /// </summary>
    [Theory]
    [InlineData(-1, 6, true)]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(50, 6, true)]   // lands exactly on the finish
    [InlineData(51, 6, false)]  // would pass it
    [InlineData(51, 5, true)]
    [InlineData(55, 1, true)]
    [InlineData(55, 2, false)]
    [InlineData(56, 1, false)]
    [InlineData(30, int.MaxValue, false)]
    public void Validate_allows_opening_on_six_and_finishing_exactly(int progress, int dNum, bool legal)
    {
        int[] board = Boards.With((5, progress));
        Assert.Equal(legal, MoveRules.Validate(board, 5, dNum));
        Assert.Equal(legal, MoveRules.Plan(board, GameTypes.Solo, 5, dNum, out MovePlan plan));
        Assert.Equal(legal, plan.Legal);
    }

    /// <summary>
    /// These are the nearest indexes outside 0 to 15, and they must be refused, not used to read
    /// the board.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void Unknown_pawns_never_move(int pawn)
    {
        int[] board = Boards.With();
        Assert.False(MoveRules.Validate(board, pawn, 6));
        Assert.False(MoveRules.Plan(board, GameTypes.Solo, pawn, 6, out _));
    }

    [Fact]
    public void Opening_takes_one_step_to_the_start_tile_and_captures_nothing()
    {
        // An enemy pawn stands on seat 1's start tile (a safe tile) when seat 1 opens.
        int[] board = Boards.With((0, Boards.OnTrack(13, 0)));
        MovePlan plan = Boards.Plan(board, 4, 6);

        Assert.True(plan.Opened);
        // The 6 is spent on opening, so the pawn advances one step, from -1 to 0, and not six.
        Assert.Equal((-1, 1, 0), (plan.FromProgress, plan.Steps, plan.ToProgress));
        Assert.Equal((80, 13), (plan.OldTile, plan.NewTile));
        Assert.True(plan.MovesAgain);
        Assert.Equal(MoveOutcome.None, plan.Outcome);
        Assert.Empty(plan.SentHome.ToArray());
    }

    [Fact]
    public void Illegal_plan_leaves_the_board_alone()
    {
        int[] board = Boards.With((2, 10));
        Assert.False(MoveRules.Play(board, GameTypes.Solo, 3, 4, out MovePlan plan));
        // Apply must do nothing when given the plan of a refused move.
        MoveRules.Apply(board, plan);
        Assert.Equal(Boards.With((2, 10)), board);
    }

    [Fact]
    public void LegalPawns_lists_only_the_seats_movable_pawns()
    {
        int[] board = Boards.With((4, 10), (5, 53), (6, -1), (7, 56), (8, 3));
        Span<int> pawns = stackalloc int[4];
        // With a 3, pawn 5 lands exactly on 56 while pawn 6 cannot open. With a 6, pawn 5 would
        // overshoot at 59 and pawn 6 opens. Pawn 7 is already home, and pawn 8 belongs to seat 2.
        Assert.Equal([4, 5], pawns[..MoveRules.LegalPawns(board, 1, 3, pawns)].ToArray());
        Assert.Equal([4, 6], pawns[..MoveRules.LegalPawns(board, 1, 6, pawns)].ToArray());
    }
}
