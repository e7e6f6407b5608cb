namespace Ludo.Net.Protocol;

/// <summary>Error codes of the game service. The names travel as text in error replies.</summary>
public enum ErrorCode
{
    UnknownError = 0,

    /// <summary>The request is refused for this user; the existence check answers it when the account exists.</summary>
    AccessDenied,

    /// <summary>No account with that name; the existence check answers it for a new name.</summary>
    UnknownUser,
    InvalidPassword,
    InvalidArguments,
    NotAuthenticated,
    UnknownGame,
    UnknownConnection,
    ProofRequired,
    ProofInvalid,
    RoomNotFound,
    UnknownRoomType,
    RoomIsFull,
    RateLimited,
    NetworkIssue,
    Timeout,
    InsecureEndpoint,
    ProtocolError,
    InternalError,

    /// <summary>The node takes no more players for now (HTTP 503 with Retry-After); the same call may go through in a minute.</summary>
    ServiceFull,
}
