/*
 * Declares the log messages of a match from matching to payout or refund, with the method bodies
 * generated at build time from the LoggerMessage attributes. Callers pass their own logger, and
 * arguments fill the placeholders of the same name. Steps that failed are warnings and carry the
 * exception; the normal course is information.
 */
using Ludo.Service.Wallets;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Matches;

/// <summary>
/// The log lines of a room's matches, each with its ids as fields of its own (MatchId, RoomId, AccountId),
/// so that one match or one player can be followed across the nodes. Players appear by account id only.
/// </summary>
internal static partial class MatchLog
{
    /// <summary>
    /// Has no match id, only the room's, so the room id is what ties this line to the later ones.
    /// </summary>
    [LoggerMessage(EventId = 3001, Level = LogLevel.Information, Message = "Room {RoomId} matched {Players} players for {GameCode}")]
    public static partial void Matched(ILogger log, string roomId, int players, string gameCode);

    /// <summary>
    /// Describes one account's pot, so a match with four paying players needs four calls.
    /// </summary>
    [LoggerMessage(EventId = 3002, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId}: pot of {Amount} {Currency} taken from account {AccountId}")]
    public static partial void PotTaken(ILogger log, string matchId, string roomId, long amount, Currency currency, long accountId);

    /// <summary>
    /// The exception has no placeholder; the logger receives it beside the message, with its stack
    /// trace.
    /// </summary>
    [LoggerMessage(EventId = 3003, Level = LogLevel.Warning, Message = "Match {MatchId} of room {RoomId}: the pots could not be taken; nothing was")]
    public static partial void PotsFailed(ILogger log, Exception ex, string matchId, string roomId);

    /// <summary>
    /// Event ids identify the message to log filters and need not follow the order here; a new
    /// message needs a number not yet in use.
    /// </summary>
    [LoggerMessage(EventId = 3011, Level = LogLevel.Warning, Message = "Match {MatchId} of room {RoomId} could not start; its challenge is called off")]
    public static partial void NotStarted(ILogger log, Exception ex, string matchId, string roomId);

    [LoggerMessage(EventId = 3004, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId} started with {Players} players")]
    public static partial void Started(ILogger log, string matchId, string roomId, int players);

    /// <summary>
    /// The action is free text chosen by the caller, as is the reason of a forfeit.
    /// </summary>
    [LoggerMessage(EventId = 3005, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId}: the turn clock played for account {AccountId} ({Action})")]
    public static partial void AutoPlayed(ILogger log, string matchId, string roomId, long accountId, string action);

    [LoggerMessage(EventId = 3006, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId}: account {AccountId} forfeited ({Reason})")]
    public static partial void Forfeited(ILogger log, string matchId, string roomId, long accountId, string reason);

    [LoggerMessage(EventId = 3007, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId} ended")]
    public static partial void Ended(ILogger log, string matchId, string roomId);

    /// <summary>
    /// Amount and currency are separate fields, so payments can be searched by either.
    /// </summary>
    [LoggerMessage(EventId = 3008, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId}: prize of {Amount} {Currency} paid to account {AccountId}")]
    public static partial void PrizePaid(ILogger log, string matchId, string roomId, long amount, Currency currency, long accountId);

    [LoggerMessage(EventId = 3009, Level = LogLevel.Warning, Message = "Match {MatchId} of room {RoomId}: the prizes could not be paid yet; the room's clock tries again")]
    public static partial void PrizesDelayed(ILogger log, Exception ex, string matchId, string roomId);

    /// <summary>
    /// Mirrors the fields of PotTaken, so a pot and its return can be matched by match and account.
    /// </summary>
    [LoggerMessage(EventId = 3010, Level = LogLevel.Information, Message = "Match {MatchId} of room {RoomId}: pot of {Amount} {Currency} given back to account {AccountId}, the match having been left open")]
    public static partial void Refunded(ILogger log, string matchId, string roomId, long amount, Currency currency, long accountId);
}
