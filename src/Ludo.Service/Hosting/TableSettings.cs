namespace Ludo.Service.Hosting;

/// <summary>
/// The tables the game offers, which are the only pots a search may ask for: the coin and cash pots of every
/// game type, and the Big Pot (cash, no quick mode) during its evening hour. Pots are comma-separated whole numbers.
/// </summary>
public sealed class TableSettings
{
    public string CoinPots { get; set; } = "100,200,500,1000";

    public string CashPots { get; set; } = "25,50,100,200,500,1000";

    public string BigPots { get; set; } = "2000,5000";

    /// <summary>The Big Pot's hour, as hh:mm in <see cref="BigPotTimeZone"/>.</summary>
    public string BigPotOpens { get; set; } = "20:00";

    public string BigPotCloses { get; set; } = "21:00";

    /// <summary>A system time-zone id; empty for the machine's own local time, as the game on it shows the hour.</summary>
    public string BigPotTimeZone { get; set; } = "";

    /// <summary>
    /// Any whole pot, at any hour: for load runs and tests that keep their rooms apart by pot. Never on a service
    /// that holds real wallets: a modified game could then open any stake.
    /// </summary>
    public bool AnyPot { get; set; }
}
