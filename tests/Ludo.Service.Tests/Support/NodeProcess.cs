using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Net;
using Ludo.Service.Hosting;

namespace Ludo.Service.Tests.Support;

/// <summary>
/// A service node as a process of its own (the service build beside the tests), one of a cluster in Redis on one
/// PostgreSQL database, on free loopback ports. It is ended by its own process id, never by name.
/// </summary>
public sealed class NodeProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _log = new();

    private NodeProcess(Process process, int port)
    {
        _process = process;
        Endpoint = ServiceEndpoint.Loopback(port);
    }

    public ServiceEndpoint Endpoint { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The node's log (JSON lines).</summary>
    public IEnumerable<string> Log => _log;

    /// <summary>Starts a node; the settings go by environment, the secrets among them, never on the command line.</summary>
    public static NodeProcess Start(string connectionString, string redis, string clusterId, string serviceKey) => Launch(serviceKey, new()
    {
        ["Ludo__Database__Provider"] = "Postgres",
        ["Ludo__Database__ConnectionString"] = connectionString,
        ["Ludo__Cluster__Membership"] = "Redis",
        ["Ludo__Cluster__Redis"] = redis,
        ["Ludo__Cluster__ClusterId"] = clusterId,
        ["Ludo__Cluster__SiloPort"] = ServiceApp.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
    });

    /// <summary>The service alone, as it ships: one node, its SQLite file at <paramref name="databasePath"/>, with <paramref name="settings"/> besides.</summary>
    /// <remarks>With <paramref name="openFiles"/>, the process may open that many files at most (its RLIMIT_NOFILE).</remarks>
    public static NodeProcess StartSingle(string databasePath, string serviceKey, Dictionary<string, string>? settings = null, int? openFiles = null)
    {
        var env = new Dictionary<string, string> { ["Ludo__Database__Path"] = databasePath, ["Ludo__Cluster__SiloPort"] = "0" };
        foreach (var (k, v) in settings ?? []) env[k] = v;
        return Launch(serviceKey, env, openFiles);
    }

    private static NodeProcess Launch(string serviceKey, Dictionary<string, string> settings, int? openFiles = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Service.dll");
        var port = ServiceApp.FreePort();
        var psi = new ProcessStartInfo(openFiles == null ? "dotnet" : "/bin/sh")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        if (openFiles is { } n)
        {
            // the shell lowers its limit and becomes the node (same process id)
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("ulimit -n \"$0\" && exec dotnet \"$1\"");
            psi.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        psi.ArgumentList.Add(dll);
        foreach (var (k, v) in new Dictionary<string, string>
                 {
                     ["Ludo__Listen"] = $"http://127.0.0.1:{port}",
                     ["Ludo__Secrets__ServiceKey"] = serviceKey,
                     ["Ludo__Secrets__StoreKey"] = serviceKey,
                     // nothing asks for a phone code here; a release build needs a sender all the same
                     ["Ludo__CodeSender"] = "Http",
                     ["Ludo__CodeGateway__Url"] = "http://127.0.0.1:9/sms",
                     ["Ludo__CodeGateway__Credential"] = "node-test",
                     ["Ludo__Limits__ExemptRanges__0"] = "127.0.0.0/24",
                     ["Ludo__Limits__MessagesPerSecond"] = "1000",
                     ["Ludo__Limits__MessageBurst"] = "1000",
                     ["Ludo__Limits__RoomCallsPerMinutePerAccount"] = "100000",
                     ["Ludo__Limits__RoomCallsPerMinutePerAddress"] = "100000",
                     ["Ludo__Accounts__SecretHashIterations"] = "1000",
                     // the node tests keep their matches apart by pot
                     ["Ludo__Rooms__Tables__AnyPot"] = "true",
                     // the operator's console on a port of its own for each node, not the fixed default every node would share
                     ["Ludo__Operator__Listen"] = "http://127.0.0.1:0",
                     ["Logging__Console__FormatterName"] = "json",
                     ["Logging__LogLevel__Default"] = "Warning",
                     ["Logging__LogLevel__Ludo"] = "Information",
                 }.Concat(settings))
            psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        var node = new NodeProcess(process, port);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) node._log.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) node._log.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return node;
    }

    /// <summary>Waits (bounded) until /ready answers 200; false if the process ended or the time ran out.</summary>
    public async Task<bool> WaitReadyAsync(TimeSpan within)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var t = Stopwatch.StartNew();
        while (t.Elapsed < within && !_process.HasExited)
        {
            try
            {
                if ((await http.GetAsync(new Uri(Endpoint.BaseUri, "ready"))).IsSuccessStatusCode) return true;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>A crash: SIGKILL to this node's process.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await _process.WaitForExitAsync(wait.Token); } catch (OperationCanceledException) { }
        _process.Dispose();
    }
}
