namespace Ludo.Game;

/// <summary>One line of the history list as it reads: the result and place, what was played, against whom, when.</summary>
public sealed record HistoryRow(string Result, string Place, string Title, string Opponents, string Date, bool Won);
