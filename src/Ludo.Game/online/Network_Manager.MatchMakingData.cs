using Ludo.Engine;

namespace Ludo.Game;

public partial class Network_Manager : Component
{
    /// <summary>What the player asks for, and later who was matched.</summary>
    public struct MatchMakingData
    {
        /// <summary>Game code: "Q"/"F", "X" for a coin match, then "DM", "1v1" or "2v2".</summary>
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
            var type = "";
            switch (gameType)
            {
                case GameType.Solo:
                    type = "DM";
                    plrCount = 4;
                    break;
                case GameType.Duel:
                    type = "1v1";
                    plrCount = 2;
                    break;
                case GameType.Team:
                    type = "2v2";
                    plrCount = 4;
                    break;
            }
            return (quick ? "Q" : "F") + (platform == Playtform.Coin ? "X" : "") + type;
        }

        /// <summary>
        /// Reads a game code back. The type and marks are found anywhere in the text, so a "C_" or "M_"
        /// room prefix does no harm.
        /// </summary>
        public void Set_GameCode(string? value, int potVal)
        {
            value ??= "";
            if (value.Contains("DM", StringComparison.Ordinal))
            {
                plrCount = 4;
                gameType = GameType.Solo;
            }
            else if (value.Contains("1v1", StringComparison.Ordinal))
            {
                plrCount = 2;
                gameType = GameType.Duel;
            }
            else if (value.Contains("2v2", StringComparison.Ordinal))
            {
                plrCount = 4;
                gameType = GameType.Team;
            }

            quick = value.Contains('Q', StringComparison.Ordinal);

            if (potVal > 0)
            {
                pot = potVal;
            }
            else if (pot <= 0)
            {
                platform = Playtform.Local;
                return;
            }

            platform = value.Contains('X', StringComparison.Ordinal) ? Playtform.Coin : Playtform.Cash;
        }
    }
}
