namespace Ludo.Rules.Bots;

/// <summary>
/// What a bot's judgement of a board values, in steps of progress: each pawn's progress, a pawn home, a pawn still
/// in its yard, a pawn in its own lane or on a safe tile, the risk of a pawn an opponent can reach (its progress
/// plus <see cref="DangerBase"/>, by the share of the six numbers that reach it), a roll to come, how much the
/// opponents' standing counts against one's own, and a side's last pawn home.
/// </summary>
public sealed record BotWeights(
    double Progress,
    double Home,
    double Yard,
    double Lane,
    double Safe,
    double Danger,
    double DangerBase,
    double Bonus,
    double Opponents,
    double Win)
{
    /// <summary>Set by hand: what a careful player weighs.</summary>
    public static readonly BotWeights Normal = new(
        Progress: 1.0, Home: 12, Yard: -10, Lane: 8, Safe: 5, Danger: 1.0, DangerBase: 10, Bonus: 6, Opponents: 1.0, Win: 10_000);

    /// <summary>
    /// Tuned by self-play (`Ludo.Sim --tune --matches 20000 --seed 1`): from <see cref="Normal"/>, each weight in turn
    /// made a quarter larger and a fifth smaller, a change kept when the changed judgement, one move ahead, won more
    /// than 50.7% of 20,000 duels and more than a fair share of 10,000 four-player Solo matches against the one it
    /// replaced. The first pass kept Opponents 1 → 1.25 (51.3% of duels, 25.6% of Solo); the second pass kept nothing.
    /// The hand-made weights were otherwise as good as any change of that size.
    /// </summary>
    public static readonly BotWeights Hard = Normal with { Opponents = 1.25 };

    /// <summary>The weights as a list, in the order of the record's members (for the tuner).</summary>
    public double[] ToArray() => [Progress, Home, Yard, Lane, Safe, Danger, DangerBase, Bonus, Opponents, Win];

    public static BotWeights FromArray(IReadOnlyList<double> w)
    {
        ArgumentNullException.ThrowIfNull(w);
        if (w.Count != 10) throw new ArgumentException("Ten weights are needed.", nameof(w));
        return new(w[0], w[1], w[2], w[3], w[4], w[5], w[6], w[7], w[8], w[9]);
    }

    public static readonly string[] Names = ["Progress", "Home", "Yard", "Lane", "Safe", "Danger", "DangerBase", "Bonus", "Opponents", "Win"];
}
