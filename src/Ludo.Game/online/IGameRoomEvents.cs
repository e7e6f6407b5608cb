using Ludo.Net;

namespace Ludo.Game;

/// <summary>
/// The events of the game-room client, each raised with the service message that caused it, on the
/// client's delivery thread. The backend facade binds to the first component of the scene that has them.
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

    /// <summary>Leaves the game room the client is in, if any.</summary>
    void LeaveRoom();
}
