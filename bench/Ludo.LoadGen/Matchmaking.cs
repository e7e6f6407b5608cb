using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;

/// <summary>
/// Matchmaking throughput: pairs of players search (both at once), meet, leave and search again, until the
/// time is up. Pairs share --kinds kinds of search (pair number mod --kinds); a kind cycles over eight
/// pots, one a round, so that a pair comes back to a room only after its last members' leaving has reached
/// the directory (a pair that searched again at once would often find its old room still full, and split).
/// With --kinds 1 every pair searches with one pot, all in one room kind. --one-directory runs the service
/// with one directory grain for every game room instead of one per kind of search.
///   dotnet run -c Release --no-build --project bench/Ludo.LoadGen -- --matchmaking [--pairs 64] [--kinds 64] [--seconds 20] [--code FX1v1] [--one-directory]
/// </summary>
static class Matchmaking
{
    public static async Task<int> RunAsync(string[] args)
    {
        var pairs = ServiceProcess.Arg(args, "--pairs", 64);
        var kinds = Math.Max(1, ServiceProcess.Arg(args, "--kinds", pairs));
        var seconds = ServiceProcess.Arg(args, "--seconds", 20);
        var code = ServiceProcess.TextArg(args, "--code") ?? "FX1v1";
        var one = args.Contains("--one-directory");
        await using var service = await ServiceProcess.StartAsync(ServiceProcess.TextArg(args, "--postgres"), ServiceProcess.Arg(args, "--pool", 40),
            "--Ludo:Rooms:ShardDirectory=" + (one ? "false" : "true"),
            // every bot calls from 127.0.0.1 and searches far more often than a person
            "--Ludo:Limits:RoomCallsPerMinutePerAddress=100000000", "--Ludo:Limits:RoomCallsPerMinutePerAccount=100000000",
            "--Ludo:Limits:ChecksPerMinutePerAddress=10000000", "--Ludo:Limits:SocketsPerAccountAndRoomType=100");
        if (service == null) return 2;
        Console.WriteLine($"service pid {service.Pid}; {Environment.ProcessorCount} cores; {pairs} pairs, {kinds} kinds of search ({code}), " +
                          $"{(one ? "one directory grain" : "a directory grain per kind")}, {seconds} s");

        var clients = new Client[pairs * 2];
        await ServiceProcess.RunAsync(clients.Length, 64, async i => clients[i] = await service.NewPlayerAsync("Bot" + i));

        var matched = 0;
        var unmatched = 0;
        var failures = 0;
        var waits = new ConcurrentBag<double>();
        var measuring = false;
        var stop = new CancellationTokenSource();

        async Task<bool> SearchAsync(Client c, Dictionary<string, string> criteria)
        {
            var started = Stopwatch.GetTimestamp();
            var bot = new Bot(await c.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, criteria), c.ConnectUserId);
            try
            {
                // a searcher whose partner met someone else waits for the next one of its kind, 10 s at most
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                wait.CancelAfter(TimeSpan.FromSeconds(10));
                await bot.Next(RoomMessages.MatchMakingComplete).WaitAsync(wait.Token);
                if (Volatile.Read(ref measuring)) waits.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            finally
            {
                bot.Connection.Disconnect();
            }
        }

        var loops = Enumerable.Range(0, pairs).Select(async p =>
        {
            for (var round = 0; !stop.IsCancellationRequested; round++)
            {
                var criteria = new Dictionary<string, string>
                {
                    [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + code,
                    [RoomCriteria.Pot] = (kinds == 1 ? 1 : p % kinds * 8 + round % 8 + 1).ToString(CultureInfo.InvariantCulture),
                    [RoomCriteria.PlayerCount] = code.Contains("1v1", StringComparison.Ordinal) ? "2" : "4",
                };
                try
                {
                    var met = await Task.WhenAll(SearchAsync(clients[2 * p], criteria), SearchAsync(clients[2 * p + 1], criteria));
                    if (!Volatile.Read(ref measuring)) continue;
                    foreach (var m in met) Interlocked.Increment(ref m ? ref matched : ref unmatched);
                }
                catch (Exception ex) when (!stop.IsCancellationRequested)
                {
                    if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine("a search failed: " + ex.Message);
                }
            }
        }).ToList();

        await Task.Delay(TimeSpan.FromSeconds(3)); // warm-up
        Volatile.Write(ref measuring, true);
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, false);
        var elapsed = window.Elapsed.TotalSeconds;
        var done = Volatile.Read(ref matched);
        stop.Cancel();
        await Task.WhenAny(Task.WhenAll(loops), Task.Delay(15_000));
        var sorted = waits.Order().ToArray();
        Console.WriteLine($"searches matched: {done} in {elapsed:F1} s = {done / elapsed:F0} per second; unmatched {Volatile.Read(ref unmatched)}; failures {Volatile.Read(ref failures)}");
        Console.WriteLine($"search to MatchMakingComplete: p50 {ServiceProcess.Pct(sorted, 0.5):F2} ms, p99 {ServiceProcess.Pct(sorted, 0.99):F2} ms");
        return 0;
    }
}
