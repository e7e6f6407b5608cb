using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Npgsql;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class OperationsTests(ServiceFixture fixture)
{
    private static async Task<(int Status, string Body)> GetAsync(TestService s, string route)
    {
        using var http = new HttpClient();
        using var res = await http.GetAsync(new Uri(s.Endpoint.BaseUri, route));
        return ((int)res.StatusCode, (await res.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task A_running_node_is_healthy_and_ready()
    {
        Assert.Equal((200, "ok"), await GetAsync(fixture.Service, Operations.HealthRoute));
        Assert.Equal((200, "ready"), await GetAsync(fixture.Service, Operations.ReadyRoute));
    }

    [Fact]
    public async Task A_stopping_node_closes_its_room_connections_and_stops_without_waiting_for_them()
    {
        await using var s = await TestService.StartAsync();
        var p = await s.NewPlayerAsync(withProfile: false);
        var room = await p.OpenAsync("LoginRoom");
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var stop = s.StopAsync(deadline.Token);
        // the service closes the open connection itself; before, the stop waited on it until it gave up
        await room.ClosedAsync(5000);
        await stop;
        Assert.False(deadline.IsCancellationRequested);
    }

    [PostgresFact]
    public async Task A_node_whose_database_refuses_connections_is_unready_until_it_answers_again()
    {
        var (name, cs) = await TestPostgres.CreateDatabaseAsync();
        try
        {
            await using var s = await TestService.StartAsync(cs);
            Assert.Equal(200, (await GetAsync(s, Operations.ReadyRoute)).Status);
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false", $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            NpgsqlConnection.ClearAllPools();
            Assert.Equal((503, "database unavailable"), await GetAsync(s, Operations.ReadyRoute));
            Assert.Equal(200, (await GetAsync(s, Operations.HealthRoute)).Status);
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
            Assert.Equal((200, "ready"), await GetAsync(s, Operations.ReadyRoute));
        }
        finally
        {
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
            await TestPostgres.DropDatabaseAsync(name);
        }
    }

    private static async Task AdminAsync(params string[] statements)
    {
        await using var c = new NpgsqlConnection(TestPostgres.AdminConnection);
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
