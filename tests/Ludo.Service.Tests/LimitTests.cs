using System.Net.WebSockets;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests;

/// <summary>
/// What one caller may take from the others: rooms, joins, sockets, messages, nonces, logins and codes, limited
/// per account and per address range. A service of its own with small limits; callers come from different
/// loopback addresses (127.0.x.y), and 127.0.0.1 is the honest player's.
/// </summary>
public sealed class LimitTests : IAsyncLifetime
{
    private TestService S = null!;

    /// <summary>
    /// The values are small so that a few calls reach them, and they differ from each other so that
    /// a refusal can be pinned on one limit: 10 room calls for an account against 15 for a range, 3
    /// waiting rooms against 5. CodesPerAddressPerHour is set very high to keep it out of the way
    /// while the limit per number is tested.
    /// </summary>
    public async Task InitializeAsync() => S = await TestService.StartAsync(null,
        "--Ludo:Limits:RoomCallsPerMinutePerAccount=10", "--Ludo:Limits:RoomCallsPerMinutePerAddress=15",
        "--Ludo:Limits:OpenRoomsPerAccount=3", "--Ludo:Limits:OpenRoomsPerAddress=5",
        "--Ludo:Limits:SocketsPerAccountAndRoomType=2", "--Ludo:Limits:MessagesPerSecond=2", "--Ludo:Limits:MessageBurst=10",
        "--Ludo:Limits:NoncesPerMinutePerAddress=3", "--Ludo:Limits:ChecksPerMinutePerAddress=4",
        "--Ludo:Limits:FailedLoginsPerAccount=3", "--Ludo:Limits:FailedLoginsPerAddress=5",
        "--Ludo:Limits:CodesPerAddressPerHour=100000", "--Ludo:Limits:CodesPerNumberPerHour=3", "--Ludo:Limits:CodeGuessesPerAddress=5",
        "--Ludo:Limits:ExemptRanges:0=127.0.8.0/24");

    public async Task DisposeAsync() => await S.DisposeAsync();

    /// <summary>
    /// The doubled braces are literal JSON braces inside the interpolated string. Only the room id
    /// varies, so the rooms a test makes differ in nothing else.
    /// </summary>
    private static string CreateJson(string roomId) =>
        $"{{\"roomId\":\"{roomId}\",\"roomType\":\"GameRoom\",\"visible\":true,\"roomData\":{{\"code\":\"M_FX1v1\",\"pot\":\"100\",\"plrCount\":\"2\"}}}}";

    private static string JoinJson(string roomId) => $"{{\"roomId\":\"{roomId}\"}}";

    /// <summary>
    /// Posts through a plain HttpClient rather than the caller's bound one, so the listing does not
    /// come from the address range under test. It asks for a single page of 100, far more than the
    /// tests create.
    /// </summary>
    private async Task<List<string>> ListedAsync(string token)
    {
        var r = await S.PostAsync(new HttpClient(), Routes.ListRooms, "{\"roomType\":\"GameRoom\",\"limit\":100,\"offset\":0}", token);
        return System.Text.Json.JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.ListRoomsResponse)!.Rooms.Select(x => x.Id).ToList();
    }

    [Fact]
    public async Task Rooms_waiting_for_a_first_connection_are_capped_per_account_and_address_and_vanish_after_the_join_key()
    {
        using var http = TestService.HttpFrom("127.0.2.1");
        var a = await S.NewPlayerAsync(withProfile: false);
        // Fills the account's three waiting places with a0, a1 and a2, which makes a3 the first
        // one refused.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await S.PostAsync(http, Routes.CreateJoinRoom, CreateJson("a" + i), a.Client.Token)).Status);
        Assert.Equal("RateLimited", (await S.PostAsync(http, Routes.CreateJoinRoom, CreateJson("a3"), a.Client.Token)).Code);

        // a connection to a room takes it off its maker's count
        var (key, _) = await S.JoinKeyAsync(http, a.Client.Token, "GameRoom", "a0");
        // The socket has to stay open until the end of the test: it is what keeps a0 in the list
        // after the other rooms have expired.
        using var ws = await S.SocketAsync(key!, "127.0.2.1");
        // With a0 connected, only a1 and a2 are waiting, so a3 fits as the third.
        Assert.Equal(200, (await S.PostAsync(http, Routes.CreateJoinRoom, CreateJson("a3"), a.Client.Token)).Status);

        // the address range counts every account's waiting rooms: a second account gets two more, not three
        var b = await S.NewPlayerAsync(withProfile: false);
        using var http2 = TestService.HttpFrom("127.0.2.77");
        Assert.Equal(200, (await S.PostAsync(http2, Routes.CreateJoinRoom, CreateJson("b0"), b.Client.Token)).Status);
        Assert.Equal(200, (await S.PostAsync(http2, Routes.CreateJoinRoom, CreateJson("b1"), b.Client.Token)).Status);
        // The range now holds a1, a2, a3, b0 and b1, which is its five. The refusal is the
        // range's, since b has only two of its own three.
        Assert.Equal("RateLimited", (await S.PostAsync(http2, Routes.CreateJoinRoom, CreateJson("b2"), b.Client.Token)).Code);

        // joins without a connection keep nothing alive: after the join key's lifetime only the connected room is left
        S.Clock.Advance(TimeSpan.FromSeconds(15));
        // At 15 seconds a1 still exists and the join succeeds. If a join renewed the room, a1
        // would be only 16 seconds old at the next check; it is gone there because its 31 seconds
        // count from its creation.
        Assert.Equal(200, (await S.PostAsync(http, Routes.JoinRoom, JoinJson("a1"), a.Client.Token)).Status);
        S.Clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal("RoomNotFound", (await S.PostAsync(http, Routes.JoinRoom, JoinJson("a1"), a.Client.Token)).Code);
        Assert.Equal(["a0"], await ListedAsync(a.Client.Token));
        // The expired rooms have left the range's count as well as the list, so the create refused
        // above now goes through.
        Assert.Equal(200, (await S.PostAsync(http2, Routes.CreateJoinRoom, CreateJson("b2"), b.Client.Token)).Status);
    }

    [Fact]
    public async Task Searches_refused_by_the_open_room_limit_leave_no_room_listed_and_no_seat_held()
    {
        using var http = TestService.HttpFrom("127.0.9.1");
        var a = await S.NewPlayerAsync(withProfile: false);
        // each a search of its own kind: without the limit each would open a room of its own
        var pots = Enumerable.Range(0, 8).Select(_ => (long)Table.NewPot()).ToList();
        var answers = await Task.WhenAll(pots.Select(p => S.PostAsync(http, Routes.CreateJoinRoom,
            System.Text.Json.JsonSerializer.Serialize(new CreateJoinRequest(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria("QX1v1", p)), ProtocolJson.Default.CreateJoinRequest),
            a.Client.Token)));
        Assert.Equal(3, answers.Count(r => r.Status == 200));
        Assert.All(answers.Where(r => r.Status != 200), r => Assert.Equal("RateLimited", r.Code));
        var listed = 0;
        foreach (var p in pots)
        {
            var req = System.Text.Json.JsonSerializer.Serialize(new ListRoomsRequest(Ludo.Service.Rooms.RoomTypes.Game, Table.Criteria("QX1v1", p), 10, 0), ProtocolJson.Default.ListRoomsRequest);
            var r = await S.PostAsync(new HttpClient(), Routes.ListRooms, req, a.Client.Token);
            listed += System.Text.Json.JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.ListRoomsResponse)!.Rooms.Count;
        }
        Assert.Equal(3, listed);
    }

    [Fact]
    public async Task Room_calls_are_rate_limited_per_account_and_per_address_range()
    {
        var a = await S.NewPlayerAsync(withProfile: false);
        var b = await S.NewPlayerAsync(withProfile: false);
        using var fromA = TestService.HttpFrom("127.0.3.1");
        using var fromB = TestService.HttpFrom("127.0.3.2");
        // The room does not exist, so RoomNotFound means the call got past the rate limit and
        // RateLimited means it did not. No room is created, which keeps the waiting room caps out
        // of this test.
        async Task<string> Join(HttpClient http, Player p) => (await S.PostAsync(http, Routes.JoinRoom, JoinJson("nowhere"), p.Client.Token)).Code;

        for (var i = 0; i < 10; i++) Assert.Equal("RoomNotFound", await Join(fromA, a));
        Assert.Equal("RateLimited", await Join(fromA, a)); // the account's 10 a minute
        // All five pass, so a's refused eleventh call took nothing from the range: 10 from a and 5
        // from b make exactly 15.
        for (var i = 0; i < 5; i++) Assert.Equal("RoomNotFound", await Join(fromB, b));
        Assert.Equal("RateLimited", await Join(fromB, b)); // the range's 15 a minute, though b made only 5
        using var elsewhere = TestService.HttpFrom("127.0.4.1");
        // The same account gets through from another range, which shows that b itself was not over
        // its limit of 10.
        Assert.Equal("RoomNotFound", await Join(elsewhere, b));
        S.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("RoomNotFound", await Join(fromA, a));
    }

    /// <summary>
    /// Reads and discards messages until the connection ends, and returns how it ended, or null if
    /// it outlasts the timeout. The timeout covers the whole wait, not each message, so a busy
    /// socket cannot prolong it. Cancelling a receive aborts a ClientWebSocket, so the socket is of
    /// no further use after a null.
    /// </summary>
    private static async Task<WebSocketCloseStatus?> ClosedAsync(ClientWebSocket ws, int timeoutMs = 5000)
    {
        var buffer = new byte[WireFormat.MaxFrameBytes];
        using var t = new CancellationTokenSource(timeoutMs);
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, t.Token);
                if (r.MessageType == WebSocketMessageType.Close) return r.CloseStatus;
            }
        }
        catch (WebSocketException)
        {
            return WebSocketCloseStatus.Empty; // the service dropped the connection
        }
        catch (OperationCanceledException)
        {
            return null; // still open
        }
    }

    private static Task Send(ClientWebSocket ws, Message m) => ws.SendAsync(WireFormat.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

    [Fact]
    public async Task A_join_key_opens_one_socket_once_and_an_account_holds_a_few_per_room_type()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        using var http = new HttpClient();
        var (key, _) = await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom");
        using var first = await S.SocketAsync(key!);
        // The key was spent by the first socket, so the handshake fails. The attempt takes no
        // place from the account either, because the second socket below still opens.
        await Assert.ThrowsAsync<WebSocketException>(() => S.SocketAsync(key!));

        using var second = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!);
        await Assert.ThrowsAsync<WebSocketException>(async () => await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!));
        using var login = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LoginRoom")).Key!); // another room type

        // a connection that ends frees its place (as soon as the service has seen it end)
        await first.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // The service notices the closed socket in its own time, so the connect is retried for
        // about five seconds at 100 ms steps. Every try asks for a new join key, since a key opens
        // one socket at most.
        ClientWebSocket? third = null;
        for (var i = 0; i < 50 && third == null; i++)
        {
            try { third = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!); }
            catch (WebSocketException) { await Task.Delay(100); }
        }
        Assert.NotNull(third);
        third.Dispose();
    }

    [Fact]
    public async Task The_message_rate_is_the_accounts_over_all_its_sockets()
    {
        var p = await S.NewPlayerAsync();
        using var http = new HttpClient();
        using var one = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!);
        using var two = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!);
        // The clock stands still after the time that refills what making the player took: the account has its whole
        // burst of 10, and none of it grows back however slowly the machine answers.
        S.Clock.Set(DateTime.UtcNow.AddSeconds(10));
        // Five answered refreshes on each socket take the burst; six on each would pass a limit per socket.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(RoomMessages.UserProfileData, await RefreshedAsync(one));
            Assert.Equal(RoomMessages.UserProfileData, await RefreshedAsync(two));
        }
        await Send(one, new Message(RoomMessages.Refresh));
        await Send(two, new Message(RoomMessages.Refresh));
        var closed = await Task.WhenAll(ClosedAsync(one, 10000), ClosedAsync(two, 10000));
        Assert.Equal([WebSocketCloseStatus.PolicyViolation, WebSocketCloseStatus.PolicyViolation], closed);
    }

    // Sends a refresh and reads up to its answer: the profile's type once the service has taken the message, else how it closed.
    private static async Task<string> RefreshedAsync(ClientWebSocket ws)
    {
        await Send(ws, new Message(RoomMessages.Refresh));
        var buffer = new byte[WireFormat.MaxFrameBytes];
        using var t = new CancellationTokenSource(30000);
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer.AsMemory(length), t.Token);
                length += r.Count;
            } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            if (r.MessageType == WebSocketMessageType.Close) return "closed: " + ws.CloseStatus;
            if (WireFormat.TryDecode(buffer.AsMemory(0, length), out var m, out _) && m!.Type == RoomMessages.UserProfileData) return m.Type;
        }
    }

    [Fact]
    public async Task Logging_out_or_in_again_closes_the_accounts_sockets_and_voids_its_join_keys()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        using var http = new HttpClient();
        using var lobby = await S.SocketAsync((await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!);
        // Fetched before the new login and left unused, so that its refusal afterwards can only
        // come from the login and not from the key having been spent.
        var unused = (await S.JoinKeyAsync(http, p.Client.Token, "LobbyRoom")).Key!;
        await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret)); // a new login
        // Any end counts here, a close frame or a dropped connection. Only a socket still open
        // after the timeout gives null.
        Assert.NotNull(await ClosedAsync(lobby));
        await Assert.ThrowsAsync<WebSocketException>(() => S.SocketAsync(unused));

        // The earlier token belongs to a login that has since been replaced, so the logout half of
        // the test starts from a fresh one.
        var again = await S.AuthAsync(TestService.Args(p.UserName, secret: p.Secret));
        using var lobby2 = await S.SocketAsync((await S.JoinKeyAsync(http, again.Token, "LobbyRoom")).Key!);
        Assert.Equal(200, (await S.PostAsync(http, Routes.Logout, "{}", again.Token)).Status);
        Assert.NotNull(await ClosedAsync(lobby2));
    }

    [Fact]
    public async Task Wrong_device_secrets_wait_longer_and_longer_per_account_and_per_address_range()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        using var attacker = TestService.HttpFrom("127.0.6.1");
        var t0 = DateTime.UtcNow;
        S.Clock.Set(t0); // the waits below are read to the second
        string Login(string user, string secret) =>
            $"{{\"gameId\":\"vornek-ludo\",\"connectionId\":\"simpleuser\",\"args\":{{\"username\":\"{user}\",\"password\":\"AAAAAA==\",\"devicesecret\":\"{secret}\"}}}}";
        for (var i = 0; i < 3; i++)
            Assert.Equal("InvalidPassword", (await S.PostAsync(attacker, Routes.Authenticate, Login(p.UserName, "wrong-secret-0123456789"))).Code);
        var limited = await S.PostAsync(attacker, Routes.Authenticate, Login(p.UserName, p.Secret));
        Assert.Equal("RateLimited", limited.Code); // refused before the hash, even with the right secret
        Assert.Contains("in 1 second.", limited.Body);
        S.Clock.Set(t0.AddSeconds(1.1));
        Assert.Equal("InvalidPassword", (await S.PostAsync(attacker, Routes.Authenticate, Login(p.UserName, "wrong-secret-0123456789"))).Code);
        Assert.Contains("2 seconds", (await S.PostAsync(attacker, Routes.Authenticate, Login(p.UserName, p.Secret))).Body);
        // the wait is the failing range's: the owner's device on its own range signs in the first time, at once
        Assert.Equal(200, (await S.PostAsync(new HttpClient(), Routes.Authenticate, Login(p.UserName, p.Secret))).Status);
        S.Clock.Set(t0.AddSeconds(3.2));

        // per address range: the fifth failure over several accounts from 127.0.6.x starts the wait for all of them
        var q = await S.NewPlayerAsync(withProfile: false);
        using var sameRange = TestService.HttpFrom("127.0.6.2");
        Assert.Equal("InvalidPassword", (await S.PostAsync(sameRange, Routes.Authenticate, Login(q.UserName, "wrong-secret-0123456789"))).Code);
        Assert.Equal("RateLimited", (await S.PostAsync(sameRange, Routes.Authenticate, Login(q.UserName, q.Secret))).Code);
        Assert.Equal(200, (await S.PostAsync(new HttpClient(), Routes.Authenticate, Login(q.UserName, q.Secret))).Status);
    }

    [Fact]
    public async Task An_address_range_holds_a_bounded_number_of_connections()
    {
        await using var s = await TestService.StartAsync(null, "--Ludo:Limits:ConnectionsPerAddress=2");
        var open = new List<System.Net.Sockets.Socket>();
        // a connection from the address that answers one request and stays open, or false when the service drops it
        async Task<bool> Served(string from)
        {
            var c = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            open.Add(c);
            var buffer = new byte[16];
            using var t = new CancellationTokenSource(5000);
            try
            {
                c.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
                await c.ConnectAsync(System.Net.IPAddress.Loopback, s.Endpoint.BaseUri.Port);
                await c.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET /{Routes.Catalog} HTTP/1.1\r\nHost: x\r\n\r\n"));
                return await c.ReceiveAsync(buffer, t.Token) > 0;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return false; // dropped
            }
        }
        try
        {
            Assert.True(await Served("127.0.12.1"));
            Assert.True(await Served("127.0.12.2"));
            Assert.False(await Served("127.0.12.3"));
            Assert.True(await Served("127.0.13.1"));
            open[0].Dispose();
            // the closed connection's place comes free once the service has seen it end; until then the range is full
            var freed = DateTime.UtcNow.AddSeconds(10);
            while (!await Served("127.0.12.4"))
            {
                Assert.True(DateTime.UtcNow < freed, "the closed connection's place never came free");
                await Task.Delay(20);
            }
        }
        finally
        {
            foreach (var c in open) c.Dispose();
        }
    }

    [Fact]
    public async Task A_rate_limited_caller_hears_so_after_the_refusal_delay()
    {
        await using var s = await TestService.StartAsync(null, "--Ludo:Limits:NoncesPerMinutePerAddress=1", "--Ludo:Limits:RefusalDelayMilliseconds=300");
        using var http = TestService.HttpFrom("127.0.11.1");
        Assert.Equal(200, (await s.PostAsync(http, Routes.DeviceNonce, "{}")).Status);
        // Started after the first request, so only the refused one is timed. The delay runs in
        // real time, hence a Stopwatch and not the test clock, and 290 rather than 300 allows for
        // timer rounding.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal("RateLimited", (await s.PostAsync(http, Routes.DeviceNonce, "{}")).Code);
        Assert.True(clock.ElapsedMilliseconds >= 290, $"refused after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task Existence_checks_are_limited_per_address_range()
    {
        string Check(string user) => $"{{\"gameId\":\"vornek-ludo\",\"connectionId\":\"simpleuser\",\"args\":{{\"checkusername\":\"true\",\"username\":\"{user}\"}}}}";
        using var a = TestService.HttpFrom("127.0.7.1");
        using var b = TestService.HttpFrom("127.0.7.2");
        // Two checks from each of two addresses use up the range's four a minute, so the fifth is
        // refused although neither address made more than two before it. New numbers keep the
        // normal answer at UnknownUser.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("UnknownUser", (await S.PostAsync(a, Routes.Authenticate, Check(TestService.NewNumber()))).Code);
            Assert.Equal("UnknownUser", (await S.PostAsync(b, Routes.Authenticate, Check(TestService.NewNumber()))).Code);
        }
        Assert.Equal("RateLimited", (await S.PostAsync(b, Routes.Authenticate, Check(TestService.NewNumber()))).Code);
        using var c = TestService.HttpFrom("127.0.8.1");
        for (var i = 0; i < 5; i++) Assert.Equal("UnknownUser", (await S.PostAsync(c, Routes.Authenticate, Check(TestService.NewNumber()))).Code); // exempt
    }

    [Fact]
    public async Task Device_nonces_stay_out_of_the_database_are_limited_per_address_range_capped_and_last_a_minute()
    {
        using var http = TestService.HttpFrom("127.0.9.1");
        using var key = DeviceKeyPair.Create();
        async Task<(string Code, string Nonce)> Nonce()
        {
            var r = await S.PostAsync(http, Routes.DeviceNonce, "{}");
            return (r.Code, r.Status == 200 ? System.Text.Json.JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.DeviceNonceResponse)!.Nonce : "");
        }
        async Task<string> Verify(string nonce) =>
            (await S.PostAsync(http, Routes.DeviceVerify, System.Text.Json.JsonSerializer.Serialize(
                new DeviceVerifyRequest(key.PublicKey, nonce, key.Sign(nonce)), ProtocolJson.Default.DeviceVerifyRequest))).Code;

        var n1 = (await Nonce()).Nonce;
        var n2 = (await Nonce()).Nonce;
        Assert.Equal("", (await Nonce()).Code);
        Assert.Equal("RateLimited", (await Nonce()).Code);
        await using (var db = S.Db.Create()) Assert.Equal(0, await db.DeviceNonces.CountAsync());

        S.Clock.Advance(TimeSpan.FromSeconds(55));
        Assert.Equal("", await Verify(n1));
        S.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("ProofInvalid", await Verify(n2));

        // the outstanding nonces of a shard are capped; an expired one makes room
        var shard = S.Services.GetRequiredService<IGrainFactory>().GetGrain<IDeviceNonceGrain>("test");
        var now = DateTime.UtcNow.Ticks;
        Assert.True(await shard.Add("x1", now + 10, now, 2));
        Assert.True(await shard.Add("x2", now + 20, now, 2));
        Assert.False(await shard.Add("x3", now + 20, now, 2));
        Assert.True(await shard.Add("x3", now + 20, now + 15, 2));
        Assert.False(await shard.Take("x1", now + 15));
        Assert.True(await shard.Take("x3", now + 15));
        Assert.False(await shard.Take("x3", now + 15));
    }

    [Fact]
    public async Task A_strangers_wrong_guesses_do_not_use_up_the_owners_code_and_sends_wait_longer_instead_of_locking()
    {
        var number = TestService.NewNumber();
        string Verify(string code) => $"{{\"countryCode\":\"+91\",\"number\":\"{number}\",\"code\":\"{code}\"}}";
        var send = $"{{\"countryCode\":\"+91\",\"number\":\"{number}\"}}";
        using var owner = new HttpClient();
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneSend, send)).Status);
        var code = S.Codes.Last("+91" + number);
        var wrong = code == "000000" ? "111111" : "000000";
        using var stranger = TestService.HttpFrom("127.0.10.1");
        for (var i = 0; i < 5; i++) Assert.Equal("AccessDenied", (await S.PostAsync(stranger, Routes.PhoneVerify, Verify(wrong))).Code);
        Assert.Equal("RateLimited", (await S.PostAsync(TestService.HttpFrom("127.0.10.2"), Routes.PhoneVerify, Verify(code))).Code);
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneVerify, Verify(code))).Status);

        // a range's three sends at once, then each waits twice as long: 30 s, 60 s, ... never the whole hour
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await S.PostAsync(stranger, Routes.PhoneSend, send)).Status);
        Assert.Equal("RateLimited", (await S.PostAsync(stranger, Routes.PhoneSend, send)).Code);
        S.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(200, (await S.PostAsync(stranger, Routes.PhoneSend, send)).Status);
        Assert.Equal("RateLimited", (await S.PostAsync(stranger, Routes.PhoneSend, send)).Code);
        // repeated sends of every range share the number's budget: the stranger's three filled it, and the owner's
        // next send waits for it (never longer than the longest wait) rather than the phone getting every range's
        Assert.Equal("RateLimited", (await S.PostAsync(owner, Routes.PhoneSend, send)).Code);
        S.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneSend, send)).Status);
        Assert.Equal("RateLimited", (await S.PostAsync(owner, Routes.PhoneSend, send)).Code);
        var phones = S.Services.GetRequiredService<Ludo.Service.Identity.PhoneCodeService>();
        Assert.Equal(TimeSpan.FromMinutes(10), phones.DelayAfter(40));

        // strangers in every other range together get 20 wrong guesses at a code, then no more; the range that asked keeps it
        code = S.Codes.Last("+91" + number);
        wrong = code == "000000" ? "111111" : "000000";
        for (var r = 0; r < 4; r++)
        {
            using var h = TestService.HttpFrom($"127.0.{20 + r}.1");
            for (var i = 0; i < 5; i++) Assert.Equal("AccessDenied", (await S.PostAsync(h, Routes.PhoneVerify, Verify(wrong))).Code);
        }
        Assert.Equal("ProofInvalid", (await S.PostAsync(TestService.HttpFrom("127.0.24.1"), Routes.PhoneVerify, Verify(code))).Code);
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneVerify, Verify(code))).Status);
    }

    [Fact]
    public async Task A_crowd_of_ranges_gets_the_first_sends_it_is_owed_and_then_shares_the_numbers_budget()
    {
        var number = TestService.NewNumber();
        var send = $"{{\"countryCode\":\"+91\",\"number\":\"{number}\"}}";
        var ranges = Enumerable.Range(0, 12).Select(r => TestService.HttpFrom($"127.0.{70 + r}.3")).ToList();
        async Task<int> Ask(HttpClient h) => (await S.PostAsync(h, Routes.PhoneSend, send)).Status;

        // eight ranges' first sends go at once; after them every send shares the number's three at once
        for (var r = 0; r < 11; r++) Assert.Equal(200, await Ask(ranges[r]));
        Assert.Equal(429, await Ask(ranges[11]));
        Assert.Equal(429, await Ask(ranges[0]));
        // then one at a time, each wait twice the last, for new ranges and old alike
        S.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(200, await Ask(ranges[11]));
        Assert.Equal(429, await Ask(ranges[0]));
        S.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(200, await Ask(ranges[0]));
        Assert.Equal(429, await Ask(ranges[1]));
        foreach (var h in ranges) h.Dispose();
    }

    [Theory]
    [InlineData(0, 0, 0, false, false)] // the owner alone
    [InlineData(0, 0, 0, true, false)] // the owner types the code after moving to another network
    [InlineData(1, 1, 0, false, false)] // one stranger asks once after the owner
    [InlineData(6, 3, 0, true, false)] // strangers in six ranges ask three times each
    [InlineData(6, 0, 5, false, false)] // strangers in six ranges guess wrong up to their limit
    [InlineData(6, 3, 5, false, false)] // both
    [InlineData(6, 3, 0, false, true)] // strangers in six ranges fill the number's budget before the owner's first ask of the hour
    [InlineData(6, 3, 5, false, true)] // and guess wrong at the owner's code once it is sent
    public async Task Strangers_in_other_ranges_neither_replace_use_up_nor_delay_the_code_the_owners_range_asked_for(
        int ranges, int sendsEach, int wrongEach, bool typedElsewhere, bool strangersFirst)
    {
        var number = TestService.NewNumber();
        string Verify(string code) => $"{{\"countryCode\":\"+91\",\"number\":\"{number}\",\"code\":\"{code}\"}}";
        var send = $"{{\"countryCode\":\"+91\",\"number\":\"{number}\"}}";
        using var owner = new HttpClient();
        var strangers = Enumerable.Range(0, ranges).Select(r => TestService.HttpFrom($"127.0.{40 + r}.7")).ToList();
        var sent = new HashSet<string>();
        async Task StrangersAsk()
        {
            foreach (var h in strangers)
                for (var i = 0; i < sendsEach; i++)
                    Assert.Contains((await S.PostAsync(h, Routes.PhoneSend, send)).Status, new[] { 200, 429 });
            if (sendsEach > 0) sent.Add(S.Codes.Last("+91" + number));
        }
        if (strangersFirst) await StrangersAsk();
        // the owner's first ask of the hour is sent at once
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneSend, send)).Status);
        var code = S.Codes.Last("+91" + number);
        sent.Add(code);
        if (!strangersFirst) await StrangersAsk();
        var wrong = Enumerable.Range(0, 10).Select(i => new string((char)('0' + i), 6)).First(c => !sent.Contains(c));
        foreach (var h in strangers)
            for (var i = 0; i < wrongEach; i++)
                Assert.Contains((await S.PostAsync(h, Routes.PhoneVerify, Verify(wrong))).Code, new[] { "AccessDenied", "ProofInvalid" });

        using var typing = typedElsewhere ? TestService.HttpFrom("127.0.60.1") : new HttpClient();
        Assert.Equal(200, (await S.PostAsync(typing, Routes.PhoneVerify, Verify(code))).Status);
        Assert.Contains((await S.PostAsync(owner, Routes.PhoneVerify, Verify(code))).Code, new[] { "AccessDenied", "ProofInvalid" }); // once only

        // the owner's next sends go at once, or, once strangers' repeated sends have filled the number's shared budget,
        // within the longest wait
        if (sendsEach > 1)
        {
            Assert.Equal("RateLimited", (await S.PostAsync(owner, Routes.PhoneSend, send)).Code);
            S.Clock.Advance(TimeSpan.FromMinutes(11));
        }
        Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneSend, send)).Status);
        if (sendsEach <= 1)
        {
            Assert.Equal(200, (await S.PostAsync(owner, Routes.PhoneSend, send)).Status);
            Assert.Equal("RateLimited", (await S.PostAsync(owner, Routes.PhoneSend, send)).Code);
        }
        foreach (var h in strangers) h.Dispose();
    }
}
