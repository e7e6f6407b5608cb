using Ludo.Rules.Match;
using Ludo.Service.Grains;
using Ludo.Service.Matches;

namespace Ludo.Service.History;

/// <summary>A player of an ended match as the history keeps them.</summary>
[GenerateSerializer, Immutable, Alias("Ludo.HistorySeat")]
public sealed record HistorySeat(
    [property: Id(0)] long AccountId,
    [property: Id(1)] string NetId,
    [property: Id(2)] string Name,
    [property: Id(3)] string PictureId,
    [property: Id(4)] string BoardSkin,
    [property: Id(5)] int Place,
    [property: Id(6)] long Prize);

/// <summary>
/// An ended match for its players' history: what was played, by whom, every command and the dice's commitment and
/// seed. Made when the room decides the prizes and kept with them until they are paid, in the same transaction.
/// </summary>
[GenerateSerializer, Immutable, Alias("Ludo.MatchHistoryEntry")]
public sealed record MatchHistoryEntry(
    [property: Id(0)] string MatchId,
    [property: Id(1)] long EndedTicks,
    [property: Id(2)] string GameCode,
    [property: Id(3)] int GameType,
    [property: Id(4)] bool Quick,
    [property: Id(5)] int Currency,
    [property: Id(6)] long Pot,
    [property: Id(7)] List<HistorySeat> Seats,
    [property: Id(8)] byte[] Turns,
    [property: Id(9)] string Commitment,
    [property: Id(10)] string Seed)
{
    /// <summary>The entry of an ended match with its decided payouts; null when its turn log is not whole (a match older than the log).</summary>
    public static MatchHistoryEntry? Of(Matches.MatchState match, IReadOnlyList<PayoutRecord> payouts, long endedTicks)
    {
        if (!match.TurnLogComplete) return null;
        var places = MatchPlaces.Of(match.Rules);
        var runnerUp = match.RunnerUp;
        var seats = new List<HistorySeat>(match.Players.Count);
        for (var i = 0; i < match.Players.Count; i++)
        {
            var p = match.Players[i];
            var prize = payouts.FirstOrDefault(x => x.AccountId == p.AccountId)?.Prize ?? 0;
            // The runner-up of a Solo match has their pot back and comes second, whoever else came home.
            var place = p.NetId == runnerUp && places[i] != 1 ? 2 : places[i];
            seats.Add(new HistorySeat(p.AccountId, p.NetId, p.DisplayName, p.PictureId, p.BoardSkin, place, prize));
        }
        return new MatchHistoryEntry(match.Id, endedTicks, match.Game.Code, match.Game.GameType, match.Game.Quick, (int)match.Game.Currency,
            match.Game.Pot, seats, CommandLog.ToBytes(match.Commands), match.Commitment, Convert.ToHexStringLower(match.Seed));
    }
}
