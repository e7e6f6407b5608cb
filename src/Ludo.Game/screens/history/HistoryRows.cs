using System.Globalization;

namespace Ludo.Game;

/// <summary>How a kept match reads in the history and on its replay: result, place, kind, pot, opponents, date.</summary>
public static class HistoryRows
{
    private static readonly CultureInfo Words = CultureInfo.InvariantCulture;

    public static HistoryRow From(MatchSummary m, DateTime nowLocal) =>
        new(m.Won ? "Won" : "Lost", Place(m.Place), Title(m.Type, m.Quick, m.Currency, m.Pot),
            Opponents(m.Opponents, m.Currency == Network_Manager.Playtform.Bot ? "the computer" : "a player"), Date(m.EndedUtc, nowLocal), m.Won);

    /// <summary>The match in one line: "Duel · quick · 500 coins · 3 Jan 08:42".</summary>
    public static string Describe(MatchRecord m) =>
        Title(m.Type, m.Quick, m.Currency, m.Pot) + " · " + Date(m.EndedUtc, DateTime.Now);

    /// <summary>"1st", "2nd" … for a place; "" when the match left the player unplaced.</summary>
    public static string Place(int place) => place switch
    {
        <= 0 => "",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(Words) + "th",
    };

    /// <summary>The game type, quick, and what was played for: "Solo · quick · 25 cash", "Duel · computer", "Team · this screen".</summary>
    public static string Title(Network_Manager.GameType type, bool quick, Network_Manager.Playtform currency, long pot)
    {
        var stake = currency switch
        {
            Network_Manager.Playtform.Coin => pot.ToString("N0", Words) + (pot == 1 ? " coin" : " coins"),
            Network_Manager.Playtform.Cash => pot.ToString("N0", Words) + " cash",
            Network_Manager.Playtform.Bot => "computer",
            _ => "this screen",
        };
        return type + (quick ? " · quick · " : " · ") + stake;
    }

    /// <summary>"vs Asha, Kabir"; a seat without a name (a computer seat) reads as <paramref name="unnamed"/>.</summary>
    public static string Opponents(IReadOnlyList<string> names, string unnamed = "a player")
    {
        if (names.Count == 0) return "";
        return "vs " + string.Join(", ", names.Select(n => string.IsNullOrWhiteSpace(n) ? unnamed : n.Trim()));
    }

    /// <summary>In the player's own time: "Today 08:42", "3 Jan 08:42", and with the year when it is not this one.</summary>
    public static string Date(DateTime utc, DateTime nowLocal)
    {
        var local = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        if (local.Date == nowLocal.Date) return "Today " + local.ToString("HH:mm", Words);
        if (local.Year == nowLocal.Year) return local.ToString("d MMM HH:mm", Words);
        return local.ToString("d MMM yyyy", Words);
    }

    /// <summary>
    /// The kept matches and the service's together, newest first: a service match kept here shows once, as kept.
    /// </summary>
    public static List<MatchSummary> Merge(IReadOnlyList<MatchSummary> kept, IEnumerable<MatchSummary> online)
    {
        var ids = new HashSet<string>(kept.Where(k => k.MatchId.Length > 0).Select(k => k.MatchId), StringComparer.Ordinal);
        var all = new List<MatchSummary>(kept);
        foreach (var m in online)
            if (m.MatchId.Length > 0 && m.Id == 0 && ids.Add(m.MatchId)) all.Add(m);
        // A stable sort: matches of one moment keep the order they came in.
        return [.. all.OrderByDescending(m => m.EndedUtc)];
    }
}
