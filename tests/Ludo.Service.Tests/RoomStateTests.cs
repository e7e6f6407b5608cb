using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;
using Orleans.Storage;

namespace Ludo.Service.Tests;

/// <summary>What a match's result must look like after its room moved: the dice, the pots and the prizes, each once.</summary>
internal static class MatchAudit
{
    public static async Task CheckAsync(Table t, Message end, TestService node, long startBalance)
    {
        var players = new List<(long, string)>();
        foreach (var b in t.Bots) players.Add((await node.AccountIdAsync(b.Player), b.NetId));
        await CheckAsync(node.Db, t.MatchId, t.Pot, t.Start, t.Rolls, end, players, startBalance);
    }

    /// <summary>As above, for the match's players (account and net id, in the match's order) and every die they saw.</summary>
    public static async Task CheckAsync(ILudoDb dbs, string matchId, long pot, Message start, IReadOnlyList<(int Player, int Die)> rolls, Message end,
        IReadOnlyList<(long AccountId, string NetId)> players, long startBalance)
    {
        // Every die seen, before the move and after it, is the one the committed seed deals.
        Assert.True(MatchDice.Verify(end.GetString(TurnFields.DiceSeed), start.GetString(StartFields.DiceCommitment), players.Count, rolls));
        var (winners, _) = Table.Lists(end);
        var prize = (pot * 18 + 5) / 10;
        await using var db = dbs.Create();
        foreach (var (id, netId) in players)
        {
            var rows = await db.Ledger.Where(l => l.AccountId == id && l.Currency == 0).ToListAsync();
            Assert.Single(rows, r => r.IdempotencyKey == MatchStore.PotKey(matchId, id));
            var won = winners.Contains(netId);
            Assert.Equal(won ? 1 : 0, rows.Count(r => r.IdempotencyKey == MatchStore.PrizeKey(matchId, id)));
            var balance = await db.Wallets.Where(w => w.AccountId == id && w.Currency == 0).Select(w => w.Balance).SingleAsync();
            Assert.Equal((rows.Sum(r => r.Amount), startBalance - pot + (won ? prize : 0)), (balance, balance));
        }
    }

    /// <summary>The rejoin's match state is the one the table saw last.</summary>
    public static void SameAsLastTurn(Table t, Message rejoin) =>
        SameAsLastTurn(t.MatchId, t.Turn, t.DiceState, t.Start.GetString(StartFields.DiceCommitment), t.Board, rejoin);

    public static void SameAsLastTurn(string matchId, string turn, int diceState, string commitment, int[] board, Message rejoin)
    {
        Assert.Equal((matchId, turn, diceState.ToString(System.Globalization.CultureInfo.InvariantCulture), commitment),
            (rejoin.GetString(StartFields.ChallengeId), rejoin.GetString(StartFields.PlayerOnTurn), rejoin.GetString(StartFields.DiceState),
             rejoin.GetString(StartFields.DiceCommitment)));
        Assert.Equal(board, RoomJson.Read(rejoin.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board);
    }
}

/// <summary>A game room's stored record, as the node's grain storage "rooms" holds it.</summary>
internal static class RoomStore
{
    private static IGrainStorage Storage(TestService node) => node.Services.GetRequiredKeyedService<IGrainStorage>(RoomStorage.Name);

    public static async Task<RoomRecord> ReadAsync(TestService node, IGameRoomGrain room)
    {
        var state = new GrainState<RoomRecord>();
        await Storage(node).ReadStateAsync("room", room.GetGrainId(), state);
        return state.State!;
    }

    public static Task WriteAsync(TestService node, IGameRoomGrain room, RoomRecord record) =>
        Storage(node).WriteStateAsync("room", room.GetGrainId(), new GrainState<RoomRecord>(record));

    /// <summary>Deactivates the room and activates it again: done when the stored record shows a new activation took it up.</summary>
    public static async Task RestartAsync(TestService node, IGameRoomGrain room)
    {
        var epoch = (await ReadAsync(node, room)).Epoch;
        await room.Cast<IGrainManagementExtension>().DeactivateOnIdle();
        // bounded: a deactivation takes milliseconds here
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            await room.DiceLog("");
            if ((await ReadAsync(node, room)).Epoch > epoch) return;
            await Task.Delay(10, deadline.Token);
        }
    }
}

/// <summary>A game room's grain deactivated mid-match and taken up again from its stored state on the same node.</summary>
[Collection(RoomTests.Name)]
public sealed class RoomRestartTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;

    private Task RestartAsync(Table t) => RoomStore.RestartAsync(S, t.Grain);

    [Fact]
    public async Task A_restarted_room_goes_on_from_its_last_step_with_its_connections_dice_and_turn_clock()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        // Restarts after a roll and after a move: each following turn must follow from the last one before it.
        for (var k = 0; k < 6; k++)
        {
            await t.PlayOneAsync();
            await RestartAsync(t);
        }
        // The turn clock runs from the deadline stored with the last step, not from the new activation.
        S.Clock.Advance(TimeSpan.FromSeconds(9));
        await RestartAsync(t);
        await t.Grain.CheckClock();
        S.Clock.Advance(TimeSpan.FromSeconds(2));
        await t.Grain.CheckClock();
        var auto = await t.TurnAsync();
        Assert.Equal(RoomMessages.AutoTurn, RoomJson.Read(auto.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!.m_msg);

        // A directory that lost the room (its node died) does not keep a player of the match out.
        var directory = await Ludo.Service.Rooms.RoomShards.DirectoryOfRoomAsync(S.Services.GetRequiredService<IGrainFactory>(),
            S.Services.GetRequiredService<ServiceSettings>().Rooms, t.RoomId);
        await directory!.Removed(t.RoomId);
        Assert.False(await directory.Exists(t.RoomId));
        var back = t.Bots[1];
        await back.Room.DisposeAsync();
        back.Room = new RoomConnection(await back.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        RoomFixture.Opened.Add(back.Room);
        MatchAudit.SameAsLastTurn(t, await back.ExpectAsync(RoomMessages.ChallengeRejoin));
        await RestartAsync(t);

        var end = await t.PlayToEndAsync();
        Assert.All(t.Bots, b => Assert.True(b.Room.Connection.Connected));
        await MatchAudit.CheckAsync(t, end, S, 1000);
    }

    [Fact]
    public async Task Prizes_decided_before_a_crash_are_paid_by_the_next_activation_and_only_once()
    {
        // A room stored with its match decided and the prizes not yet paid, as a node that died right after
        // the deciding step leaves it.
        var winner = await S.NewPlayerAsync();
        var loser = await S.NewPlayerAsync();
        var (w, l) = (await S.AccountIdAsync(winner), await S.AccountIdAsync(loser));
        var roomId = "g" + Guid.NewGuid().ToString("N")[..16];
        var matchId = roomId + "-1";
        var grains = S.Services.GetRequiredService<IGrainFactory>();
        var room = grains.GetGrain<IGameRoomGrain>(roomId);
        var record = new RoomRecord
        {
            Phase = 3, // ended
            Data = Table.Criteria("QX1v1", 100),
            MatchNumber = 1,
            EndedAt = S.Clock.UtcNow.Ticks,
            Unpaid = [new UnpaidMatch(matchId, [new PayoutRecord(w, 180, true), new PayoutRecord(l, 0, false)], 0)],
        };
        await RoomStore.WriteAsync(S, room, record);

        for (var activation = 0; activation < 2; activation++)
        {
            Assert.Null(await room.DiceLog(matchId)); // any call activates the room
            await using var db = S.Db.Create();
            Assert.Equal(1, await db.Ledger.CountAsync(x => x.IdempotencyKey == MatchStore.PrizeKey(matchId, w) && x.Amount == 180));
            Assert.Equal(1000 + 180, await db.Wallets.Where(x => x.AccountId == w && x.Currency == 0).Select(x => x.Balance).SingleAsync());
            var profiles = await db.Profiles.Where(p => p.AccountId == w || p.AccountId == l).OrderBy(p => p.AccountId != w).Select(p => new { p.MatchPlayed, p.MatchWon }).ToListAsync();
            Assert.Equal(new[] { (1, 1), (1, 0) }, profiles.Select(p => (p.MatchPlayed, p.MatchWon)));
            await RoomStore.RestartAsync(S, room);
        }
        Assert.Empty((await RoomStore.ReadAsync(S, room)).Unpaid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_start_cut_short_is_settled_by_the_ledger_on_the_next_activation(bool potsTaken)
    {
        // A room stored while its pots were being taken, as a node that died in that moment leaves it: the
        // next activation starts the match when the ledger has the pots, else calls it off; nobody pays twice.
        var players = new[] { await S.NewPlayerAsync(), await S.NewPlayerAsync() };
        var store = S.Services.GetRequiredService<MatchStore>();
        var members = new List<RoomMember>();
        foreach (var p in players) members.Add((await store.LoadMemberAsync(await S.AccountIdAsync(p)))!);
        var roomId = "g" + Guid.NewGuid().ToString("N")[..16];
        var matchId = roomId + "-1";
        var game = GameCode.FromRoomData(Table.Criteria("QX1v1", 100))!;
        var accounts = members.Select(m => m.AccountId).ToList();
        if (potsTaken) Assert.Null(await store.TakePotsAsync(roomId, matchId, accounts, game.Currency, game.Pot));
        var room = S.Services.GetRequiredService<IGrainFactory>().GetGrain<IGameRoomGrain>(roomId);
        await RoomStore.WriteAsync(S, room, new RoomRecord
        {
            Phase = 5, // starting
            Data = Table.Criteria("QX1v1", 100),
            MatchMakingDeadline = S.Clock.UtcNow.AddMinutes(1).Ticks,
            ChallengeId = matchId,
            Accepted = accounts,
            MatchNumber = 1,
            Members = members.Select(m => new MemberRecord { Info = m }).ToList(),
            Match = new MatchState(matchId, game, members).ToRecord(),
        });

        // The first call activates the room, which settles the start before it answers.
        Assert.Equal(potsTaken, await room.IsPlaying(accounts[0]));
        var stored = await RoomStore.ReadAsync(S, room);
        Assert.Equal(potsTaken ? 2 : 1, stored.Phase); // the match, or back to the challenge
        await RoomStore.RestartAsync(S, room);
        await using var db = S.Db.Create();
        foreach (var a in accounts)
        {
            Assert.Equal(potsTaken ? 1 : 0, await db.Ledger.CountAsync(l => l.IdempotencyKey == MatchStore.PotKey(matchId, a)));
            Assert.Equal(potsTaken ? 900 : 1000, await db.Wallets.Where(w => w.AccountId == a && w.Currency == 0).Select(w => w.Balance).SingleAsync());
        }
    }
}

/// <summary>
/// Two service nodes in this process on Redis and one PostgreSQL database, as the cluster tests run them;
/// the node that hosts a running match's room is stopped and the match goes on on the other. This is the
/// web host's side of a move: players on their own sockets, sign-in and join keys on the other node, the
/// socket that drops with its node and the rejoin by id. The grain's own move between silos, stopped or
/// killed, is TestClusterRoomTests, on the Orleans test host.
/// </summary>
public sealed class RoomMoveTests
{
    [ClusterFact]
    public async Task A_match_goes_on_when_the_node_of_its_room_stops_and_pays_once()
    {
        var (database, cs) = await TestPostgres.CreateDatabaseAsync();
        var cluster = "ludo-test-" + Guid.NewGuid().ToString("N")[..12];
        string[] Node() =>
        [
            "--Ludo:Cluster:Membership=Redis", "--Ludo:Cluster:Redis=" + TestRedis.Address, "--Ludo:Cluster:ClusterId=" + cluster,
            "--Ludo:Cluster:SiloPort=" + ServiceApp.FreePort(), "--Ludo:Limits:CodesPerAddressPerHour=100000",
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000", "--Ludo:Economy:WelcomeCoins=1000",
        ];
        var nodes = new List<TestService>();
        Table? t = null;
        try
        {
            nodes.Add(await TestService.StartAsync(cs, Node()));
            nodes.Add(await TestService.StartAsync(cs, Node()));
            var management = nodes[0].Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
            using (var joined = new CancellationTokenSource(TimeSpan.FromSeconds(15)))
                while ((await management.GetHosts(onlyActive: true)).Count < 2) await Task.Delay(50, joined.Token);

            // Player i signs in and connects on node i: one connection reaches the room across the cluster.
            t = await Table.MatchedAsync(nodes[0], "QX1v1", nodes: nodes);
            await t.StartAsync();
            for (var k = 0; k < 7; k++) await t.PlayOneAsync();

            var host = await management.GetActivationAddress(t.Grain);
            var dying = nodes.Single(n => n.Services.GetRequiredService<Orleans.Runtime.ILocalSiloDetails>().SiloAddress.Equals(host));
            var survivor = nodes.Single(n => n != dying);
            var (gone, stayed) = (t.Bots[nodes.IndexOf(dying)], t.Bots[nodes.IndexOf(survivor)]);
            nodes.Remove(dying);
            await dying.DisposeAsync();
            await gone.Room.ClosedAsync();

            // The player whose node went signs in on the other and rejoins by id; the one who stayed hears on.
            var client = await survivor.AuthAsync(TestService.Args(gone.Player.UserName, secret: gone.Player.Secret));
            gone.Room = new RoomConnection(await client.Multiplayer.JoinRoomAsync(t.RoomId));
            RoomFixture.Opened.Add(gone.Room);
            MatchAudit.SameAsLastTurn(t, await gone.ExpectAsync(RoomMessages.ChallengeRejoin));

            var end = await t.PlayToEndAsync();
            Assert.True(stayed.Room.Connection.Connected);
            await MatchAudit.CheckAsync(t, end, survivor, 1000);
        }
        finally
        {
            foreach (var n in nodes) await n.DisposeAsync();
            await TestPostgres.DropDatabaseAsync(database);
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
            await redis.GetDatabase().KeyDeleteAsync($"vornek-ludo/members/{cluster}");
            // the room's stored record (an ended room keeps it for its time, longer than this run)
            if (t != null)
                foreach (var key in redis.GetServer(redis.GetEndPoints()[0]).Keys(pattern: "vornek-ludo/state/*" + t.RoomId + "*"))
                    await redis.GetDatabase().KeyDeleteAsync(key);
        }
    }
}
