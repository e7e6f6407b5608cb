using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>Matches played and won of one game type in one currency (Bot, Local, Coin or Cash).</summary>
public sealed record TypeFigures(Network_Manager.GameType Type, Network_Manager.Playtform Currency, int Played, int Won)
{
    public double WinRate => Played == 0 ? 0 : Won / (double)Played;
}

/// <summary>
/// The player's figures over the kept matches: played and won per game type and currency, win rate, pawns
/// captured and lost, sixes, the longest run of wins, and their own dice (online rolls whose match's dice were
/// verified, and offline rolls, apart). Worked out by replaying each match through the match engine.
/// </summary>
public sealed class PlayerStatistics
{
    public IReadOnlyList<TypeFigures> ByType { get; private init; } = [];
    public int Played { get; private init; }
    public int Won { get; private init; }
    public double WinRate => Played == 0 ? 0 : Won / (double)Played;
    public int Captured { get; private init; }
    public int Lost { get; private init; }
    public int Sixes { get; private init; }
    public int LongestWinStreak { get; private init; }

    /// <summary>The player's rolls in online matches whose dice were verified against their seed.</summary>
    public DiceFigures OnlineDice { get; private init; } = new();

    /// <summary>The player's rolls in matches played on this device.</summary>
    public DiceFigures OfflineDice { get; private init; } = new();

    /// <summary>Online matches left out of the dice: not verified (no seed here, or dice that differ).</summary>
    public int UnverifiedOnline { get; private init; }

    public static PlayerStatistics Of(IEnumerable<MatchRecord> matches) =>
        Of(matches.Select(m => (m.ToSummary(), KeptFigures.Of(m))));

    /// <summary>The statistics from each kept match's summary and figures (as the store keeps them).</summary>
    public static PlayerStatistics Of(IEnumerable<(MatchSummary Match, KeptFigures Figures)> matches)
    {
        var byType = new Dictionary<(Network_Manager.GameType, Network_Manager.Playtform), (int Played, int Won)>();
        int played = 0, won = 0, captured = 0, lost = 0, sixes = 0, streak = 0, longest = 0, unverified = 0;
        var online = new DiceFigures();
        var offline = new DiceFigures();
        foreach (var (m, f) in matches.OrderBy(x => x.Match.EndedUtc))
        {
            played++;
            var key = (m.Type, m.Currency);
            var t = byType.GetValueOrDefault(key);
            byType[key] = (t.Played + 1, t.Won + (m.Won ? 1 : 0));
            if (m.Won) { won++; longest = Math.Max(longest, ++streak); }
            else streak = 0;
            captured += f.Captured;
            lost += f.Lost;
            sixes += f.Sixes;
            if (m.Online && !f.DiceVerified) unverified++;
            var dice = m.Online ? (f.DiceVerified ? online : null) : offline;
            dice?.Add(f.Faces);
        }
        return new PlayerStatistics
        {
            ByType = byType.Select(kv => new TypeFigures(kv.Key.Item1, kv.Key.Item2, kv.Value.Played, kv.Value.Won))
                .OrderBy(f => f.Currency).ThenBy(f => f.Type).ToList(),
            Played = played,
            Won = won,
            Captured = captured,
            Lost = lost,
            Sixes = sixes,
            LongestWinStreak = longest,
            OnlineDice = online,
            OfflineDice = offline,
            UnverifiedOnline = unverified,
        };
    }
}
