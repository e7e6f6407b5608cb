using Ludo.Rules.Match;

namespace Ludo.Game;

/// <summary>
/// A player of a kept match, in the match's turn order: name, avatar, the colour their pawns had, the computer's
/// level for a bot seat (null for a person), the place they ended in (1 for the winners, 0 when unplaced) and the prize.
/// </summary>
public sealed record SeatRecord(string NetId, string Name, string Avatar, string Colour, string? BotLevel, int Place, long Prize);

/// <summary>
/// One ended match as the history keeps it: what was played, by whom, every command its rules took (in the
/// service's seat numbering for an online match) and how it ended. An online match also carries its id, the
/// dice commitment it started with and the seed revealed at its end, so that its dice can be checked again.
/// </summary>
public sealed class MatchRecord
{
    /// <summary>The store's row id; 0 before the match is stored (and for one only the service holds).</summary>
    public long Id { get; set; }

    /// <summary>The service's match id of an online match; "" offline.</summary>
    public string MatchId { get; set; } = "";

    public DateTime EndedUtc { get; set; }
    public Network_Manager.GameType Type { get; set; }
    public bool Quick { get; set; }

    /// <summary>Bot or Local offline; Coin or Cash online.</summary>
    public Network_Manager.Playtform Currency { get; set; }

    public long Pot { get; set; }

    public List<SeatRecord> Seats { get; set; } = [];

    /// <summary>The index in <see cref="Seats"/> of the player of this device (whose statistics these are).</summary>
    public int LocalPlayer { get; set; }

    /// <summary>Every command the match's rules took, in order.</summary>
    public List<MatchCommand> Turns { get; set; } = [];

    /// <summary>True for a match played on this device, where the first player home ends it.</summary>
    public bool FirstFinishEnds { get; set; }

    public string Commitment { get; set; } = "";
    public string Seed { get; set; } = "";

    public bool Online => Currency is Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash;

    public SeatRecord? Local => (uint)LocalPlayer < (uint)Seats.Count ? Seats[LocalPlayer] : null;

    public bool Won => Local?.Place == 1;

    /// <summary>
    /// Whether the record can be replayed at all: a known game type, one seat per player of it, and this device's
    /// player among them. Records from the service or a damaged file that are not are refused, never replayed.
    /// </summary>
    public bool IsWhole => Type is Network_Manager.GameType.Solo or Network_Manager.GameType.Duel or Network_Manager.GameType.Team &&
        Seats.Count == Rules.PlayerCount && (uint)LocalPlayer < (uint)Seats.Count;

    /// <summary>The rules the match was played under.</summary>
    public MatchRules Rules => new((int)Type, Quick, FirstFinishEnds);

    public MatchSummary ToSummary() => new(Id, MatchId, EndedUtc, Type, Quick, Currency, Pot, Won, Local?.Place ?? 0, Local?.Prize ?? 0,
        Seats.Where((_, i) => i != LocalPlayer).Select(s => s.Name).ToList(), Turns.Count > 0);
}

/// <summary>
/// A kept match as the history list shows it, without its turns. <see cref="Id"/> is 0 for an online match only the
/// service holds (open it with <see cref="MatchHistory.FetchMatch"/>); <see cref="HasTurns"/> is false when its
/// turns have not been fetched yet.
/// </summary>
public sealed record MatchSummary(long Id, string MatchId, DateTime EndedUtc, Network_Manager.GameType Type, bool Quick,
    Network_Manager.Playtform Currency, long Pot, bool Won, int Place, long Prize, IReadOnlyList<string> Opponents, bool HasTurns)
{
    public bool Online => Currency is Network_Manager.Playtform.Coin or Network_Manager.Playtform.Cash;
}
