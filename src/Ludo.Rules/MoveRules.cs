using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
        int count = 0;
        for (int m = LegalMask(board, seat, dNum); m != 0 && count < pawns.Length; m &= m - 1)
            pawns[count++] = seat * PawnsPerSeat + BitOperations.TrailingZeroCount(m);
        return count;
    }

    /// <summary>Bit k is set when pawn k of the seat may move with <paramref name="dNum"/>.</summary>
    public static int LegalMask(ReadOnlySpan<int> board, int seat, int dNum)
    {
        if ((uint)seat >= SeatCount || board.Length < PawnCount)
            return 0;
        // All four at once: which of a seat's pawns can move is a coin toss to the branch predictor.
        var progress = Vector128.Create(board.Slice(seat * PawnsPerSeat, PawnsPerSeat));
        int highest = (int)Math.Clamp((long)FinishProgress - dNum, -1, int.MaxValue);
        var canMove = Vector128.GreaterThanOrEqual(progress, Vector128<int>.Zero)
            & Vector128.LessThanOrEqual(progress, Vector128.Create(highest));
        var canOpen = Vector128.Equals(progress, Vector128.Create(YardProgress)) & Vector128.Create(dNum == 6 ? -1 : 0);
        return (int)(canMove | canOpen).ExtractMostSignificantBits();
    }

    /// <summary>
    /// Decides what playing <paramref name="pawn"/> with <paramref name="dNum"/> does, in the game's
    /// order: the mover moves; friends it leaves outnumbered on an unsafe old tile go home; then
    /// enemies on an unsafe new tile go home, each when the mover's group is at least as large as
    /// that enemy's group at that moment. Returns whether the move is legal.
    /// </summary>
    public static bool Plan(ReadOnlySpan<int> board, int gameType, int pawn, int dNum, out MovePlan plan)
    {
        Unsafe.SkipInit(out plan);
        plan.Begin(pawn, dNum);
        if (board.Length != PawnCount || (uint)pawn >= PawnCount)
            return false;

        int seat = pawn / PawnsPerSeat;
        int from = board[pawn];
        int oldTile = TileOfProgress(from, seat);
        plan._fromProgress = from;
        plan._oldTile = oldTile;

        if (from == YardProgress && dNum == 6)
        {
            // Opening never captures.
            plan._legal = plan._opened = plan._movesAgain = true;
            plan._steps = 1;
            plan._newTile = StartTile(seat);
            return true;
        }
        if (from < 0 || (long)from + dNum > FinishProgress)
        {
            plan._newTile = oldTile;
            return false;
        }

        int to = from + dNum;
        int newTile = TileOfProgress(to, seat);
        plan._legal = true;
        plan._steps = dNum;
        plan._newTile = newTile;

        // The rules below see the board as it is at each step of the game's sequence. Masks come
        // from the board as given and are corrected for the pawns that have moved since.
        int moverBit = 1 << pawn;
        int moverFriends = TileOccupancy.FriendMask(pawn, gameType);
        int sent = 0;
        TileOccupancy.Masks(board, oldTile, newTile, out int onOldTile, out int onNewTile);

        // Left-behind rule, then captures.
        int left = onOldTile & ~moverBit | (newTile == oldTile ? moverBit : 0);
        int friends = Outnumbered(left, moverFriends, oldTile);
        if (friends != 0)
        {
            for (int m = friends; m != 0; m &= m - 1)
            {
                int i = BitOperations.TrailingZeroCount(m);
                plan.AddSentHome(i, i == pawn ? to : board[i]);
            }
            sent = friends;
            plan._leftBehindCount = BitOperations.PopCount((uint)friends);
        }

        // Captures. A mover sent home above (only by a zero move) stands among friends in its yard.
        int onTile = onNewTile & ~(moverBit | sent) | moverBit;
        if (IsYardTile(newTile))
            onTile |= sent & TileOccupancy.SeatMask((newTile - FirstYardTile) / PawnsPerSeat);
        int capturedMask = (sent & moverBit) != 0 | IsSafeTile(newTile) ? 0 : Captures(onTile, moverFriends, gameType);
        int captured = 0;
        for (int m = capturedMask; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            plan.AddSentHome(i, (sent >> i & 1) != 0 ? YardProgress : board[i]);
            captured++;
        }
        sent |= capturedMask;
        plan._capturedCount = captured;

        if (captured > 0)
        {
            plan._movesAgain = true;
            plan._outcome = MoveOutcome.Beat;
        }
        else if ((sent & moverBit) != 0 || to != FinishProgress)
        {
            plan._movesAgain = dNum == 6;
            plan._outcome = plan._movesAgain ? MoveOutcome.Six : MoveOutcome.None;
        }
        else if (SeatFinishedAfter(board, pawn, sent))
        {
            plan._gameWon = true;
            plan._movesAgain = gameType == GameTypes.Team;
        }
        else
        {
            plan._movesAgain = true;
            plan._outcome = MoveOutcome.Home;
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

    /// <summary>
    /// The left-behind rule on a board where <paramref name="pawn"/> has just left <paramref name="tile"/>: the mask of
    /// its friends there that go to the yard (the others on the tile are at least as many, and it is not safe).
    /// </summary>
    public static int LeftBehindMask(ReadOnlySpan<int> board, int gameType, int pawn, int tile)
    {
        if ((uint)pawn >= PawnCount || board.Length < PawnCount)
            return 0;
        TileOccupancy.Masks(board, tile, NoTile, out int onTile, out _);
        return Outnumbered(onTile, TileOccupancy.FriendMask(pawn, gameType), tile);
    }

    /// <summary>The capture rule for <paramref name="pawn"/> standing on its tile: the mask of the enemies it sends to their yards.</summary>
    public static int CaptureMask(ReadOnlySpan<int> board, int gameType, int pawn)
    {
        if (!IsPawn(board, pawn) || board.Length < PawnCount)
            return 0;
        int tile = PawnTile(board, pawn);
        if (IsSafeTile(tile))
            return 0;
        TileOccupancy.Masks(board, tile, NoTile, out int onTile, out _);
        return Captures(onTile, TileOccupancy.FriendMask(pawn, gameType), gameType);
    }

    // Friends left on an unsafe tile go home once the others there are at least as many. (Conditions joined without
    // short cuts: one branch, nearly always not taken.)
    private static int Outnumbered(int onTile, int friendMask, int tile)
    {
        int friends = onTile & friendMask;
        return friends != 0 & !IsSafeTile(tile) & BitOperations.PopCount((uint)(onTile & ~friendMask)) >= BitOperations.PopCount((uint)friends)
            ? friends : 0;
    }

    // The enemies on the tile, in ascending id, that the mover's group captures: each enemy's group is counted when
    // its turn comes, so it shrinks as its members go.
    private static int Captures(int onTile, int moverFriends, int gameType)
    {
        int group = BitOperations.PopCount((uint)(onTile & moverFriends));
        int captured = 0;
        for (int m = onTile & ~moverFriends; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            if (group >= BitOperations.PopCount((uint)(onTile & TileOccupancy.FriendMask(i, gameType))))
            {
                onTile &= ~(1 << i);
                captured |= 1 << i;
            }
        }
        return captured;
    }

    // The mover has just finished; the others of its seat must be finished and not sent home.
    private static bool SeatFinishedAfter(ReadOnlySpan<int> board, int mover, int sent)
    {
        int first = mover / PawnsPerSeat * PawnsPerSeat;
        for (int i = first; i < first + PawnsPerSeat; i++)
        {
            if ((sent >> i & 1) != 0 || (i != mover && board[i] != FinishProgress))
                return false;
        }
        return true;
    }

    private static bool IsPawn(ReadOnlySpan<int> board, int pawn)
        => (uint)pawn < PawnCount && pawn < board.Length;
}
