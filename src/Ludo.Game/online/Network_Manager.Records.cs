using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Game;

// The match and player records. They are plain values: assignment copies every field, but the lists
// and the board array inside are references, so every copy of a record shares them.
public partial class Network_Manager : Component
{
    /// <summary>The match record's game type numbers, as the rules and the service number them.</summary>
    public enum GameType
    {
        Solo = GameTypes.Solo,
        Duel = GameTypes.Duel,
        Team = GameTypes.Team,
    }

    /// <summary>The currency or mode of a match.</summary>
    public enum Playtform
    {
        Bot = -1,
        Local = 0,
        Coin = 1,
        Cash = 2,
    }

    /// <summary>One participant; the local player's own record is kept by the facade.</summary>
    public struct PlayerData
    {
        public string? dName;

        /// <summary>Avatar id, "1" to "6" for the built-in avatars; empty or "0" for none.</summary>
        public string? picID;

        public Sprite? pic;
        public int mmRank;
        public int matchWon;
        public int matchTotal;
        public string? bSkin;
        public string? dSkin;
        public List<string>? diceSkins;
        public List<string>? boardSkins;

        /// <summary>Last spin of the wheel, in 100 ns ticks since 0001-01-01.</summary>
        public long spinTicks;

        /// <summary>Service user id.</summary>
        public string? netID;

        public int seatIndex;

        /// <summary>"P" + seatIndex: the key prefix of the seat's global values.</summary>
        public string? prefix;

        public int coin;
        public int cash;

        /// <summary>A <see cref="Constants.IAPState"/> value.</summary>
        public int iapSt;

        public int adCount;
        public DateTime adTime;
        public DateTime spinTime;
        public List<MatchReport>? matchRunning;
        public List<MatchReport>? matchCompleted;

        /// <summary>Last game room as the service stores it; "Join:" + a room id asks for a rejoin at login.</summary>
        public string? m_lastRoomId;
    }

    /// <summary>A match of the player.</summary>
    public struct MatchReport
    {
        public string? chalID;
        public string? pot;
        public int rank;
        public GameType type;
        public Playtform playtform;
    }

    /// <summary>The last turn taken.</summary>
    public struct TurnData
    {
        /// <summary>Message text of the service's turn record; carried, not interpreted.</summary>
        public string? name;

        /// <summary>netID of the player whose turn it is next.</summary>
        public string? pid;

        public int dNum;

        /// <summary>Pawn moved, seat × 4 + pawn index; -1 for none.</summary>
        public int pwnId;

        public int pwnFrm;
        public int pwnTo;
    }
}
