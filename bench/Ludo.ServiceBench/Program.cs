using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

// Game service figures: registrations per second, lobby round trips with many connected clients, and the
// service's memory per connected client. The service runs as its own process on a free loopback port
// (built Release, SQLite in a temporary folder), so its memory is its own; this process is the clients.
//   dotnet run -c Release --project bench/Ludo.ServiceBench -- [--clients 1000] [--registrations 4000]

var clients = Arg("--clients", 1000);
var registrations = Arg("--registrations", 4000);
var registerParallel = Arg("--parallel", 64);
// --postgres "Host=127.0.0.1;Username=ludo;Password=...": run the service on a fresh PostgreSQL database instead of SQLite
var pgIndex = Array.IndexOf(args, "--postgres");
var postgres = pgIndex >= 0 && pgIndex + 1 < args.Length ? args[pgIndex + 1] : null;
string? pgDatabase = null;
const string serviceKey = "bench-service-key-0123456789abcdef0123";

var root = FindRepoRoot();
var dll = Path.Combine(root, "src", "Ludo.Service", "bin", "Release", "net10.0", "Ludo.Service.dll");
if (!File.Exists(dll))
{
    Console.Error.WriteLine($"Build the service first: dotnet build -c Release src/Ludo.Service ({dll} is missing).");
    return 2;
}
// A release service needs a real code sender: an SMS gateway stand-in on loopback that takes every code.
var gatewayBuilder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
gatewayBuilder.Logging.ClearProviders();
gatewayBuilder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
await using var gateway = gatewayBuilder.Build();
Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapPost(gateway, "/sms", () => "ok");
await gateway.StartAsync();
var gatewayUrl = gateway.Urls.First() + "/sms";
var folder = Directory.CreateTempSubdirectory("ludo-bench-").FullName;
var port = ServiceApp.FreePort();
var psi = new ProcessStartInfo("dotnet")
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
    UseShellExecute = false,
};
foreach (var a in new[]
         {
             dll, $"--Ludo:Listen=http://127.0.0.1:{port}", "--Ludo:Database:Path=" + Path.Combine(folder, "bench.db"),
             "--Ludo:Cluster:SiloPort=0", "--Ludo:Secrets:ServiceKey=" + serviceKey,
             "--Ludo:Secrets:StoreKey=" + serviceKey,
             "--Ludo:CodeSender=Http", "--Ludo:CodeGateway:Url=" + gatewayUrl, "--Ludo:CodeGateway:Credential=bench-gateway-credential",
             // the bench's 1,000 honest players all come from 127.0.0.1: their range is not limited as one; the
             // attack loops come from 127.0.100.0/24 and up and meet the limits as they ship
             "--Ludo:Limits:ExemptRanges:0=127.0.0.0/24",
             "--Logging:LogLevel:Default=Warning",
         })
    psi.ArgumentList.Add(a);
if (postgres != null)
{
    pgDatabase = "ludo_bench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var c = new Npgsql.NpgsqlConnection(postgres))
    {
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + pgDatabase, c);
        await cmd.ExecuteNonQueryAsync();
    }
    psi.ArgumentList.Add("--Ludo:Database:Provider=Postgres");
    psi.ArgumentList.Add("--Ludo:Database:ConnectionString=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = pgDatabase, MaxPoolSize = 200 });
}
using var service = Process.Start(psi)!;
service.OutputDataReceived += (_, _) => { };
service.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
service.BeginOutputReadLine();
service.BeginErrorReadLine();
try
{
    var endpoint = ServiceEndpoint.Loopback(port);
    await WaitForServiceAsync(endpoint);
    var keys = new ServiceKeys(new ServiceSettings { Secrets = { ServiceKey = serviceKey, StoreKey = serviceKey } }, NullLogger<ServiceKeys>.Instance);
    var names = 0;
    string NewName() => "8" + Interlocked.Increment(ref names).ToString("D9", CultureInfo.InvariantCulture);
    string Proof(string name) => SignedToken.Issue(keys.ProofKey, new SignedToken.Claims(ProofKinds.Identity, name, "bench", SignedToken.NewId(),
        DateTime.UtcNow.AddMinutes(5).Ticks));
    Dictionary<string, string> RegisterArgs(string name, bool withSecret = true)
    {
        var a = new Dictionary<string, string> { ["register"] = "true", ["username"] = name, ["password"] = "AAAAAA==", ["proof"] = Proof(name) };
        if (withSecret) a["devicesecret"] = "bench-device-secret-" + name;
        return a;
    }

    Console.WriteLine($"service pid {service.Id} on 127.0.0.1:{port}, {(postgres != null ? "PostgreSQL" : "SQLite")}; {Environment.ProcessorCount} cores");

    // ---- registrations per second: 64 at once, each a proof check, an account, wallets, a slow hash of the device secret, a session ----
    await RunAsync(200, 32, _ => GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(NewName()))); // warm-up
    var sw = Stopwatch.StartNew();
    await RunAsync(registrations, registerParallel, async _ =>
    {
        try { await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = "8000000001" }); }
        catch (ServiceException) { }
        return true;
    });
    Console.WriteLine($"existence checks (a read each): {registrations} in {sw.Elapsed.TotalSeconds:F2} s = {registrations / sw.Elapsed.TotalSeconds:F0} per second");
    foreach (var withSecret in new[] { false, true })
    {
        sw.Restart();
        await RunAsync(registrations, registerParallel, _ => GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(NewName(), withSecret)));
        Console.WriteLine($"registrations {(withSecret ? "with a device secret (PBKDF2, 10,000 iterations)" : "with a proof only")}: " +
                          $"{registrations} in {sw.Elapsed.TotalSeconds:F2} s = {registrations / sw.Elapsed.TotalSeconds:F0} per second");
    }

    // ---- connected clients: each registers, makes its profile in the login room, keeps a lobby connection ----
    var rssBefore = Rss(service.Id);
    var lobbies = new ConcurrentBag<Connection>();
    sw.Restart();
    await RunAsync(clients, 64, async _ =>
    {
        var name = NewName();
        var client = await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(name));
        var login = await client.Multiplayer.CreateJoinRoomAsync(Routes.ServiceRoomId, "LoginRoom", false, null);
        var got = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        login.OnMessage += (c, m) =>
        {
            if (m.Type == "CreateProfile") ((Connection)c).Send(Message.Create("CreateProfile", name, "1", "Bench", "</email/>"));
            else got.TrySetResult();
        };
        await got.Task.WaitAsync(TimeSpan.FromSeconds(30));
        login.Disconnect();
        lobbies.Add(await client.Multiplayer.CreateJoinRoomAsync(Routes.ServiceRoomId, "LobbyRoom", true, null));
        return true;
    });
    await Task.Delay(2000);
    var rssAfter = Rss(service.Id);
    Console.WriteLine($"{lobbies.Count} clients connected in {sw.Elapsed.TotalSeconds:F1} s; service resident memory {rssBefore / 1048576.0:F0} MB -> {rssAfter / 1048576.0:F0} MB " +
                      $"= {(rssAfter - rssBefore) / (double)lobbies.Count / 1024:F1} KB per connected client");

    // ---- lobby round trips with every client connected ----
    var all = lobbies.ToArray();
    var pending = new ConcurrentDictionary<Connection, (Stopwatch Clock, TaskCompletionSource Done)>();
    foreach (var c in all)
        c.OnMessage += (s, _) => { if (pending.TryRemove((Connection)s, out var p)) { p.Clock.Stop(); p.Done.TrySetResult(); } };
    async Task<double> RoundTrip(Connection c, string type)
    {
        var p = (Stopwatch.StartNew(), new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        pending[c] = p;
        c.Send(new Message(type));
        await p.Item2.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return p.Item1.Elapsed.TotalMilliseconds;
    }
    foreach (var (label, type, inFlight, count) in new[]
             {
                 ("PL_REFRESH, one at a time", "PL_REFRESH", 1, 3000),
                 ("PL_REFRESH, 16 clients at once", "PL_REFRESH", 16, 10000),
                 ("PL_REFRESH, 64 clients at once", "PL_REFRESH", 64, 10000),
                 ("PL_COIN (a credit with its ledger row), one at a time", "PL_COIN", 1, 2000),
             })
    {
        var times = new ConcurrentBag<double>();
        await RunAsync(all.Length, inFlight, i => RoundTrip(all[i], "PL_REFRESH")); // warm-up: every account grain active
        var next = 0;
        sw.Restart();
        await RunAsync(count, inFlight, async _ =>
        {
            var i = Interlocked.Increment(ref next);
            times.Add(await RoundTrip(all[(i * 7919) % all.Length], type));
            return true;
        });
        var sorted = times.Order().ToArray();
        Console.WriteLine($"{label}: {count} round trips, p50 {Pct(sorted, 0.50):F2} ms, p99 {Pct(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms, {count / sw.Elapsed.TotalSeconds:F0} per second");
    }
    // ---- another player's lobby round trips and registrations, quiet and beside the attack loops ----
    if (!args.Contains("--no-attack"))
    {
        async Task<(double LobbyP50, double LobbyP99, double RegP50, double RegP99)> HonestAsync()
        {
            var lobby = new ConcurrentBag<double>();
            var next = 0;
            await RunAsync(2000, 1, async _ =>
            {
                var i = Interlocked.Increment(ref next);
                lobby.Add(await RoundTrip(all[(i * 7919) % all.Length], "PL_REFRESH"));
                return true;
            });
            // as the client registers: the existence check, then the registration with a device secret
            var reg = new ConcurrentBag<double>();
            await RunAsync(200, 1, async _ =>
            {
                var name = NewName();
                var t = Stopwatch.StartNew();
                try { await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = name }); }
                catch (ServiceException) { }
                await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(name));
                reg.Add(t.Elapsed.TotalMilliseconds);
                return true;
            });
            var l = lobby.Order().ToArray();
            var r = reg.Order().ToArray();
            return (Pct(l, 0.5), Pct(l, 0.99), Pct(r, 0.5), Pct(r, 0.99));
        }

        // processor time of the service and of this process (the honest clients and the attack loops), in cores
        var (sq, bq, tq) = (CpuSeconds(service.Id), CpuSeconds(Environment.ProcessId), Stopwatch.StartNew());
        var quiet = await HonestAsync();
        var quietCores = ((CpuSeconds(service.Id) - sq) / tq.Elapsed.TotalSeconds, (CpuSeconds(Environment.ProcessId) - bq) / tq.Elapsed.TotalSeconds);
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(5)); // a bound even if something hangs
        // --attack rooms,nonces,secrets,codes,checks,sockets: only these loops (all by default)
        var kindsAt = Array.IndexOf(args, "--attack");
        var attack = new Attack(endpoint, Proof, "8000000001", "9000000001", kindsAt >= 0 && kindsAt + 1 < args.Length ? args[kindsAt + 1].Split(',') : null,
            Arg("--attack-loops", 16));
        var attackTask = attack.RunAsync(stop.Token);
        await Task.Delay(3000);
        var attackClock = Stopwatch.StartNew();
        var (sl, bl) = (CpuSeconds(service.Id), CpuSeconds(Environment.ProcessId));
        var loud = await HonestAsync();
        var seconds = attackClock.Elapsed.TotalSeconds;
        var loudCores = ((CpuSeconds(service.Id) - sl) / seconds, (CpuSeconds(Environment.ProcessId) - bl) / seconds);
        stop.Cancel();
        try { await attackTask; } catch (OperationCanceledException) { }
        Console.WriteLine($"another player without attack: lobby PL_REFRESH p50 {quiet.LobbyP50:F2} ms, p99 {quiet.LobbyP99:F2} ms; registration (check + register) p50 {quiet.RegP50:F2} ms, p99 {quiet.RegP99:F2} ms");
        Console.WriteLine($"another player under attack:    lobby PL_REFRESH p50 {loud.LobbyP50:F2} ms, p99 {loud.LobbyP99:F2} ms; registration (check + register) p50 {loud.RegP50:F2} ms, p99 {loud.RegP99:F2} ms");
        Console.WriteLine($"processor use, cores: without attack service {quietCores.Item1:F1}, bench {quietCores.Item2:F1}; " +
                          $"under attack service {loudCores.Item1:F1}, bench (honest clients and attack loops) {loudCores.Item2:F1}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"attack calls over the whole attack ({seconds:F1} s measured, plus 3 s before):");
        foreach (var (kind, n) in attack.Counts.OrderBy(kv => kv.Key, StringComparer.Ordinal)) Console.WriteLine($"  {kind}: {n}");
    }

    foreach (var c in all) c.Disconnect();
    return 0;
}
finally
{
    try { service.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    await service.WaitForExitAsync();
    try { Directory.Delete(folder, true); } catch (IOException) { }
    if (pgDatabase != null)
    {
        await using var c = new Npgsql.NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {pgDatabase} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

static async Task RunAsync<T>(int count, int parallel, Func<int, Task<T>> work)
{
    var next = -1;
    await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < count) await work(i);
    }));
}

static double Pct(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static double CpuSeconds(int pid)
{
    // fields 14 and 15 of /proc/PID/stat (user and system time, in clock ticks of 1/100 s), after the name in parentheses
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
}

static long Rss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static async Task WaitForServiceAsync(ServiceEndpoint endpoint)
{
    using var http = new HttpClient();
    for (var i = 0; i < 150; i++)
    {
        try
        {
            if ((await http.GetAsync(new Uri(endpoint.BaseUri, Routes.Catalog))).IsSuccessStatusCode) return;
        }
        catch (HttpRequestException)
        {
            // not up yet
        }
        await Task.Delay(200);
    }
    throw new TimeoutException("The service did not start.");
}

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("Run from inside the repository.");
}

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
