using System.Globalization;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Wallets;
using SeatMap = Ludo.Rules.Match.SeatMap;

namespace Ludo.Service.Matches;

/// <summary>
/// A game room's kind, read from its data: "code" is "M_" and the game code (<see cref="GameCodes"/>),
/// "pot" a whole number above 0, "plrCount" the type's player count.
/// </summary>
public sealed record GameCode(string Code, int GameType, int PlayerCount, bool Quick, Currency Currency, long Pot)
{
    public const long MaxPot = 1_000_000_000;

    public static GameCode? FromRoomData(IReadOnlyDictionary<string, string>? data)
    {
        if (data == null || !data.TryGetValue(RoomCriteria.Code, out var code) || !data.TryGetValue(RoomCriteria.Pot, out var potText) ||
            !data.TryGetValue(RoomCriteria.PlayerCount, out var countText) || !code.StartsWith(RoomCriteria.MatchMakingPrefix, StringComparison.Ordinal))
            return null;
        var game = code[RoomCriteria.MatchMakingPrefix.Length..];
        if (!GameCodes.TryParse(game, out var kind) || countText != kind.PlayerCount.ToString(CultureInfo.InvariantCulture)) return null;
        if (!long.TryParse(potText, NumberStyles.None, CultureInfo.InvariantCulture, out var pot) || pot is < 1 or > MaxPot ||
            potText != pot.ToString(CultureInfo.InvariantCulture))
            return null;
        return new GameCode(game, kind.GameType, kind.PlayerCount, kind.Quick, kind.Coins ? Currency.Coin : Currency.Cash, pot);
    }

    /// <summary>A free private table: no pot is taken and no prize paid.</summary>
    public bool Free => Pot == 0;

    /// <summary>The board seat of player <paramref name="index"/>: a duel's second player sits in seat 2.</summary>
    public int SeatOf(int index) => SeatMap.SeatOf(index, PlayerCount);

    /// <summary>What each winner gets: Solo twice the pot (the runner-up gets the pot back), Duel and Team the pot × 1.8, rounded.</summary>
    public long WinnerPrize => GameType == GameTypes.Solo ? Pot * 2 : (Pot * 18 + 5) / 10;

    /// <summary>The board at the start, in the service's seat order.</summary>
    public int[] StartBoard() => SeatMap.StartBoard(PlayerCount, Quick);
}
