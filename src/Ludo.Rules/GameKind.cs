using Ludo.Rules.Match;

namespace Ludo.Rules;

/// <summary>A match's kind as its game code names it: the <see cref="GameTypes"/> number, quick or not, coins or cash.</summary>
public readonly record struct GameKind(int GameType, bool Quick, bool Coins)
{
    public int PlayerCount => SeatMap.PlayerCountOf(GameType);

    public string Code => GameCodes.Encode(this);
}
