using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;

/// <summary>
/// Private tables opened all at once: each host opens a free Duel table and a friend joins it by its code. A create
/// round trip runs from the request to the host's first table state on its room connection; a join round trip from
/// the request to the friend's table state with both seats. The tables stay open while the joins run.
/// </summary>
internal static class TablesBench
{
    public static async Task<int> RunAsync(ServiceProcess service, int tables, int parallel)
    {
        Console.WriteLine($"{tables} private tables, {parallel} requests in flight; load before {Load()}");
        var hosts = new Client[tables];
        var friends = new Client[tables];
        var sw = Stopwatch.StartNew();
        await ServiceProcess.RunAsync(tables * 2, 64, async i =>
        {
            var c = await service.NewPlayerAsync("Table" + (i % 100));
            if (i < tables) hosts[i] = c;
            else friends[i - tables] = c;
            return true;
        });
        Console.WriteLine($"{tables * 2} players signed up in {sw.Elapsed.TotalSeconds:F1} s");

        var codes = new string[tables];
        var open = new ConcurrentBag<Connection>();
        var create = new double[tables];
        var join = new double[tables];
        // a join whose table was never made has no round trip
        Array.Fill(join, double.NaN);
        var failures = 0;

        // One round trip into its slot, or NaN and a failure (the first few told).
        async Task<bool> TimedAsync(double[] into, int i, string what, Func<Task> trip)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await trip();
                into[i] = clock.Elapsed.TotalMilliseconds;
                return true;
            }
            catch (Exception ex) when (ex is ServiceException or TimeoutException)
            {
                into[i] = double.NaN;
                if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine(what + ": " + ex.Message);
                return false;
            }
        }

        sw.Restart();
        await ServiceProcess.RunAsync(tables, parallel, i => TimedAsync(create, i, "create", async () =>
        {
            var state = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var conn = await hosts[i].Multiplayer.CreateTableAsync(new CreateTableRequest("Duel", true, TableCurrencies.Free, 0));
            conn.OnMessage += (_, m) => { if (m.Type == TableMessages.State) state.TrySetResult(); };
            open.Add(conn);
            await state.Task.WaitAsync(TimeSpan.FromSeconds(30));
            codes[i] = conn.TableCode;
        }));
        var createWall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"load after the creates {Load()}");

        sw.Restart();
        await ServiceProcess.RunAsync(tables, parallel, i => codes[i] == null ? Task.FromResult(false) : TimedAsync(join, i, "join", async () =>
        {
            var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var conn = await friends[i].Multiplayer.JoinTableAsync(codes[i]);
            conn.OnMessage += (_, m) =>
            {
                if (m.Type == TableMessages.State && RoomJson.Read(m.GetString(0), TableJson.Default.TableStateJson) is { seats.Count: 2 }) seated.TrySetResult();
            };
            open.Add(conn);
            await seated.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }));
        var joinWall = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"load after the joins {Load()}; service resident memory {service.Rss() / 1048576.0:F0} MB with {open.Count} table connections");

        Report("create", create, createWall);
        Report("join by code", join, joinWall);
        Console.WriteLine($"failures {failures}; service error lines {service.ErrorLines}, warning lines {service.WarningLines}");
        foreach (var e in service.FirstErrors) Console.WriteLine("  " + e);
        foreach (var c in open) c.Disconnect();
        return failures == 0 ? 0 : 1;
    }

    private static void Report(string label, double[] ms, double wallSeconds)
    {
        var ok = ms.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} round trips in {2:F2} s; p50 {3:F1} ms, p95 {4:F1} ms, p99 {5:F1} ms, max {6:F1} ms",
            label, ok.Length, wallSeconds, ServiceProcess.Pct(ok, 0.50), ServiceProcess.Pct(ok, 0.95), ServiceProcess.Pct(ok, 0.99), ok.LastOrDefault()));
    }

    // The machine's load averages (1, 5, 15 minutes), as /proc/loadavg gives them.
    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }
}
