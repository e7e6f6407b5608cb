namespace Ludo.Rules;

/// <summary>A pawn a move sends back to the yard, with the progress it runs back from.</summary>
public readonly record struct SentHomePawn(int Pawn, int FromProgress);
