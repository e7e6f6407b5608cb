/*
 * Tests that the dashboard is off unless a setting turns it on, and that it then answers on a
 * loopback port apart from the service's own. The first test uses the shared service with default
 * settings, the second starts its own service with the dashboard enabled, and the last calls the
 * address check directly without starting anything.
 */
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class DashboardTests(ServiceFixture fixture)
{
    private static async Task<(int Status, string Body)> GetAsync(Uri uri)
    {
        using var http = new HttpClient();
        using var res = await http.GetAsync(uri);
        return ((int)res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The addresses the server really listens on, so a second listener would show up here whatever
    /// the settings say.
    /// </summary>
    private static IReadOnlyList<string> Bound(TestService s) =>
        s.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();

    [Fact]
    public async Task Is_off_by_default_no_listener_and_no_route()
    {
        var s = fixture.Service;
        Assert.Single(Bound(s));
        // No route is not enough: no background service from the dashboard's namespace may be
        // registered either.
        Assert.DoesNotContain(s.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>(),
            h => h.GetType().Namespace?.StartsWith("Orleans.Dashboard", StringComparison.Ordinal) == true);
        Assert.Equal(404, (await GetAsync(new Uri(s.Endpoint.BaseUri, Dashboard.Prefix + "/"))).Status);
    }

    [Fact]
    public async Task On_by_setting_it_answers_on_its_own_loopback_port_only()
    {
        var port = ServiceApp.FreePort();
        await using var s = await TestService.StartAsync(null, "--Ludo:Dashboard:Enabled=true", $"--Ludo:Dashboard:Listen=http://127.0.0.1:{port}");
        // The trailing slash matters: without it, the relative addresses below would replace the
        // last part of the path instead of extending it.
        var dashboard = new Uri($"http://127.0.0.1:{port}{Dashboard.Prefix}/");
        var page = await GetAsync(dashboard);
        Assert.Equal(200, page.Status);
        Assert.Contains("<html", page.Body, StringComparison.OrdinalIgnoreCase);
        var stats = await GetAsync(new Uri(dashboard, "ClusterStats"));
        Assert.Equal(200, stats.Status);
        using (var json = System.Text.Json.JsonDocument.Parse(stats.Body)) Assert.Equal(System.Text.Json.JsonValueKind.Object, json.RootElement.ValueKind);
        // each listener serves only its own routes; the grain-state page stays off
        Assert.Equal(404, (await GetAsync(new Uri(s.Endpoint.BaseUri, Dashboard.Prefix + "/"))).Status);
        Assert.Equal(404, (await GetAsync(new Uri($"http://127.0.0.1:{port}{Operations.HealthRoute}"))).Status);
        Assert.Equal(403, (await GetAsync(new Uri(dashboard, "GrainState?grainId=x&grainType=y"))).Status);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8090", null)]
    [InlineData("http://[::1]:8090", null)]
    [InlineData("http://10.0.0.5:8090", "loopback address only")]
    [InlineData("http://0.0.0.0:8090", "loopback address only")]
    [InlineData("http://[::ffff:127.0.0.1]:8090", "loopback address only")]
    [InlineData("http://localhost:8090", "loopback address only")]
    [InlineData("https://127.0.0.1:8090", "http address on loopback")]
    [InlineData("http://127.0.0.1:0", "port of its own")]
    [InlineData("http://127.0.0.1:5080", "not that of Ludo:Listen")]
    public void Its_address_is_checked(string listen, string? refusal)
    {
        // Ludo:Listen is left at its default, so the 5080 case is refused because that default
        // uses the same port. An IPv4-mapped loopback address and the name localhost are refused
        // too; only literal loopback addresses pass.
        var settings = new ServiceSettings { Dashboard = { Enabled = true, Listen = listen } };
        var ex = Record.Exception(() => Dashboard.Endpoint(settings));
        if (refusal == null) Assert.Null(ex);
        else Assert.Contains(refusal, Assert.IsType<InvalidOperationException>(ex).Message);
    }
}
