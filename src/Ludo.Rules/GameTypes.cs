namespace Ludo.Rules;

/// <summary>Game type numbers as the match record stores them.</summary>
public static class GameTypes
{
    public const int Solo = 0;
    public const int Duel = 1;
    /// <summary>Seats 0 and 2 play against seats 1 and 3.</summary>
    public const int Team = 2;
}
