/*
 * Checks what a service node reports about itself, and how it behaves while it stops or its
 * database is away. Only the plain health check uses the shared service; the tests that stop a
 * node or cut off a database start their own, so the shared one stays usable. A database is cut
 * off through AdminAsync, which connects to the admin database and is therefore not locked out
 * itself. The same route opens it again, during the test and once more in the finally block before
 * the drop.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Tests.Support;
using Npgsql;

namespace Ludo.Service.Tests;

[Collection(ServiceTests.Name)]
public sealed class OperationsTests(ServiceFixture fixture)
{
    /// <summary>
    /// The status is returned as it is, with no exception for an error code, so a test can compare
    /// a 503 like any other answer.
    /// </summary>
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
        // The stop is started but not awaited yet, so that the test can watch the room close while
        // the stop is under way.
        var stop = s.StopAsync(deadline.Token);
        // the service closes the open connection itself; before, the stop waited on it until it gave up
        await room.ClosedAsync(5000);
        await stop;
        // The stop has to end by itself within the 15 s; a token that had fired would mean that it
        // was cut short.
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
            // New connections are forbidden before the open sessions are ended; the other way
            // round, a client could reconnect in between.
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false", $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            // The pools of this process may still hold connections whose sessions were just ended.
            // Clearing them makes the next use open a new one, which the server refuses.
            NpgsqlConnection.ClearAllPools();
            Assert.Equal((503, "database unavailable"), await GetAsync(s, Operations.ReadyRoute));
            // Health does not depend on the database: the node is alive, only not ready.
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

    [PostgresFact]
    public async Task A_challenge_accepted_while_the_database_is_down_is_called_off_and_can_be_made_again_once_it_is_back()
    {
        var (name, cs) = await TestPostgres.CreateDatabaseAsync();
        try
        {
            // The raised message limits keep rate limiting out of this test, so an error can be
            // put down to the database.
            await using var s = await TestService.StartAsync(cs, "--Ludo:Limits:MessagesPerSecond=1000", "--Ludo:Limits:MessageBurst=1000");
            var t = await Table.MatchedAsync(s, "QX1v1");
            var (a, b) = (t.Bots[0], t.Bots[1]);
            a.Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + "QX1v1");
            var cid = (await a.ExpectAsync(RoomMessages.ChallengeSent)).GetString(0);
            await b.ExpectAsync(RoomMessages.ChallengeIssued);
            // The cut falls between the challenge and its acceptance, so the room already holds a
            // pending challenge when the start fails.
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false", $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
            NpgsqlConnection.ClearAllPools();
            b.Send(RoomMessages.ChallengeAccepted, cid);
            // the start needs the database (profiles, pots): it is called off for everyone, with nothing taken
            foreach (var bot in new[] { a, b })
                Assert.Contains("could not start", (await bot.ExpectAsync(RoomMessages.Error, RoomMessages.ChallengeAccepted)).GetString(0));
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
            // and the room takes a new challenge once the database answers again (before, it refused every one: the old one was still pending)
            await t.StartAsync();
            await using var db = new NpgsqlConnection(cs);
            await db.OpenAsync();
            await using var pots = new NpgsqlCommand("SELECT count(*) FROM \"Ledger\" WHERE \"Reason\" = 'pot'", db);
            // One pot row for each of the two players of the match that did start; a row left by
            // the failed start would raise the count.
            Assert.Equal(2L, (long)(await pots.ExecuteScalarAsync())!);
        }
        finally
        {
            await AdminAsync($"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
            await TestPostgres.DropDatabaseAsync(name);
        }
    }

    private static async Task AdminAsync(params string[] statements)
    {
        // All statements run in order on one connection. Sessions are ended by database name, so
        // this one, on the admin database, survives.
        await using var c = new NpgsqlConnection(TestPostgres.AdminConnection);
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
