namespace Ludo.Rules.Match;

public enum MatchEventKind
{
    /// <summary><see cref="MatchEvent.Die"/> was rolled.</summary>
    Rolled,
    /// <summary><see cref="MatchEvent.Pawn"/> went from <see cref="MatchEvent.From"/> to <see cref="MatchEvent.To"/> (an opening goes from −1 to 0).</summary>
    Moved,
    /// <summary>A pawn of the mover's side was left outnumbered on an unsafe tile and went to its yard.</summary>
    LeftBehind,
    /// <summary>An opponent's pawn was captured and went to its yard.</summary>
    Captured,
    /// <summary>The moved pawn reached the finish.</summary>
    PawnHome,
    /// <summary>The player rolls again (a six, a capture or a pawn home).</summary>
    BonusRoll,
    /// <summary>The player rolled and no pawn could move.</summary>
    Skipped,
    /// <summary>The player's last pawn came home.</summary>
    PlayerFinished,
    /// <summary>The player's clock ran out for the <see cref="MatchEvent.Count"/>-th time in a row.</summary>
    TimedOut,
    /// <summary>The player gave the match up.</summary>
    Forfeited,
    /// <summary>The turn went to <see cref="MatchEvent.Player"/>.</summary>
    TurnPassed,
    /// <summary>The match is over: <see cref="MatchState.Decision"/> says who won (offline the first player home ends it).</summary>
    Decided,
}

/// <summary>What one command caused, in the order it happened. Fields a kind does not use are 0 (−1 for a pawn).</summary>
public readonly record struct MatchEvent(MatchEventKind Kind, int Player, int Pawn = -1, int From = 0, int To = 0, int Die = 0, int Count = 0);
