using System.Diagnostics.CodeAnalysis;

namespace Ludo.Rules;

/// <summary>
/// What one move does, decided without touching the board: the mover's steps, the pawns sent
/// to the yard in the order the game sends them, and whether the seat moves again.
/// </summary>
public struct MovePlan
{
    // Filled by MoveRules.Plan; only the first _sentHomeCount entries of the buffer are ever read.
    internal SentHomeBuffer _sentHome;
    internal int _sentHomeCount;
    internal int _pawn;
    internal int _dice;
    internal int _fromProgress;
    internal int _steps;
    internal int _oldTile;
    internal int _newTile;
    internal int _leftBehindCount;
    internal int _capturedCount;
    internal bool _legal;
    internal bool _opened;
    internal bool _movesAgain;
    internal bool _gameWon;
    internal MoveOutcome _outcome;

    public readonly int Pawn => _pawn;

    public readonly int Dice => _dice;

    /// <summary>False when the pawn may not move with this number; the board then stays as it is.</summary>
    public readonly bool Legal => _legal;

    /// <summary>The pawn leaves the yard for its start tile.</summary>
    public readonly bool Opened => _opened;

    public readonly int FromProgress => _fromProgress;

    /// <summary>Progress the mover gains: 1 for an opening, the dice number otherwise; 0 when illegal.</summary>
    public readonly int Steps => _steps;

    public readonly int ToProgress => _fromProgress + _steps;

    public readonly int OldTile => _oldTile;

    public readonly int NewTile => _newTile;

    /// <summary>How many of <see cref="SentHome"/> were left behind on the old tile (they come first).</summary>
    public readonly int LeftBehindCount => _leftBehindCount;

    /// <summary>How many of <see cref="SentHome"/> were captured on the new tile (they come last).</summary>
    public readonly int CapturedCount => _capturedCount;

    public readonly bool MovesAgain => _movesAgain;

    /// <summary>This move brought the seat's last pawn home.</summary>
    public readonly bool GameWon => _gameWon;

    public readonly MoveOutcome Outcome => _outcome;

    /// <summary>Pawns sent to the yard: left behind on the old tile first, then captures, each in ascending id.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<SentHomePawn> SentHome => ((ReadOnlySpan<SentHomePawn>)_sentHome)[.._sentHomeCount];

    /// <summary>The log line of the move, or null when it writes none.</summary>
    public readonly string? LogLine => _outcome switch
    {
        MoveOutcome.Beat => "Beat",
        MoveOutcome.Six => "Six",
        MoveOutcome.Home => "Home",
        _ => null,
    };

    /// <summary>Every field but the buffer, as for an illegal move of <paramref name="pawn"/>.</summary>
    internal void Begin(int pawn, int dice)
    {
        _sentHomeCount = 0;
        _pawn = pawn;
        _dice = dice;
        _fromProgress = 0;
        _steps = 0;
        _oldTile = BoardLayout.NoTile;
        _newTile = BoardLayout.NoTile;
        _leftBehindCount = 0;
        _capturedCount = 0;
        _legal = false;
        _opened = false;
        _movesAgain = false;
        _gameWon = false;
        _outcome = MoveOutcome.None;
    }

    internal void AddSentHome(int pawn, int fromProgress)
        => _sentHome[_sentHomeCount++] = new SentHomePawn(pawn, fromProgress);
}
