namespace Ludo.Game;

/// <summary>
/// The order of the players at the end of a match: those who finished, in the order they finished, then
/// the others by pawns home and then by how far their pawns got. In Team the two sides are ranked instead, each with both its
/// players; the side of the first finisher wins. A player who gave the match up comes last (in Team, with its side).
/// </summary>
public static class MatchStandings
{
    public sealed record Row(int Seat, string? NetId, int Place, int Side, bool Finished, int Home, int Progress);

    /// <summary>How many of a seat's four pawns are home on a board (progress numbers, four a seat).</summary>
    public static int PawnsHome(int[]? board, int seat)
    {
        var n = 0;
        for (var k = 0; k < 4 && board != null && seat >= 0 && seat * 4 + k < board.Length; k++) n += board[seat * 4 + k] >= 56 ? 1 : 0;
        return n;
    }

    public static List<Row> Of(Network_Manager.MatchData match, int quitSeat = -1)
    {
        var rows = new List<Row>();
        var players = match.mmData.players;
        if (players == null) return rows;
        var winners = match.winnerIDs ?? [];
        var team = match.mmData.gameType == Network_Manager.GameType.Team;

        int Progress(int seat)
        {
            var sum = 0;
            for (var k = 0; k < 4 && match.board != null && seat * 4 + k < match.board.Length; k++) sum += Math.Max(0, match.board[seat * 4 + k] + 1);
            return sum;
        }
        int Home(int seat) => PawnsHome(match.board, seat);
        int Finish(string? id)
        {
            var i = winners.IndexOf(id ?? "");
            return i < 0 ? int.MaxValue : i;
        }

        var all = players.Select(p => (p.seatIndex, p.netID, finish: Finish(p.netID), home: Home(p.seatIndex), progress: Progress(p.seatIndex))).ToList();
        if (team)
        {
            var first = all.Where(p => p.finish != int.MaxValue).OrderBy(p => p.finish).Select(p => (int?)p.seatIndex % 2).FirstOrDefault();
            // Without a finisher yet, the side further on leads.
            var leading = quitSeat >= 0 ? 1 - quitSeat % 2 : first ?? (all.Where(p => p.seatIndex % 2 == 0).Sum(p => p.progress) >= all.Where(p => p.seatIndex % 2 == 1).Sum(p => p.progress) ? 0 : 1);
            foreach (var p in all.OrderBy(p => p.seatIndex % 2 == leading ? 0 : 1).ThenBy(p => p.finish).ThenByDescending(p => p.home).ThenByDescending(p => p.progress).ThenBy(p => p.seatIndex))
                rows.Add(new Row(p.seatIndex, p.netID, p.seatIndex % 2 == leading ? 1 : 2, p.seatIndex % 2, p.finish != int.MaxValue, p.home, p.progress));
            return rows;
        }
        var place = 1;
        foreach (var p in all.OrderBy(p => p.seatIndex == quitSeat ? 1 : 0).ThenBy(p => p.finish).ThenByDescending(p => p.home).ThenByDescending(p => p.progress).ThenBy(p => p.seatIndex))
            rows.Add(new Row(p.seatIndex, p.netID, place++, p.seatIndex, p.finish != int.MaxValue, p.home, p.progress));
        return rows;
    }
}
