using Ludo.Rules.Match;

namespace Ludo.Rules.Bots;

/// <summary>The gentlest opponent: a legal pawn, every one as likely as the next.</summary>
public sealed class EasyBot(Random random) : IBot
{
    public BotLevel Level => BotLevel.Easy;

    public int Choose(MatchState state, int seat, int die, ReadOnlySpan<int> legal)
    {
        if (legal.IsEmpty) throw new ArgumentException("A choice needs at least one legal pawn.", nameof(legal));
        return legal[random.Next(legal.Length)];
    }
}
