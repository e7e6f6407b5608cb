namespace Ludo.Game;

public sealed partial class UI_MatchMaking
{
    /// <summary>One board of the pot menu: what it is called, which design it draws, its two pots and what it offers.</summary>
    public struct Board
    {
        /// <summary>Shown on the board.</summary>
        public string name;

        /// <summary>The board design ("B0" to "B4"), stored as "MM_Board" when a match is confirmed.</summary>
        public string id;

        public bool solo;
        public bool duel;
        public bool team;
        public bool quick;

        /// <summary>The pots as decimal text; "Bot" plays against the computer.</summary>
        public string pot_A;

        public string pot_B;

        /// <summary>Coin or cash pots, or <c>Local</c>/<c>Bot</c> for play on this device.</summary>
        public Network_Manager.Playtform platform;

        public readonly bool Offers(Network_Manager.GameType type) => type switch
        {
            Network_Manager.GameType.Solo => solo,
            Network_Manager.GameType.Duel => duel,
            Network_Manager.GameType.Team => team,
            _ => false,
        };
    }
}
