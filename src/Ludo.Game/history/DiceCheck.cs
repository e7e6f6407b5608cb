using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Game;

public enum DiceCheckStatus
{
    /// <summary>An offline match: its dice were dealt on this device, with nothing to check them against.</summary>
    Offline,
    /// <summary>An online match without its commitment or seed (the match did not end here, or is not fetched).</summary>
    Unchecked,
    Verified,
    /// <summary>The revealed seed is not the one committed to at the start.</summary>
    SeedMismatch,
    /// <summary>A die of the match is not the one the seed deals: <see cref="DiceCheck.Roll"/> is the first.</summary>
    Differs,
}

/// <summary>
/// Whether an online match's dice are the ones its seed deals, and where they first differ: the roll number
/// (from 0, in the order dealt), the replay turn it belongs to (from 1), what the seed deals and what was played.
/// </summary>
public sealed record DiceCheck(DiceCheckStatus Status, string Text, int Roll = -1, int Turn = 0, int Expected = 0, int Recorded = 0)
{
    public bool Verified => Status == DiceCheckStatus.Verified;

    public static readonly DiceCheck OfflineMatch = new(DiceCheckStatus.Offline, "Dice dealt on this device");

    /// <summary>
    /// Checks the rolls of <paramref name="match"/> with <see cref="MatchDice.Verify"/>; <paramref name="turnOfRoll"/>
    /// gives the replay turn of each roll, to say where they differ.
    /// </summary>
    public static DiceCheck Of(MatchRecord match, Func<int, int>? turnOfRoll = null)
    {
        if (!match.Online) return OfflineMatch;
        if (match.Seed.Length == 0 || match.Commitment.Length == 0 || match.Turns.Count == 0)
            return new DiceCheck(DiceCheckStatus.Unchecked, "Dice not checked: the match's seed is not here");
        if (match.Seats.Count < 1) return new DiceCheck(DiceCheckStatus.Unchecked, "Dice not checked: the match names no players");
        var rolls = match.Turns.Where(t => t.Kind == MatchCommandKind.Roll).Select(t => (t.Player, Die: t.Value)).ToList();
        var players = match.Seats.Count;
        if (MatchDice.Verify(match.Seed, match.Commitment, players, rolls)) return new DiceCheck(DiceCheckStatus.Verified, "Dice verified");

        byte[] seed;
        try { seed = Convert.FromHexString(match.Seed); }
        catch (FormatException) { seed = []; }
        if (seed.Length == 0 || !string.Equals(MatchDice.Commitment(seed), match.Commitment, StringComparison.OrdinalIgnoreCase))
            return new DiceCheck(DiceCheckStatus.SeedMismatch, "Dice not verified: the seed is not the one promised at the start");
        var dice = new MatchDice(seed, players);
        for (var k = 0; k < rolls.Count; k++)
        {
            var (player, die) = rolls[k];
            var dealt = (uint)player < (uint)players ? dice.Roll(player) : 0;
            if (dealt == die) continue;
            var turn = turnOfRoll?.Invoke(k) ?? k + 1;
            return new DiceCheck(DiceCheckStatus.Differs,
                $"Dice differ at turn {turn}: the seed deals {dealt}, the match shows {die}", k, turn, dealt, die);
        }
        return new DiceCheck(DiceCheckStatus.SeedMismatch, "Dice not verified");
    }
}
