using Ludo.Rules;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.history;

/// <summary>Whole matches played on the match engine with a random legal pawn each move, kept as the history keeps them.</summary>
internal static class PlayedMatches
{
    /// <summary>
    /// An online match under the service's rules (played to its decision) with dice from a seed, or one of this device
    /// (first home ends it) with fair bags; <paramref name="forfeitAfter"/> makes the last player leave after that many commands.
    /// </summary>
    public static (MatchRecord Record, MatchState Final) Play(GameType type, bool quick, bool online, int seed, int localPlayer = 0, int forfeitAfter = -1)
    {
        var rules = new MatchRules((int)type, quick, FirstFinishEnds: !online);
        var n = rules.PlayerCount;
        var rng = new Random(seed);
        var seedBytes = new byte[32];
        rng.NextBytes(seedBytes);
        var dealt = new MatchDice(seedBytes, n);
        var bags = Enumerable.Range(0, n).Select(_ => new FairDice(rng)).ToArray();
        int Die(int p)
        {
            if (online) return dealt.Roll(p);
            if (bags[p].IsEmpty()) bags[p].Feed(DiceBags.Rows[rng.Next(DiceBags.Rows.Count)]);
            return bags[p].Get_Dice();
        }
        var (turns, state) = RandomMatch.Play(rules, Die, rng, forfeitAfter);
        Assert.True(state.Over, "the match never ended");
        var colours = new[] { "Blue", "Red", "Green", "Yellow" };
        var places = MatchPlaces.Of(state);
        var record = new MatchRecord
        {
            MatchId = online ? "room-" + seed : "",
            EndedUtc = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc).AddMinutes(seed),
            Type = type,
            Quick = quick,
            Currency = online ? Network_Manager.Playtform.Coin : Network_Manager.Playtform.Bot,
            Pot = online ? 100 : -1,
            Seats = Enumerable.Range(0, n).Select(i => new SeatRecord(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "Player " + i, "1",
                colours[SeatMap.SeatOf(i, n)], online || i == 0 ? null : "Normal", places[i], 0)).ToList(),
            LocalPlayer = localPlayer,
            Turns = turns,
            FirstFinishEnds = !online,
            Commitment = online ? MatchDice.Commitment(seedBytes) : "",
            Seed = online ? Convert.ToHexStringLower(seedBytes) : "",
        };
        return (record, state);
    }
}
