using Ludo.Engine;
using Ludo.Rules;
using SeatMap = Ludo.Rules.Match.SeatMap;

namespace Ludo.Game;

public partial class Network_Manager : Component
{
    /// <summary>What the player asks for, and later who was matched.</summary>
    public struct MatchMakingData
    {
        /// <summary>Game code (<see cref="GameCodes"/>): "Q"/"F", "X" for a coin match, then "DM", "1v1" or "2v2".</summary>
        public string? code;

        /// <summary>Two pawns per player instead of four.</summary>
        public bool quick;

        /// <summary>Entry pot in the match currency; -1 marks a bot match, 0 none.</summary>
        public int pot;

        /// <summary>Prize announced to the winner.</summary>
        public int pool;

        public int plrCount;
        public GameType gameType;
        public Playtform platform;

        /// <summary>Participants in the service's order; empty or null until matched.</summary>
        public List<PlayerData>? players;

        /// <summary>The game code of this record; also sets <see cref="plrCount"/> from the game type.</summary>
        public string Get_GameCode()
        {
            var type = (int)gameType;
            if (GameCodes.TypeMark(type) != null) plrCount = SeatMap.PlayerCountOf(type);
            return GameCodes.Encode(type, quick, platform == Playtform.Coin);
        }

        /// <summary>
        /// Reads a game code back. The type and marks are found anywhere in the text, so a "C_" or "M_"
        /// room prefix does no harm.
        /// </summary>
        public void Set_GameCode(string? value, int potVal)
        {
            value ??= "";
            if (GameCodes.FindType(value) is var type and >= 0)
            {
                plrCount = SeatMap.PlayerCountOf(type);
                gameType = (GameType)type;
            }

            quick = value.Contains(GameCodes.QuickMark, StringComparison.Ordinal);

            if (potVal > 0)
            {
                pot = potVal;
            }
            else if (pot <= 0)
            {
                platform = Playtform.Local;
                return;
            }

            platform = value.Contains(GameCodes.CoinMark, StringComparison.Ordinal) ? Playtform.Coin : Playtform.Cash;
        }
    }
}
