using System.Net;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Limits;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Tests;

public sealed class AdmissionTests
{
    private const string FullText = "The game is full right now. Please try again in a minute.";

    [Fact]
    public async Task A_full_node_refuses_new_players_with_503_a_retry_time_and_the_text_says_full_when_asked_if_ready_and_still_takes_back_a_player_of_an_open_match()
    {
        var logs = new CapturedLogs();
        await using var s = await TestService.StartWithAsync(services => services.AddSingleton<ILoggerProvider>(logs),
            "--Ludo:Limits:MaxConnections=3", "--Logging:LogLevel:Ludo.Service.Limits=Information",
            "--Ludo:Limits:MessagesPerSecond=1000", "--Ludo:Limits:MessageBurst=1000");
        var admission = s.Services.GetRequiredService<Admission>();

        // the capacity, in one line at start
        var line = Assert.Single(logs.Lines, l => l.Text.StartsWith("Capacity:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Information, line.Level);
        Assert.StartsWith("Capacity: 3 room connections, and 1 more for players rejoining an open match (open files ", line.Text);
        Assert.Contains("Limits:MaxConnections 3", line.Text);

        var newcomer = await s.NewPlayerAsync();
        var late = await s.NewPlayerAsync();
        var players = new[] { await s.NewPlayerAsync(), await s.NewPlayerAsync() };
        await UntilOpenAsync(admission, 0);
        var pot = Table.NewPot();
        var bots = new List<Bot>();
        foreach (var p in players) bots.Add(await Table.SearchAsync(p, "QX1v1", pot));
        foreach (var b in bots) await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
        var t = new Table(s, "QX1v1", pot, bots);
        await t.StartAsync();
        await using var lobby = await newcomer.OpenAsync("LobbyRoom");
        await UntilOpenAsync(admission, 3);
        Assert.Equal((503, "full"), await GetAsync(s, Operations.ReadyRoute));
        Assert.Equal((200, "ok"), await GetAsync(s, Operations.HealthRoute));

        // a new connection: refused before the handshake, with a time to come back and the words the game shows
        var (key, _) = await s.JoinKeyAsync(new HttpClient(), late.Client.Token!, "LobbyRoom");
        var (status, retryAfter, header, body) = await UpgradeAsync(s, key!);
        Assert.Equal(503, status);
        Assert.Equal("60", retryAfter);
        Assert.Equal(FullText, header);
        Assert.Equal((nameof(ErrorCode.ServiceFull), FullText), (body.Code, body.Message));
        // and the client library hands the game the same
        var refused = await Assert.ThrowsAsync<ServiceException>(() => late.OpenAsync("LobbyRoom"));
        Assert.Equal((ErrorCode.ServiceFull, FullText), (refused.Error.Code, refused.Error.Message));

        // the running match went on meanwhile
        await t.PlayOneAsync();

        // a player of the match loses their connection, a newcomer takes the place; the player still comes back
        var back = t.Bots[1];
        await back.Room.DisposeAsync();
        await UntilOpenAsync(admission, 2);
        await using var third = await late.OpenAsync("LobbyRoom");
        Assert.True(admission.IsFull);
        back.Room = new RoomConnection(await back.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        RoomFixture.Opened.Add(back.Room);
        Assert.Equal(t.MatchId, (await back.ExpectAsync(RoomMessages.ChallengeRejoin)).GetString(StartFields.ChallengeId));
        Assert.Equal(4, admission.Open);

        // the reserve is for players of an open match only, and it is one place here: it is taken
        var other = await Assert.ThrowsAsync<ServiceException>(() => newcomer.OpenAsync("LoginRoom"));
        Assert.Equal(ErrorCode.ServiceFull, other.Error.Code);

        // a player of the match whose game started again needs its lobby too: in the reserve, which others may not use
        await third.DisposeAsync();
        await UntilOpenAsync(admission, 3);
        Assert.True(admission.IsFull);
        Assert.Equal(ErrorCode.ServiceFull, (await Assert.ThrowsAsync<ServiceException>(() => late.OpenAsync("LobbyRoom"))).Error.Code);
        await using var backLobby = await back.Player.OpenAsync("LobbyRoom");
        Assert.Equal(4, admission.Open);

        // one warning for the whole burst of refusals
        Assert.Single(logs.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The node is full", StringComparison.Ordinal));

        // room again: ready again
        await backLobby.DisposeAsync();
        await lobby.DisposeAsync();
        await UntilOpenAsync(admission, 2);
        Assert.Equal((200, "ready"), await GetAsync(s, Operations.ReadyRoute));
        foreach (var b in t.Bots) await b.Room.DisposeAsync();
    }

    public static TheoryData<string, long?, long?, string[], int, int> Limits => new()
    {
        // provider, open files, cgroup memory, settings, connections, rejoin reserve
        // 20,000 files less 512 for the node and 48 for sixteen SQLite connections: 19,440, a fiftieth kept for rejoins
        { "Sqlite", 20_000, null, [], 19_052, 381 },
        // PostgreSQL's pool is 100 sockets unless the connection string says otherwise
        { "Postgres", 20_000, null, [], 19_001, 380 },
        { "Postgres", 20_000, null, ["Database:ConnectionString=Host=x;Maximum Pool Size=20"], 19_079, 381 },
        // 2 GB of cgroup memory at 256 KB a connection after 512 MB for the node: 6,144
        { "Sqlite", 20_000, 2048L << 20, [], 6_022, 120 },
        { "Sqlite", 20_000, null, ["Limits:MemoryMegabytes=2048"], 6_022, 120 },
        // a large file limit and no memory limit: the machine's memory bounds it (4 GB here, given below)
        { "Sqlite", 1_048_576, null, [], 14_050, 281 },
        { "Sqlite", 1_048_576, null, ["Limits:MemoryMegabytes=2048"], 6_022, 120 },
        { "Sqlite", 20_000, 2048L << 20, ["Limits:MemoryPerConnectionKilobytes=128"], 12_043, 240 },
        // a smaller setting wins, and keeps a fiftieth of itself (at least one) for rejoins
        { "Sqlite", 20_000, null, ["Limits:MaxConnections=3"], 3, 1 },
        { "Sqlite", 20_000, null, ["Limits:MaxConnections=5000"], 5_000, 100 },
        { "Sqlite", 20_000, null, ["Limits:MaxConnections=50000"], 19_052, 381 },
        // a limit below what the node needs for itself: nothing to give
        { "Sqlite", 400, null, [], 0, 0 },
        { "Sqlite", 20_000, 256L << 20, [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_capacity_comes_from_the_open_file_limit_the_memory_limit_and_the_setting_whichever_is_least(
        string provider, long? files, long? memory, string[] settings, int connections, int reserve)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(kv => kv.Split('=', 2)).Select(kv => new KeyValuePair<string, string?>(kv[0], kv[1]))
                .Append(new("Database:Provider", provider)))
            .Build();
        var c = NodeCapacity.Compute(config.Get<ServiceSettings>()!, files, memory, files > 100_000 ? 4096L << 20 : null);
        Assert.Equal((connections, reserve), (c.Connections, c.RejoinReserve));
    }

    [Fact]
    public void Rejoins_may_use_the_reserve_and_new_players_may_not_and_a_place_is_given_back_once()
    {
        var a = new Admission(new NodeCapacity(2, 1, null, 0, null, "none", 2));
        var first = a.TryAdmit(rejoin: false);
        using var second = a.TryAdmit(rejoin: false);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.True(a.IsFull);
        Assert.Null(a.TryAdmit(rejoin: false));
        using var rejoin = a.TryAdmit(rejoin: true);
        Assert.NotNull(rejoin);
        Assert.Null(a.TryAdmit(rejoin: true));
        first!.Dispose();
        first.Dispose();
        Assert.Equal(2, a.Open);
    }

    private static async Task UntilOpenAsync(Admission admission, int open)
    {
        // a closed connection is given back when its handler ends, a moment after the client sees the close
        for (var i = 0; i < 200 && admission.Open != open; i++) await Task.Delay(25);
        Assert.Equal(open, admission.Open);
    }

    private static async Task<(int Status, string Body)> GetAsync(TestService s, string route)
    {
        using var http = new HttpClient();
        using var res = await http.GetAsync(new Uri(s.Endpoint.BaseUri, route));
        return ((int)res.StatusCode, (await res.Content.ReadAsStringAsync()).Trim());
    }

    /// <summary>A WebSocket opening request by hand, to read the whole answer of a refusal.</summary>
    private static async Task<(int Status, string? RetryAfter, string? Header, ErrorBody Body)> UpgradeAsync(TestService s, string key)
    {
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(s.Endpoint.BaseUri, Routes.RoomSocket + "?key=" + Uri.EscapeDataString(key)));
        req.Headers.Connection.Add("Upgrade");
        req.Headers.Upgrade.Add(new("websocket"));
        req.Headers.Add("Sec-WebSocket-Version", "13");
        req.Headers.Add("Sec-WebSocket-Key", Convert.ToBase64String(Guid.NewGuid().ToByteArray()));
        using var res = await http.SendAsync(req);
        var body = System.Text.Json.JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), ProtocolJson.Default.ErrorBody)!;
        return ((int)res.StatusCode, res.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            res.Headers.TryGetValues(Routes.RefusalHeader, out var v) ? string.Join(" ", v) : null, body);
    }
}
