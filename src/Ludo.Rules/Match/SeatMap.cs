using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules.Match;

/// <summary>
/// Where the players of a match sit and how they start: a match's players are numbered 0, 1, ... in turn
/// order; a duel's second player sits in board seat 2, every other match seats player i in seat i.
/// </summary>
public static class SeatMap
{
    public static int PlayerCountOf(int gameType) => gameType == GameTypes.Duel ? 2 : 4;

    /// <summary>The board seat of player <paramref name="player"/>.</summary>
    public static int SeatOf(int player, int playerCount) => playerCount == 2 ? player * 2 : player;

    /// <summary>The player in <paramref name="seat"/>, or −1 for a seat nobody plays.</summary>
    public static int PlayerAt(int seat, int playerCount)
    {
        if ((uint)seat >= SeatCount) return -1;
        if (playerCount != 2) return seat < playerCount ? seat : -1;
        return seat % 2 == 0 ? seat / 2 : -1;
    }

    /// <summary>The player of each seat, −1 for an empty one: [0, −1, 1, −1] for two players, else [0, 1, 2, 3].</summary>
    public static int[] SeatTable(int playerCount)
    {
        var table = new int[SeatCount];
        for (var s = 0; s < SeatCount; s++) table[s] = PlayerAt(s, playerCount);
        return table;
    }

    /// <summary>
    /// The board at the start: normally pawn 0 of each playing seat on its start tile and the rest in the yard;
    /// quick, pawns 0 and 1 of every seat in the yard and 2 and 3 already home.
    /// </summary>
    public static int[] StartBoard(int playerCount, bool quick)
    {
        var board = new int[PawnCount];
        for (var p = 0; p < PawnCount; p++)
        {
            var k = IndexOf(p);
            board[p] = quick ? (k < 2 ? YardProgress : FinishProgress) : (k == 0 ? StartProgress : YardProgress);
        }
        if (!quick)
            for (var s = 0; s < SeatCount; s++)
                if (PlayerAt(s, playerCount) < 0) board[PawnId(s, 0)] = YardProgress;
        return board;
    }
}
