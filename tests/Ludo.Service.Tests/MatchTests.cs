using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Data;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Service.Tests;

/// <summary>Whole matches on the real service, played by bot clients that replay every turn with the move rules.</summary>
[Collection(RoomTests.Name)]
public sealed class MatchTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;

    [Theory]
    [InlineData("FX1v1")]
    [InlineData("FXDM")]
    [InlineData("FX2v2")]
    [InlineData("QX1v1")]
    [InlineData("QXDM")]
    [InlineData("QX2v2")]
    public async Task A_whole_match_is_played_to_its_end_and_every_client_sees_the_same_turns(string code)
    {
        var t = await Table.MatchedAsync(S, code);
        await t.StartAsync();
        Assert.Equal(t.Bots[0].NetId, t.Start.GetString(StartFields.PlayerOnTurn));
        var players = RoomJson.Read(t.Start.GetString(StartFields.Players), RoomJson.Default.PlrInfoJson)!.PlrInfo;
        Assert.Equal(t.Bots.Select(b => b.NetId), players.Select(p => p.netId));
        Assert.Equal((code, t.Pot.ToString()), (t.Start.GetString(StartFields.GameCode), t.Start.GetString(StartFields.Pot)));

        var end = await t.PlayToEndAsync();
        var (winners, losers) = Table.Lists(end);
        // Every player in exactly one list; a Team game is won by both players of a side.
        Assert.Equal(t.Bots.Select(b => b.NetId).Order(), winners.Concat(losers).Order());
        Assert.Equal(code.Contains("2v2") ? 2 : 1, winners.Count);
        if (code.Contains("2v2"))
            Assert.Equal(t.Bots.FindIndex(b => b.NetId == winners[0]) % 2, t.Bots.FindIndex(b => b.NetId == winners[1]) % 2);
        var seqs = t.Seen.Values.Select(l => l.Select(Table.Fields).ToList()).ToList();
        foreach (var s in seqs) Assert.Equal(seqs[0].Count, s.Count);

        // The dice: the seed revealed at the end is the one committed to at the start, and deals every die seen.
        var seed = end.GetString(TurnFields.DiceSeed);
        var log = await t.Bots[1].Player.Client.Multiplayer.GetDiceLogAsync(t.MatchId);
        Assert.Equal((seed, t.Start.GetString(StartFields.DiceCommitment)), (log.seed, log.commitment));
        Assert.Equal(t.Rolls, log.rolls.Select(r => (r.player, r.die)));
        Assert.Equal(Enumerable.Range(0, log.rolls.Count), log.rolls.Select(r => r.index));
        Assert.True(MatchDice.Verify(log.seed, log.commitment, t.PlayerCount, t.Rolls));
        // One die changed, or a seed that is not the committed one, and the check fails.
        var k = Random.Shared.Next(t.Rolls.Count);
        var tampered = t.Rolls.Select((r, i) => i == k ? (r.Player, r.Die % 6 + 1) : r).ToList();
        Assert.False(MatchDice.Verify(log.seed, log.commitment, t.PlayerCount, tampered));
        Assert.False(MatchDice.Verify(Convert.ToHexStringLower(MatchDice.NewSeed()), log.commitment, t.PlayerCount, t.Rolls));
    }

    [Fact]
    public async Task Pots_and_prizes_are_in_the_ledger_once_and_every_wallet_sums_up()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        var ids = await AccountIdsAsync(t);
        await t.StartAsync();
        var end = await t.PlayToEndAsync();
        var (winners, _) = Table.Lists(end);
        var prize = (t.Pot * 18 + 5) / 10;

        await using var db = S.Db.Create();
        foreach (var (b, id) in t.Bots.Zip(ids))
        {
            var rows = await db.Ledger.Where(l => l.AccountId == id && l.Currency == 0).ToListAsync();
            Assert.Equal(-t.Pot, Assert.Single(rows, r => r.IdempotencyKey == MatchStore.PotKey(t.MatchId, id)).Amount);
            var won = winners.Contains(b.NetId);
            Assert.Equal(won ? 1 : 0, rows.Count(r => r.IdempotencyKey == MatchStore.PrizeKey(t.MatchId, id) && r.Amount == prize));
            var balance = await db.Wallets.Where(w => w.AccountId == id && w.Currency == 0).Select(w => w.Balance).SingleAsync();
            Assert.Equal(rows.Sum(r => r.Amount), balance);
            Assert.Equal(1000 - t.Pot + (won ? prize : 0), balance);
            var profile = await db.Profiles.SingleAsync(p => p.AccountId == id);
            Assert.Equal((1, won ? 1 : 0, ""), (profile.MatchPlayed, profile.MatchWon, profile.LastRoomId));
        }

        // A second payout of the same match (a repeated end, another activation) changes nothing.
        var store = (MatchStore)S.Services.GetService(typeof(MatchStore))!;
        Assert.False(await store.PayAsync(t.RoomId, t.MatchId, ids.Select(id => new MatchPayout(id, prize, true)).ToList(), Wallets.Currency.Coin));
        foreach (var id in ids)
            Assert.Equal(await db.Ledger.Where(l => l.AccountId == id && l.Currency == 0).SumAsync(l => l.Amount),
                await db.Wallets.Where(w => w.AccountId == id && w.Currency == 0).Select(w => w.Balance).SingleAsync());
    }

    [Fact]
    public async Task A_solo_prize_is_twice_the_pot_and_the_runner_up_gets_the_pot_back()
    {
        var t = await Table.MatchedAsync(S, "QXDM");
        var ids = await AccountIdsAsync(t);
        await t.StartAsync();
        var end = await t.PlayToEndAsync();
        var (winners, losers) = Table.Lists(end);
        var winner = Assert.Single(winners);
        Assert.Equal(3, losers.Count);
        // The match goes on after the first player is home until the second is: that one gets the pot back.
        var home = t.Bots.Where(b => Enumerable.Range(t.SeatOf(b.NetId) * 4, 4).All(p => t.Board[p] == 56)).Select(b => b.NetId).ToList();
        Assert.Equal(2, home.Count);
        Assert.Contains(winner, home);
        // The end names the runner-up it pays, for the players' end panels.
        Assert.Equal(home.Single(h => h != winner), end.GetString(TurnFields.RunnerUp));
        await using var db = S.Db.Create();
        for (var i = 0; i < 4; i++)
        {
            var id = t.Bots[i].NetId;
            var expected = id == winner ? 1000 + t.Pot : home.Contains(id) ? 1000 : 1000 - t.Pot;
            Assert.Equal(expected, await db.Wallets.Where(w => w.AccountId == ids[i] && w.Currency == 0).Select(w => w.Balance).SingleAsync());
        }
    }

    private async Task<List<long>> AccountIdsAsync(Table t)
    {
        var ids = new List<long>();
        foreach (var b in t.Bots) ids.Add(await S.AccountIdAsync(b.Player));
        return ids;
    }
}
