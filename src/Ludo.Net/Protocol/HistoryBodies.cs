namespace Ludo.Net.Protocol;

// Bodies of the match-history calls: the signed-in account's own ended online matches and their turn logs.

/// <summary>One page of the account's matches, newest first: page 0 is the newest <see cref="PageSize"/> (1 to 50).</summary>
public sealed record HistoryListRequest(int Page, int PageSize);

/// <summary>A player of an ended match: place 1 for the winners, and the prize paid (0 for none).</summary>
public sealed record HistorySeatBody(string NetId, string Name, string PictureId, string BoardSkin, int Place, long Prize);

/// <summary>
/// An ended online match as a history list shows it. <see cref="EndedTicks"/> are service ticks (UTC);
/// <see cref="Currency"/> is 1 for coins, 2 for cash; <see cref="Seats"/> are in the match's turn order and
/// <see cref="You"/> is the index of the asking account among them.
/// </summary>
public sealed record HistoryMatchBody(string MatchId, long EndedTicks, string GameCode, int GameType, bool Quick, int Currency, long Pot,
    List<HistorySeatBody> Seats, int You);

public sealed record HistoryListResponse(List<HistoryMatchBody> Matches, bool More);

public sealed record MatchLogRequest(string MatchId);

/// <summary>
/// An ended match with every command its rules took, in order: each turn is [kind, player, value, auto] with the
/// rules library's command kinds (0 roll, 1 move, 2 skip, 3 forfeit, 4 time-out), the player's index in turn
/// order, the die or the pawn (in the service's seat numbering), and 1 when the turn clock played it. The dice
/// commitment sent at the start and the seed revealed at the end let anyone check every die.
/// </summary>
public sealed record MatchLogBody(HistoryMatchBody Match, List<int[]> Turns, string Commitment, string Seed);
