using System.Collections.Concurrent;
using System.Net.WebSockets;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Service.Tests.Support;

/// <summary>
/// The real service on a free 127.0.0.1 port: Kestrel, the silo on free ports, SQLite in a temporary
/// folder (or a PostgreSQL database), keys given on the command line, codes caught instead of logged,
/// and a clock that tests can move forward.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string GameId = "vornek-ludo";
    public const string StoreKeyText = "store-key-for-tests-0123456789abcdef";

    private readonly WebApplication _app;

    private TestService(WebApplication app, string folder, Uri address)
    {
        _app = app;
        Folder = folder;
        Endpoint = ServiceEndpoint.Parse(address.ToString());
        Services = app.Services;
    }

    public string Folder { get; }

    public ServiceEndpoint Endpoint { get; }

    public IServiceProvider Services { get; }

    public CapturedCodes Codes => Services.GetRequiredService<CapturedCodes>();

    public MovableClock Clock => Services.GetRequiredService<MovableClock>();

    public ILudoDb Db => Services.GetRequiredService<ILudoDb>();

    public static byte[] StoreKey => System.Text.Encoding.UTF8.GetBytes(StoreKeyText);

    public static Task<TestService> StartAsync(string? postgres = null, params string[] extraArgs) => StartAsync(postgres, true, extraArgs);

    /// <summary>As above; with <paramref name="captureCodes"/> false the configured code sender stays.</summary>
    public static Task<TestService> StartAsync(string? postgres, bool captureCodes, params string[] extraArgs) => StartAsync(postgres, captureCodes, null, extraArgs);

    /// <summary>A service with registrations of the test's own added last (a grain call filter that fails calls, say).</summary>
    public static Task<TestService> StartWithAsync(Action<IServiceCollection> services, params string[] extraArgs) => StartAsync(null, true, services, extraArgs);

    private static async Task<TestService> StartAsync(string? postgres, bool captureCodes, Action<IServiceCollection>? services, string[] extraArgs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-service-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var args = new List<string>
        {
            "--Ludo:Listen=http://127.0.0.1:0",
            "--Ludo:Cluster:SiloPort=0",
            "--Ludo:Secrets:ServiceKey=service-key-for-tests-0123456789abcdef",
            "--Ludo:Secrets:StoreKey=" + StoreKeyText,
            "--Ludo:Store:StandIn=true",
            "--Ludo:Accounts:SecretHashIterations=1000",
            "--Logging:LogLevel:Default=Warning",
            // every test shares 127.0.0.1: the per-account and per-address limits are tested on services of their own
            "--Ludo:Limits:RoomCallsPerMinutePerAccount=100000",
            "--Ludo:Limits:RoomCallsPerMinutePerAddress=100000",
            "--Ludo:Limits:OpenRoomsPerAddress=100000",
            "--Ludo:Limits:NoncesPerMinutePerAddress=100000",
            "--Ludo:Limits:ChecksPerMinutePerAddress=100000",
            "--Ludo:Limits:FailedLoginsPerAddress=100000",
            "--Ludo:Limits:RefusalDelayMilliseconds=0",
            // Tests keep their rooms apart by pot; the table tests switch this off again.
            "--Ludo:Rooms:Tables:AnyPot=true",
        };
        if (postgres != null)
        {
            args.Add("--Ludo:Database:Provider=Postgres");
            args.Add("--Ludo:Database:ConnectionString=" + postgres);
        }
        else
        {
            args.Add("--Ludo:Database:Path=" + Path.Combine(folder, "service.db"));
        }
        args.AddRange(extraArgs);
        var app = ServiceApp.Build(args.ToArray(), s =>
        {
            s.AddSingleton<CapturedCodes>();
            if (captureCodes) s.AddSingleton<ICodeSender>(sp => sp.GetRequiredService<CapturedCodes>());
            s.AddSingleton<MovableClock>();
            s.AddSingleton<ServiceClock>(sp => sp.GetRequiredService<MovableClock>());
            s.AddSingleton<Orleans.Runtime.IFatalErrorHandler, NoFailFast>();
            services?.Invoke(s);
        });
        await ServiceApp.PrepareAsync(app.Services);
        try
        {
            // a node that the cluster declares dead while it starts stops starting, as its process would end
            var fatal = (NoFailFast)app.Services.GetRequiredService<Orleans.Runtime.IFatalErrorHandler>();
            await ServiceApp.StartAsync(app, fatal.Raised);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestService(app, folder, new Uri(address));
    }

    // ---- accounts ----

    private static int _names = Random.Shared.Next(1000, 9000) * 100_000;

    /// <summary>A fresh ten-digit number no other test uses.</summary>
    public static string NewNumber() => "9" + Interlocked.Increment(ref _names).ToString("D9");

    public async Task<string> PhoneProofAsync(string number)
    {
        await IdentityClient.RequestPhoneCodeAsync(Endpoint, "+91", number);
        var res = await IdentityClient.VerifyPhoneCodeAsync(Endpoint, "+91", number, Codes.Last("+91" + number));
        return res.Proof;
    }

    public static Dictionary<string, string> Args(string userName, string? proof = null, string? secret = null, bool register = false)
    {
        var a = new Dictionary<string, string> { ["username"] = userName, ["password"] = "AAAAAA==" };
        if (register) a["register"] = "true";
        if (proof != null) a["proof"] = proof;
        if (secret != null) a["devicesecret"] = secret;
        return a;
    }

    public Task<Client> AuthAsync(Dictionary<string, string> args) =>
        GameService.AuthenticateAsync(Endpoint, GameId, "simpleuser", args);

    /// <summary>A registered account with a device secret and, when asked, a profile.</summary>
    public async Task<Player> NewPlayerAsync(bool withProfile = true, string displayName = "Tester")
    {
        var number = NewNumber();
        var secret = "secret-" + Guid.NewGuid().ToString("N");
        var client = await AuthAsync(Args(number, await PhoneProofAsync(number), secret, register: true));
        var player = new Player(this, number, secret, client);
        if (withProfile)
        {
            await using var login = await player.OpenAsync("LoginRoom");
            var greeting = await login.NextAsync();
            Assert.Equal("CreateProfile", greeting.Type);
            login.Send(Message.Create("CreateProfile", number, "1", displayName, "</email/>"));
            Assert.Equal("UserProfileData", (await login.NextAsync()).Type);
        }
        return player;
    }

    // ---- raw calls from any loopback address (127.0.0.0/8 is all this machine) ----

    /// <summary>An HTTP client whose connections come from <paramref name="localAddress"/>, such as 127.0.5.1.</summary>
    public static HttpClient HttpFrom(string localAddress) => new(HandlerFrom(localAddress));

    private static SocketsHttpHandler HandlerFrom(string localAddress) => new()
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>POSTs <paramref name="json"/> to <paramref name="route"/>; the status and the error code ("" on success) or body.</summary>
    public async Task<(int Status, string Code, string Body)> PostAsync(HttpClient http, string route, string json, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(Endpoint.BaseUri, route))
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        };
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        using var res = await http.SendAsync(req);
        var body = await res.Content.ReadAsStringAsync();
        var code = res.IsSuccessStatusCode ? "" : System.Text.Json.JsonSerializer.Deserialize(body, ProtocolJson.Default.ErrorBody)!.Code;
        return ((int)res.StatusCode, code, body);
    }

    /// <summary>A join key of <paramref name="roomType"/> (the service room, or a game room by id), or the refusal's error code.</summary>
    public async Task<(string? Key, string Code)> JoinKeyAsync(HttpClient http, string token, string roomType, string roomId = Routes.ServiceRoomId)
    {
        // A game room is made for a game: a coin duel's code, pot and player count.
        var data = roomType == "GameRoom" ? ",\"roomData\":{\"code\":\"M_FX1v1\",\"pot\":\"100\",\"plrCount\":\"2\"}" : "";
        var r = await PostAsync(http, Routes.CreateJoinRoom, $"{{\"roomId\":\"{roomId}\",\"roomType\":\"{roomType}\",\"visible\":true{data}}}", token);
        return r.Status == 200 ? (System.Text.Json.JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.JoinResponse)!.JoinKey, "") : (null, r.Code);
    }

    /// <summary>A room WebSocket opened with <paramref name="joinKey"/>; throws when the service refuses it.</summary>
    public async Task<ClientWebSocket> SocketAsync(string joinKey, string localAddress = "127.0.0.1")
    {
        var ws = new ClientWebSocket();
        var uri = new UriBuilder(Endpoint.BaseUri) { Scheme = "ws", Path = Routes.RoomSocket, Query = "key=" + Uri.EscapeDataString(joinKey) }.Uri;
        try
        {
            using var invoker = new HttpMessageInvoker(HandlerFrom(localAddress));
            await ws.ConnectAsync(uri, invoker, CancellationToken.None);
        }
        catch
        {
            ws.Dispose();
            throw;
        }
        return ws;
    }

    public async Task<long> AccountIdAsync(Player p)
    {
        await using var db = Db.Create();
        return await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.SingleAsync(
            db.Accounts.Where(a => a.UserName == p.UserName).Select(a => a.Id));
    }

    /// <summary>Credits the player's <paramref name="currency"/> wallet, as a purchase or prize would.</summary>
    public async Task<long> GiveAsync(Player p, long amount, Ludo.Service.Wallets.Currency currency = Ludo.Service.Wallets.Currency.Cash)
    {
        var id = await AccountIdAsync(p);
        await using var db = Db.Create();
        await using var tx = await db.Database.BeginTransactionAsync();
        await Ludo.Service.Wallets.WalletStore.CreditAsync(db, id, currency, amount, "test", null, DateTime.UtcNow.Ticks);
        await db.SaveChangesAsync();
        await tx.CommitAsync();
        return id;
    }

    /// <summary>Stops the service as a stop signal would; <see cref="DisposeAsync"/> still cleans up after.</summary>
    public Task StopAsync(CancellationToken ct) => _app.StopAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _app.StopAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // a silo slow to stop must not fail the run
        }
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed record Player(TestService Service, string UserName, string Secret, Client Client)
{
    public async Task<RoomConnection> OpenAsync(string roomType, string? roomId = Routes.ServiceRoomId) =>
        new(await Client.Multiplayer.CreateJoinRoomAsync(roomId, roomType, true, null));

    public async Task<Message> LobbyAsync(string type, params object[] fields)
    {
        await using var lobby = await OpenAsync("LobbyRoom");
        lobby.Send(Message.Create(type, fields));
        return await lobby.NextAsync();
    }
}

/// <summary>A room connection whose messages queue up for the test to take one by one.</summary>
public sealed class RoomConnection : IAsyncDisposable
{
    private readonly BlockingCollection<Message> _messages = new();
    private readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RoomConnection(Connection connection)
    {
        Connection = connection;
        connection.OnMessage += (_, m) => _messages.Add(m);
        connection.OnDisconnect += (_, reason) => _closed.TrySetResult(reason);
    }

    public Connection Connection { get; }

    public void Send(Message m) => Connection.Send(m);

    public Task<Message> NextAsync(int timeoutMs = 5000) => Task.Run(() =>
        _messages.TryTake(out var m, timeoutMs) ? m : throw new TimeoutException("No message from the room."));

    public async Task<string> ClosedAsync(int timeoutMs = 5000) =>
        await _closed.Task.WaitAsync(TimeSpan.FromMilliseconds(timeoutMs));

    public async ValueTask DisposeAsync()
    {
        Connection.Disconnect();
        try { await ClosedAsync(3000); } catch (TimeoutException) { }
    }
}

/// <summary>
/// A silo's fatal error (a node told by the others that it is dead) ends its process at once; in a test the
/// process is the test run, so the error is only logged and the node's start or calls fail by themselves.
/// </summary>
public sealed class NoFailFast(Microsoft.Extensions.Logging.ILogger<NoFailFast> log) : Orleans.Runtime.IFatalErrorHandler
{
    private readonly CancellationTokenSource _raised = new();

    /// <summary>Cancelled at the first fatal error.</summary>
    public CancellationToken Raised => _raised.Token;

    public bool IsUnexpected(Exception exception) => true;

    public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
    {
        Microsoft.Extensions.Logging.LoggerExtensions.LogError(log, exception, "Fatal silo error (the test host goes on): {Context}", context);
        _raised.Cancel();
    }
}

/// <summary>Catches sent codes instead of logging them.</summary>
public sealed class CapturedCodes : ICodeSender
{
    private readonly ConcurrentDictionary<string, string> _last = new();

    public Task SendAsync(string phoneNumber, string code, CancellationToken ct)
    {
        _last[phoneNumber] = code;
        return Task.CompletedTask;
    }

    public string Last(string phoneNumber) => _last[phoneNumber];
}

/// <summary>The real time plus an offset that tests move forward.</summary>
public sealed class MovableClock : ServiceClock
{
    private long _offset;
    private long _fixed;

    public override DateTime UtcNow =>
        Interlocked.Read(ref _fixed) is var f && f != 0 ? new DateTime(f, DateTimeKind.Utc) : DateTime.UtcNow.AddTicks(Interlocked.Read(ref _offset));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offset, by.Ticks);

    /// <summary>Stops the clock at <paramref name="utc"/>; <see cref="Release"/> lets it run again.</summary>
    public void Set(DateTime utc) => Interlocked.Exchange(ref _fixed, utc.Ticks);

    public void Release() => Interlocked.Exchange(ref _fixed, 0);
}

/// <summary>
/// One service for every test of the assembly that asks for it. xunit reads collection definitions only from
/// the test assembly itself, so each test project that uses it declares its own <c>ServiceTests</c> collection.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public TestService Service { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Service = await TestService.StartAsync(null, "--Ludo:Economy:DailyAdLimit=3", "--Ludo:Limits:CodesPerAddressPerHour=100000");

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
