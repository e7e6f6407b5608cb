using System.Net;
using Ludo.Service.Data;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Ludo.Service.Tests;

/// <summary>
/// A process of the same machine that knows the service's silo port and its documented ids, and builds a silo
/// of its own with the same Orleans, must neither join the node nor reach a player's account.
/// </summary>
public sealed class SiloAuthenticationTests
{
    [Fact]
    public async Task A_foreign_silo_on_the_same_machine_cannot_join_the_single_node_or_change_a_profile()
    {
        await using var service = await TestService.StartAsync();
        var logs = new CapturedLogs();
        logs.AttachTo(service);
        var owner = await service.NewPlayerAsync(displayName: "Owner");
        var account = await service.AccountIdAsync(owner);
        var node = service.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.Endpoint;
        var ids = service.Services.GetRequiredService<ServiceSettings>().Cluster;

        var foreign = new HostBuilder().UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(ServiceApp.FreePort(), 0, node, serviceId: ids.ServiceId, clusterId: ids.ClusterId);
            // the stranger gives up soon instead of retrying for minutes
            silo.Configure<ClusterMembershipOptions>(o => o.MaxJoinAttemptTime = TimeSpan.FromSeconds(5));
            silo.Services.AddSingleton<IFatalErrorHandler, NoFailFast>();
        }).Build();
        var attack = Record.ExceptionAsync(async () =>
        {
            using var starting = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await foreign.StartAsync(starting.Token);
            var grains = foreign.Services.GetRequiredService<IGrainFactory>();
            await grains.GetGrain<IAccountGrain>(account).Lobby("PL_CUST", ["DisplayName", "Pwned"]).WaitAsync(TimeSpan.FromSeconds(30));
        });
        Assert.NotNull(await attack);
        await Record.ExceptionAsync(() => foreign.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token));
        foreign.Dispose();

        await using (var db = service.Db.Create())
            Assert.Equal("Owner", (await db.Profiles.SingleAsync(p => p.AccountId == account)).DisplayName);
        var refusals = logs.Lines.Where(l => l.Text.StartsWith("Refused a node connection from " + IPAddress.Loopback, StringComparison.Ordinal)).ToList();
        // every retry of the stranger is one more refused connection, and one line says so
        Assert.Single(refusals);
        // the node itself serves on as before
        await service.NewPlayerAsync();
    }
}

/// <summary>Nodes on loopback without certificates of their own still check each other, by the key all of them derive from the service key.</summary>
public sealed class ClusterSiloAuthenticationTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>
{
    [ClusterFact]
    public async Task A_node_without_the_clusters_service_key_is_refused_on_loopback_and_the_cluster_carries_on()
    {
        var logs = new CapturedLogs();
        logs.AttachTo(cluster.A);
        TestService? stranger = null;
        var ex = await Record.ExceptionAsync(async () =>
            stranger = await TestService.StartAsync(cluster.ConnectionString, cluster.NodeOfThisCluster("--Ludo:Secrets:ServiceKey=another-service-key-0123456789abcdef")));
        if (stranger != null) await stranger.DisposeAsync();
        Assert.NotNull(ex);
        Assert.Equal(2, await cluster.ActiveNodesAsync());
        Assert.Contains(logs.Lines, l => l.Text.StartsWith("Refused a node connection from 127.0.0.1", StringComparison.Ordinal) && l.Text.Contains("not this cluster's"));
        await ClusterTests.MeetAcrossNodesAsync(cluster);
    }
}
