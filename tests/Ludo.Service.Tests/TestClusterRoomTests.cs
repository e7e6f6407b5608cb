using System.Globalization;
using System.Threading.Channels;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Rooms;
using Ludo.Service.Tests.Support;
using Ludo.Service.Wallets;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.TestingHost;

namespace Ludo.Service.Tests;

/// <summary>
/// A game room's grain moving between the two silos of an Orleans test cluster in this process while its duel
/// is played: the silo that hosts the room stops (or is killed: stopped without its graceful steps; real
/// processes killed are NodeKillTests) and the room's next activation, on the other silo, goes on from its
/// stored state to the end. Each silo has the service's own room services (<see cref="ServiceApp.AddRoomGrainServices"/>)
/// and runs the players' connections as a node's web host does, with the service's <see cref="GameRoomSession"/>;
/// the web host itself is left out (RoomMoveTests has it). What the silos share lives outside them, as in a
/// cluster of the service: the room storage and the membership table in Redis (Orleans' memory storage keeps
/// its state in grains of the silos, and the test host's own membership table lives on its first silo: either
/// would go with the silo stopped), the accounts and wallets in the test PostgreSQL (SQLite's writers wait in
/// the queue of one ILudoDb, and each silo would have its own).
/// </summary>
public sealed class TestClusterRoomTests
{
    private const string Code = "QX1v1";
    private const long Pot = 100;
    private const long StartBalance = 1000;

    [ClusterTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_duel_goes_on_when_the_silo_of_its_room_goes_and_pays_once(bool kill)
    {
        var (database, cs) = await TestPostgres.CreateDatabaseAsync();
        var id = "ludo-test-" + Guid.NewGuid().ToString("N")[..12];
        var builder = new TestClusterBuilder(2);
        builder.Options.ClusterId = id;
        builder.Options.ServiceId = id;
        builder.Options.UseTestClusterMembership = false;
        builder.Options.InitializeClientOnDeploy = false;
        builder.Options.ConfigureFileLogging = false;
        builder.Properties["Ludo:Cluster:Membership"] = "Redis";
        builder.Properties["Ludo:Cluster:Redis"] = TestRedis.Address;
        builder.Properties["Ludo:Database:Provider"] = "Postgres";
        builder.Properties["Ludo:Database:ConnectionString"] = cs;
        // The bots play every turn themselves: a turn clock running out while a silo is declared dead would
        // play one for them, which is the clock's business and not this test's.
        builder.Properties["Ludo:Rooms:TurnSeconds"] = "60";
        builder.AddSiloBuilderConfigurator<RoomSilo>();
        var cluster = builder.Build();
        var seats = new List<Seat>();
        try
        {
            await cluster.DeployAsync();
            var nodes = cluster.Silos.ToList();
            foreach (var n in nodes) await SeesActiveAsync(Services(n), nodes.Count);
            // through the first silo while both run; the audit at the end reads through the one left
            var dbs = Services(nodes[0]).GetRequiredService<ILudoDb>();
            await using (var db = dbs.Create()) await db.Database.MigrateAsync();

            // Player i is connected on silo i: both search, meet in one room, and start a duel.
            var data = Table.Criteria(Code, Pot);
            var shard = RoomShards.Of(GameCode.FromRoomData(data)!);
            for (var i = 0; i < nodes.Count; i++)
            {
                var (account, netId) = await NewAccountAsync(dbs, i);
                var roomId = await Grains(nodes[i]).GetGrain<IRoomDirectoryGrain>(shard)
                    .FindOrCreateSeat(account, data, 2, RoomShards.NewRoomId(shard), HoldUntil);
                Assert.NotNull(roomId);
                var seat = new Seat(account, netId, roomId);
                await seat.OpenAsync(Services(nodes[i]));
                seats.Add(seat);
            }
            Assert.Equal(seats[0].RoomId, seats[1].RoomId);
            var duel = new Duel(seats);
            await duel.StartAsync();
            for (var k = 0; k < 7; k++) await duel.PlayOneAsync();

            var room = Grains(nodes[0]).GetGrain<IGameRoomGrain>(duel.RoomId);
            var host = await Grains(nodes[0]).GetGrain<IManagementGrain>(0).GetActivationAddress(room);
            var dying = nodes.Single(n => n.SiloAddress.Equals(host));
            var survivor = nodes.Single(n => n != dying);
            var (gone, stayed) = (seats[nodes.IndexOf(dying)], seats[nodes.IndexOf(survivor)]);
            var deathNotice = Services(survivor).GetRequiredService<NodeLoss>().Next;
            gone.Lose();
            if (kill) await cluster.KillSiloAsync(dying);
            else await cluster.StopSiloAsync(dying);
            // The survivor's notice is what sends its connections to their rooms again: the room comes back there.
            await deathNotice.WaitAsync(TimeSpan.FromSeconds(30));

            // The player whose silo went comes back on the other by id, as a client does after a dropped connection.
            var grains = Grains(survivor);
            var seatTaken = await grains.GetGrain<IRoomDirectoryGrain>(shard).TakeSeat(duel.RoomId, gone.AccountId, HoldUntil) == SeatResult.Taken;
            Assert.True(seatTaken || await grains.GetGrain<IGameRoomGrain>(duel.RoomId).IsPlaying(gone.AccountId));
            await gone.OpenAsync(Services(survivor));
            duel.SameAsLastTurn(await gone.ExpectAsync(RoomMessages.ChallengeRejoin));
            Assert.Equal(survivor.SiloAddress, await grains.GetGrain<IManagementGrain>(0).GetActivationAddress(room));

            var end = await duel.PlayToEndAsync();
            Assert.Null(stayed.Closed);
            // The dice log the room keeps is every die the players saw, before the move and after it.
            var log = RoomJson.Read(await grains.GetGrain<IGameRoomGrain>(duel.RoomId).DiceLog(duel.MatchId), RoomJson.Default.DiceLogBody)!;
            Assert.Equal(end.GetString(TurnFields.DiceSeed), log.seed);
            Assert.Equal(duel.Rolls, log.rolls.Select(r => (r.player, r.die)));
            await MatchAudit.CheckAsync(Services(survivor).GetRequiredService<ILudoDb>(), duel.MatchId, Pot, duel.Start, duel.Rolls, end, seats.Select(s => (s.AccountId, s.NetId)).ToList(), StartBalance);
        }
        finally
        {
            foreach (var s in seats) s.Lose();
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
            await TestPostgres.DropDatabaseAsync(database);
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
            foreach (var key in redis.GetServer(redis.GetEndPoints()[0]).Keys(pattern: id + "/*"))
                await redis.GetDatabase().KeyDeleteAsync(key);
        }
    }

    /// <summary>A silo of the test cluster: Redis membership and the service's room services, from the cluster's properties.</summary>
    public sealed class RoomSilo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            var settings = silo.Configuration.GetSection(ServiceSettings.Section).Get<ServiceSettings>()!;
            Clustering.UseRedisMembership(silo, settings.Cluster);
            ServiceApp.AddRoomGrainServices(silo, settings);
            // a silo told it is dead would end the test run's process
            silo.Services.AddSingleton<IFatalErrorHandler, NoFailFast>();
        }
    }

    private static IServiceProvider Services(SiloHandle silo) => ((InProcessSiloHandle)silo).SiloHost.Services;

    private static IGrainFactory Grains(SiloHandle silo) => Services(silo).GetRequiredService<IGrainFactory>();

    private static long HoldUntil => DateTime.UtcNow.Ticks + RoomService.JoinKeyLifetime.Ticks;

    private static async Task SeesActiveAsync(IServiceProvider silo, int count)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await foreach (var snapshot in silo.GetRequiredService<IClusterMembershipService>().MembershipUpdates.WithCancellation(deadline.Token))
            if (snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) >= count) return;
    }

    /// <summary>An account with a profile and <see cref="StartBalance"/> coins, the credit in the ledger.</summary>
    private static async Task<(long Id, string NetId)> NewAccountAsync(ILudoDb dbs, int n)
    {
        var now = DateTime.UtcNow.Ticks;
        var a = new Account { Id = Account.NewId(), UserName = "cluster-" + Guid.NewGuid().ToString("N"), NetId = "n" + Guid.NewGuid().ToString("N")[..15], CreatedTicks = now };
        await using var db = dbs.Create();
        db.Accounts.Add(a);
        db.Profiles.Add(new Profile { AccountId = a.Id, DisplayName = "Bot" + n.ToString(CultureInfo.InvariantCulture) });
        db.Wallets.Add(new Wallet { AccountId = a.Id, Currency = (int)Currency.Coin });
        await db.SaveChangesAsync();
        await using var tx = await dbs.WriteAsync(db);
        await WalletStore.CreditAsync(db, a.Id, Currency.Coin, StartBalance, "test", null, now);
        await db.SaveChangesAsync();
        await tx.CommitAsync();
        return (a.Id, a.NetId);
    }

    /// <summary>
    /// One player's room connection as a node holds it: the service's session on that node's grain factory, its
    /// pushes landing here in the order the session puts them.
    /// </summary>
    private sealed class Seat(long accountId, string netId, string roomId) : IRoomOutbox
    {
        private Channel<Message> _inbox = Channel.CreateUnbounded<Message>();
        private GameRoomSession? _session;
        private CancellationTokenSource _connection = new();

        public long AccountId { get; } = accountId;
        public string NetId { get; } = netId;
        public string RoomId { get; } = roomId;

        /// <summary>Why the room closed the connection; null while it is open.</summary>
        public string? Closed { get; private set; }

        public async Task OpenAsync(IServiceProvider node)
        {
            _inbox = Channel.CreateUnbounded<Message>();
            _connection = new CancellationTokenSource();
            Closed = null;
            _session = new GameRoomSession(node.GetRequiredService<IGrainFactory>(), node.GetRequiredService<ServiceSettings>().Rooms, AccountId, RoomId,
                node.GetRequiredService<ILogger<GameRoomSession>>(), node.GetRequiredService<NodeLoss>());
            await _session.OnOpenAsync(this, _connection.Token);
        }

        /// <summary>The connection's node is gone: nothing of it goes on (no renewal, no leave).</summary>
        public void Lose() => _connection.Cancel();

        public Task SendAsync(string type, params string[] fields) =>
            _session!.OnMessageAsync(Message.Create(type, fields.Cast<object>().ToArray()), this, _connection.Token);

        public async Task<Message> ExpectAsync(string type, params string[] skip)
        {
            while (true)
            {
                Message m;
                try
                {
                    m = await _inbox.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
                }
                catch (ChannelClosedException)
                {
                    throw new Xunit.Sdk.XunitException($"{NetId} expected {type}; the room closed the connection: {Closed}");
                }
                if (skip.Contains(m.Type)) continue;
                Assert.True(m.Type == type, $"{NetId} expected {type}, got {m.Type} {(m.Count > 0 ? m[0] : "")}");
                return m;
            }
        }

        ValueTask IRoomOutbox.SendAsync(Message message)
        {
            _inbox.Writer.TryWrite(message);
            return ValueTask.CompletedTask;
        }

        ValueTask IRoomOutbox.SendFrameAsync(byte[] frame)
        {
            Assert.True(WireFormat.TryDecode(frame, out var m, out var error), error);
            _inbox.Writer.TryWrite(m!);
            return ValueTask.CompletedTask;
        }

        ValueTask IRoomOutbox.CloseAsync(string reason)
        {
            Closed = reason;
            _inbox.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>The duel as its two seats see it: each turn chosen by the move rules from the state pushed, and checked against them.</summary>
    private sealed class Duel(List<Seat> seats)
    {
        public string RoomId => seats[0].RoomId;
        public string MatchId { get; private set; } = "";
        public Message Start { get; private set; } = null!;
        public List<(int Player, int Die)> Rolls { get; } = [];

        private int[] _board = [];
        private string _turn = "";
        private int _diceState;
        private int _die;

        private int IndexOf(string netId) => seats.FindIndex(s => s.NetId == netId);

        public async Task StartAsync()
        {
            foreach (var s in seats) await s.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
            await seats[0].SendAsync(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + Code);
            MatchId = (await seats[0].ExpectAsync(RoomMessages.ChallengeSent)).GetString(0);
            Assert.Equal(MatchId, (await seats[1].ExpectAsync(RoomMessages.ChallengeIssued)).GetString(0));
            await seats[1].SendAsync(RoomMessages.ChallengeAccepted, MatchId);
            foreach (var s in seats) Start = await s.ExpectAsync(RoomMessages.ChallengeStart, RoomMessages.ChallengeAccepted);
            _board = RoomJson.Read(Start.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board;
            _turn = Start.GetString(StartFields.PlayerOnTurn);
            _diceState = int.Parse(Start.GetString(StartFields.DiceState), CultureInfo.InvariantCulture);
        }

        public void SameAsLastTurn(Message rejoin) =>
            MatchAudit.SameAsLastTurn(MatchId, _turn, _diceState, Start.GetString(StartFields.DiceCommitment), _board, rejoin);

        private int[] Legal()
        {
            Span<int> legal = stackalloc int[4];
            return legal[..MoveRules.LegalPawns(_board, IndexOf(_turn) * 2, _die, legal)].ToArray();
        }

        /// <summary>The player on turn rolls, or moves a random legal pawn; both seats get the same turn.</summary>
        public async Task<Message> PlayOneAsync()
        {
            var on = seats[IndexOf(_turn)];
            if (_diceState == DiceStates.UnRolled) await on.SendAsync(RoomMessages.RollDice, MatchId);
            else
            {
                var legal = Legal();
                await on.SendAsync(RoomMessages.MovePawn, MatchId, legal.Length == 0 ? "-1" : legal[Random.Shared.Next(legal.Length)].ToString(CultureInfo.InvariantCulture));
            }
            Message? first = null;
            foreach (var s in seats)
            {
                var m = await s.ExpectAsync(RoomMessages.ChallengeTurnTaken, RoomMessages.ChallengeChat);
                first ??= m;
                Assert.Equal(Table.Fields(first), Table.Fields(m));
            }
            Replay(first!);
            return first!;
        }

        public async Task<Message> PlayToEndAsync()
        {
            for (var t = 0; t < 5000; t++)
            {
                var m = await PlayOneAsync();
                if (m.Count > TurnFields.DiceSeed) return m;
            }
            throw new InvalidOperationException("The match did not end.");
        }

        private void Replay(Message m)
        {
            var turn = RoomJson.Read(m.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!;
            var state = int.Parse(m.GetString(TurnFields.DiceState), CultureInfo.InvariantCulture);
            Assert.Equal(_turn, turn.m_pId);
            if (_diceState == DiceStates.UnRolled)
            {
                Assert.InRange(turn.m_dice, 1, 6);
                Assert.Equal(DiceStates.Rolled, state);
                _die = turn.m_dice;
                Rolls.Add((IndexOf(_turn), _die));
            }
            else
            {
                Assert.Equal((_die, DiceStates.UnRolled), (turn.m_dice, state));
                if (turn.m_pwn >= 0)
                {
                    Assert.Contains(turn.m_pwn, Legal());
                    Assert.True(MoveRules.Play(_board, GameTypes.Duel, turn.m_pwn, _die, out _));
                }
                else Assert.Empty(Legal());
            }
            Assert.Equal(_board, RoomJson.Read(m.GetString(TurnFields.Board), RoomJson.Default.BoardJson)!.board);
            _turn = m.GetString(TurnFields.PlayerOnTurn);
            _diceState = state;
        }
    }
}
