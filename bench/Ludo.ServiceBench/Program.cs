using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;

// Game service figures: registrations per second, lobby round trips with many connected clients, and the
// service's memory per connected client. The service runs as its own process on a free loopback port
// (built Release, SQLite in a temporary folder), so its memory is its own; this process is the clients.
//   dotnet run -c Release --project bench/Ludo.ServiceBench -- [--clients 1000] [--registrations 4000]
//   dotnet run -c Release --project bench/Ludo.ServiceBench -- --room-store 127.0.0.1:6379 [--writes 20000] [--parallel 64]
//   dotnet run -c Release --project bench/Ludo.ServiceBench -- --tables 1000 [--parallel 1000] [--postgres "..." --pool 40]

// --room-store HOST:PORT (or "memory"): only the cost of a game room's stored step, then exit
if (ServiceProcess.TextArg(args, "--room-store") is { } roomStore)
    return await RoomStoreBench.RunAsync(roomStore, ServiceProcess.Arg(args, "--writes", 20000), ServiceProcess.Arg(args, "--parallel", 64));

// --tables N: private tables opened at once, created and joined by code, then exit
if (ServiceProcess.Arg(args, "--tables", 0) is var tables and > 0)
{
    // --pool N: the service's PostgreSQL connections (a shared server's max_connections may be below the default 200)
    await using var tableService = await ServiceProcess.StartAsync(ServiceProcess.TextArg(args, "--postgres"), ServiceProcess.Arg(args, "--pool", 200));
    return tableService == null ? 2 : await TablesBench.RunAsync(tableService, tables, ServiceProcess.Arg(args, "--parallel", tables));
}

var clients = ServiceProcess.Arg(args, "--clients", 1000);
var registrations = ServiceProcess.Arg(args, "--registrations", 4000);
var registerParallel = ServiceProcess.Arg(args, "--parallel", 64);
// --postgres "Host=127.0.0.1;Username=ludo;Password=...": run the service on a fresh PostgreSQL database instead of SQLite
var postgres = ServiceProcess.TextArg(args, "--postgres");

await using var service = await ServiceProcess.StartAsync(postgres, "--Ludo:Limits:MessagesPerSecond=1000", "--Ludo:Limits:MessageBurst=1000");
if (service == null) return 2;
{
    var endpoint = service.Endpoint;
    string NewName() => service.NewName();
    Dictionary<string, string> RegisterArgs(string name, bool withSecret = true) => service.RegisterArgs(name, withSecret);

    Console.WriteLine($"service pid {service.Pid} on {endpoint.BaseUri}, {(postgres != null ? "PostgreSQL" : "SQLite")}; {Environment.ProcessorCount} cores");

    // ---- registrations per second: 64 at once, each a proof check, an account, wallets, a slow hash of the device secret, a session ----
    await ServiceProcess.RunAsync(200, 32, _ => GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(NewName()))); // warm-up
    var sw = Stopwatch.StartNew();
    await ServiceProcess.RunAsync(registrations, registerParallel, async _ =>
    {
        try { await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = "8000000001" }); }
        catch (ServiceException) { }
        return true;
    });
    Console.WriteLine($"existence checks (a read each): {registrations} in {sw.Elapsed.TotalSeconds:F2} s = {registrations / sw.Elapsed.TotalSeconds:F0} per second");
    foreach (var withSecret in new[] { false, true })
    {
        sw.Restart();
        await ServiceProcess.RunAsync(registrations, registerParallel, _ => GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegisterArgs(NewName(), withSecret)));
        Console.WriteLine($"registrations {(withSecret ? "with a device secret (PBKDF2, 10,000 iterations)" : "with a proof only")}: " +
                          $"{registrations} in {sw.Elapsed.TotalSeconds:F2} s = {registrations / sw.Elapsed.TotalSeconds:F0} per second");
    }

    // ---- connected clients: each registers, makes its profile in the login room, keeps a lobby connection ----
    var rssBefore = service.Rss();
    var lobbies = new ConcurrentBag<Connection>();
    sw.Restart();
    await ServiceProcess.RunAsync(clients, 64, async _ =>
    {
        var client = await service.NewPlayerAsync();
        lobbies.Add(await client.Multiplayer.CreateJoinRoomAsync(Routes.ServiceRoomId, "LobbyRoom", true, null));
        return true;
    });
    await Task.Delay(2000);
    var rssAfter = service.Rss();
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
        await ServiceProcess.RunAsync(all.Length, inFlight, i => RoundTrip(all[i], "PL_REFRESH")); // warm-up: every account grain active
        var next = 0;
        sw.Restart();
        await ServiceProcess.RunAsync(count, inFlight, async _ =>
        {
            var i = Interlocked.Increment(ref next);
            times.Add(await RoundTrip(all[(i * 7919) % all.Length], type));
            return true;
        });
        var sorted = times.Order().ToArray();
        Console.WriteLine($"{label}: {count} round trips, p50 {ServiceProcess.Pct(sorted, 0.50):F2} ms, p99 {ServiceProcess.Pct(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms, {count / sw.Elapsed.TotalSeconds:F0} per second");
    }
    // ---- another player's lobby round trips and registrations, quiet and beside the attack loops ----
    if (!args.Contains("--no-attack"))
    {
        async Task<(double LobbyP50, double LobbyP99, double RegP50, double RegP99)> HonestAsync()
        {
            var lobby = new ConcurrentBag<double>();
            var next = 0;
            await ServiceProcess.RunAsync(2000, 1, async _ =>
            {
                var i = Interlocked.Increment(ref next);
                lobby.Add(await RoundTrip(all[(i * 7919) % all.Length], "PL_REFRESH"));
                return true;
            });
            // as the client registers: the existence check, then the registration with a device secret
            var reg = new ConcurrentBag<double>();
            await ServiceProcess.RunAsync(200, 1, async _ =>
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
            return (ServiceProcess.Pct(l, 0.5), ServiceProcess.Pct(l, 0.99), ServiceProcess.Pct(r, 0.5), ServiceProcess.Pct(r, 0.99));
        }

        // New players from address ranges nobody has used, one every half second: a device nonce, its signature,
        // and the registration with that proof, each timed from the first request; -1 for one refused.
        async Task<List<double>> NewcomersAsync()
        {
            var times = new List<double>();
            for (var i = 0; i < 20; i++)
            {
                using var http = Attack.From($"127.9.{i}.1");
                using var key = Ludo.Net.DeviceKeyPair.Create();
                var t = Stopwatch.StartNew();
                var done = false;
                while (!done && t.Elapsed < TimeSpan.FromSeconds(10))
                {
                    using var nonceRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.DeviceNonce), new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
                    if (!nonceRes.IsSuccessStatusCode) continue;
                    var nonce = System.Text.Json.JsonSerializer.Deserialize(await nonceRes.Content.ReadAsStringAsync(), ProtocolJson.Default.DeviceNonceResponse)!.Nonce;
                    var verify = System.Text.Json.JsonSerializer.Serialize(new DeviceVerifyRequest(key.PublicKey, nonce, key.Sign(nonce)), ProtocolJson.Default.DeviceVerifyRequest);
                    using var proofRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.DeviceVerify), new StringContent(verify, System.Text.Encoding.UTF8, "application/json"));
                    if (!proofRes.IsSuccessStatusCode) continue;
                    var proof = System.Text.Json.JsonSerializer.Deserialize(await proofRes.Content.ReadAsStringAsync(), ProtocolJson.Default.ProofResponse)!;
                    var register = System.Text.Json.JsonSerializer.Serialize(new AuthRequest("vornek-ludo", "simpleuser", new Dictionary<string, string>
                        { ["register"] = "true", ["username"] = proof.Subject, ["password"] = "AAAAAA==", ["proof"] = proof.Proof }), ProtocolJson.Default.AuthRequest);
                    using var regRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.Authenticate), new StringContent(register, System.Text.Encoding.UTF8, "application/json"));
                    done = regRes.IsSuccessStatusCode;
                }
                times.Add(done ? t.Elapsed.TotalMilliseconds : -1);
                await Task.Delay(500);
            }
            return times;
        }

        // processor time of the service and of this process (the honest clients and the attack loops), in cores
        var (sq, bq, tq) = (CpuSeconds(service.Pid), CpuSeconds(Environment.ProcessId), Stopwatch.StartNew());
        var quiet = await HonestAsync();
        var quietCores = ((CpuSeconds(service.Pid) - sq) / tq.Elapsed.TotalSeconds, (CpuSeconds(Environment.ProcessId) - bq) / tq.Elapsed.TotalSeconds);
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(5)); // a bound even if something hangs
        // --attack rooms,nonces,secrets,codes,checks,sockets: only these loops (all by default)
        var kindsAt = Array.IndexOf(args, "--attack");
        // --ranges N: the loops ask from N address ranges in turn, a crowd instead of a few busy ranges; the wrong
        // secrets go to the first 200 players of the warm-up, whose owners then sign in with their own
        var ranges = ServiceProcess.Arg(args, "--ranges", 0);
        var victims = Enumerable.Range(1, 200).Select(i => "8" + i.ToString("D9", CultureInfo.InvariantCulture)).ToArray();
        // the codes loops ask for 20 phone numbers in turn (one without --ranges), whose owners then sign in with them
        var numbers = Enumerable.Range(1, ranges > 0 ? 20 : 1).Select(i => "90000" + i.ToString("D5", CultureInfo.InvariantCulture)).ToArray();
        var attack = new Attack(endpoint, service.Proof, ranges > 0 ? victims : [victims[0]], numbers, kindsAt >= 0 && kindsAt + 1 < args.Length ? args[kindsAt + 1].Split(',') : null,
            ServiceProcess.Arg(args, "--attack-loops", 16), ranges);
        var attackTask = attack.RunAsync(stop.Token);
        await Task.Delay(3000);
        var attackClock = Stopwatch.StartNew();
        var (sl, bl) = (CpuSeconds(service.Pid), CpuSeconds(Environment.ProcessId));
        var newcomers = NewcomersAsync();
        var loud = await HonestAsync();
        var seconds = attackClock.Elapsed.TotalSeconds;
        var loudCores = ((CpuSeconds(service.Pid) - sl) / seconds, (CpuSeconds(Environment.ProcessId) - bl) / seconds);
        var joined = await newcomers;
        // each owner's device signs in with its own secret, once, while the wrong ones keep coming
        var owners = 0;
        foreach (var v in victims)
        {
            try
            {
                await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", new Dictionary<string, string>
                    { ["username"] = v, ["password"] = "AAAAAA==", ["devicesecret"] = "bench-device-secret-" + v });
                owners++;
            }
            catch (ServiceException)
            {
                // refused: counted by what is missing
            }
        }
        // each number's owner, from a range of their own, asks for a code, types the one their phone got and signs in
        // with the proof for the first time, while the strangers keep asking codes for the same numbers
        var phoneTimes = new List<double>();
        var phoneFirstTry = 0;
        var phoneAnswers = new Dictionary<string, int>();
        var note = (string what) => phoneAnswers[what] = phoneAnswers.GetValueOrDefault(what) + 1;
        for (var i = 0; i < numbers.Length; i++)
        {
            using var http = Attack.From($"127.8.{i}.1");
            var t = Stopwatch.StartNew();
            var (done, tries) = (false, 0);
            while (!done && t.Elapsed < TimeSpan.FromSeconds(15))
            {
                tries++;
                var before = service.CodesSent(numbers[i]).Count;
                using var sendRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.PhoneSend), Json(new PhoneSendRequest("+91", numbers[i]), ProtocolJson.Default.PhoneSendRequest));
                var got = service.CodesSent(numbers[i]).Skip(before).ToList();
                note(got.Count == 0 ? $"send {(int)sendRes.StatusCode}, no code" : $"send {(int)sendRes.StatusCode}");
                if (!sendRes.IsSuccessStatusCode || got.Count == 0)
                {
                    await Task.Delay(1000);
                    continue;
                }
                // the phone may have had strangers' codes too since the owner asked: the owner types the first that came
                using var verifyRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.PhoneVerify), Json(new PhoneVerifyRequest("+91", numbers[i], got[0]), ProtocolJson.Default.PhoneVerifyRequest));
                note($"verify {(int)verifyRes.StatusCode}");
                if (!verifyRes.IsSuccessStatusCode)
                {
                    await Task.Delay(1000);
                    continue;
                }
                var proof = System.Text.Json.JsonSerializer.Deserialize(await verifyRes.Content.ReadAsStringAsync(), ProtocolJson.Default.ProofResponse)!;
                using var regRes = await http.PostAsync(new Uri(endpoint.BaseUri, Routes.Authenticate), Json(new AuthRequest("vornek-ludo", "simpleuser",
                    new Dictionary<string, string> { ["register"] = "true", ["username"] = proof.Subject, ["password"] = "AAAAAA==", ["proof"] = proof.Proof }), ProtocolJson.Default.AuthRequest));
                done = regRes.IsSuccessStatusCode;
                note($"register {(int)regRes.StatusCode}");
            }
            phoneTimes.Add(done ? t.Elapsed.TotalMilliseconds : -1);
            if (done && tries == 1) phoneFirstTry++;
        }
        stop.Cancel();
        Console.WriteLine($"phone owners signing in for the first time (code asked, typed, registered with the proof) while strangers ask codes for the same numbers: " +
                          $"{phoneTimes.Count(x => x >= 0)} of {numbers.Length} in, {phoneFirstTry} at the first try; " +
                          $"median {Median(phoneTimes.Where(x => x >= 0)):F0} ms, slowest {phoneTimes.Where(x => x >= 0).DefaultIfEmpty(double.NaN).Max():F0} ms; " +
                          "answers: " + string.Join(", ", phoneAnswers.Select(kv => $"{kv.Value}x {kv.Key}")));
        Console.WriteLine($"honest newcomers (device key, then registration) from ranges of their own under attack: {joined.Count(t => t >= 0)} of {joined.Count} signed in, " +
                          $"slowest {joined.Where(t => t >= 0).DefaultIfEmpty(double.NaN).Max():F0} ms; owners whose first sign-in with their device secret went through: {owners} of {victims.Length}");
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

static StringContent Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) =>
    new(System.Text.Json.JsonSerializer.Serialize(value, info), System.Text.Encoding.UTF8, "application/json");

static double Median(IEnumerable<double> xs)
{
    var a = xs.Order().ToArray();
    return a.Length == 0 ? double.NaN : a[a.Length / 2];
}

static double CpuSeconds(int pid)
{
    // fields 14 and 15 of /proc/PID/stat (user and system time, in clock ticks of 1/100 s), after the name in parentheses
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
}
