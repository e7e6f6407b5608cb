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

    // ---- the client's view: the service's seats turned so that the local player sits in seat 0 ----

    /// <summary>
    /// Where <paramref name="serviceSeat"/> shows on the board of <paramref name="localPlayer"/>, whose own seat
    /// shows as seat 0 and the others follow in the service's order; −1 for a number that is no seat.
    /// </summary>
    public static int ViewSeat(int serviceSeat, int localPlayer, int playerCount) =>
        Turn(serviceSeat, -SeatOf(localPlayer, playerCount));

    /// <summary>The service's seat shown as <paramref name="viewSeat"/> to <paramref name="localPlayer"/>; −1 for a number that is no seat.</summary>
    public static int ServiceSeat(int viewSeat, int localPlayer, int playerCount) =>
        Turn(viewSeat, SeatOf(localPlayer, playerCount));

    /// <summary>
    /// A pawn in the service's numbering (service seat × 4 + pawn index) as <paramref name="localPlayer"/>'s
    /// board numbers it; a number that is no pawn (−1 for none) stays as it is.
    /// </summary>
    public static int ViewPawn(int servicePawn, int localPlayer, int playerCount) =>
        (uint)servicePawn >= PawnCount ? servicePawn : PawnId(ViewSeat(BoardLayout.SeatOf(servicePawn), localPlayer, playerCount), IndexOf(servicePawn));

    /// <summary>A pawn of <paramref name="localPlayer"/>'s board in the service's numbering; a number that is no pawn stays as it is.</summary>
    public static int ServicePawn(int viewPawn, int localPlayer, int playerCount) =>
        (uint)viewPawn >= PawnCount ? viewPawn : PawnId(ServiceSeat(BoardLayout.SeatOf(viewPawn), localPlayer, playerCount), IndexOf(viewPawn));

    /// <summary>
    /// A board in the service's seat order as <paramref name="localPlayer"/> sees it: a new array in which pawn
    /// <see cref="ViewPawn"/>(p) holds the service's pawn p. Entries past the sixteen pawns are copied as they are.
    /// </summary>
    public static int[] ViewBoard(int[] serviceBoard, int localPlayer, int playerCount)
    {
        ArgumentNullException.ThrowIfNull(serviceBoard);
        if (serviceBoard.Length < PawnCount) throw new ArgumentException("A board has a progress number for each of the 16 pawns.", nameof(serviceBoard));
        var view = (int[])serviceBoard.Clone();
        for (var seat = 0; seat < SeatCount; seat++)
            Array.Copy(serviceBoard, PawnId(ServiceSeat(seat, localPlayer, playerCount), 0), view, PawnId(seat, 0), PawnsPerSeat);
        return view;
    }

    private static int Turn(int seat, int by) => (uint)seat >= SeatCount ? -1 : ((seat + by) % SeatCount + SeatCount) % SeatCount;
}
