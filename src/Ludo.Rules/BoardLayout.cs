namespace Ludo.Rules;

/// <summary>
/// Numbering of seats, pawns, progress and the 92 tile slots. Progress −1 is the yard,
/// 0 the seat's start tile, 1 to 50 the shared track, 51 to 55 the seat's lane, 56 finished.
/// </summary>
public static class BoardLayout
{
    public const int SeatCount = 4;
    public const int PawnsPerSeat = 4;
    public const int PawnCount = SeatCount * PawnsPerSeat;

    public const int TileCount = 92;
    public const int TrackLength = 52;
    /// <summary>Track tiles between two seats' start tiles.</summary>
    public const int SeatSpacing = 13;
    public const int FirstLaneTile = 52;
    public const int LaneLength = 6;
    public const int FirstYardTile = 76;

    public const int YardProgress = -1;
    public const int StartProgress = 0;
    /// <summary>First progress number inside the seat's own lane.</summary>
    public const int LaneProgress = 51;
    public const int FinishProgress = 56;

    /// <summary>No tile: a progress beyond the finish or an unknown seat.</summary>
    public const int NoTile = -1;

    private static readonly int[] s_safeTiles = [0, 8, 13, 21, 26, 34, 39, 47];
    private static readonly int[] s_yardTiles = [76, 80, 84, 88];

    /// <summary>Each seat's start tile and the tile 8 steps after it.</summary>
    public static ReadOnlySpan<int> SafeTiles => s_safeTiles;

    /// <summary>First yard slot of seats 0 to 3; the rules stand every yard pawn there.</summary>
    public static ReadOnlySpan<int> YardTiles => s_yardTiles;

    public static int SeatOf(int pawn) => pawn / PawnsPerSeat;

    public static int IndexOf(int pawn) => pawn % PawnsPerSeat;

    public static int PawnId(int seat, int index) => seat * PawnsPerSeat + index;

    public static int StartTile(int seat) => seat * SeatSpacing;

    public static int YardTile(int seat) => FirstYardTile + seat * PawnsPerSeat;

    /// <summary>Tile of progress <paramref name="dist"/> for <paramref name="seat"/>, or <see cref="NoTile"/>.</summary>
    /// <remarks>−1 is the seat's first yard slot and −2 to −4 the following ones (used to lay out the yard).</remarks>
    public static int TileAtDistance(int dist, int seat)
    {
        if ((uint)seat >= SeatCount || dist > FinishProgress)
            return NoTile;
        if (dist >= LaneProgress)
            return FirstLaneTile + LaneLength * seat + (dist - LaneProgress);
        if (dist < 0)
            return FirstYardTile - 1 + PawnsPerSeat * seat - dist;
        return (dist + SeatSpacing * seat) % TrackLength;
    }

    /// <summary>Tile of a pawn; every negative progress stands on the yard tile.</summary>
    public static int PawnTile(ReadOnlySpan<int> board, int pawn)
    {
        if ((uint)pawn >= (uint)board.Length)
            return NoTile;
        return TileOfProgress(board[pawn], pawn / PawnsPerSeat);
    }

    /// <summary><see cref="TileAtDistance"/> with every negative progress taken as −1.</summary>
    public static int TileOfProgress(int progress, int seat)
    {
        if ((uint)seat >= SeatCount)
            return NoTile;
        // Looked up: the rules ask for tiles on every move, and the arithmetic branches a lot.
        return s_tileOfProgress[seat * ProgressSpan + Math.Clamp(progress, YardProgress, FinishProgress + 1) - YardProgress];
    }

    // Progress −1 to 57 per seat, 57 standing for everything past the finish.
    private const int ProgressSpan = FinishProgress + 1 - YardProgress + 1;

    private static readonly int[] s_tileOfProgress = BuildTileTable();

    private static int[] BuildTileTable()
    {
        int[] table = new int[SeatCount * ProgressSpan];
        for (int seat = 0; seat < SeatCount; seat++)
        {
            for (int progress = YardProgress; progress <= FinishProgress + 1; progress++)
                table[seat * ProgressSpan + progress - YardProgress] = TileAtDistance(progress, seat);
        }
        return table;
    }

    private const ulong SafeTileBits = 1UL << 0 | 1UL << 8 | 1UL << 13 | 1UL << 21 | 1UL << 26 | 1UL << 34 | 1UL << 39 | 1UL << 47;

    public static bool IsSafeTile(int tile) => (uint)tile < 64 && (SafeTileBits >> tile & 1) != 0;

    public static bool IsYardTile(int tile) => tile is 76 or 80 or 84 or 88;

    /// <summary>
    /// Writes the tiles a pawn walks over when its progress changes by <paramref name="steps"/>:
    /// one tile per step, ending on the target tile. Returns the count written (|steps|, or fewer
    /// when <paramref name="tiles"/> is shorter).
    /// </summary>
    public static int WritePath(int fromProgress, int steps, int seat, Span<int> tiles)
    {
        int count = Math.Min(Math.Abs(steps), tiles.Length);
        int dir = steps > 0 ? 1 : -1;
        for (int i = 0; i < count; i++)
            tiles[i] = TileAtDistance(fromProgress + dir * (i + 1), seat);
        return count;
    }
}
