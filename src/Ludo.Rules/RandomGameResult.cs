namespace Ludo.Rules;

/// <summary>How a random game ended: the winning seat (−1 when the turn limit stopped it) and its length.</summary>
public readonly record struct RandomGameResult(int WinnerSeat, int Turns, int Moves, int PawnsSentHome);
