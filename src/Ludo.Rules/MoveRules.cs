using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules;

/// <summary>
/// The move rules on a board of 16 progress numbers indexed by pawn id. Nothing here keeps
/// state or allocates; <see cref="Plan"/> decides a move and <see cref="Apply"/> writes it.
/// </summary>
public static class MoveRules
{
    public static bool CanOpen(ReadOnlySpan<int> board, int pawn, int dNum)
        => IsPawn(board, pawn) && board[pawn] == YardProgress && dNum == 6;

    /// <summary>A pawn on the board may move unless it would pass the finish; it must land on it exactly.</summary>
    public static bool CanMove(ReadOnlySpan<int> board, int pawn, int dNum)
        => IsPawn(board, pawn) && board[pawn] >= 0 && (long)board[pawn] + dNum <= FinishProgress;

    public static bool Validate(ReadOnlySpan<int> board, int pawn, int dNum)
        => CanOpen(board, pawn, dNum) || CanMove(board, pawn, dNum);

    /// <summary>Same seat; in a Team game, same seat parity. Every pawn is its own friend.</summary>
    public static bool AreFriends(int a, int b, int gameType)
    {
        int seatA = a / PawnsPerSeat, seatB = b / PawnsPerSeat;
        return gameType == GameTypes.Team ? seatA % 2 == seatB % 2 : seatA == seatB;
    }

    public static bool OnSameTile(ReadOnlySpan<int> board, int a, int b)
        => PawnTile(board, a) == PawnTile(board, b);

    public static bool OnSafe(ReadOnlySpan<int> board, int pawn) => IsSafeTile(PawnTile(board, pawn));

    public static bool OnFinish(ReadOnlySpan<int> board, int pawn)
        => IsPawn(board, pawn) && board[pawn] == FinishProgress;

    /// <summary>All four pawns of the pawn's seat have finished.</summary>
    public static bool PlayerWon(ReadOnlySpan<int> board, int pawn)
    {
        if (!IsPawn(board, pawn))
            return false;
        int first = pawn / PawnsPerSeat * PawnsPerSeat;
        for (int i = first; i < first + PawnsPerSeat; i++)
        {
            if (board[i] != FinishProgress)
                return false;
        }
        return true;
    }

    /// <summary>Friends of the pawn (itself included) standing on its tile.</summary>
    public static int GroupSize(ReadOnlySpan<int> board, int pawn, int gameType)
    {
        if (!IsPawn(board, pawn))
            return 0;
        int tile = PawnTile(board, pawn);
        int size = 0;
        for (int i = 0; i < PawnCount; i++)
        {
            if (AreFriends(pawn, i, gameType) && PawnTile(board, i) == tile)
                size++;
        }
        return size;
    }

    /// <summary>
    /// Writes the ids of the pawns on <paramref name="tile"/> in ascending order and returns how
    /// many were written; a negative tile has none. A span of 16 always has room.
    /// </summary>
    public static int TileGroup(ReadOnlySpan<int> board, int tile, Span<int> pawns)
    {
        if (tile < 0)
            return 0;
        int count = 0;
        int last = Math.Min(board.Length, PawnCount);
        for (int i = 0; i < last && count < pawns.Length; i++)
        {
            if (PawnTile(board, i) == tile)
                pawns[count++] = i;
        }
        return count;
    }

    /// <summary>Writes the seat's pawns that may move with <paramref name="dNum"/>, ascending; returns the count.</summary>
    public static int LegalPawns(ReadOnlySpan<int> board, int seat, int dNum, Span<int> pawns)
    {
        if ((uint)seat >= SeatCount)
            return 0;
        int count = 0;
        int first = seat * PawnsPerSeat;
        for (int i = first; i < first + PawnsPerSeat && count < pawns.Length; i++)
        {
            if (Validate(board, i, dNum))
                pawns[count++] = i;
        }
        return count;
    }

    /// <summary>
    /// Decides what playing <paramref name="pawn"/> with <paramref name="dNum"/> does, in the game's
    /// order: the mover moves; friends it leaves outnumbered on an unsafe old tile go home; then
    /// enemies on an unsafe new tile go home, each when the mover's group is at least as large as
    /// that enemy's group at that moment. Returns whether the move is legal.
    /// </summary>
    public static bool Plan(ReadOnlySpan<int> board, int gameType, int pawn, int dNum, out MovePlan plan)
    {
        plan = default;
        plan.Pawn = pawn;
        plan.Dice = dNum;
        if (board.Length != PawnCount || (uint)pawn >= PawnCount)
        {
            plan.OldTile = plan.NewTile = NoTile;
            return false;
        }

        int seat = pawn / PawnsPerSeat;
        int from = board[pawn];
        plan.FromProgress = from;
        plan.OldTile = PawnTile(board, pawn);

        if (CanOpen(board, pawn, dNum))
        {
            // Opening never captures: only the pawn's own seat can stand on its start tile unbeaten.
            plan.Legal = plan.Opened = plan.MovesAgain = true;
            plan.Steps = 1;
            plan.NewTile = StartTile(seat);
            return true;
        }
        if (!CanMove(board, pawn, dNum))
        {
            plan.NewTile = plan.OldTile;
            return false;
        }

        // A private copy that follows the game's sequence, so each rule sees the board as it is then.
        Span<int> progress = stackalloc int[PawnCount];
        Span<int> tiles = stackalloc int[PawnCount];
        board.CopyTo(progress);
        for (int i = 0; i < PawnCount; i++)
            tiles[i] = TileOfProgress(progress[i], i / PawnsPerSeat);

        progress[pawn] = from + dNum;
        tiles[pawn] = TileOfProgress(progress[pawn], seat);
        plan.Legal = true;
        plan.Steps = dNum;
        plan.NewTile = tiles[pawn];

        plan.LeftBehindCount = SendHomeLeftBehind(progress, tiles, gameType, pawn, plan.OldTile, ref plan);
        plan.CapturedCount = Beat(progress, tiles, gameType, pawn, ref plan);

        if (plan.CapturedCount > 0)
        {
            plan.MovesAgain = true;
            plan.Outcome = MoveOutcome.Beat;
        }
        else if (progress[pawn] != FinishProgress)
        {
            plan.MovesAgain = dNum == 6;
            plan.Outcome = plan.MovesAgain ? MoveOutcome.Six : MoveOutcome.None;
        }
        else if (PlayerWon(progress, pawn))
        {
            plan.GameWon = true;
            plan.MovesAgain = gameType == GameTypes.Team;
        }
        else
        {
            plan.MovesAgain = true;
            plan.Outcome = MoveOutcome.Home;
        }
        return true;
    }

    /// <summary>Writes a legal plan's progress numbers: the mover's steps, then every pawn sent home.</summary>
    public static void Apply(Span<int> board, in MovePlan plan)
    {
        if (!plan.Legal)
            return;
        board[plan.Pawn] += plan.Steps;
        foreach (SentHomePawn sent in plan.SentHome)
            board[sent.Pawn] = YardProgress;
    }

    /// <summary><see cref="Plan"/> then <see cref="Apply"/>; the board is left alone when the move is illegal.</summary>
    public static bool Play(Span<int> board, int gameType, int pawn, int dNum, out MovePlan plan)
    {
        if (!Plan(board, gameType, pawn, dNum, out plan))
            return false;
        Apply(board, plan);
        return true;
    }

    // Friends left on an unsafe tile go home once the enemies there are at least as many.
    private static int SendHomeLeftBehind(Span<int> progress, Span<int> tiles, int gameType, int mover, int oldTile, ref MovePlan plan)
    {
        if (IsSafeTile(oldTile))
            return 0;
        int friends = 0, others = 0;
        for (int i = 0; i < PawnCount; i++)
        {
            if (tiles[i] != oldTile)
                continue;
            if (AreFriends(mover, i, gameType))
                friends++;
            else
                others++;
        }
        if (friends == 0 || others < friends)
            return 0;
        for (int i = 0; i < PawnCount; i++)
        {
            if (tiles[i] == oldTile && AreFriends(mover, i, gameType))
                SendHome(progress, tiles, i, ref plan);
        }
        return friends;
    }

    private static int Beat(Span<int> progress, Span<int> tiles, int gameType, int mover, ref MovePlan plan)
    {
        int tile = tiles[mover];
        if (IsSafeTile(tile))
            return 0;
        int moverGroup = CountGroup(tiles, gameType, mover);
        int captured = 0;
        for (int i = 0; i < PawnCount; i++)
        {
            if (i == mover || tiles[i] != tile || AreFriends(mover, i, gameType))
                continue;
            // Counted now: the enemy's group shrinks as its members are captured.
            if (moverGroup >= CountGroup(tiles, gameType, i))
            {
                SendHome(progress, tiles, i, ref plan);
                captured++;
            }
        }
        return captured;
    }

    private static int CountGroup(ReadOnlySpan<int> tiles, int gameType, int pawn)
    {
        int tile = tiles[pawn];
        int size = 0;
        for (int i = 0; i < PawnCount; i++)
        {
            if (tiles[i] == tile && AreFriends(pawn, i, gameType))
                size++;
        }
        return size;
    }

    private static void SendHome(Span<int> progress, Span<int> tiles, int pawn, ref MovePlan plan)
    {
        plan.AddSentHome(pawn, progress[pawn]);
        progress[pawn] = YardProgress;
        tiles[pawn] = YardTile(pawn / PawnsPerSeat);
    }

    private static bool IsPawn(ReadOnlySpan<int> board, int pawn)
        => (uint)pawn < PawnCount && pawn < board.Length;
}
