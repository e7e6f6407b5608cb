using System.Globalization;
using Ludo.Engine;
using Ludo.Net.Protocol;
using Ludo.Rules;
using SeatMap = Ludo.Rules.Match.SeatMap;

namespace Ludo.Game;

public partial class Network_Manager
{
    /// <summary>The surviving online facade, once the main menu has created it.</summary>
    public static Network_Manager? inst;

    /// <summary>The local player's own profile record.</summary>
    public static PlayerData playerData;

    public event Action<MatchData>? e_MatchData_Update;
    public event Action<TurnData>? e_TurnData_Update;

    /// <summary>Where rolls, moves and skips go instead of the game room (message type and its text fields), when set; for tests and tools.</summary>
    public Action<string, object[]>? SendToRoom;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    /// <summary>Raises the match event.</summary>
    public void Publish_Match(MatchData mData) => e_MatchData_Update?.Invoke(mData);

    /// <summary>Raises the turn event.</summary>
    public void Publish_Turn(TurnData tData) => e_TurnData_Update?.Invoke(tData);

    // ---- turns: each is a request to the room; its effect comes back as the service's next turn ----

    public void Player_Turn_RollDice(MatchData mData)
    {
        if (SendToRoom is { } send) send(RoomMessages.RollDice, [mData.cid ?? ""]);
        else Net?.Player_Turn_RollDice(mData);
    }

    /// <summary>Sends a move in the service's pawn numbering: the pawn plus four times the player's service seat.</summary>
    public void Player_Turn_MovePawn(MatchData mData, int pawnID)
    {
        var pawn = Service_PawnNumber(mData, pawnID);
        if (SendToRoom is { } send) send(RoomMessages.MovePawn, [mData.cid ?? "", pawn.ToString(CultureInfo.InvariantCulture)]);
        else Net?.Player_Turn_MovePawn(mData, pawn);
    }

    /// <summary>The local pawn <paramref name="pawnID"/> (0 to 3, or a board pawn id) as the service numbers it.</summary>
    public static int Service_PawnNumber(MatchData mData, int pawnID)
    {
        var i = mData.Get_PlayerIndex(playerData.netID);
        if (i < 0) i = 0;
        // The local player's pawns are those of seat 0 on this side's board.
        return SeatMap.ServicePawn(pawnID % BoardLayout.PawnsPerSeat, i, SeatMap.PlayerCountOf((int)mData.mmData.gameType));
    }

    public void Player_Turn_Skip(MatchData mData)
    {
        if (SendToRoom is { } send) send(RoomMessages.MovePawn, [mData.cid ?? "", "-1"]);
        else Net?.Player_Turn_Skip(mData);
    }

    /// <summary>Publishes <paramref name="mData"/> when it is the current match; a turn of a match left behind reaches nobody.</summary>
    public void On_Player_Turn_Start(MatchData mData)
    {
        if (mData.cid == curMatchData.cid) Update_Challenge(mData);
    }

    public void On_Player_Turn_End(TurnData tData) => Publish_Turn(tData);
}
