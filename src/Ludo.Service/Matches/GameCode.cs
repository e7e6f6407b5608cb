using System.Globalization;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Wallets;

namespace Ludo.Service.Matches;

/// <summary>
/// A game room's kind, read from its data: "code" is "M_" and the game code ("Q" quick or "F", "X" for coins,
/// then "DM" Solo, "1v1" Duel or "2v2" Team), "pot" a whole number above 0, "plrCount" the type's player count.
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
        var rest = game;
        if (rest.Length == 0 || rest[0] is not ('Q' or 'F')) return null;
        var quick = rest[0] == 'Q';
        rest = rest[1..];
        var coin = rest.StartsWith('X');
        if (coin) rest = rest[1..];
        (int type, int count) = rest switch
        {
            "DM" => (GameTypes.Solo, 4),
            "1v1" => (GameTypes.Duel, 2),
            "2v2" => (GameTypes.Team, 4),
            _ => (-1, 0),
        };
        if (type < 0 || countText != count.ToString(CultureInfo.InvariantCulture)) return null;
        if (!long.TryParse(potText, NumberStyles.None, CultureInfo.InvariantCulture, out var pot) || pot is < 1 or > MaxPot ||
            potText != pot.ToString(CultureInfo.InvariantCulture))
            return null;
        return new GameCode(game, type, count, quick, coin ? Currency.Coin : Currency.Cash, pot);
    }

    /// <summary>The board seat of player <paramref name="index"/>: a duel's second player sits in seat 2.</summary>
    public int SeatOf(int index) => PlayerCount == 2 ? index * 2 : index;

    /// <summary>What each winner gets: Solo twice the pot (the runner-up gets the pot back), Duel and Team the pot × 1.8, rounded.</summary>
    public long WinnerPrize => GameType == GameTypes.Solo ? Pot * 2 : (Pot * 18 + 5) / 10;

    /// <summary>The board at the start, in the service's seat order.</summary>
    public int[] StartBoard()
    {
        var board = new int[16];
        for (var p = 0; p < 16; p++)
        {
            var k = p % 4;
            board[p] = Quick ? (k < 2 ? -1 : 56) : (k == 0 ? 0 : -1);
        }
        if (PlayerCount == 2)
        {
            board[4] = -1;
            board[12] = -1;
        }
        return board;
    }
}
