using System.Globalization;

namespace Ludo.Game;

/// <summary>The statistics screen's lines.</summary>
public static class StatsTexts
{
    /// <summary>One line per game type and table: "Duel, coins: 7 of 12 won".</summary>
    public static List<string> ByType(IReadOnlyList<TypeFigures> figures) =>
        [.. figures.Where(f => f.Played > 0).Select(f =>
            $"{f.Type}, {Table(f.Currency)}: {f.Won.ToString("N0", CultureInfo.InvariantCulture)} of {f.Played.ToString("N0", CultureInfo.InvariantCulture)} won")];

    public static string Table(Network_Manager.Playtform currency) => currency switch
    {
        Network_Manager.Playtform.Coin => "coins",
        Network_Manager.Playtform.Cash => "cash",
        Network_Manager.Playtform.Bot => "computer",
        _ => "this screen",
    };

    /// <summary>Why some online matches are not in the dice figures; "" when none is left out.</summary>
    public static string Unverified(int matches) => matches switch
    {
        <= 0 => "",
        1 => "1 online match is left out of the dice: its dice could not be verified.",
        _ => $"{matches.ToString("N0", CultureInfo.InvariantCulture)} online matches are left out of the dice: their dice could not be verified.",
    };
}
