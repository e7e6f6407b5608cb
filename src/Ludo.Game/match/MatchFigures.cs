namespace Ludo.Game;

/// <summary>
/// What each seat did in the match, for the end screen: dice rolled, sixes among them, and opposing
/// pawns sent back to their yard. Counted from the turns the match flow plays (after a rejoin, from the service's
/// counts up to it); the rules are untouched.
/// </summary>
public sealed class MatchFigures
{
    public const int Seats = 4;

    public readonly int[] Rolls = new int[Seats];
    public readonly int[] Sixes = new int[Seats];
    public readonly int[] Captures = new int[Seats];

    private readonly int[] _before = new int[16];
    private int _mover = -1;
    private bool _team;

    /// <summary>
    /// What the service counted before a rejoin (by seat on this screen), for the match scene that opens next: its
    /// figures start from them, so that the end screen covers the turns this game did not see.
    /// </summary>
    public static (int[] Rolls, int[] Sixes, int[] Captures)? Pending;

    public MatchFigures()
    {
        if (Pending is not { } p) return;
        Pending = null;
        Take(p.Rolls, p.Sixes, p.Captures);
    }

    /// <summary>Replaces the counts so far with <paramref name="rolls"/>, <paramref name="sixes"/> and <paramref name="captures"/> by seat.</summary>
    public void Take(int[] rolls, int[] sixes, int[] captures)
    {
        for (var s = 0; s < Seats; s++)
        {
            Rolls[s] = s < rolls.Length ? rolls[s] : 0;
            Sixes[s] = s < sixes.Length ? sixes[s] : 0;
            Captures[s] = s < captures.Length ? captures[s] : 0;
        }
    }

    /// <summary>
    /// Before a turn event is played: a roll arrives while the match still waits for the dice (a skip
    /// repeats the last number with the dice already rolled); a move remembers the board to compare.
    /// </summary>
    public void Before_Turn(Network_Manager.MatchData current, Network_Manager.TurnData turn, int[]? board)
    {
        _mover = -1;
        var seat = current.turnSeatIndex;
        if (turn.pwnId < 0)
        {
            if (turn.dNum <= 0 || current.diceState == (int)Constants.DiceState.Rolled || seat is < 0 or >= Seats) return;
            Rolls[seat]++;
            if (turn.dNum == 6) Sixes[seat]++;
            return;
        }
        if (board == null || board.Length != _before.Length || turn.pwnId > 15) return;
        board.CopyTo(_before, 0);
        _mover = turn.pwnId / 4;
        _team = current.mmData.gameType == Network_Manager.GameType.Team;
    }

    /// <summary>After the move is played: opposing pawns that left the track for their yard were captured.</summary>
    public void After_Turn(int[]? board)
    {
        if (_mover < 0 || board == null || board.Length != _before.Length) return;
        for (var p = 0; p < board.Length; p++)
        {
            var seat = p / 4;
            var opponent = _team ? seat % 2 != _mover % 2 : seat != _mover;
            if (opponent && _before[p] >= 0 && board[p] < 0) Captures[_mover]++;
        }
        _mover = -1;
    }
}
