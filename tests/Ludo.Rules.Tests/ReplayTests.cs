/*
 * Runs thousands of random positions through MoveRules.Plan and Apply and through a plain model of
 * the same rules, then compares boards and outcomes. CrowdedBoard creates the position and
 * PlayLiterally plays the move on a copy. The model uses AreFriends, GroupSize and PlayerWon from
 * MoveRules itself, so it checks the conditions and order of the steps, not those helpers.
 */
namespace Ludo.Rules.Tests;

/// <summary>
/// Plan+Apply against the game's sequence played literally on a live board: move, left-behind
/// rule, beat scan, each reading the board as it is at that step.
/// </summary>
public class ReplayTests
{
    [Theory]
    [InlineData(GameTypes.Solo, 1, false)]
    [InlineData(GameTypes.Duel, 2, false)]
    [InlineData(GameTypes.Team, 3, false)]
    // Numbers the game never rolls and progress outside -1..56 must still follow the same sequence.
    [InlineData(GameTypes.Solo, 4, true)]
    [InlineData(GameTypes.Team, 5, true)]
    public void Plan_then_Apply_equals_playing_the_sequence_step_by_step(int gameType, int seed, bool odd)
    {
        var random = new Random(seed);
        int captures = 0, leftBehind = 0;
        for (int round = 0; round < 3000; round++)
        {
            int[] board = CrowdedBoard(random, odd);
            // The upper bound of Next is exclusive: normal rounds roll 1 to 6, odd ones -3 to 8,
            // including 0.
            int pawn = random.Next(16), dNum = odd ? random.Next(-3, 9) : random.Next(1, 7);
            int[] before = (int[])board.Clone();

            bool legal = MoveRules.Plan(board, gameType, pawn, dNum, out MovePlan plan);
            // Plan may only read the board; writing is left to Apply.
            Assert.Equal(before, board);
            Assert.Equal(MoveRules.Validate(board, pawn, dNum), legal);
            // LegalMask has one bit for each of the seat's pawns, so pawn 6 is bit 2 of seat 1.
            // The modulo binds tighter than the shift, and the shift tighter than the mask.
            Assert.Equal(legal, (MoveRules.LegalMask(board, pawn / 4, dNum) >> pawn % 4 & 1) == 1);

            int[] expected = (int[])board.Clone();
            (bool again, bool won, List<int> sentHome, int captured) = PlayLiterally(expected, gameType, pawn, dNum);

            MoveRules.Apply(board, plan);
            Assert.Equal(expected, board);
            Assert.Equal(legal, plan.Legal);
            Assert.Equal(again, plan.MovesAgain);
            Assert.Equal(won, plan.GameWon);
            Assert.Equal(sentHome, plan.SentHome.ToArray().Select(s => s.Pawn));
            // The board has been changed by now, so the starting progress must come from the copy.
            Assert.All(plan.SentHome.ToArray(), s => Assert.Equal(before[s.Pawn], s.FromProgress));
            Assert.Equal(captured, plan.CapturedCount);
            captures += plan.CapturedCount;
            leftBehind += plan.LeftBehindCount;
        }
        // The crowded boards must actually exercise both rules.
        Assert.True(captures > 100 && leftBehind > 100, $"captures {captures}, left behind {leftBehind}");
    }

    // Pawns bunched on a few tiles so that groups, captures and left-behind pawns are common.
    private static int[] CrowdedBoard(Random random, bool odd)
    {
        int[] hot = [random.Next(52), random.Next(52), random.Next(52)];
        int[] board = new int[16];
        for (int pawn = 0; pawn < 16; pawn++)
        {
            int seat = pawn / 4;
            int roll = random.Next(10);
            int tile = hot[random.Next(3)];
            // Turns a track tile into the progress at which this seat stands on it. Tile 5 for
            // seat 1 is 5 - 13 = -8, which becomes 44; adding 52 is needed because C# keeps the
            // sign of a remainder.
            int onHot = ((tile - 13 * seat) % 52 + 52) % 52;
            // The arms are tried in order. Rolls 2 to 7 put the pawn on a hot tile unless the seat
            // would need progress 51, as seat 1 would for tile 12, because the seat leaves the
            // shared track after 50. Such pawns, and rolls 8 and 9, get a random track position.
            board[pawn] = roll switch
            {
                0 when odd => random.Next(2) == 0 ? random.Next(-5, -1) : random.Next(57, 60),
                0 => -1,
                1 => random.Next(51, 57),
                _ when onHot <= 50 && roll < 8 => onHot,
                _ => random.Next(0, 51),
            };
        }
        return board;
    }

    private static (bool Again, bool Won, List<int> SentHome, int Captured) PlayLiterally(int[] b, int gameType, int pwn, int dNum)
    {
        var sentHome = new List<int>();
        // The old tile must be read before the move, since the left-behind rule needs it
        // afterwards.
        int oldTile = BoardLayout.PawnTile(b, pwn);
        // Opening returns at once, so neither the left-behind rule nor the capture scan runs for
        // it.
        if (b[pwn] == -1 && dNum == 6)
        {
            b[pwn] += 1;
            return (true, false, sentHome, 0);
        }
        // Only the upper end is limited, so zero and negative numbers count as legal for a pawn
        // that is out of the yard.
        if (!(b[pwn] >= 0 && b[pwn] + dNum < 57))
            return (false, false, sentHome, 0);

        b[pwn] += dNum;

        if (!BoardLayout.IsSafeTile(oldTile))
        {
            // The mover has normally left the tile by now. With a dNum of 0 it is still there and
            // counts among its own friends.
            var friends = new List<int>();
            int others = 0;
            for (int i = 0; i < 16; i++)
            {
                if (BoardLayout.PawnTile(b, i) != oldTile)
                    continue;
                if (MoveRules.AreFriends(pwn, i, gameType))
                    friends.Add(i);
                else
                    others++;
            }
            // Both totals are complete before any pawn is sent home, so the friends go together or
            // not at all: one against one goes, two against one stays.
            if (friends.Count > 0 && others >= friends.Count)
            {
                foreach (int f in friends)
                {
                    b[f] = -1;
                    sentHome.Add(f);
                }
            }
        }

        int captured = 0;
        // The tile is read from the board again because, after a dNum of 0, the mover itself may
        // just have been sent home.
        int tile = BoardLayout.PawnTile(b, pwn);
        if (!BoardLayout.IsSafeTile(tile))
        {
            // The mover's group is measured once, after the left-behind step. Captures remove only
            // enemies, so it stays valid for the whole scan.
            int g = MoveRules.GroupSize(b, pwn, gameType);
            for (int i = 0; i < 16; i++)
            {
                if (i == pwn || BoardLayout.PawnTile(b, i) != tile || MoveRules.AreFriends(pwn, i, gameType))
                    continue;
                // The enemy's group is measured on the live board and shrinks as its pawns leave:
                // a pair facing a pair is compared as 2 against 2, then 2 against 1.
                if (g >= MoveRules.GroupSize(b, i, gameType))
                {
                    b[i] = -1;
                    sentHome.Add(i);
                    captured++;
                }
            }
        }

        // A capture earns another move whatever the number was, and is settled before the finish
        // is looked at.
        if (captured > 0)
            return (true, false, sentHome, captured);
        if (b[pwn] != 56)
            return (dNum == 6, false, sentHome, captured);
        // The last pawn home wins the game, and only in team games does the player still move
        // again. Bringing home an earlier pawn always earns another move.
        if (MoveRules.PlayerWon(b, pwn))
            return (gameType == GameTypes.Team, true, sentHome, captured);
        return (true, false, sentHome, captured);
    }
}
