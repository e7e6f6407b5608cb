using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules.Match;

/// <summary>
/// Everything the rules of a match need to know, and nothing of who runs it: the board, whose turn it is, the die
/// rolled, each player's last two dice (for the third six), their run of time-outs, who has finished and who has
/// left, and the decision. <see cref="MatchEngine"/> alone changes it; <see cref="Clone"/> gives a copy to look ahead on.
/// </summary>
public sealed class MatchState
{
    private readonly int[] _board;
    private readonly int[] _expiries;
    // Per player the last die and the one before it (0 before any).
    private readonly int[] _lastDice;
    private readonly List<string> _finishers;
    private readonly List<string> _forfeited;
    private int _finishedMask;
    private int _forfeitedMask;

    /// <summary>A match at its start; <paramref name="playerIds"/> default to "0", "1", ... in turn order.</summary>
    public MatchState(MatchRules rules, IReadOnlyList<string>? playerIds = null)
        : this(rules, playerIds, SeatMap.StartBoard(rules.PlayerCount, rules.Quick))
    {
    }

    /// <summary>A match in the given position, with nobody finished or gone and the first player on turn.</summary>
    public MatchState(MatchRules rules, IReadOnlyList<string>? playerIds, ReadOnlySpan<int> board)
    {
        ArgumentNullException.ThrowIfNull(rules);
        if (board.Length != PawnCount) throw new ArgumentException("A board has 16 progress numbers.", nameof(board));
        Rules = rules;
        PlayerCount = rules.PlayerCount;
        PlayerIds = playerIds ?? DefaultIds(PlayerCount);
        if (PlayerIds.Count != PlayerCount)
            throw new ArgumentException($"A match of this type has {PlayerCount} players.", nameof(playerIds));
        _board = board.ToArray();
        _expiries = new int[PlayerCount];
        _lastDice = new int[PlayerCount * 2];
        _finishers = new List<string>(PlayerCount);
        _forfeited = new List<string>(PlayerCount);
    }

    private MatchState(MatchState from)
    {
        Rules = from.Rules;
        PlayerCount = from.PlayerCount;
        PlayerIds = from.PlayerIds;
        _board = (int[])from._board.Clone();
        _expiries = (int[])from._expiries.Clone();
        _lastDice = (int[])from._lastDice.Clone();
        _finishers = [.. from._finishers];
        _forfeited = [.. from._forfeited];
        _finishedMask = from._finishedMask;
        _forfeitedMask = from._forfeitedMask;
        Turn = from.Turn;
        Rolled = from.Rolled;
        Die = from.Die;
        Decision = from.Decision;
        _over = from._over;
    }

    /// <summary>
    /// A match read back from what its host stored: the position, the turn, the dice state, who finished and who left
    /// (in order), the time-outs, and every die rolled so far (player, face) for the third-six rule.
    /// </summary>
    public static MatchState Restore(MatchRules rules, IReadOnlyList<string> playerIds, ReadOnlySpan<int> board, int turn, bool rolled, int die,
        IEnumerable<string> finishers, IEnumerable<string> forfeited, ReadOnlySpan<int> expiries, IEnumerable<(int Player, int Die)> rolls)
    {
        var s = new MatchState(rules, playerIds, board);
        if ((uint)turn >= (uint)s.PlayerCount) throw new ArgumentOutOfRangeException(nameof(turn));
        s.Turn = turn;
        s.Rolled = rolled;
        s.Die = die;
        foreach (var id in finishers) s.MarkFinished(s.IndexOf(id));
        foreach (var id in forfeited) s.MarkForfeited(s.IndexOf(id));
        for (var i = 0; i < s.PlayerCount && i < expiries.Length; i++) s._expiries[i] = expiries[i];
        foreach (var (player, face) in rolls)
            if ((uint)player < (uint)s.PlayerCount) s.NoteDie(player, face);
        s.Decide();
        return s;
    }

    public MatchRules Rules { get; }

    public int PlayerCount { get; }

    /// <summary>The players' ids in turn order, as the decision names them.</summary>
    public IReadOnlyList<string> PlayerIds { get; }

    /// <summary>Progress number per board pawn id.</summary>
    public ReadOnlySpan<int> Board => _board;

    /// <summary>The player on turn.</summary>
    public int Turn { get; private set; }

    /// <summary>The player on turn has rolled <see cref="Die"/> and must move or skip.</summary>
    public bool Rolled { get; private set; }

    /// <summary>The last die rolled in the match (kept after the move, as the turn record shows it).</summary>
    public int Die { get; private set; }

    /// <summary>The decision once the match is decided by its rules (who finished, who left), else null.</summary>
    public MatchDecision? Decision { get; private set; }

    /// <summary>No more commands are taken: the match is decided, or (when the first finish ends it) someone is home.</summary>
    public bool Over => _over;

    private bool _over;

    /// <summary>The ids of those who brought their last pawn home, in that order.</summary>
    public IReadOnlyList<string> Finishers => _finishers;

    public IReadOnlyList<string> Forfeited => _forfeited;

    /// <summary>The player's turn-clock expiries in a row.</summary>
    public int Expiries(int player) => _expiries[player];

    public int SeatOf(int player) => SeatMap.SeatOf(player, PlayerCount);

    /// <summary>The player in <paramref name="seat"/>, or −1.</summary>
    public int PlayerAt(int seat) => SeatMap.PlayerAt(seat, PlayerCount);

    /// <summary>The seat on turn.</summary>
    public int TurnSeat => SeatOf(Turn);

    public int IndexOf(string id)
    {
        for (var i = 0; i < PlayerIds.Count; i++)
            if (PlayerIds[i] == id) return i;
        return -1;
    }

    public bool HasFinished(int player) => (_finishedMask >> player & 1) != 0;

    public bool HasForfeited(int player) => (_forfeitedMask >> player & 1) != 0;

    /// <summary>Still moving pawns: neither finished nor gone.</summary>
    public bool IsPlaying(int player) => (uint)player < (uint)PlayerCount && ((_finishedMask | _forfeitedMask) >> player & 1) == 0;

    /// <summary>The next player after <paramref name="player"/> who is still playing (the player itself when nobody else is).</summary>
    public int NextAfter(int player)
    {
        var j = player;
        for (var k = 1; k <= PlayerCount; k++)
        {
            if (++j == PlayerCount) j = 0;
            if (IsPlaying(j)) return j;
        }
        return player;
    }

    /// <summary>The pawns of the player on turn that may move with the rolled die, as a mask over the seat's four.</summary>
    public int LegalMask => Rolled ? MoveRules.LegalMask(_board, TurnSeat, Die) : 0;

    /// <summary>The runner-up of a decided Solo match with one winner (who gets the pot back), else null.</summary>
    public string? RunnerUp => Decision is { Winners.Count: 1 } d && Rules.GameType == GameTypes.Solo && PlayerCount > 2
        ? MatchResult.RunnerUp(PlayerIds, _finishers, _forfeited, d.Winners[0])
        : null;

    public MatchState Clone() => new(this);

    /// <summary>Puts the pawns where the host says they stand (a board edited for a test, or laid out again).</summary>
    public void SetBoard(ReadOnlySpan<int> board)
    {
        if (board.Length != PawnCount) throw new ArgumentException("A board has 16 progress numbers.", nameof(board));
        board.CopyTo(_board);
    }

    // ---- written by the engine ----

    internal Span<int> BoardForMove => _board;

    internal void SetTurn(int player, bool rolled)
    {
        Turn = player;
        Rolled = rolled;
    }

    internal void SetRolled(int die)
    {
        Die = die;
        Rolled = true;
    }

    internal void ClearExpiries(int player) => _expiries[player] = 0;

    internal int AddExpiry(int player) => ++_expiries[player];

    internal int LastDie(int player) => _lastDice[player * 2 + 1];

    internal int DieBefore(int player) => _lastDice[player * 2];

    internal void NoteDie(int player, int die)
    {
        _lastDice[player * 2] = _lastDice[player * 2 + 1];
        _lastDice[player * 2 + 1] = die;
    }

    internal void MarkFinished(int player)
    {
        if ((uint)player >= (uint)PlayerCount || HasFinished(player)) return;
        _finishedMask |= 1 << player;
        _finishers.Add(PlayerIds[player]);
        _over |= Rules.FirstFinishEnds;
    }

    internal void MarkForfeited(int player)
    {
        if ((uint)player >= (uint)PlayerCount || HasForfeited(player)) return;
        _forfeitedMask |= 1 << player;
        _forfeited.Add(PlayerIds[player]);
    }

    internal void Decide()
    {
        Decision = MatchResult.Decide(Rules.GameType, PlayerIds, _finishers, _forfeited);
        _over |= Decision != null;
    }

    private static readonly string[] s_twoIds = ["0", "1"];
    private static readonly string[] s_fourIds = ["0", "1", "2", "3"];

    private static string[] DefaultIds(int count) => count == 2 ? s_twoIds : s_fourIds;
}
