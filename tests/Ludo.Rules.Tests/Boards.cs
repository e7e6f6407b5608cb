namespace Ludo.Rules.Tests;

/// <summary>Small boards for rule cases: every pawn in the yard unless placed.</summary>
internal static class Boards
{
    public static int[] With(params (int Pawn, int Progress)[] pawns)
    {
        int[] board = Enumerable.Repeat(-1, 16).ToArray();
        foreach ((int pawn, int progress) in pawns)
            board[pawn] = progress;
        return board;
    }

    /// <summary>Progress that puts a pawn of <paramref name="seat"/> on shared track tile <paramref name="tile"/>.</summary>
    public static int OnTrack(int tile, int seat)
    {
        int progress = ((tile - 13 * seat) % 52 + 52) % 52;
        if (progress > 50)
            throw new ArgumentException($"Seat {seat} never stands on tile {tile} before its lane.");
        return progress;
    }

    public static MovePlan Plan(int[] board, int pawn, int dNum, int gameType = GameTypes.Solo)
    {
        Assert.True(MoveRules.Plan(board, gameType, pawn, dNum, out MovePlan plan), "move should be legal");
        return plan;
    }

    public static (int Pawn, int FromProgress)[] SentHome(in MovePlan plan)
        => plan.SentHome.ToArray().Select(s => (s.Pawn, s.FromProgress)).ToArray();
}
