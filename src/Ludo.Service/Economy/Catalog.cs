using Ludo.Net.Protocol;

namespace Ludo.Service.Economy;

/// <summary>
/// The service's price list, store packs and spin-wheel table: the one list the customisation screen
/// shows (served at the catalog route) and the one the lobby charges by.
/// </summary>
public sealed class Catalog
{
    public const string BoardSkin = "Skin";
    public const string DiceSkin = "Dice";
    public const string Avatar = "Avatar";

    /// <summary>Board skins every new profile owns; the first is selected.</summary>
    public static readonly string[] ClassicBoards = ["Red", "Blue", "Green", "Yellow"];

    public const string DefaultDice = "Default";

    public sealed record Item(string Kind, string Name, long Price);

    /// <summary>A cash pack and its store price in minor units of <paramref name="Currency"/>.</summary>
    public sealed record Pack(string ProductId, long Cash, long Price, string Currency);

    public const string StoreCurrency = "INR";

    public sealed record SpinSlot(string Id, string Kind, string Value, string Description, int Weight);

    public IReadOnlyList<Item> Items { get; } =
    [
        new(BoardSkin, "Red", 0), new(BoardSkin, "Blue", 0), new(BoardSkin, "Green", 0), new(BoardSkin, "Yellow", 0),
        new(BoardSkin, "Pink", 20), new(BoardSkin, "Purple", 20), new(BoardSkin, "Orange", 20), new(BoardSkin, "Coral", 30),
        new(BoardSkin, "Comb", 40), new(BoardSkin, "Lava", 50), new(BoardSkin, "Wood", 60), new(BoardSkin, "Camo", 60),
        new(BoardSkin, "Tiger", 80), new(BoardSkin, "Cheese", 80), new(BoardSkin, "Scale", 100),
        new(DiceSkin, "Default", 0), new(DiceSkin, "Gold", 30), new(DiceSkin, "Ruby", 40), new(DiceSkin, "Ice", 50),
        new(Avatar, "1", 0), new(Avatar, "2", 0), new(Avatar, "3", 0), new(Avatar, "4", 0), new(Avatar, "5", 0), new(Avatar, "6", 0),
    ];

    public IReadOnlyList<Pack> Packs { get; } =
    [
        new("cash_50", 50, 4_900, StoreCurrency), new("cash_120", 120, 9_900, StoreCurrency),
        new("cash_300", 300, 24_900, StoreCurrency), new("cash_800", 800, 59_900, StoreCurrency),
    ];

    /// <summary>Slots of the wheel with their weights; the kinds are those the client reads.</summary>
    public IReadOnlyList<SpinSlot> SpinSlots { get; } =
    [
        new("Coin_50", "Coin", "50", "50 Coins", 30),
        new("Coin_100", "Coin", "100", "100 Coins", 20),
        new("Coin_250", "Coin", "250", "250 Coins", 8),
        new("Cash_2", "Cash", "2", "2 Cash", 14),
        new("Cash_5", "Cash", "5", "5 Cash", 8),
        new("Cash_Coin", "Cash_Coin", "2_100", "2 Cash and 100 Coins", 8),
        new("Board_Lava", "Board", "Lava", "Lava board", 3),
        new("Dice_Gold", "Dice", "Gold", "Gold dice", 3),
        new("Try_Again", "None", "", "Better luck tomorrow", 6),
    ];

    public Item? Find(string kind, string name) =>
        Items.FirstOrDefault(i => i.Kind == kind && string.Equals(i.Name, name, StringComparison.Ordinal));

    public Pack? FindPack(string productId) => Packs.FirstOrDefault(p => p.ProductId == productId);

    /// <summary>Picks a slot by weight with <paramref name="roll"/> in [0, total weight).</summary>
    public SpinSlot PickSlot(int roll)
    {
        foreach (var s in SpinSlots)
        {
            if (roll < s.Weight) return s;
            roll -= s.Weight;
        }
        return SpinSlots[^1];
    }

    public int TotalSpinWeight => SpinSlots.Sum(s => s.Weight);

    public CatalogResponse ToBody() => new(
        Items.Select(i => new CatalogItemBody(i.Kind, i.Name, i.Price, "Cash")).ToList(),
        Packs.Select(p => new StorePackBody(p.ProductId, p.Cash, p.Price, p.Currency)).ToList(),
        SpinSlots.Select(s => new SpinSlotBody(s.Id, s.Kind, s.Value, s.Description, s.Weight)).ToList());
}
