using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;

namespace Ludo.LoadGen;

/// <summary>
/// One node for load generators in other processes (<c>--nodes URL</c>; one process holds at most 20,000 sockets
/// here): the service as its own process with the load runs' settings, and what a long run must watch of it. Every
/// <c>--sample-seconds</c> a line with its resident memory, open files, memory maps, threads and processor use; at
/// the end, once the stop file appears (or <c>--seconds</c> have passed), its error lines and the money, read from
/// its own database (SQLite or PostgreSQL) after the matches left open have been played out.
/// </summary>
internal static class Serve
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = ServiceProcess.Arg(args, "--seconds", 600);
        var sample = ServiceProcess.Arg(args, "--sample-seconds", 60);
        var settle = ServiceProcess.Arg(args, "--settle-seconds", 150);
        var info = ServiceProcess.TextArg(args, "--info");
        var stopFile = ServiceProcess.TextArg(args, "--stop-file");
        var extra = new List<string>(LoadSettings);
        // --set Name=Value passes a setting of the service's own (--Ludo:Limits:MaxConnections=500 ...)
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--set") extra.Add("--" + args[i + 1]);
        await using var service = await ServiceProcess.StartAsync(ServiceProcess.TextArg(args, "--postgres"), ServiceProcess.Arg(args, "--pool", 40), [.. extra]);
        if (service == null) return 2;
        var baseRss = service.Rss();
        Console.WriteLine($"serving {service.Endpoint.BaseUri} pid {service.Pid}, {(service.IsPostgres ? "PostgreSQL" : "SQLite")}, " +
                          $"environment \"{Environment.GetEnvironmentVariable("LUDO_BENCH_SERVICE_ENV")}\"; resident {baseRss / 1048576.0:F0} MB at start");
        if (info != null) await File.WriteAllTextAsync(info, $"{service.Endpoint.BaseUri.ToString().TrimEnd('/')} {service.Pid}\n");

        var clock = Stopwatch.StartNew();
        var (ticks0, at0) = (Ticks(service.Pid), clock.Elapsed);
        var next = TimeSpan.FromSeconds(sample);
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds) && (stopFile == null || !File.Exists(stopFile)))
        {
            await Task.Delay(500);
            if (service.HasExited)
            {
                // the money is read all the same: what a node that died left behind
                Console.WriteLine($"t {clock.Elapsed.TotalSeconds:F0} s: the node has exited (code {service.ExitCode}); log lines: {service.ErrorLines} errors, {service.WarningLines} warnings");
                break;
            }
            if (clock.Elapsed < next) continue;
            next += TimeSpan.FromSeconds(sample);
            long ticks;
            string line;
            var at = clock.Elapsed;
            try
            {
                ticks = Ticks(service.Pid);
                line = $"t {at.TotalSeconds:F0} s: resident {service.Rss() / 1048576.0:F0} MB, {Count($"/proc/{service.Pid}/fd")} files open, " +
                       $"{File.ReadLines($"/proc/{service.Pid}/maps").Count()} memory maps, {Count($"/proc/{service.Pid}/task")} threads, " +
                       $"{(ticks - ticks0) / 100.0 / (at - at0).TotalSeconds:F2} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; " +
                       $"log lines so far: {service.ErrorLines} errors, {service.WarningLines} warnings";
            }
            catch (IOException)
            {
                continue; // gone between the check and the read: the next turn says so
            }
            Console.WriteLine(line);
            (ticks0, at0) = (ticks, at);
        }

        // Matches the generators left open are played out by the turn clock: the audit waits for them (bounded).
        var wait = Stopwatch.StartNew();
        LedgerAudit audit;
        while (true)
        {
            audit = service.PostgresDatabase is { } pg ? await LedgerAudit.ReadAsync(pg) : await LedgerAudit.ReadSqliteAsync(service.DatabasePath);
            if (audit.Unpaid.Count == 0 || wait.Elapsed > TimeSpan.FromSeconds(settle)) break;
            await Task.Delay(3000);
        }
        Console.WriteLine($"money ({wait.Elapsed.TotalSeconds:F0} s after the stop): {audit}");
        if (audit.Unpaid.Count > 0) Console.WriteLine("unpaid matches: " + string.Join(", ", audit.Unpaid.Take(10)));
        Console.WriteLine($"service log: {service.ErrorLines} error lines, {service.WarningLines} warning lines");
        foreach (var line in service.FirstErrors) Console.WriteLine("  " + line);
        foreach (var line in service.FirstWarnings) Console.WriteLine("  " + line);
        return audit.Holds && service.ErrorLines == 0 ? 0 : 1;
    }

    /// <summary>The settings of a load run: the bots all call from 127.0.0.1 and play many matches each.</summary>
    public static readonly string[] LoadSettings =
    [
        "--Ludo:Limits:MessagesPerSecond=1000", "--Ludo:Limits:MessageBurst=1000", "--Ludo:Economy:WelcomeCoins=1000000000",
        "--Ludo:Limits:RoomCallsPerMinutePerAddress=10000000", "--Ludo:Limits:ChecksPerMinutePerAddress=10000000",
    ];

    private static int Count(string dir)
    {
        try { return Directory.EnumerateFileSystemEntries(dir).Count(); }
        catch (IOException) { return -1; }
    }

    private static long Ticks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }
}
