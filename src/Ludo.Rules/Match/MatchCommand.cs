namespace Ludo.Rules.Match;

public enum MatchCommandKind
{
    /// <summary>The player on turn rolled <see cref="MatchCommand.Value"/> (the die comes from outside).</summary>
    Roll,
    /// <summary>The player on turn plays pawn <see cref="MatchCommand.Value"/> (a board pawn id, 0 to 15).</summary>
    Move,
    /// <summary>The player on turn has rolled and no pawn can move: the turn passes.</summary>
    Skip,
    /// <summary>The player gives the match up (they left, or their clock ran out too often).</summary>
    Forfeit,
    /// <summary>The turn clock of the player on turn ran out once more; at the limit they forfeit.</summary>
    TimeOut,
}

/// <summary>
/// One input to a match. <see cref="Player"/> is the player's index in turn order; <see cref="Auto"/> marks a roll
/// or move made for the player when their clock ran out (it does not clear their run of time-outs).
/// </summary>
public readonly record struct MatchCommand(MatchCommandKind Kind, int Player, int Value = 0, bool Auto = false)
{
    public static MatchCommand Roll(int player, int die, bool auto = false) => new(MatchCommandKind.Roll, player, die, auto);

    public static MatchCommand Move(int player, int pawn, bool auto = false) => new(MatchCommandKind.Move, player, pawn, auto);

    public static MatchCommand Skip(int player, bool auto = false) => new(MatchCommandKind.Skip, player, 0, auto);

    public static MatchCommand Forfeit(int player) => new(MatchCommandKind.Forfeit, player);

    public static MatchCommand TimeOut(int player) => new(MatchCommandKind.TimeOut, player);
}
