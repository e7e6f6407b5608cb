using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Ludo.Service.Hosting;

/// <summary>
/// The silo's clustering: one node on localhost clustering (the default), or several nodes that keep their
/// membership table in Redis. Either way no node opens an Orleans client gateway, and every silo port speaks
/// mutual TLS, so nothing but the service's own HTTP routes and its own nodes can call its grains.
/// </summary>
public static class Clustering
{
    /// <summary>
    /// How quickly the nodes of a cluster notice a dead one: a node is probed every second, declared dead
    /// after three missed probes (its own votes expire after ten seconds), and a node that stops writing its
    /// liveness row for six seconds is taken as gone even by nodes that never probed it. A crashed node's
    /// connections drop and it is marked dead in about 1.5 s; a hung one keeps them open, and each probe
    /// waits its adaptive timeout (at most four times ProbeTimeout), so about 12 s. A shorter maximum would
    /// declare nodes dead that only pause (a long collection, a loaded machine).
    /// </summary>
    internal static void FastDeathDetection(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 3;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
        o.NumMissedTableIAmAliveLimit = 3;
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
    }

    public static bool IsMultiNode(ClusterSettings c) => !string.Equals(c.Membership, "Localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>Refuses settings a cluster cannot run on; the message says which and why.</summary>
    public static void Check(ServiceSettings settings)
    {
        var c = settings.Cluster;
        if (!IsMultiNode(c)) return;
        if (!string.Equals(c.Membership, "Redis", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown cluster membership '{c.Membership}': use Localhost (one node) or Redis.");
        if (!string.Equals(settings.Database.Provider, "Postgres", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException(
                "A cluster of several nodes needs a database every node shares: SQLite is one process's file, written through that process's own queue, " +
                "so a second node would see other accounts and wallets. Set Ludo:Database:Provider=Postgres, or Ludo:Cluster:Membership=Localhost for one node.");
        if (string.IsNullOrWhiteSpace(c.Redis))
            throw new InvalidOperationException("Ludo:Cluster:Membership=Redis needs Ludo:Cluster:Redis, such as 127.0.0.1:6379.");
        if (string.IsNullOrEmpty(settings.Secrets.ServiceKey) || string.IsNullOrEmpty(settings.Secrets.StoreKey))
            throw new InvalidOperationException(
                "Every node of a cluster needs the same Ludo:Secrets:ServiceKey and Ludo:Secrets:StoreKey: a key made up per process would make one node refuse another's join keys and proofs.");
        if (c.SiloPort == 0)
            throw new InvalidOperationException("A cluster node needs a fixed Ludo:Cluster:SiloPort: the other nodes reach it there.");
        _ = NodeAddress(c);
        if (c.Tls.Enabled) NodeTls.Load(c.Tls, DateTime.UtcNow).Dispose();
    }

    /// <summary>The node's own cluster address: an IP address, never a wildcard, and off loopback only with TLS between the nodes.</summary>
    internal static IPAddress NodeAddress(ClusterSettings c)
    {
        if (!IPAddress.TryParse(c.Address, out var ip))
            throw new InvalidOperationException("Ludo:Cluster:Address must be an IP address, such as 127.0.0.1.");
        if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
            throw new InvalidOperationException("Ludo:Cluster:Address must be the node's own address, not a wildcard: the silo port listens only there.");
        if (!IPAddress.IsLoopback(ip) && !c.Tls.Enabled)
            throw new InvalidOperationException(
                "A cluster address that is not loopback needs Ludo:Cluster:Tls:Enabled=true with the node's certificate: node traffic would " +
                "leave this machine unencrypted, and any process that reached the silo port could join the cluster.");
        return ip;
    }

    /// <summary>The membership table of a cluster in Redis, and how fast its nodes tell a dead one.</summary>
    public static void UseRedisMembership(ISiloBuilder silo, ClusterSettings c)
    {
        silo.UseRedisClustering(c.Redis);
        silo.Configure<ClusterMembershipOptions>(FastDeathDetection);
    }

    public static void Configure(WebApplicationBuilder builder, ServiceSettings settings)
    {
        Check(settings);
        var c = settings.Cluster;
        if (!IsMultiNode(c))
        {
            var siloPort = c.SiloPort == 0 ? ServiceApp.FreePort() : c.SiloPort;
            // Gateway port 0 opens no gateway; the silo port speaks TLS with a key only this process holds.
            builder.UseOrleans(silo =>
            {
                silo.UseLocalhostClustering(siloPort, 0, serviceId: c.ServiceId, clusterId: c.ClusterId);
                NodeTls.Use(silo, NodeKeys.ForThisProcess());
            });
            return;
        }
        var ip = NodeAddress(c);
        builder.UseOrleans(silo =>
        {
            UseRedisMembership(silo, c);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = c.ClusterId;
                o.ServiceId = c.ServiceId;
            });
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = ip;
                o.SiloPort = c.SiloPort;
                o.SiloListeningEndpoint = new IPEndPoint(ip, c.SiloPort);
                o.GatewayPort = 0;
                o.GatewayListeningEndpoint = null;
            });
            // On loopback too: any local process could reach the silo port.
            NodeTls.Use(silo, c.Tls.Enabled ? NodeTls.Load(c.Tls, DateTime.UtcNow) : NodeKeys.FromServiceKey(settings.Secrets.ServiceKey, c));
        });
    }
}

/// <summary>Spends a join key in the whole cluster; a single node's own connection registry does that alone.</summary>
public sealed class ClusterJoinKeys(ServiceSettings settings, IGrainFactory grains, ServiceClock time)
{
    private readonly bool _cluster = Clustering.IsMultiNode(settings.Cluster);

    public Task<bool> TrySpendAsync(Rooms.RoomService.JoinTicket ticket) =>
        !_cluster || ticket.Id.Length == 0
            ? Task.FromResult(ticket.Id.Length > 0)
            : grains.GetGrain<Grains.IJoinKeyGrain>(ticket.Id[..1]).Spend(ticket.Id, ticket.ExpiresTicks, time.UtcNow.Ticks);
}
