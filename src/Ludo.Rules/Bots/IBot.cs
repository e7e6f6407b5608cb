using Ludo.Rules.Match;

namespace Ludo.Rules.Bots;

/// <summary>
/// A computer opponent's choice of pawn. It sees the match as it stands and the die just rolled, never the
/// dice to come, and answers with one of <c>legal</c>; the state it is given is left as it was.
/// </summary>
public interface IBot
{
    BotLevel Level { get; }

    /// <param name="state">the match; <paramref name="seat"/>'s player need not be shown on turn</param>
    /// <param name="seat">the board seat that moves</param>
    /// <param name="die">the number it rolled, 1 to 6</param>
    /// <param name="legal">its pawns that may move with it (board pawn ids), at least one</param>
    int Choose(MatchState state, int seat, int die, ReadOnlySpan<int> legal);
}
