using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Matches;
using Ludo.Service.Wallets;

namespace Ludo.Service.Tables;

/// <summary>What the host chose, as the service opens the table's room with it.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.TableSetup")]
public sealed record TableSetup(
    [property: Id(0)] long HostAccountId,
    [property: Id(1)] string Code,
    [property: Id(2)] string GameCode,
    [property: Id(3)] string Currency,
    [property: Id(4)] long Pot,
    [property: Id(5)] long CodeExpiresTicks)
{
    /// <summary>The room's kind: a free table plays the coin code with a pot of 0 (nothing is taken or paid).</summary>
    public GameCode? Game() => GameCodes.TryParse(GameCode, out var kind)
        ? new GameCode(GameCode, kind.GameType, kind.PlayerCount, kind.Quick, Currency == TableCurrencies.Cash ? Wallets.Currency.Cash : Wallets.Currency.Coin, Pot)
        : null;
}

/// <summary>Whether a player may take a seat by the code, and the pot the wallet must hold.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.TableJoinCheck")]
public sealed record TableJoinCheck([property: Id(0)] string? Refusal, [property: Id(1)] int Currency, [property: Id(2)] long Pot);

/// <summary>A computer seat: the player the match sees (a negative account id) and its level.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.ComputerSeat")]
public sealed record ComputerSeat([property: Id(0)] RoomMember Player, [property: Id(1)] int Level);

/// <summary>A private table's part of its room, stored with the room's record at each step.</summary>
[GenerateSerializer, Alias("Ludo.TableRecord")]
public sealed class TableRecord
{
    [Id(0)] public TableSetup Setup { get; set; } = null!;
    [Id(1)] public long HostAccountId { get; set; }
    [Id(2)] public List<long> Ready { get; set; } = [];

    /// <summary>Players the host removed: they do not come back to this table.</summary>
    [Id(3)] public List<long> Removed { get; set; } = [];

    [Id(4)] public List<ComputerSeat> Computers { get; set; } = [];

    /// <summary>A first match has started: the code no longer runs out.</summary>
    [Id(5)] public bool Started { get; set; }

    [Id(6)] public int ComputersMade { get; set; }
}
