using System.Net.Sockets;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

/// <summary>The Redis server of tests/redis-setup.sh, or LUDO_TEST_REDIS (host:port).</summary>
public static class TestRedis
{
    public static string Address => Environment.GetEnvironmentVariable("LUDO_TEST_REDIS") is { Length: > 0 } a ? a : "127.0.0.1:6379";

    private static readonly Lazy<string?> Unreachable = new(() =>
    {
        try
        {
            var parts = Address.Split(':');
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)).Wait(2000)) throw new TimeoutException();
            var stream = tcp.GetStream();
            stream.ReadTimeout = 2000;
            stream.Write("PING\r\n"u8);
            var buf = new byte[16];
            var n = stream.Read(buf);
            return System.Text.Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG", StringComparison.Ordinal) ? null : "Redis at " + Address + " did not answer PING";
        }
        catch (Exception ex) when (ex is SocketException or IOException or TimeoutException or AggregateException)
        {
            return "No Redis server answers at " + Address + " (" + ex.GetBaseException().GetType().Name + ")";
        }
    });

    /// <summary>Why the cluster tests cannot run here, or null: they need Redis and PostgreSQL.</summary>
    public static string? WhyClusterUnavailable =>
        Unreachable.Value is { } r ? r + "; run tests/redis-setup.sh as root, or set LUDO_TEST_REDIS." : TestPostgres.WhyUnreachable;
}

public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (TestRedis.WhyClusterUnavailable is { } why) Skip = "Cluster tests skipped: " + why;
    }
}

public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    public ClusterTheoryAttribute()
    {
        if (TestRedis.WhyClusterUnavailable is { } why) Skip = "Cluster tests skipped: " + why;
    }
}

/// <summary>Two service nodes in this process, clustered in Redis under a cluster id of their own, on one PostgreSQL database.</summary>
public class ClusterFixture : IAsyncLifetime
{
    private string? _database;
    private string? _cluster;

    /// <summary>The shared database, for a further node a test starts.</summary>
    public string ConnectionString { get; private set; } = "";

    /// <summary>Settings every node of this fixture takes besides the cluster's own; <paramref name="node"/> is "A" or "B".</summary>
    protected virtual IEnumerable<string> NodeArgs(string node) => [];

    /// <summary>The arguments of a node of this cluster (on a free silo port), with <paramref name="extra"/> after them.</summary>
    public string[] NodeOfThisCluster(params string[] extra) =>
    [
        "--Ludo:Cluster:Membership=Redis", "--Ludo:Cluster:Redis=" + TestRedis.Address, "--Ludo:Cluster:ClusterId=" + _cluster,
        "--Ludo:Cluster:SiloPort=" + ServiceApp.FreePort(), "--Ludo:Limits:CodesPerAddressPerHour=100000",
        "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000", .. extra,
    ];

    public TestService A { get; private set; } = null!;
    public TestService B { get; private set; } = null!;

    /// <summary>Room connections the tests opened, closed before the nodes stop.</summary>
    public List<RoomConnection> Opened { get; } = [];

    public async Task InitializeAsync()
    {
        if (TestRedis.WhyClusterUnavailable != null) return;
        (_database, var cs) = await TestPostgres.CreateDatabaseAsync();
        ConnectionString = cs;
        _cluster = "ludo-test-" + Guid.NewGuid().ToString("N")[..12];
        A = await TestService.StartAsync(cs, NodeOfThisCluster([.. NodeArgs("A")]));
        B = await TestService.StartAsync(cs, NodeOfThisCluster([.. NodeArgs("B")]));
        // both nodes list each other as active before a test starts (bounded: the join takes well under a second here)
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (await ActiveNodesAsync() < 2)
            await Task.Delay(50, deadline.Token);
    }

    /// <summary>How many nodes node A lists as active members of the cluster.</summary>
    public async Task<int> ActiveNodesAsync() =>
        (await A.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true)).Count;

    public virtual async Task DisposeAsync()
    {
        await Task.WhenAll(Opened.Select(c => c.DisposeAsync().AsTask()));
        if (B != null) await B.DisposeAsync();
        if (A != null) await A.DisposeAsync();
        if (_database != null) await TestPostgres.DropDatabaseAsync(_database);
        if (_cluster != null)
        {
            // the run's membership table, left behind by nodes that have stopped
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(TestRedis.Address);
            await redis.GetDatabase().KeyDeleteAsync($"vornek-ludo/members/{_cluster}");
        }
    }
}

public sealed class ClusterTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    private static async Task<Bot> SearchAsync(ClusterFixture cluster, Player p, string code, long pot)
    {
        var conn = new RoomConnection(await p.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, Table.Criteria(code, pot)));
        cluster.Opened.Add(conn);
        return new Bot(p, p.Client.ConnectUserId, conn);
    }

    [ClusterFact]
    public void A_node_of_a_cluster_gives_back_no_pots_at_its_start()
    {
        // Open matches in the shared database may be running on the other node.
        foreach (var node in new[] { cluster.A, cluster.B })
            Assert.DoesNotContain(node.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>(), h => h is Ludo.Service.Matches.OpenMatchRefunds.AtStart);
    }

    [ClusterFact]
    public Task Players_on_two_nodes_meet_in_one_room_and_hear_each_other() => MeetAcrossNodesAsync(cluster);

    /// <summary>
    /// Each player signs in on and connects to a node of their own; the room's grain lives on one of
    /// them, so one connection talks to it across the cluster, and its pushes come back the same way.
    /// </summary>
    internal static async Task MeetAcrossNodesAsync(ClusterFixture cluster)
    {
        var pot = Table.NewPot();
        var onA = await SearchAsync(cluster, await cluster.A.NewPlayerAsync(displayName: "Ana"), "QX1v1", pot);
        var onB = await SearchAsync(cluster, await cluster.B.NewPlayerAsync(displayName: "Bo"), "QX1v1", pot);
        foreach (var b in new[] { onA, onB })
            await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
        Assert.Equal(onA.Room.Connection.RoomId, onB.Room.Connection.RoomId);

        onA.Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + "QX1v1");
        var cid = (await onA.ExpectAsync(RoomMessages.ChallengeSent)).GetString(0);
        Assert.Equal(cid, (await onB.ExpectAsync(RoomMessages.ChallengeIssued)).GetString(0));
        onB.Send(RoomMessages.ChallengeAccepted, cid);
        foreach (var b in new[] { onA, onB })
            Assert.Equal(cid, (await b.ExpectAsync(RoomMessages.ChallengeStart, RoomMessages.ChallengeAccepted)).GetString(StartFields.ChallengeId));

        onB.Send(RoomMessages.Chat, cid, "hello from B");
        foreach (var b in new[] { onA, onB })
        {
            var line = await b.ExpectAsync(RoomMessages.ChallengeChat);
            Assert.Equal(("Bo", "hello from B"), (line.GetString(0), line.GetString(1)));
        }
    }

    [ClusterFact]
    public async Task A_join_key_from_one_node_opens_a_room_on_the_other_once_in_the_whole_cluster()
    {
        var p = await cluster.A.NewPlayerAsync();
        using var http = new HttpClient();
        var (key, code) = await cluster.A.JoinKeyAsync(http, p.Client.Token, "LobbyRoom");
        Assert.True(key != null, code);
        using var ws = await cluster.B.SocketAsync(key!);
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, ws.State);
        // the same key again, on the node that made it and on the one that took it
        foreach (var node in new[] { cluster.A, cluster.B })
            await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => node.SocketAsync(key!));
        // and after the shard that spent it has moved (as when its node dies): it is stored, not only held
        var grains = cluster.A.Services.GetRequiredService<IGrainFactory>();
        Assert.True(cluster.A.Services.GetRequiredService<Ludo.Service.Rooms.RoomService>().TryReadTicket(key, out var ticket));
        var shard = grains.GetGrain<Ludo.Service.Grains.IJoinKeyGrain>(ticket.Id[..1]);
        await shard.Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => cluster.A.SocketAsync(key!));
        await ws.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    }
}

public sealed class ClusterSettingsTests
{
    [Fact]
    public void A_cluster_on_SQLite_does_not_build_and_says_why()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => ServiceApp.Build(
            ["--Ludo:Cluster:Membership=Redis", "--Ludo:Cluster:Redis=127.0.0.1:6379", "--Ludo:Database:Path=" + Path.Combine(Path.GetTempPath(), "unused.db")]));
        Assert.Contains("SQLite", ex.Message);
        Assert.Contains("Database:Provider=Postgres", ex.Message);
    }

    [Theory]
    [InlineData("Localhost", "", "0.0.0.0", 0, null)]          // one node: the cluster keys do not apply
    [InlineData("Redis", "127.0.0.1:6379", "127.0.0.2", 11111, null)]
    [InlineData("Consul", "127.0.0.1:6379", "127.0.0.1", 11111, "Unknown cluster membership")]
    [InlineData("Redis", "", "127.0.0.1", 11111, "Cluster:Redis")]
    [InlineData("Redis", "127.0.0.1:6379", "127.0.0.1", 11111, "same Ludo:Secrets:ServiceKey", false)]
    [InlineData("Redis", "127.0.0.1:6379", "127.0.0.1", 0, "fixed Ludo:Cluster:SiloPort")]
    [InlineData("Redis", "127.0.0.1:6379", "0.0.0.0", 11111, "not a wildcard")]
    [InlineData("Redis", "127.0.0.1:6379", "::", 11111, "not a wildcard")]
    [InlineData("Redis", "127.0.0.1:6379", "node-1", 11111, "must be an IP address")]
    [InlineData("Redis", "127.0.0.1:6379", "10.0.0.5", 11111, "Ludo:Cluster:Tls:Enabled=true")]
    public void Cluster_settings_are_checked(string membership, string redis, string address, int siloPort, string? refusal, bool withKeys = true)
    {
        var settings = new ServiceSettings
        {
            Database = { Provider = "Postgres" },
            Secrets = { ServiceKey = withKeys ? new string('k', 32) : "", StoreKey = withKeys ? new string('s', 32) : "" },
            Cluster = { Membership = membership, Redis = redis, Address = address, SiloPort = siloPort },
        };
        var ex = Record.Exception(() => Clustering.Check(settings));
        if (refusal == null) Assert.Null(ex);
        else Assert.Contains(refusal, Assert.IsType<InvalidOperationException>(ex).Message);
    }
}

public sealed class InOrderTests
{
    [Fact]
    public async Task Pushes_arriving_shuffled_and_at_once_go_out_in_their_order_and_a_repeat_is_dropped()
    {
        var order = new Ludo.Service.Rooms.InOrder();
        var sent = new List<long>();
        var gaps = 0;
        var seqs = Enumerable.Range(0, 50).Select(i => (long)i).OrderBy(_ => Random.Shared.Next()).ToList();
        seqs.Insert(25, seqs[3]);
        await Task.WhenAll(seqs.Select(seq => Task.Run(() => order.RunAsync(seq, () =>
        {
            lock (sent) sent.Add(seq);
            return ValueTask.CompletedTask;
        }, () => { gaps++; return ValueTask.CompletedTask; }))));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i), sent);
        Assert.Equal(0, gaps);
    }

    [Fact]
    public async Task A_gap_that_never_closes_ends_the_connection_once_and_nothing_after_it_is_sent()
    {
        var order = new Ludo.Service.Rooms.InOrder();
        var sent = 0;
        var gaps = 0;
        for (long seq = 1; seq <= Ludo.Service.Rooms.InOrder.MaxWaiting + 5; seq++)
            await order.RunAsync(seq, () => { sent++; return ValueTask.CompletedTask; }, () => { gaps++; return ValueTask.CompletedTask; });
        await order.RunAsync(0, () => { sent++; return ValueTask.CompletedTask; }, () => { gaps++; return ValueTask.CompletedTask; });
        Assert.Equal((0, 1), (sent, gaps));
    }
}
