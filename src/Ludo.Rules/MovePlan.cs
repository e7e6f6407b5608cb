using System.Diagnostics.CodeAnalysis;

namespace Ludo.Rules;

/// <summary>
/// What one move does, decided without touching the board: the mover's steps, the pawns sent
/// to the yard in the order the game sends them, and whether the seat moves again.
/// </summary>
public struct MovePlan
{
    private SentHomeBuffer _sentHome;
    private int _sentHomeCount;

    public int Pawn { readonly get; internal set; }

    public int Dice { readonly get; internal set; }

    /// <summary>False when the pawn may not move with this number; nothing else is then set.</summary>
    public bool Legal { readonly get; internal set; }

    /// <summary>The pawn leaves the yard for its start tile.</summary>
    public bool Opened { readonly get; internal set; }

    public int FromProgress { readonly get; internal set; }

    /// <summary>Progress the mover gains: 1 for an opening, the dice number otherwise.</summary>
    public int Steps { readonly get; internal set; }

    public readonly int ToProgress => FromProgress + Steps;

    public int OldTile { readonly get; internal set; }

    public int NewTile { readonly get; internal set; }

    /// <summary>How many of <see cref="SentHome"/> were left behind on the old tile (they come first).</summary>
    public int LeftBehindCount { readonly get; internal set; }

    /// <summary>How many of <see cref="SentHome"/> were captured on the new tile (they come last).</summary>
    public int CapturedCount { readonly get; internal set; }

    public bool MovesAgain { readonly get; internal set; }

    /// <summary>This move brought the seat's last pawn home.</summary>
    public bool GameWon { readonly get; internal set; }

    public MoveOutcome Outcome { readonly get; internal set; }

    /// <summary>Pawns sent to the yard: left behind on the old tile first, then captures, each in ascending id.</summary>
    [UnscopedRef]
    public readonly ReadOnlySpan<SentHomePawn> SentHome => ((ReadOnlySpan<SentHomePawn>)_sentHome)[.._sentHomeCount];

    /// <summary>The log line of the move, or null when it writes none.</summary>
    public readonly string? LogLine => Outcome switch
    {
        MoveOutcome.Beat => "Beat",
        MoveOutcome.Six => "Six",
        MoveOutcome.Home => "Home",
        _ => null,
    };

    internal void AddSentHome(int pawn, int fromProgress)
        => _sentHome[_sentHomeCount++] = new SentHomePawn(pawn, fromProgress);
}
