using Ludo.Service.Matches;

namespace Ludo.Service.Grains;

/// <summary>
/// A game room as it is stored after each step: enough for an activation on any node to go on where the
/// last one stopped. Times are service-clock ticks.
/// </summary>
[GenerateSerializer, Alias("Ludo.RoomRecord")]
public sealed class RoomRecord
{
    [Id(0)] public int Phase { get; set; }

    /// <summary>The data the room was made with (its game code, pot and player count).</summary>
    [Id(1)] public Dictionary<string, string> Data { get; set; } = [];

    [Id(2)] public long MatchMakingDeadline { get; set; }
    [Id(3)] public string? ChallengeId { get; set; }
    [Id(4)] public List<long> Accepted { get; set; } = [];
    [Id(5)] public int MatchNumber { get; set; }
    [Id(6)] public List<MemberRecord> Members { get; set; } = [];
    [Id(7)] public MatchRecord? Match { get; set; }

    /// <summary>The dice logs of the latest ended matches, oldest first.</summary>
    [Id(8)] public List<EndedLog> EndedLogs { get; set; } = [];

    /// <summary>Prizes decided and not yet known to be paid.</summary>
    [Id(9)] public List<UnpaidMatch> Unpaid { get; set; } = [];

    /// <summary>How many activations have taken the room up: each numbers its pushes from its own base.</summary>
    [Id(10)] public long Epoch { get; set; }

    [Id(11)] public long EndedAt { get; set; }

    /// <summary>A private table's own part; null for a room of the search.</summary>
    [Id(12)] public Tables.TableRecord? Table { get; set; }
}

/// <summary>A member, their connection, and what the last stored step pushed to it (to be sent again when it may be lost).</summary>
[GenerateSerializer, Alias("Ludo.MemberRecord")]
public sealed class MemberRecord
{
    [Id(0)] public RoomMember Info { get; set; } = null!;
    [Id(1)] public IGameRoomObserver? Observer { get; set; }

    /// <summary>The number of the first push in <see cref="Outbox"/> (the next push's number when it is empty).</summary>
    [Id(2)] public long OutboxFrom { get; set; }

    [Id(3)] public List<Push> Outbox { get; set; } = [];
}

/// <summary>One push to a connection: a frame, or the close with its reason.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.Push")]
public sealed record Push([property: Id(0)] byte[]? Frame, [property: Id(1)] string? Close);

[GenerateSerializer, Alias("Ludo.MatchRecord")]
public sealed class MatchRecord
{
    [Id(0)] public string Id { get; set; } = "";
    [Id(1)] public List<RoomMember> Players { get; set; } = [];
    [Id(2)] public int[] Board { get; set; } = [];
    [Id(3)] public byte[] Seed { get; set; } = [];

    /// <summary>Every die dealt: the player's index and the face, in order (the dice replay them from the seed).</summary>
    [Id(4)] public List<int> RollPlayers { get; set; } = [];
    [Id(5)] public List<int> RollDice { get; set; } = [];
    [Id(6)] public int Turn { get; set; }
    [Id(7)] public int DiceState { get; set; }
    [Id(8)] public int Die { get; set; }
    [Id(9)] public string[] LastTurnText { get; set; } = [];
    [Id(10)] public int[] LastTurnNumbers { get; set; } = [];
    [Id(11)] public List<string> Finishers { get; set; } = [];
    [Id(12)] public List<string> Forfeited { get; set; } = [];
    [Id(13)] public int[] Expiries { get; set; } = [];
    [Id(14)] public long Deadline { get; set; }

    /// <summary>Opposing pawns each player captured (a record written before it has none: zeros).</summary>
    [Id(15)] public int[] Captures { get; set; } = [];

    /// <summary>Every command the rules took, packed by <see cref="Ludo.Rules.Match.CommandLog.Pack"/> (a record written before it has none).</summary>
    [Id(16)] public List<int> Commands { get; set; } = [];
}

[GenerateSerializer, Immutable, Alias("Ludo.EndedLog")]
public sealed record EndedLog([property: Id(0)] string MatchId, [property: Id(1)] string Json);

[GenerateSerializer, Immutable, Alias("Ludo.UnpaidMatch")]
public sealed record UnpaidMatch(
    [property: Id(0)] string MatchId,
    [property: Id(1)] List<PayoutRecord> Payouts,
    [property: Id(2)] int Currency,
    [property: Id(3)] History.MatchHistoryEntry? History = null);

[GenerateSerializer, Immutable, Alias("Ludo.PayoutRecord")]
public sealed record PayoutRecord([property: Id(0)] long AccountId, [property: Id(1)] long Prize, [property: Id(2)] bool Won);
