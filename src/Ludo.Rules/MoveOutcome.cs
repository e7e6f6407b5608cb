namespace Ludo.Rules;

/// <summary>Which log line a played move writes; the names are the lines themselves.</summary>
public enum MoveOutcome
{
    /// <summary>No line: an opening, an illegal move, a plain move without a six, or a win.</summary>
    None,
    Beat,
    Six,
    Home,
}
