/*
 * Opens, finds and leaves the login, lobby and game rooms over the signed-in client. Every join
 * first asks TryMultiplayer for that client; once a room opens, its connection is stored in the
 * field for its kind of room, and the Leave methods close what that field holds. Matchmaking runs
 * from SearchCriteria through PollGameRooms to JoinGameRoomById when a room is found, otherwise to
 * CreateJoinGameRoom. The _s methods forward to the singleton instance.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.Game;

public sealed partial class NetworkHandler
{
    public void JoinLoginRoom(Action<Connection>? success, Action<ErrorCode, string>? failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.CreateJoinRoom(Routes.ServiceRoomId, GameSparksConstants.Rooms.LOGIN, false, null, null, c =>
        {
            // Stored before success runs, so a callback that calls LeaveLoginRoom at once finds
            // this connection.
            _currentRoomConn = c;
            success?.Invoke(c);
        }, e => failed?.Invoke(e.Code, e.Message));
    }

    public static void JoinLoginRoom_s(Action<Connection>? success, Action<ErrorCode, string>? failed) =>
        Instance?.JoinLoginRoom(success, failed);

    public void LeaveLoginRoom()
    {
        if (_currentRoomConn is { Connected: true } c)
        {
            c.Disconnect();
            _currentRoomConn = null;
        }
    }

    public static void LeaveLoginRoom_s() => Instance?.LeaveLoginRoom();

    /// <summary>Hands back the open lobby connection at once; else creates or joins the lobby room.</summary>
    public void JoinLobby(Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        // The field is read once into a local, so a change on another thread between the test and
        // the use cannot hand out null. On this path success runs before JoinLobby returns.
        if (_lobbyConnection is { Connected: true } open)
        {
            success?.Invoke(open);
            return;
        }
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.CreateJoinRoom(Routes.ServiceRoomId, GameSparksConstants.Rooms.LOBBY, true, null, null, c =>
        {
            _lobbyConnection = c;
            success?.Invoke(c);
        }, e => failed(e.Code, e.Message));
    }

    public static void JoinLobby_s(Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        // Without an instance the caller still gets an answer, through failed, before this
        // returns.
        if (Instance is { } i) i.JoinLobby(success, failed);
        else failed(ErrorCode.NotAuthenticated, "No network handler.");
    }

    public void LeaveLobby()
    {
        if (_lobbyConnection is { Connected: true } c)
        {
            c.Disconnect();
            _lobbyConnection = null;
        }
    }

    /// <summary>Game rooms matching <paramref name="criteria"/>: at most one, from offset 0.</summary>
    public void PollGameRooms(Dictionary<string, string> criteria, Action<RoomInfo[]>? success, Action? failed)
    {
        // The code and message go only to the log, as failed takes no arguments; a missing sign-in
        // looks to the caller like a failed search.
        if (!TryMultiplayer((code, msg) => { failed?.Invoke(); Util_Debug.Log(code + " " + msg); }, out var mp)) return;
        mp.ListRooms(GameSparksConstants.Rooms.GAME, criteria, 1, 0, rooms => success?.Invoke(rooms), e =>
        {
            failed?.Invoke();
            Util_Debug.Log(e.Code + " " + e.Message);
        });
    }

    /// <summary>Joins the first game room made for this matchmaking record, or creates one that carries its criteria.</summary>
    public void JoinGameRoom(Network_Manager.MatchMakingData matchMakingData, Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        // One dictionary serves both the search and the creation, so a room made here carries the
        // values a later search for the same record asks for.
        var criteria = SearchCriteria(matchMakingData);
        // A failed search leads to creation just as an empty one does. If the cause was a missing
        // sign-in, CreateJoinGameRoom meets the same test and reports NotAuthenticated, so the
        // caller still learns why.
        PollGameRooms(criteria, rooms =>
        {
            Util_Debug.Log(string.Format(CultureInfo.InvariantCulture, "Room Found : {0}", rooms.Length));
            // When joining the found room fails, the error goes to failed; no new room is made in
            // its place.
            if (rooms.Length > 0) JoinGameRoomById(rooms[0].Id, success, failed);
            else CreateJoinGameRoom(criteria, success, failed);
        }, () => CreateJoinGameRoom(criteria, success, failed));
    }

    public static void JoinGameRoom_s(Network_Manager.MatchMakingData matchMakingData, Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        if (Instance is { } i) i.JoinGameRoom(matchMakingData, success, failed);
        else failed(ErrorCode.NotAuthenticated, "No network handler.");
    }

    /// <summary>"code" = "M_" + the game code, "pot" and "plrCount" as decimal text.</summary>
    public static Dictionary<string, string> SearchCriteria(Network_Manager.MatchMakingData mm)
    {
        var code = mm.Get_GameCode(); // also sets the copy's player count
        // Built only after Get_GameCode has run: read earlier, plrCount would be the value that
        // came in with the record.
        return new Dictionary<string, string>
        {
            [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + code,
            [RoomCriteria.Pot] = mm.pot.ToString(CultureInfo.InvariantCulture),
            [RoomCriteria.PlayerCount] = mm.plrCount.ToString(CultureInfo.InvariantCulture),
        };
    }

    public void CreateJoinGameRoom(Dictionary<string, string> roomData, Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.CreateJoinRoom(null, GameSparksConstants.Rooms.GAME, true, roomData, null, c =>
        {
            _gameRoomConnection = c;
            success?.Invoke(c);
        }, e => failed(e.Code, e.Message));
    }

    public void JoinGameRoomById(string roomId, Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        if (!TryMultiplayer(failed, out var mp)) return;
        mp.JoinRoom(roomId, null, c =>
        {
            _gameRoomConnection = c;
            success?.Invoke(c);
        }, e => failed(e.Code, e.Message));
    }

    public static void JoinGameRoomById_s(string roomId, Action<Connection>? success, Action<ErrorCode, string> failed)
    {
        if (Instance is { } i) i.JoinGameRoomById(roomId, success, failed);
        else failed(ErrorCode.NotAuthenticated, "No network handler.");
    }

    /// <summary>The game-room connection the last join handed out.</summary>
    internal Connection? GameRoomConnection => _gameRoomConnection;

    public void LeaveGameRoom()
    {
        if (_gameRoomConnection is { Connected: true } c)
        {
            c.Disconnect();
            _gameRoomConnection = null;
        }
    }

    /// <summary>The application is quitting: close every open room connection.</summary>
    public void OnApplicationQuit()
    {
        LeaveLobby();
        LeaveGameRoom();
        LeaveLoginRoom();
    }

    /// <summary>
    /// Gives true with mp set, or false after failed has already run. On false mp is null, so the
    /// caller must return without using it or reporting again.
    /// </summary>
    private bool TryMultiplayer(Action<ErrorCode, string>? failed, out Multiplayer mp)
    {
        mp = null!;
        // LogOut leaves the handle in _client, so a null test alone would let a logged-out client
        // through.
        if (_client is not { IsLoggedOut: false } client)
        {
            failed?.Invoke(ErrorCode.NotAuthenticated, "Not signed in to the game service.");
            return false;
        }
        mp = client.Multiplayer;
        return true;
    }
}
