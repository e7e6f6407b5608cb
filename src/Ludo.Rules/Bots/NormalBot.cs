using Ludo.Rules.Match;

namespace Ludo.Rules.Bots;

/// <summary>
/// A fair opponent: plays each legal pawn on a copy of the match, one move ahead, and keeps the one whose board it
/// judges best (progress, pawns home, captures, pawns left in an opponent's reach, safe tiles, leaving the yard,
/// the left-behind rule as the engine plays it, a partner's pawns in a Team game), with a roll to come counted.
/// </summary>
public sealed class NormalBot(BotWeights? weights = null) : IBot
{
    private readonly BotWeights _w = weights ?? BotWeights.Normal;

    public BotLevel Level => BotLevel.Normal;

    public int Choose(MatchState state, int seat, int die, ReadOnlySpan<int> legal)
    {
        if (legal.IsEmpty) throw new ArgumentException("A choice needs at least one legal pawn.", nameof(legal));
        if (legal.Length == 1) return legal[0];
        var rolled = BotPosition.AtRoll(state, seat, die);
        if (rolled == null) return legal[0];
        var best = legal[0];
        var bestValue = double.NegativeInfinity;
        foreach (var pawn in legal)
        {
            var value = OneMove(rolled, seat, pawn, _w);
            if (value > bestValue)
            {
                bestValue = value;
                best = pawn;
            }
        }
        return best;
    }

    /// <summary>The judgement of the board after <paramref name="pawn"/> moves, from <paramref name="seat"/>'s side.</summary>
    internal static double OneMove(MatchState rolled, int seat, int pawn, BotWeights w)
    {
        var after = BotPosition.AfterMove(rolled, pawn);
        return Leaf(after, seat, w);
    }

    /// <summary>A position's judgement for <paramref name="seat"/>, with the roll of whoever is on turn counted to their side.</summary>
    internal static double Leaf(MatchState s, int seat, BotWeights w)
    {
        var rules = s.Rules;
        var value = BoardJudge.Judge(s.Board, rules.GameType, s.PlayerCount, seat, w);
        if (!s.Over && !s.Rolled)
        {
            var onTurn = s.TurnSeat;
            var friend = onTurn == seat || (rules.GameType == GameTypes.Team && (onTurn & 1) == (seat & 1));
            value += friend ? w.Bonus : 0;
        }
        return value;
    }
}
