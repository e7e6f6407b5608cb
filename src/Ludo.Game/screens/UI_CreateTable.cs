using System.Globalization;
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

/// <summary>
/// The create-a-table card of "Play with friends": the game type, quick mode, the currency and, for coins
/// and cash, one of the pots the public tables offer. Okay asks the service for the table; its answer opens
/// the table screen, a refusal shows the service's words.
/// </summary>
public sealed class UI_CreateTable : Component
{
    /// <summary>The pots of the public coin and cash tables, smallest first (the scene gives them from its boards).</summary>
    public int[] coinPots = [];
    public int[] cashPots = [];

    public Network_Manager.GameType game = Network_Manager.GameType.Duel;
    public bool quick;
    public string currency = TableCurrencies.Free;
    public int potIndex;

    /// <summary>Raised after any choice changed, so that the card shows it.</summary>
    public event Action? Changed;

    public IReadOnlyList<int> Pots => currency switch
    {
        TableCurrencies.Coin => coinPots,
        TableCurrencies.Cash => cashPots,
        _ => [],
    };

    /// <summary>The pot chosen; 0 at a free table.</summary>
    public int Pot => Pots.Count == 0 ? 0 : Pots[Math.Clamp(potIndex, 0, Pots.Count - 1)];

    public void Choose(Network_Manager.GameType type)
    {
        game = type;
        Changed?.Invoke();
    }

    public void Choose_Currency(string c)
    {
        if (!TableCurrencies.IsKnown(c)) return;
        currency = c;
        potIndex = 0;
        Changed?.Invoke();
    }

    public void Set_Quick(bool on)
    {
        quick = on;
        Changed?.Invoke();
    }

    /// <summary>Another pot, wrapping round the list.</summary>
    public void Step_Pot(int by)
    {
        if (Pots.Count == 0) return;
        potIndex = ((potIndex + by) % Pots.Count + Pots.Count) % Pots.Count;
        Changed?.Invoke();
    }

    public TableKind Kind => new(game, quick, currency, Pot);

    /// <summary>"100 coins", "25 cash", or the free table's line.</summary>
    public string PotText => currency == TableCurrencies.Free ? "No pot: just for fun" : PotLine(currency, Pot);

    public static string PotLine(string currency, long pot) =>
        pot.ToString("#,##0", CultureInfo.InvariantCulture) + (currency == TableCurrencies.Cash ? " cash" : " coins");

    /// <summary>What each pays and the winner takes, as the public tables pay it; at a free table, what it allows.</summary>
    public string PrizeText
    {
        get
        {
            if (currency == TableCurrencies.Free) return "Computer players may fill the empty seats.";
            var line = "Each pays " + PotLine(currency, Pot) + ", the winner gets " + PotLine(currency, UI_MatchMaking.PrizePool(game, Pot)) + ".";
            return game == Network_Manager.GameType.Solo ? line + "\nThe runner-up gets the pot back." : line;
        }
    }

    /// <summary>Okay: the table is asked for; the table screen opens once it is open, a refusal is shown.</summary>
    public void Confirm() => FriendsTables.Create(Kind);
}
