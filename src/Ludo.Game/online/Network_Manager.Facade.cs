using System.Globalization;
using Ludo.Engine;
using Ludo.Net.Protocol;

namespace Ludo.Game;

public partial class Network_Manager
{
    /// <summary>The surviving online facade, once the main menu has created it.</summary>
    public static Network_Manager? inst;

    /// <summary>The local player's own profile record.</summary>
    public static PlayerData playerData;

    public event Action<MatchData>? e_MatchData_Update;
    public event Action<TurnData>? e_TurnData_Update;

    /// <summary>Where rolls, moves and skips of an online match go (message type and its text fields); the game-room client plugs in here.</summary>
    public Action<string, object[]>? SendToRoom;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    /// <summary>Raises the match event (the online match flow publishes through here).</summary>
    public void Publish_Match(MatchData mData) => e_MatchData_Update?.Invoke(mData);

    /// <summary>Raises the turn event.</summary>
    public void Publish_Turn(TurnData tData) => e_TurnData_Update?.Invoke(tData);

    public void Player_Turn_RollDice(MatchData mData) => SendToRoom?.Invoke(RoomMessages.RollDice, [mData.cid ?? ""]);

    /// <summary>Sends a move in the service's pawn numbering: the local player's index among the participants.</summary>
    public void Player_Turn_MovePawn(MatchData mData, int pawnID)
    {
        var i = mData.Get_PlayerIndex(playerData.netID);
        if (mData.mmData.gameType == GameType.Duel && i == 1) i = 2;
        SendToRoom?.Invoke(RoomMessages.MovePawn, [mData.cid ?? "", (pawnID + 4 * i).ToString(CultureInfo.InvariantCulture)]);
    }

    public void Player_Turn_Skip(MatchData mData) => SendToRoom?.Invoke(RoomMessages.MovePawn, [mData.cid ?? "", "-1"]);
}
