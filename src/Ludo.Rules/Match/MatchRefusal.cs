namespace Ludo.Rules.Match;

/// <summary>Why a command was not taken; the match is left exactly as it was.</summary>
public enum MatchRefusal
{
    None,
    MatchOver,
    UnknownPlayer,
    NotYourTurn,
    AlreadyRolled,
    NotRolled,
    BadDie,
    ThirdSix,
    PawnCannotMove,
    PawnMustMove,
    AlreadyForfeited,
    AlreadyFinished,
}

public static class MatchRefusals
{
    /// <summary>The text a player is shown for a refusal (the game room's own words).</summary>
    public static string Text(this MatchRefusal refusal) => refusal switch
    {
        MatchRefusal.None => "",
        MatchRefusal.MatchOver => "The match is over.",
        MatchRefusal.UnknownPlayer => "You do not play in this match.",
        MatchRefusal.NotYourTurn => "It is not your turn.",
        MatchRefusal.AlreadyRolled => "The dice are rolled already: move a pawn.",
        MatchRefusal.NotRolled => "Roll the dice first.",
        MatchRefusal.BadDie => "A die shows 1 to 6.",
        MatchRefusal.ThirdSix => "A third six in a row is never dealt.",
        MatchRefusal.PawnCannotMove => "That pawn cannot move with this number.",
        MatchRefusal.PawnMustMove => "A pawn can move: it must.",
        MatchRefusal.AlreadyForfeited => "You have left this match already.",
        MatchRefusal.AlreadyFinished => "Your pawns are all home already.",
        _ => refusal.ToString(),
    };
}
