/*
 * Tests the capture rule: a pawn that lands on a tile sends home each enemy whose group there is
 * no larger than the mover's own group. A board is an int array indexed by pawn, four pawns to a
 * seat, that holds each pawn's progress, with -1 for the yard. The tests build boards with
 * Boards.With, where unlisted pawns stay in the yard, then inspect the MovePlan before Apply or
 * Play changes the board.
 */
namespace Ludo.Rules.Tests;

public class CaptureTests
{
    // Seat 0 steps onto tile 5 with a 3; the enemies below stand there.
    private static readonly int E1 = Boards.OnTrack(5, 1);
    private static readonly int E2 = Boards.OnTrack(5, 2);
    private static readonly int E3 = Boards.OnTrack(5, 3);

    /// <summary>
    /// Each row holds a label, the game type, the pawns besides mover 0, and the pawns expected
    /// home in ascending order. In the solo row with pawns 8, 4 and 5, the lone mover ties with
    /// pawn 8 (1 against 1) but not with the pair (1 against 2), so only 8 goes.
    /// </summary>
    public static TheoryData<string, int, (int Pawn, int Progress)[], int[]> Cases => new()
    {
        { "lone enemy", GameTypes.Solo, [(4, E1)], [4] },
        { "enemy pair outnumbers a lone mover", GameTypes.Solo, [(4, E1), (5, E1)], [] },
        { "mover joins a friend: pair beats pair, the second after the first leaves", GameTypes.Solo, [(1, 5), (4, E1), (5, E1)], [4, 5] },
        { "pair beats a lone enemy of another seat too", GameTypes.Solo, [(1, 5), (4, E1), (8, E2)], [4, 8] },
        { "each seat is its own group in solo", GameTypes.Solo, [(4, E1), (12, E3)], [4, 12] },
        { "seats 1 and 3 form one enemy group in team", GameTypes.Team, [(4, E1), (12, E3)], [] },
        { "partner on the tile makes a pair in team", GameTypes.Team, [(8, E2), (4, E1), (5, E1)], [4, 5] },
        { "partner is an enemy outside team games", GameTypes.Solo, [(8, E2), (4, E1), (5, E1)], [8] },
        { "landing on the partner captures nothing", GameTypes.Team, [(8, E2)], [] },
        { "three enemies outnumber a pair", GameTypes.Duel, [(1, 5), (8, E2), (9, E2), (10, E2)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mover_captures_each_enemy_whose_group_is_no_larger(string _, int gameType, (int Pawn, int Progress)[] others, int[] captured)
    {
        int[] board = Boards.With([(0, 2), .. others]);
        MovePlan plan = Boards.Plan(board, 0, 3, gameType);

        Assert.Equal(5, plan.NewTile);
        Assert.Equal(captured, plan.SentHome.ToArray().Select(s => s.Pawn));
        Assert.Equal(captured.Length, plan.CapturedCount);
        // Tile 2 held the mover alone, so every pawn sent home must be a capture.
        Assert.Equal(0, plan.LeftBehindCount);
        // This has to run before Apply, while the board still holds the progress each captured
        // pawn started from.
        Assert.All(plan.SentHome.ToArray(), s => Assert.Equal(board[s.Pawn], s.FromProgress));
        // A 3 earns no further move by itself, so the extra move can come only from a capture.
        Assert.Equal(captured.Length > 0, plan.MovesAgain);
        Assert.Equal(captured.Length > 0 ? MoveOutcome.Beat : MoveOutcome.None, plan.Outcome);

        MoveRules.Apply(board, plan);
        Assert.Equal(5, board[0]);
        Assert.All(captured, p => Assert.Equal(-1, board[p]));
    }

    [Fact]
    public void Two_arrivals_in_turn_first_share_the_tile_then_capture_the_pair()
    {
        int[] board = Boards.With((0, 2), (1, 1), (4, E1), (5, E1));

        // Pawn 0 arrives alone against two and captures nothing. Pawn 1 then makes the group two,
        // which is enough against two.
        Assert.True(MoveRules.Play(board, GameTypes.Solo, 0, 3, out MovePlan first));
        Assert.Empty(first.SentHome.ToArray());
        Assert.True(MoveRules.Play(board, GameTypes.Solo, 1, 4, out MovePlan second));

        Assert.Equal([(4, E1), (5, E1)], Boards.SentHome(second));
        Assert.Equal(Boards.With((0, 5), (1, 5)), board);
    }

    /// <summary>
    /// These are the four start tiles, 13 apart, and the tile eight steps after each.
    /// </summary>
    public static TheoryData<int> SafeTiles => new(0, 8, 13, 21, 26, 34, 39, 47);

    [Theory]
    [MemberData(nameof(SafeTiles))]
    public void Nothing_is_captured_or_left_behind_on_a_safe_tile(int tile)
    {
        // Mover: a seat that reaches the tile by moving; enemy: a seat that can stand there.
        int moverSeat = Enumerable.Range(0, 4).First(s => Boards.OnTrack(tile, s) is >= 1 and <= 50);
        // Tile 0 is progress 0 for seat 0, which a step of 1 cannot reach from the track, so there
        // seat 1 moves, arriving at 39. Seat 0 is the mover for the other tiles.
        int enemySeat = (moverSeat + 1) % 4;
        int mover = moverSeat * 4, friend = mover + 1, enemy = enemySeat * 4;
        int arrive = Boards.OnTrack(tile, moverSeat);

        int[] landing = Boards.With((mover, arrive - 1), (enemy, Boards.OnTrack(tile, enemySeat)));
        MovePlan landed = Boards.Plan(landing, mover, 1);
        Assert.Equal(tile, landed.NewTile);
        Assert.Equal(0, landed.SentHome.Length);

        // One friend stays with two enemies, which on an ordinary tile would send that friend
        // home.
        int[] leaving = Boards.With((mover, arrive), (friend, arrive), (enemy, Boards.OnTrack(tile, enemySeat)), (enemy + 1, Boards.OnTrack(tile, enemySeat)));
        MovePlan left = Boards.Plan(leaving, mover, 2);
        Assert.Equal(tile, left.OldTile);
        Assert.Equal(0, left.SentHome.Length);
    }
}
