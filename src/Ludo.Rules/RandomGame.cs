using System.Numerics;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules;

/// <summary>
/// Plays whole games on the rules alone, the way a table of bots would: per-player fair dice,
/// a legal pawn chosen uniformly, another roll when the rules give one, the turn passed when no
/// pawn can move. A game ends when a seat has brought every pawn home. One instance is reused
/// for any number of games without allocating.
/// </summary>
public sealed class RandomGame
{
    /// <summary>Stops a game that has not ended after this many rolls.</summary>
    public const int MaxTurns = 100_000;

    private readonly int[] _board = new int[PawnCount];
    // Kept with the board: which pawns stand on each tile, and each pawn's tile.
    private readonly int[] _onTile = new int[TileCount];
    private readonly int[] _tileOf = new int[PawnCount];
    private readonly FairDice[] _dice;
    private readonly Random _random;

    public RandomGame(int gameType = GameTypes.Solo, bool quick = false, Random? random = null)
    {
        GameType = gameType;
        Quick = quick;
        PlayerCount = gameType == GameTypes.Duel ? 2 : 4;
        _random = random ?? new Random();
        _dice = new FairDice[PlayerCount];
        for (int i = 0; i < _dice.Length; i++)
            _dice[i] = new FairDice(_random);
    }

    public int GameType { get; }

    /// <summary>Two pawns per player; the other two start finished.</summary>
    public bool Quick { get; }

    public int PlayerCount { get; }

    /// <summary>Progress numbers as the last game left them.</summary>
    public ReadOnlySpan<int> Board => _board;

    /// <summary>In a duel the second player sits at seat 2.</summary>
    public int SeatOfPlayer(int player) => PlayerCount == 2 ? player * 2 : player;

    public RandomGameResult Play()
    {
        Reset();
        int player = 0, moves = 0, sentHome = 0;
        for (int turn = 1; turn <= MaxTurns; turn++)
        {
            FairDice dice = _dice[player];
            if (dice.IsEmpty())
                dice.Feed(DiceBags.Row(_random.Next(DiceBags.RowCount)));
            int dNum = dice.Get_Dice();

            int seat = SeatOfPlayer(player);
            int legal = MoveRules.LegalMask(_board, seat, dNum);
            if (legal == 0)
            {
                player = NextPlayer(player);
                continue;
            }

            int choices = BitOperations.PopCount((uint)legal);
            int pawn = seat * PawnsPerSeat + NthBit(legal, choices == 1 ? 0 : _random.Next(choices));
            moves++;
            if (!AlwaysPlan && MovedAlone(pawn, seat, dNum))
            {
                if (dNum != 6)
                    player = NextPlayer(player);
                continue;
            }

            MoveRules.Plan(_board, GameType, pawn, dNum, out MovePlan plan);
            MoveRules.Apply(_board, plan);
            Retile(pawn);
            foreach (SentHomePawn sent in plan.SentHome)
                Retile(sent.Pawn);
            sentHome += plan.SentHome.Length;
            if (plan.GameWon)
                return new RandomGameResult(seat, turn, moves, sentHome);
            if (!plan.MovesAgain)
                player = NextPlayer(player);
        }
        return new RandomGameResult(-1, MaxTurns, moves, sentHome);
    }

    /// <summary>Every move goes through <see cref="MoveRules.Plan"/>; for checking the short cut.</summary>
    internal bool AlwaysPlan { get; set; }

    // Most moves go from a tile the mover has to itself onto an empty one, short of the finish:
    // the rules then only move the pawn and give another roll for a six. Those are played here
    // without a plan; every other move is planned in full.
    private bool MovedAlone(int pawn, int seat, int dNum)
    {
        int from = _board[pawn];
        int to = from + dNum;
        if (from < 0 | to >= FinishProgress)
            return false;
        int oldTile = _tileOf[pawn];
        int newTile = TileOfProgress(to, seat);
        int bit = 1 << pawn;
        if ((_onTile[oldTile] | _onTile[newTile]) != bit)
            return false;
        _board[pawn] = to;
        _onTile[oldTile] = 0;
        _onTile[newTile] = bit;
        _tileOf[pawn] = newTile;
        return true;
    }

    private void Retile(int pawn)
    {
        int bit = 1 << pawn;
        _onTile[_tileOf[pawn]] &= ~bit;
        int tile = TileOfProgress(_board[pawn], BoardLayout.SeatOf(pawn));
        _onTile[tile] |= bit;
        _tileOf[pawn] = tile;
    }

    // The offline match's starting position: in the normal game pawn 0 of each playing seat
    // is on its start tile; in the quick game pawns 2 and 3 are already home.
    private void Reset()
    {
        for (int pawn = 0; pawn < PawnCount; pawn++)
        {
            int index = IndexOf(pawn);
            _board[pawn] = Quick
                ? (index >= 2 ? FinishProgress : YardProgress)
                : (index == 0 && IsPlayingSeat(BoardLayout.SeatOf(pawn)) ? StartProgress : YardProgress);
        }
        Array.Clear(_onTile);
        for (int pawn = 0; pawn < PawnCount; pawn++)
        {
            int tile = TileOfProgress(_board[pawn], BoardLayout.SeatOf(pawn));
            _tileOf[pawn] = tile;
            _onTile[tile] |= 1 << pawn;
        }
        foreach (FairDice dice in _dice)
            dice.Reset();
    }

    private int NextPlayer(int player) => player + 1 == PlayerCount ? 0 : player + 1;

    // Index of the n-th set bit of a four-bit mask, looked up: a loop over the bits would have a
    // length the branch predictor cannot know.
    private static int NthBit(int mask, int n) => NthBitOfNibble[(mask & 0xF) * PawnsPerSeat + (n & 3)];

    // Row m lists the set bits of m in ascending order.
    private static ReadOnlySpan<byte> NthBitOfNibble =>
    [
        0, 0, 0, 0,  0, 0, 0, 0,  1, 0, 0, 0,  0, 1, 0, 0,
        2, 0, 0, 0,  0, 2, 0, 0,  1, 2, 0, 0,  0, 1, 2, 0,
        3, 0, 0, 0,  0, 3, 0, 0,  1, 3, 0, 0,  0, 1, 3, 0,
        2, 3, 0, 0,  0, 2, 3, 0,  1, 2, 3, 0,  0, 1, 2, 3,
    ];

    private bool IsPlayingSeat(int seat) => PlayerCount == 4 || seat % 2 == 0;
}
