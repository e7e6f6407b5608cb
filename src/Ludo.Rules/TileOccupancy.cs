using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules;

/// <summary>
/// Which pawns stand on a tile, as a 16-bit mask, in a few vector compares. Progress numbers are
/// clamped to −1..57 (every negative is the yard, every number past the finish is no tile); for
/// each tile a table holds the one clamped progress of each seat that stands there.
/// </summary>
internal static class TileOccupancy
{
    public const int MinClamped = YardProgress;
    public const int MaxClamped = FinishProgress + 1;

    private const int NoProgress = int.MinValue;

    // Row tile + 1 (so NoTile has a row), one entry per pawn id; 77 is a yard slot no pawn
    // stands on in the rules, as every yard pawn stands on its yard's first slot.
    private const int UnreachableRow = 77 + 1;

    private static readonly int[] s_targets = BuildTargets();

    /// <summary>
    /// Bit i of <paramref name="maskA"/> is set when pawn i stands on <paramref name="tileA"/> (a tile
    /// number or NoTile), and likewise for <paramref name="tileB"/>; one pass over the board.
    /// </summary>
    public static void Masks(ReadOnlySpan<int> board, int tileA, int tileB, out int maskA, out int maskB)
    {
        maskA = maskB = 0;
        if (board.Length < PawnCount)
            return;
        ref int b = ref MemoryMarshal.GetReference(board);
        ref int targets = ref MemoryMarshal.GetArrayDataReference(s_targets);
        ref int a = ref Unsafe.Add(ref targets, Row(tileA));
        ref int c = ref Unsafe.Add(ref targets, Row(tileB));
        var min = Vector128.Create(MinClamped);
        var max = Vector128.Create(MaxClamped);
        uint ma = 0, mb = 0;
        for (nuint i = 0; i < PawnCount; i += 4)
        {
            var progress = Vector128.Min(Vector128.Max(Vector128.LoadUnsafe(ref b, i), min), max);
            ma |= Vector128.Equals(progress, Vector128.LoadUnsafe(ref a, i)).ExtractMostSignificantBits() << (int)i;
            mb |= Vector128.Equals(progress, Vector128.LoadUnsafe(ref c, i)).ExtractMostSignificantBits() << (int)i;
        }
        maskA = (int)ma;
        maskB = (int)mb;
    }

    // Unknown tiles use the row of a tile no pawn stands on.
    private static int Row(int tile) => ((uint)(tile + 1) <= TileCount ? tile + 1 : UnreachableRow) * PawnCount;

    /// <summary>The pawns of one seat.</summary>
    public static int SeatMask(int seat) => 0xF << (seat * PawnsPerSeat);

    /// <summary>Pawns that are friends of <paramref name="pawn"/>, itself included.</summary>
    public static int FriendMask(int pawn, int gameType)
    {
        int seat = pawn / PawnsPerSeat;
        if (gameType == GameTypes.Team)
            return (seat & 1) == 0 ? 0x0F0F : 0xF0F0;
        return SeatMask(seat);
    }

    private static int[] BuildTargets()
    {
        int[] targets = new int[(TileCount + 1) * PawnCount];
        Array.Fill(targets, NoProgress);
        for (int pawn = 0; pawn < PawnCount; pawn++)
        {
            // One tile per clamped progress of a seat, so each (tile, pawn) has at most one progress.
            for (int progress = MinClamped; progress <= MaxClamped; progress++)
            {
                int tile = TileOfProgress(progress, pawn / PawnsPerSeat);
                targets[(tile + 1) * PawnCount + pawn] = progress;
            }
        }
        return targets;
    }
}
