/*
 * Plays whole random games to check how they end and that the two ways of making moves agree. The
 * first test inspects the final board of each game. The second runs two games from equal seeds,
 * one with AlwaysPlan set, and compares them after each game.
 */
namespace Ludo.Rules.Tests;

public class RandomGameTests
{
    [Theory]
    [InlineData(GameTypes.Solo, false)]
    [InlineData(GameTypes.Duel, false)]
    [InlineData(GameTypes.Team, false)]
    [InlineData(GameTypes.Solo, true)]
    public void Every_game_ends_with_a_seat_that_brought_all_pawns_home(int gameType, bool quick)
    {
        // One instance plays all 200 games, so Play must reset the board each time.
        var game = new RandomGame(gameType, quick, new Random(11));
        for (int i = 0; i < 200; i++)
        {
            RandomGameResult result = game.Play();

            Assert.NotEqual(-1, result.WinnerSeat);
            Assert.True(gameType != GameTypes.Duel || result.WinnerSeat % 2 == 0, "duels are played on seats 0 and 2");
            int[] board = game.Board.ToArray();
            // The winner's pawns start at index seat * 4, and all four must stand on 56, the
            // finish.
            Assert.All(board.Skip(result.WinnerSeat * 4).Take(4), p => Assert.Equal(56, p));
            Assert.All(board, p => Assert.InRange(p, -1, 56));
            // Nobody else has won: the game stopped at the first winner, and the next one starts afresh.
            for (int seat = 0; seat < 4; seat++)
            {
                if (seat != result.WinnerSeat)
                    Assert.False(MoveRules.PlayerWon(board, seat * 4));
            }
            // Seats 1 and 3 take no part in a duel, so their pawns must still be in the yard.
            if (gameType == GameTypes.Duel)
                Assert.All(board.Skip(4).Take(4).Concat(board.Skip(12)), p => Assert.Equal(-1, p));
        }
    }

    [Theory]
    [InlineData(GameTypes.Solo, false)]
    [InlineData(GameTypes.Duel, false)]
    [InlineData(GameTypes.Team, false)]
    [InlineData(GameTypes.Solo, true)]
    [InlineData(GameTypes.Team, true)]
    public void Moves_played_without_a_plan_end_exactly_as_planned_ones(int gameType, bool quick)
    {
        // Equal seeds give equal games only while both paths draw random numbers in the same
        // order. A difference in one game would also upset the games after it.
        var fast = new RandomGame(gameType, quick, new Random(5));
        var planned = new RandomGame(gameType, quick, new Random(5)) { AlwaysPlan = true };
        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(planned.Play(), fast.Play());
            Assert.Equal(planned.Board.ToArray(), fast.Board.ToArray());
        }
    }
}
