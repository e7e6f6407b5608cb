/*
 * Checks what the plan of one move by pawn 0 says about the turn: whether the seat moves again,
 * whether the game is won, and which outcome and log line result. Each row of Cases gives a board,
 * a dice value and a game type; the theory builds the board with Boards.With, plans the move
 * through Boards.Plan and compares the plan's properties.
 */
namespace Ludo.Rules.Tests;

public class TurnResultTests
{
    /// <summary>
    /// Progress 56 is home, so 53 + 3 and 50 + 6 finish, while 48 + 6 = 54 does not and stays a
    /// plain Six. Captures line up the same way: 10 + 2 meets pawn 8 at 12. With a six, Beat and
    /// Home take the place of Six.
    /// </summary>
    public static TheoryData<string, int, (int Pawn, int Progress)[], int, bool, bool, MoveOutcome> Cases => new()
    {
        // name, game type, board, dice for pawn 0, moves again, game won, log line
        { "plain move", GameTypes.Solo, [(0, 10)], 5, false, false, MoveOutcome.None },
        { "six", GameTypes.Solo, [(0, 10)], 6, true, false, MoveOutcome.Six },
        { "six into the lane", GameTypes.Solo, [(0, 48)], 6, true, false, MoveOutcome.Six },
        { "opening", GameTypes.Solo, [], 6, true, false, MoveOutcome.None },
        { "capture without a six", GameTypes.Solo, [(0, 10), (8, Boards.OnTrack(12, 2))], 2, true, false, MoveOutcome.Beat },
        { "capture with a six", GameTypes.Solo, [(0, 10), (4, Boards.OnTrack(16, 1))], 6, true, false, MoveOutcome.Beat },
        { "finish, others still out", GameTypes.Solo, [(0, 53), (1, 56), (2, 56)], 3, true, false, MoveOutcome.Home },
        { "finish with a six, others still out", GameTypes.Solo, [(0, 50)], 6, true, false, MoveOutcome.Home },
        { "last pawn home in solo", GameTypes.Solo, [(0, 53), (1, 56), (2, 56), (3, 56)], 3, false, true, MoveOutcome.None },
        { "last pawn home in duel", GameTypes.Duel, [(0, 50), (1, 56), (2, 56), (3, 56)], 6, false, true, MoveOutcome.None },
        { "last pawn home in team moves again", GameTypes.Team, [(0, 53), (1, 56), (2, 56), (3, 56)], 3, true, true, MoveOutcome.None },
        { "a partner's finished pawns do not win", GameTypes.Team, [(0, 53), (1, 56), (2, 56), (8, 56)], 3, true, false, MoveOutcome.Home },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Seat_moves_again_after_a_six_a_capture_or_a_finish(string _, int gameType, (int Pawn, int Progress)[] pawns, int dNum, bool movesAgain, bool won, MoveOutcome outcome)
    {
        MovePlan plan = Boards.Plan(Boards.With(pawns), 0, dNum, gameType);

        Assert.Equal(movesAgain, plan.MovesAgain);
        Assert.Equal(won, plan.GameWon);
        Assert.Equal(outcome, plan.Outcome);
        // An outcome of None must leave the log line null rather than the text "None".
        Assert.Equal(outcome == MoveOutcome.None ? null : outcome.ToString(), plan.LogLine);
    }
}
