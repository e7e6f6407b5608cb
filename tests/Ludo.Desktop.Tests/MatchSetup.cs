using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>Puts a running offline match in a chosen position, pawns drawn where they stand, and deals the next dice.</summary>
internal static class MatchSetup
{
    /// <summary>Progress numbers of all 16 pawns (−1 yard … 56 home), for the offline source, the turn cycle and the board alike.</summary>
    public static void Place(params int[] progress)
    {
        var board = (int[])progress.Clone();
        var om = Offline_Manager.inst!;
        om.match.board = board;
        Gameplay_Manager.match.board = board;
        Board_Manager.inst!.Board_Sync(board);
    }

    /// <summary>The next roll of the participant playing at <paramref name="seat"/>.</summary>
    public static void NextRoll(int seat, int n)
    {
        var om = Offline_Manager.inst!;
        om.fairDices[om.match.seatPIndex![seat]].Feed([n]);
    }
}
