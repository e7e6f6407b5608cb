using System.Diagnostics;
using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench.Shared;

/// <summary>
/// The game service as a process of its own on a free loopback port (the Release build, SQLite in a temporary
/// folder or a fresh PostgreSQL database), so that its memory is its own; the bench process is the clients.
/// Identity proofs are minted with the service key given to both.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    public const string ServiceKey = "bench-service-key-0123456789abcdef0123";

    private readonly Process _process;
    private readonly string _folder;
    private readonly string? _postgres;
    private readonly string? _pgDatabase;
    private static readonly ServiceKeys Keys = new(new ServiceSettings { Secrets = { ServiceKey = ServiceKey, StoreKey = ServiceKey } }, NullLogger<ServiceKeys>.Instance);
    private int _names;
    private Microsoft.AspNetCore.Builder.WebApplication? _gateway;
    private System.Collections.Concurrent.ConcurrentDictionary<string, List<string>> _codes = new();

    /// <summary>The codes the service has sent to a number ending in <paramref name="number"/>, oldest first.</summary>
    public IReadOnlyList<string> CodesSent(string number)
    {
        var sent = _codes.FirstOrDefault(kv => kv.Key.EndsWith(number, StringComparison.Ordinal)).Value;
        if (sent == null) return [];
        lock (sent) return [.. sent];
    }

    private ServiceProcess(Process process, string folder, string? postgres, string? pgDatabase, ServiceEndpoint endpoint)
    {
        _process = process;
        _folder = folder;
        _postgres = postgres;
        _pgDatabase = pgDatabase;
        Endpoint = endpoint;
    }

    public ServiceEndpoint Endpoint { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.HasExited ? _process.ExitCode : 0;

    public bool IsPostgres => _postgres != null;

    /// <summary>The SQLite file of a run without PostgreSQL.</summary>
    public string DatabasePath => Path.Combine(_folder, "bench.db");

    /// <summary>The fresh PostgreSQL database of the run, or null on SQLite.</summary>
    public string? PostgresDatabase => _postgres == null ? null : new Npgsql.NpgsqlConnectionStringBuilder(_postgres) { Database = _pgDatabase }.ConnectionString;

    /// <summary>Log lines the service wrote at Error or Critical, and at Warning; the first error lines as they stood.</summary>
    public int ErrorLines { get { lock (_firstErrors) return _errorLines; } }
    public int WarningLines { get { lock (_firstErrors) return _warningLines; } }
    public IReadOnlyList<string> FirstErrors { get { lock (_firstErrors) return [.. _firstErrors]; } }
    public IReadOnlyList<string> FirstWarnings { get { lock (_firstErrors) return [.. _firstWarnings]; } }

    private int _errorLines;
    private int _warningLines;
    private bool _afterError;
    private bool _afterWarning;
    private readonly List<string> _firstErrors = [];
    private readonly List<string> _firstWarnings = [];

    // The console logger starts an entry with its level ("fail: Category[id]") and puts the message on the next line.
    private void Note(string line)
    {
        lock (_firstErrors)
        {
            if (_afterError && _firstErrors.Count > 0) _firstErrors[^1] += " " + line.Trim();
            if (_afterWarning && _firstWarnings.Count > 0) _firstWarnings[^1] += " " + line.Trim();
            _afterError = _afterWarning = false;
            if (line.StartsWith("warn:", StringComparison.Ordinal))
            {
                _warningLines++;
                if (_firstWarnings.Count < 5)
                {
                    _firstWarnings.Add(line);
                    _afterWarning = true;
                }
                return;
            }
            if (!line.StartsWith("fail:", StringComparison.Ordinal) && !line.StartsWith("crit:", StringComparison.Ordinal)) return;
            _errorLines++;
            if (_firstErrors.Count < 10)
            {
                _firstErrors.Add(line);
                _afterError = true;
            }
        }
    }

    /// <summary>Starts the service with <paramref name="extra"/> settings; null when it is not built.</summary>
    public static Task<ServiceProcess?> StartAsync(string? postgres, params string[] extra) => StartAsync(postgres, 200, extra);

    /// <summary>As above, with at most <paramref name="maxPool"/> PostgreSQL connections (the server's own limit is often 100).</summary>
    public static async Task<ServiceProcess?> StartAsync(string? postgres, int maxPool, params string[] extra)
    {
        var dll = Path.Combine(FindRepoRoot(), "src", "Ludo.Service", "bin", "Release", "net10.0", "Ludo.Service.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"Build the service first: dotnet build -c Release src/Ludo.Service ({dll} is missing).");
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("ludo-bench-").FullName;
        // Run a copy, so that a build during a long run cannot change the files under the service.
        var bin = Path.Combine(folder, "service");
        foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(dll)!, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(bin, Path.GetRelativePath(Path.GetDirectoryName(dll)!, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        dll = Path.Combine(bin, "Ludo.Service.dll");
        // A release service needs a real code sender: an SMS gateway stand-in on loopback that takes every code.
        var gatewayBuilder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        gatewayBuilder.Logging.ClearProviders();
        gatewayBuilder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var gateway = gatewayBuilder.Build();
        // it keeps the codes sent to each number in order, for a bench that signs a phone's owner in
        var codes = new System.Collections.Concurrent.ConcurrentDictionary<string, List<string>>(StringComparer.Ordinal);
        Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapPost(gateway, "/sms", async (Microsoft.AspNetCore.Http.HttpRequest r) =>
        {
            using var doc = await System.Text.Json.JsonDocument.ParseAsync(r.Body);
            var to = doc.RootElement.GetProperty("to").GetString() ?? "";
            var code = System.Text.RegularExpressions.Regex.Match(doc.RootElement.GetProperty("message").GetString() ?? "", "[0-9]{4,8}").Value;
            var sent = codes.GetOrAdd(to, _ => []);
            lock (sent) sent.Add(code);
            return "ok";
        });
        await gateway.StartAsync();
        var port = ServiceApp.FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     dll, $"--Ludo:Listen=http://127.0.0.1:{port}", "--Ludo:Database:Path=" + Path.Combine(folder, "bench.db"),
                     "--Ludo:Cluster:SiloPort=0", "--Ludo:Secrets:ServiceKey=" + ServiceKey,
                     "--Ludo:Secrets:StoreKey=" + ServiceKey, "--Logging:LogLevel:Default=Warning",
                     "--Ludo:CodeSender=Http", "--Ludo:CodeGateway:Url=" + gateway.Urls.First() + "/sms", "--Ludo:CodeGateway:Credential=bench-gateway-credential",
                     // the bench's honest players all come from 127.0.0.x: their range is not limited as one; the
                     // attack loops come from 127.0.100.0/24 and up and meet the limits as they ship
                     "--Ludo:Limits:ExemptRanges:0=127.0.0.0/24",
                     // every pair of players meets by a pot of its own, not by the game's tables
                     "--Ludo:Rooms:Tables:AnyPot=true",
                     // the operator's console on a free port, not the fixed default a running service may hold
                     "--Ludo:Operator:Listen=http://127.0.0.1:0",
                 }.Concat(extra))
            psi.ArgumentList.Add(a);
        string? pgDatabase = null;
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
            psi.ArgumentList.Add("--Ludo:Database:ConnectionString=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = pgDatabase, MaxPoolSize = maxPool });
        }
        // LUDO_BENCH_SERVICE_ENV="NAME=VALUE;..." sets the service's environment alone (collector settings, say),
        // so that the bench process keeps its own.
        foreach (var pair in (Environment.GetEnvironmentVariable("LUDO_BENCH_SERVICE_ENV") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (pair.IndexOf('=', StringComparison.Ordinal) is > 0 and var eq) psi.Environment[pair[..eq].Trim()] = pair[(eq + 1)..];
        var process = Process.Start(psi)!;
        var service = new ServiceProcess(process, folder, postgres, pgDatabase, ServiceEndpoint.Loopback(port)) { _gateway = gateway, _codes = codes };
        // LUDO_BENCH_SERVICE_LOG=1 shows the service's log (warnings and errors) beside the figures.
        var showLog = Environment.GetEnvironmentVariable("LUDO_BENCH_SERVICE_LOG") == "1";
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            service.Note(e.Data);
            if (showLog) Console.Error.WriteLine("service: " + e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await service.WaitUpAsync();
        return service;
    }

    public string NewName() => "8" + Interlocked.Increment(ref _names).ToString("D9", CultureInfo.InvariantCulture);

    public string Proof(string name) => MintProof(name);

    /// <summary>An identity proof for <paramref name="name"/>, signed with <see cref="ServiceKey"/> (a cluster run gives its nodes that key).</summary>
    public static string MintProof(string name) => SignedToken.Issue(Keys.ProofKey, new SignedToken.Claims(ProofKinds.Identity, name, "bench", SignedToken.NewId(),
        DateTime.UtcNow.AddMinutes(5).Ticks));

    public Dictionary<string, string> RegisterArgs(string name, bool withSecret = true) => RegistrationArgs(name, withSecret);

    public static Dictionary<string, string> RegistrationArgs(string name, bool withSecret = true)
    {
        var a = new Dictionary<string, string> { ["register"] = "true", ["username"] = name, ["password"] = "AAAAAA==", ["proof"] = MintProof(name) };
        if (withSecret) a["devicesecret"] = "bench-device-secret-" + name;
        return a;
    }

    /// <summary>A new account with its profile made in the login room; the client handle.</summary>
    public Task<Client> NewPlayerAsync(string displayName = "Bench") => SignUpAsync(Endpoint, NewName(), displayName);

    /// <summary>A new account named <paramref name="name"/> on <paramref name="endpoint"/>, with its profile made in the login room.</summary>
    public static async Task<Client> SignUpAsync(ServiceEndpoint endpoint, string name, string displayName)
    {
        var client = await GameService.AuthenticateAsync(endpoint, "vornek-ludo", "simpleuser", RegistrationArgs(name));
        var login = await client.Multiplayer.CreateJoinRoomAsync(Routes.ServiceRoomId, "LoginRoom", false, null);
        var got = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        login.OnMessage += (c, m) =>
        {
            if (m.Type == RoomMessages.CreateProfile) ((Connection)c).Send(Message.Create(RoomMessages.CreateProfile, name, "1", displayName, "</email/>"));
            else got.TrySetResult();
        };
        await got.Task.WaitAsync(TimeSpan.FromSeconds(30));
        login.Disconnect();
        return client;
    }

    /// <summary>The service's resident set, bytes.</summary>
    public long Rss()
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public static async Task RunAsync<T>(int count, int parallel, Func<int, Task<T>> work)
    {
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) await work(i);
        }));
    }

    public static double Pct(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    public static string? TextArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private async Task WaitUpAsync()
    {
        using var http = new HttpClient();
        for (var i = 0; i < 150; i++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(Endpoint.BaseUri, Routes.Catalog))).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
                // not up yet
            }
            await Task.Delay(200);
        }
        throw new TimeoutException("The service did not start.");
    }

    private static string FindRepoRoot()
    {
        // the build's own folder, or (for a copy of the build, as bench/node-load.sh runs) the working directory
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Run from inside the repository.");
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await _process.WaitForExitAsync();
        _process.Dispose();
        if (_gateway != null) await _gateway.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        if (_pgDatabase != null)
        {
            await using var c = new Npgsql.NpgsqlConnection(_postgres);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgDatabase} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
