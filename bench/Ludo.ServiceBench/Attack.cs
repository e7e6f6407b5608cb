using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Net;
using Ludo.Net.Protocol;

/// <summary>
/// The abuse of the service, from loopback ranges other than the honest players' 127.0.0.1 (127.0.100.x and up),
/// in bounded loops: rooms made and joined without a socket, device nonces, wrong device secrets against a
/// player's account, phone codes and wrong guesses for a player's number, existence checks, and one account
/// opening socket after socket and flooding messages. Each loop stops at its iteration bound or when stopped.
/// </summary>
internal sealed class Attack(ServiceEndpoint endpoint, Func<string, string> proof, string[] victimUsers, string[] victimNumbers, string[]? kinds = null,
    int loopsPerKind = 16, int ranges = 0)
{
    private readonly ConcurrentDictionary<string, HttpClient> _clients = new(StringComparer.Ordinal);

    /// <summary>
    /// With <c>ranges</c> set, a crowd: iteration k of loop n comes from the next of that many /24 ranges
    /// (127.10.0.0/24 and up, one address in each per kind), so that every range asks a little; otherwise
    /// each loop keeps one address of its kind's range 127.0.10x.0/24.
    /// </summary>
    private HttpClient ClientFor(int range, int n, int k)
    {
        if (ranges <= 0) return _clients.GetOrAdd($"127.0.{range}.{n % 250 + 1}", From);
        var i = (n + (long)k * loopsPerKind) % ranges;
        return _clients.GetOrAdd($"127.{10 + i / 250}.{i % 250}.{range - 99}", From);
    }

    public static readonly string[] Kinds = ["rooms", "nonces", "secrets", "codes", "checks", "sockets"];

    private bool On(string kind) => kinds == null || kinds.Contains(kind);

    private const int MaxIterations = 2_000_000;

    public ConcurrentDictionary<string, long> Counts { get; } = new();

    internal static HttpClient From(string address) => new(Handler(address)) { Timeout = TimeSpan.FromSeconds(10) };

    private static SocketsHttpHandler Handler(string address) => new()
    {
        MaxConnectionsPerServer = 4,
        ConnectCallback = async (ctx, ct) =>
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await s.ConnectAsync(ctx.DnsEndPoint, ct);
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    };

    private void Count(string kind, int status) => Counts.AddOrUpdate(kind + (status == 200 ? " ok" : " " + status), 1, (_, n) => n + 1);

    private async Task<int> PostAsync(HttpClient http, string route, string json, string? token = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(endpoint.BaseUri, route)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        using var res = await http.SendAsync(req);
        await res.Content.ReadAsByteArrayAsync();
        return (int)res.StatusCode;
    }

    private async Task<string> RegisterAsync(HttpClient http, string name)
    {
        var body = JsonSerializer.Serialize(new AuthRequest("vornek-ludo", "simpleuser",
            new Dictionary<string, string> { ["register"] = "true", ["username"] = name, ["password"] = "AAAAAA==", ["proof"] = proof(name) }), ProtocolJson.Default.AuthRequest);
        using var res = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.Authenticate), new StringContent(body, Encoding.UTF8, "application/json"));
        return JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(), ProtocolJson.Default.AuthResponse)!.Token;
    }

    public Task RunAsync(CancellationToken stop)
    {
        var loops = new List<Task>();
        for (var i = 0; i < loopsPerKind; i++)
        {
            var n = i;
            if (On("rooms")) loops.Add(Loop("rooms", 100, n, stop, async (http, token, k) =>
                await PostAsync(http, k % 2 == 0 ? Routes.CreateJoinRoom : Routes.JoinRoom,
                    k % 2 == 0 ? $"{{\"roomType\":\"GameRoom\",\"visible\":true,\"roomId\":\"x{n}-{k}\"}}" : $"{{\"roomId\":\"x{n}-{k - 1}\"}}", token), true));
            if (On("nonces")) loops.Add(Loop("nonces", 101, n, stop, (http, _, _) => PostAsync(http, Routes.DeviceNonce, "{}")));
            if (On("secrets")) loops.Add(Loop("wrong secrets", 102, n, stop, (http, _, k) => PostAsync(http, Routes.Authenticate,
                $"{{\"gameId\":\"vornek-ludo\",\"connectionId\":\"simpleuser\",\"args\":{{\"username\":\"{victimUsers[(n + k) % victimUsers.Length]}\",\"password\":\"AAAAAA==\",\"devicesecret\":\"wrong-secret-{n}-{k}-0123456789\"}}}}")));
            if (On("codes")) loops.Add(Loop("codes", 103, n, stop, (http, _, k) => k % 2 == 0
                ? PostAsync(http, Routes.PhoneSend, $"{{\"countryCode\":\"+91\",\"number\":\"{victimNumbers[(n + k / 2) % victimNumbers.Length]}\"}}")
                : PostAsync(http, Routes.PhoneVerify, $"{{\"countryCode\":\"+91\",\"number\":\"{victimNumbers[(n + k / 2) % victimNumbers.Length]}\",\"code\":\"{k % 1_000_000:D6}\"}}")));
            if (On("checks")) loops.Add(Loop("existence checks", 104, n, stop, (http, _, k) => PostAsync(http, Routes.Authenticate,
                $"{{\"gameId\":\"vornek-ludo\",\"connectionId\":\"simpleuser\",\"args\":{{\"checkusername\":\"true\",\"username\":\"7{k:D9}\"}}}}")));
            if (On("sockets")) loops.Add(SocketLoop(105, n, stop));
        }
        return Task.WhenAll(loops);
    }

    private async Task Loop(string kind, int range, int n, CancellationToken stop, Func<HttpClient, string?, int, Task<int>> call, bool signedIn = false)
    {
        var token = signedIn ? await RegisterAsync(ClientFor(range, n, 0), $"6{range}{n:D7}") : null;
        for (var k = 0; k < MaxIterations && !stop.IsCancellationRequested; k++)
        {
            try { Count(kind, await call(ClientFor(range, n, k), token, k)); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { Count(kind, -1); }
        }
    }

    /// <summary>One account: join keys, sockets opened and reopened, each flooded with lobby messages.</summary>
    private async Task SocketLoop(int range, int n, CancellationToken stop)
    {
        var address = $"127.0.{range}.{n % 250 + 1}";
        using var http = From(address);
        var token = await RegisterAsync(http, $"6{range}{n:D7}");
        var frame = WireFormat.Encode(new Message("PL_COIN"));
        for (var k = 0; k < MaxIterations && !stop.IsCancellationRequested; k++)
        {
            var body = "{\"roomId\":\"" + Routes.ServiceRoomId + "\",\"roomType\":\"LobbyRoom\",\"visible\":true}";
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(endpoint.BaseUri, Routes.CreateJoinRoom)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.Authorization = new("Bearer", token);
            using var res = await http.SendAsync(req, stop).ConfigureAwait(false);
            Count("sockets: join keys", (int)res.StatusCode);
            if (!res.IsSuccessStatusCode) continue;
            var key = JsonSerializer.Deserialize(await res.Content.ReadAsStringAsync(stop), ProtocolJson.Default.JoinResponse)!.JoinKey;
            using var ws = new ClientWebSocket();
            try
            {
                using var invoker = new HttpMessageInvoker(Handler(address));
                var uri = new UriBuilder(endpoint.BaseUri) { Scheme = "ws", Path = Routes.RoomSocket, Query = "key=" + Uri.EscapeDataString(key) }.Uri;
                await ws.ConnectAsync(uri, invoker, stop);
                Count("sockets: opened", 200);
                var reader = Task.Run(async () =>
                {
                    var buffer = new byte[WireFormat.MaxFrameBytes];
                    while (ws.State == WebSocketState.Open) await ws.ReceiveAsync(buffer, stop);
                });
                for (var m = 0; m < 1000 && ws.State == WebSocketState.Open; m++)
                {
                    await ws.SendAsync(frame, WebSocketMessageType.Binary, true, stop);
                    Count("sockets: messages sent", 200);
                }
                await reader;
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or HttpRequestException)
            {
                Count("sockets: closed or refused", -1);
            }
        }
    }
}
