using Ludo.Net;

namespace Ludo.Game;

/// <summary>
/// The game-room client as the backend facade sees it: one event per room message, raised with the
/// service message that caused it on the client's delivery thread, and the requests that go to the room.
/// The facade binds to the first component of the scene that has them.
/// </summary>
public interface IGameRoomEvents
{
    event Action<Message?>? OnMatchUpdatedMessage;
    event Action<Message?>? OnMatchFoundMessage;
    event Action<Message?>? OnMatchNotFoundMessage;
    event Action<Message?>? OnChallengeSentMessage;
    event Action<Message?>? OnChallengeAcceptedMessage;
    event Action<Message?>? OnChallengeIssuedMessage;
    event Action<Message?>? OnChallengeStartedMessage;
    event Action<Message?>? OnChallengeTurnTakenMessage;
    event Action<Message?>? OnChallengeWonMessage;
    event Action<Message?>? OnChallengeLostMessage;
    event Action<Message?>? OnChallengeChatMessage;
    event Action<Message?>? OnScriptMessage;
    event Action<Message?>? OnChallengeRejoin;

    /// <summary>A refusal of the room ("Error"): its text, and whether it ends the search.</summary>
    event Action<Message?>? OnRoomErrorMessage;

    /// <summary>Leaves the game room the client is in, if any.</summary>
    void LeaveRoom();

    void Request_MatchMaking(Network_Manager.MatchMakingData matchMakingData);

    void CancelMatchMaking();

    void Request_CreateChallenge(string cCode, int maxPlayers, List<string>? usersToSend, string? msg);

    void Request_AcceptChallenge(string cId);

    void Request_LogChallengeEvent(string cid, string turnEvent);

    void Request_LogChallengeEvent(string cid, string turnEvent, int pawnId);

    void Request_ChatChallenge(string cid, string message);

    /// <summary>Joins a running match's room by id; <paramref name="callback"/> hears whether it worked.</summary>
    void JoinGameRoom(string id, Action<bool>? callback);
}
