/*
 * Tests what happens to friends that stay on the tile a pawn leaves. They go home if at least as
 * many enemies stand there, unless the tile is safe. Boards.Plan yields a MovePlan whose SentHome
 * lists these pawns first and captures after them, with a separate count for each kind.
 */
namespace Ludo.Rules.Tests;

public class LeftBehindTests
{
    // Seat 0's pawns stand on tile 10 with enemies; pawn 0 moves on to tile 13 (safe, no captures there).
    private static readonly int E1 = Boards.OnTrack(10, 1);
    private static readonly int E2 = Boards.OnTrack(10, 2);

    /// <summary>
    /// Unlike in captures, where each enemy seat is its own group in solo, all enemies on the old
    /// tile are added up here: two friends against one pawn each of seats 1 and 2 is 2 against 2,
    /// so both go home.
    /// </summary>
    public static TheoryData<string, int, (int Pawn, int Progress)[], int[]> Cases => new()
    {
        { "one friend left with one enemy", GameTypes.Solo, [(1, 10), (4, E1)], [1] },
        { "two friends still outnumber one enemy", GameTypes.Solo, [(1, 10), (2, 10), (4, E1)], [] },
        { "two friends left with two enemies, ascending", GameTypes.Solo, [(3, 10), (1, 10), (4, E1), (5, E1)], [1, 3] },
        { "enemies of two seats count together", GameTypes.Solo, [(1, 10), (2, 10), (4, E1), (8, E2)], [1, 2] },
        { "the partner left behind goes home in team", GameTypes.Team, [(8, E2), (4, E1)], [8] },
        { "the partner is no friend outside team", GameTypes.Solo, [(8, E2), (4, E1)], [] },
        { "friends alone stay", GameTypes.Solo, [(1, 10), (2, 10)], [] },
        { "a lone mover leaves enemies untouched", GameTypes.Solo, [(4, E1), (5, E1)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Friends_left_outnumbered_on_the_old_tile_go_home(string _, int gameType, (int Pawn, int Progress)[] others, int[] sentHome)
    {
        int[] board = Boards.With([(0, 10), .. others]);
        MovePlan plan = Boards.Plan(board, 0, 3, gameType);

        Assert.Equal(10, plan.OldTile);
        // The order is ascending by pawn, even where the row lists pawn 3 before pawn 1.
        Assert.Equal(sentHome, plan.SentHome.ToArray().Select(s => s.Pawn));
        Assert.Equal(sentHome.Length, plan.LeftBehindCount);
        // Sending friends home is no capture: no extra move for a 3.
        Assert.Equal(0, plan.CapturedCount);
        Assert.False(plan.MovesAgain);
    }

    [Fact]
    public void Left_behind_pawns_go_home_before_the_captures_on_the_new_tile()
    {
        // Pawn 1 stays on tile 10 with enemy 4; pawn 0 lands on tile 12 on enemy 12.
        int[] board = Boards.With((0, 10), (1, 10), (4, E1), (12, Boards.OnTrack(12, 3)));
        // Tile 10 is left with one friend against one enemy, and tile 12 is one against one, so
        // both rules apply in the same move.
        MovePlan plan = Boards.Plan(board, 0, 2);

        Assert.Equal([(1, 10), (12, Boards.OnTrack(12, 3))], Boards.SentHome(plan));
        Assert.Equal((1, 1), (plan.LeftBehindCount, plan.CapturedCount));
        // A 2 earns nothing by itself, so the extra move comes from the capture.
        Assert.True(plan.MovesAgain);
        Assert.Equal(MoveOutcome.Beat, plan.Outcome);
    }
}
