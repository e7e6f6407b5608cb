using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>Kept matches of every game type and table, older than today, some names long: more than the history shows at once.</summary>
internal static class HistorySamples
{
    private static readonly string[] Names = ["Priya", "Arjun Venkataraman", "Meera", "Kabir Shankar-Iyer", "Asha", "Ravi"];

    /// <summary>Keeps <paramref name="count"/> matches (no turns); the number of them the player won.</summary>
    public static int Keep(HistoryStore store, int count)
    {
        var types = Enum.GetValues<Network_Manager.GameType>();
        var tables = Enum.GetValues<Network_Manager.Playtform>();
        var won = 0;
        for (var i = 0; i < count; i++)
        {
            var type = types[i % types.Length];
            var players = type == Network_Manager.GameType.Duel ? 2 : 4;
            var table = tables[i / types.Length % tables.Length];
            var winner = i % players;
            if (winner == 0) won++;
            store.Save(new MatchRecord
            {
                MatchId = table is Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash ? "m" + i : "",
                EndedUtc = DateTime.UtcNow.AddDays(-40 * (i + 1)),
                Type = type,
                Quick = i % 2 == 0,
                Currency = table,
                Pot = 125_000,
                LocalPlayer = 0,
                Seats = [.. Enumerable.Range(0, players).Select(p =>
                    new SeatRecord("n" + p, p == 0 ? "Me" : Names[(i + p) % Names.Length], "1", "Blue", null, p == winner ? 1 : 2, 0))],
            });
        }
        return won;
    }
}
