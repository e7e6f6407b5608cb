using System.Numerics;
using Ludo.Rules.Match;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules.Bots;

/// <summary>
/// A bot's judgement of a board from one seat's side: its side's standing less its opponents', in steps of
/// progress. Pure arithmetic over the 16 progress numbers; nothing allocated.
/// </summary>
public static class BoardJudge
{
    /// <summary>
    /// <paramref name="seat"/>'s side (in a Team game with its partner) against the other seats that play:
    /// the side's mean standing less <see cref="BotWeights.Opponents"/> times the opponents' mean.
    /// </summary>
    public static double Judge(ReadOnlySpan<int> board, int gameType, int playerCount, int seat, BotWeights w)
    {
        double side = 0, opponents = 0;
        int sideCount = 0, opponentCount = 0;
        for (var s = 0; s < SeatCount; s++)
        {
            if (SeatMap.PlayerAt(s, playerCount) < 0) continue;
            var standing = Standing(board, gameType, playerCount, s, w);
            if (s == seat || (gameType == GameTypes.Team && (s & 1) == (seat & 1)))
            {
                side += standing;
                sideCount++;
            }
            else
            {
                opponents += standing;
                opponentCount++;
            }
        }
        return (sideCount == 0 ? 0 : side / sideCount) - (opponentCount == 0 ? 0 : w.Opponents * opponents / opponentCount);
    }

    /// <summary>One seat's standing: its pawns' progress and places, less the risk to those within an opponent's reach.</summary>
    public static double Standing(ReadOnlySpan<int> board, int gameType, int playerCount, int seat, BotWeights w)
    {
        double s = 0;
        var home = 0;
        for (var k = 0; k < PawnsPerSeat; k++)
        {
            var pawn = PawnId(seat, k);
            var p = board[pawn];
            if (p < 0)
            {
                s += w.Yard;
                continue;
            }
            if (p >= FinishProgress)
            {
                s += w.Progress * FinishProgress + w.Home;
                home++;
                continue;
            }
            s += w.Progress * p;
            if (p >= LaneProgress)
            {
                s += w.Lane;
                continue;
            }
            var tile = TileOfProgress(p, seat);
            if (IsSafeTile(tile))
            {
                s += w.Safe;
                continue;
            }
            var reach = BitOperations.PopCount((uint)ReachMask(board, gameType, playerCount, pawn, tile));
            if (reach > 0) s -= w.Danger * (p + w.DangerBase) * reach / 6.0;
        }
        if (home == PawnsPerSeat) s += w.Win;
        return s;
    }

    /// <summary>
    /// Bit d (1 to 6) is set when an opponent's pawn stands d tiles behind <paramref name="pawn"/> on the track and
    /// would land on it with a d. A pawn standing with a friend is out of a single pawn's reach and counts as safe.
    /// </summary>
    public static int ReachMask(ReadOnlySpan<int> board, int gameType, int playerCount, int pawn, int tile)
    {
        var seat = SeatOf(pawn);
        var mask = 0;
        for (var q = 0; q < PawnCount; q++)
        {
            var pq = board[q];
            if (pq < 0 || pq >= LaneProgress) continue;
            var e = SeatOf(q);
            if (SeatMap.PlayerAt(e, playerCount) < 0) continue;
            if (MoveRules.AreFriends(pawn, q, gameType))
            {
                // A friend on the same tile makes a group that one pawn cannot capture.
                if (q != pawn && TileOfProgress(pq, e) == tile) return 0;
                continue;
            }
            var d = (tile - TileOfProgress(pq, e) + TrackLength) % TrackLength;
            if (d is >= 1 and <= 6 && pq + d < LaneProgress) mask |= 1 << d;
        }
        return mask & 0b111_1110;
    }
}
