using Ludo.Net.Protocol;
using Orleans.Concurrency;

namespace Ludo.Service.Grains;

/// <summary>
/// A room connection as the game room sees it: pushes come one way and never wait for the socket. Each
/// push and the close carry their number for this connection (0, 1, 2 ...), so that the connection puts
/// them back in order when they cross between nodes.
/// </summary>
public interface IGameRoomObserver : IGrainObserver
{
    [OneWay]
    Task Push(long seq, byte[] frame);

    /// <summary>The room is done with this connection (a cancelled search, a closed room, a refused join).</summary>
    [OneWay]
    Task Close(long seq, string reason);

    /// <summary>
    /// The room has moved to a new activation (its node died, or it was restarted), which numbers its pushes
    /// from <paramref name="next"/>. <paramref name="lastStep"/> are the pushes of the last step it found
    /// stored, numbered from <paramref name="from"/>: the connection takes those it has not had.
    /// </summary>
    [OneWay]
    Task Resume(long from, Push[] lastStep, long next);
}

/// <summary>
/// One game room (the grain key is the room id): matchmaking, the challenge, the match and its end.
/// Every input arrives here one at a time and is checked against the room's state; the member is always
/// the account of the connection's join ticket.
/// </summary>
public partial interface IGameRoomGrain : IGrainWithStringKey
{
    /// <summary>The connection of <paramref name="accountId"/> arrives; null when welcome, else the text of the refusal.</summary>
    Task<string?> Join(long accountId, IGameRoomObserver observer);

    /// <summary>Renews the connection's subscription; false when the room no longer knows it.</summary>
    Task<bool> Renew(long accountId, IGameRoomObserver observer);

    Task Leave(long accountId, IGameRoomObserver observer);

    // The inputs of a member's connection. Each is one step of the room; one from an account the room does not
    // hold changes nothing. What the room refuses is pushed to that connection alone as an error message.

    /// <summary>Leaves the search or the challenge; the connection is closed ("cancelled") and the seat freed.</summary>
    Task CancelSearch(long accountId);

    /// <summary>
    /// Issues the challenge of a matched room, or in an ended room the rematch (every player must be there).
    /// <paramref name="challengeCode"/> is the room's game code with its prefix; null when the message named none.
    /// </summary>
    Task Challenge(long accountId, string? challengeCode);

    /// <summary>Accepts the open challenge <paramref name="challengeId"/>; the last acceptance starts the match.</summary>
    Task Accept(long accountId, string challengeId);

    /// <summary>Rolls the die for the member's turn in match <paramref name="matchId"/>.</summary>
    Task Roll(long accountId, string matchId);

    /// <summary>Moves <paramref name="pawn"/> (or passes, with -1) with the rolled number in match <paramref name="matchId"/>.</summary>
    Task Move(long accountId, string matchId, int pawn);

    /// <summary>A chat line to every member of the match or challenge <paramref name="matchId"/>; a quit line is also a forfeit.</summary>
    Task Chat(long accountId, string matchId, string text);

    /// <summary>Acts on every deadline the service clock has passed (the turn clock, the matchmaking time-out).</summary>
    Task CheckClock();

    /// <summary>True when <paramref name="accountId"/> plays in this room's open match (a rejoin by id needs no seat in the directory then).</summary>
    Task<bool> IsPlaying(long accountId);

    /// <summary>Every die of an ended match of this room (DiceLogBody JSON), or null while it is open or unknown.</summary>
    Task<string?> DiceLog(string matchId);
}
