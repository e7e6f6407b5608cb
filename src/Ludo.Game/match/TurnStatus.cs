using System.Globalization;
using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The one line that says whose turn it is and what they do next, for every place that shows it (the line
/// under the dice, the seat panels), so that they can never tell the player two different things.
/// </summary>
public static class TurnStatus
{
    /// <summary>Whether the seat's moves are made on this screen: every seat of a local match, else seat 0.</summary>
    public static bool PlayedHere(in Network_Manager.MatchData m, int seat) => m.mmData.pot == 0 || seat == 0;

    /// <summary>The seat's name as the line uses it: "You" for the player of this device against others.</summary>
    public static string Who(in Network_Manager.MatchData m, int seat)
    {
        if (m.mmData.pot != 0 && seat == 0) return "You";
        var name = Util_GlobalValues.Get_Value($"P{seat}{Constants.GE_PL_Name}") as string;
        return string.IsNullOrEmpty(name) ? $"Seat {seat + 1}" : name;
    }

    /// <summary>The line for the match as it stands; <paramref name="board"/> gives the pawns that may move.</summary>
    public static string Line(in Network_Manager.MatchData m, Board_Manager? board, bool choiceHandedOn)
    {
        var seat = m.turnSeatIndex;
        if (MatchNotice.Current is { Length: > 0 } notice) return notice;
        if (m.winnerIDs is { Count: > 0 })
        {
            var winner = Gameplay_Manager.inst?.WinnerName();
            var line = Partners_Line(m) ?? (string.IsNullOrEmpty(winner) ? "The match is over" : $"{winner} wins the match");
            // A match given up says so first: who left, or whose time ran out.
            return m.mmData.pot != 0 && Network_Manager.inst?.endReason is { Length: > 0 } reason ? reason + ": " + line : line;
        }
        if (seat is < 0 or > 3) return "";
        var who = Who(m, seat);
        var you = who == "You";
        var here = PlayedHere(m, seat);
        if (m.diceState != (int)Constants.DiceState.Rolled)
        {
            if (!here) return $"{who} is rolling";
            return (you ? "Your turn" : $"{who}'s turn") + ": roll the dice (Space)";
        }

        var n = m.tData.dNum.ToString(CultureInfo.InvariantCulture);
        var rolled = $"{who} rolled {n}";
        if (choiceHandedOn) return rolled + ": moving";
        var legal = LegalCount(m, board);
        if (legal == 0) return rolled + ": no move, the turn passes";
        if (!here) return rolled + ": choosing a pawn";
        return legal == 1 ? rolled + ": moving" : rolled + ": pick a pawn (1-4 or Tab, Enter)";
    }

    // In Team both partners of the winning side win, named as the end screen names them.
    private static string? Partners_Line(in Network_Manager.MatchData m)
    {
        if (m.mmData.gameType != Network_Manager.GameType.Team) return null;
        var rows = MatchStandings.Of(m);
        if (rows.Count < 2) return null;
        var side = rows[0].Side;
        var names = rows.Where(r => r.Side == side).Take(2).Select(r => Util_GlobalValues.Get_Value($"P{r.Seat}{Constants.GE_PL_Name}") as string is { Length: > 0 } n
            ? n : "Player " + (r.Seat + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        return names.Count == 2 ? $"{names[0]} & {names[1]} win the match" : null;
    }

    /// <summary>
    /// Whether the player here may play <paramref name="pawnId"/> now: the dice is rolled for its seat, the seat is
    /// played on this screen, no choice has been handed on yet, and the rules let it move with the number.
    /// </summary>
    public static bool Movable(int pawnId)
    {
        var m = Gameplay_Manager.match;
        var gm = Gameplay_Manager.inst;
        var bm = Board_Manager.inst;
        if (gm == null || bm == null || gm.playerTurnComplete || gm.matchEnded) return false;
        if (m.diceState != (int)Constants.DiceState.Rolled || m.winnerIDs is { Count: > 0 }) return false;
        if (pawnId / 4 != m.turnSeatIndex || !PlayedHere(m, m.turnSeatIndex)) return false;
        return bm.Validate_Move(pawnId, m.tData.dNum);
    }

    /// <summary>How many pawns of the seat on turn may move with the number rolled.</summary>
    public static int LegalCount(in Network_Manager.MatchData m, Board_Manager? board)
    {
        if (board == null || m.turnSeatIndex is < 0 or > 3) return 0;
        return BitCount(MoveRules.LegalMask(board.board, m.turnSeatIndex, m.tData.dNum));
    }

    private static int BitCount(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);
}
