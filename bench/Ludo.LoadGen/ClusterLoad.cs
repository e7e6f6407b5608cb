/*
 * Runs one load test from sign-up to money check and turns the outcome into an exit code. The
 * instance RunAsync takes its phases in a fixed order: readiness watch, optional registration
 * burst, sign-up, a wait until the pairs play, the measured window, drain, hard stop, reports and,
 * given a database, the ledger audit. Player loops, the registration trickle and the knocking
 * clients run as tasks beside it. They leave events, round trips and failure counts in shared
 * concurrent collections, which the reports read afterwards. The readiness watch has to span
 * sign-up, window and drain, because its flags guide the choice of node.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;

namespace Ludo.LoadGen;

/// <summary>
/// Duels against running nodes (deploy/cluster.sh), with the clients spread over the nodes that answer /ready.
/// Each player is a <see cref="DuelPlayer"/>, which rides out faults as a game client does. Every step is an event with its wall-clock time; the fault script writes marks ("EPOCH_MS name"
/// lines) into a file, and the figures after each mark come from those events. The money is read from PostgreSQL.
/// </summary>
internal sealed class ClusterLoad
{
    /// <summary>
    /// The position in this array is the node index that DuelRun and DuelPlayer use, counted from
    /// 0; Node.Number is the same plus one, for printing.
    /// </summary>
    private readonly Node[] _nodes;
    private readonly string[] _args;
    /// <summary>
    /// Filled from many tasks and kept for the whole run, since the window figures, the marks and
    /// the timeline each filter the same events by time.
    /// </summary>
    private readonly ConcurrentQueue<(long Ms, string Kind)> _events = new();
    private readonly ConcurrentBag<double> _rtt = [];
    // the rolls once the knocking clients have begun, apart
    private readonly ConcurrentBag<double> _rttKnocking = [];
    /// <summary>
    /// Set by the window loop and read by the roll callback on the players' tasks, hence volatile.
    /// It is not set back, so each later roll goes to the second bag.
    /// </summary>
    private volatile bool _knocking;
    private readonly ConcurrentDictionary<string, int> _refusals = new();
    private readonly ConcurrentDictionary<string, int> _failures = new();
    private readonly string _run;
    /// <summary>
    /// Ends the player loops and the registration trickle together, after the drain has had its
    /// time.
    /// </summary>
    private readonly CancellationTokenSource _hardStop = new();
    private readonly DuelRun _duels;
    private int _names;

    private ClusterLoad(string[] args, string nodes)
    {
        _args = args;
        // An empty entry, as from a trailing comma, is dropped before numbering, so the numbers
        // stay 1, 2, 3 without a gap.
        _nodes = nodes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select((u, i) => new Node(i + 1, ServiceEndpoint.Parse(u))).ToArray();
        // several generators side by side (one process holds at most 20,000 sockets here) each take their own names and pots
        _run = ServiceProcess.Arg(args, "--run", 10 + Environment.ProcessId % 90).ToString("D2", CultureInfo.InvariantCulture);
        // DuelRun is handed callbacks only: it asks for readiness through IsReady and reports
        // through the others. They are called from the players' tasks, so whatever they touch must
        // bear concurrent use. RollRoundTrip looks at _knocking on each call, so the bag is chosen
        // when the roll completes.
        _duels = new DuelRun(_nodes.Select(n => n.Endpoint).ToList(), _hardStop.Token)
        {
            IsReady = i => _nodes[i].Ready,
            ThinkMs = ServiceProcess.Arg(args, "--think-ms", 1000),
            Churn = ServiceProcess.Arg(args, "--churn", 0),
            Code = ServiceProcess.TextArg(args, "--code") ?? "FX1v1",
            PotBase = ServiceProcess.Arg(args, "--pot-base", 0),
            Event = Event,
            RollRoundTrip = x => (_knocking ? _rttKnocking : _rtt).Add(x),
            Refused = text => Count(_refusals, text),
            Failed = what => Count(_failures, what),
        };
    }

    private static long NowMs => DuelRun.NowMs;

    /// <summary>
    /// The time is taken here, at the call, so an event should be raised at the moment it describes
    /// and not after further awaits.
    /// </summary>
    private void Event(string kind) => _events.Enqueue((NowMs, kind));

    /// <summary>
    /// The first sight of a key stores 1 and later ones add 1. The update may be retried under
    /// contention, which is harmless as it only computes n + 1.
    /// </summary>
    private static void Count(ConcurrentDictionary<string, int> d, string key) => d.AddOrUpdate(key, 1, (_, n) => n + 1);

    public static Task<int> RunAsync(string[] args, string nodes) => new ClusterLoad(args, nodes).RunAsync();

    private async Task<int> RunAsync()
    {
        var matches = ServiceProcess.Arg(_args, "--matches", 1000);
        var seconds = ServiceProcess.Arg(_args, "--seconds", 60);
        var registrations = ServiceProcess.Arg(_args, "--registrations", 0);
        var regRate = ServiceProcess.Arg(_args, "--reg-rate", 0);
        var drainSeconds = ServiceProcess.Arg(_args, "--drain-seconds", 90);
        var deploy = ServiceProcess.TextArg(_args, "--deploy");
        var marks = ServiceProcess.TextArg(_args, "--marks");
        var started = ServiceProcess.TextArg(_args, "--started-file");
        // The command line wins over the environment variable; with neither, the run ends without
        // an audit and returns 0.
        var postgres = ServiceProcess.TextArg(_args, "--postgres") ?? Environment.GetEnvironmentVariable("LUDO_AUDIT_DB");
        var timeline = ServiceProcess.TextArg(_args, "--timeline");

        using var watch = new CancellationTokenSource();
        // Started before anything picks a node, because each Ready flag is false until its first
        // probe is answered. The pause below gives that first round time to finish.
        var readiness = WatchReadinessAsync(watch.Token);
        await Task.Delay(700);
        Console.WriteLine($"nodes {string.Join(", ", _nodes.Select(n => $"{n.Number} {n.Endpoint} {(n.Ready ? "ready" : "not ready")}"))}; " +
                          $"{Environment.ProcessorCount} cores; {matches} duels ({_duels.Code}), think {_duels.ThinkMs} ms, {seconds} s, churn {_duels.Churn}%");

        if (registrations > 0)
        {
            // The burst is complete before any player signs up, so its rate is measured without
            // duels beside it. The rate counts tries, failed ones included: 1000 tries in 4 s
            // print 250 per second even if 10 failed.
            var fails = 0;
            var sw = Stopwatch.StartNew();
            await ServiceProcess.RunAsync(registrations, 64, async _ =>
            {
                try { await GameService.AuthenticateAsync(PickNode().Endpoint, "vornek-ludo", "simpleuser", ServiceProcess.RegistrationArgs(NewName())); }
                catch (ServiceException) { Interlocked.Increment(ref fails); }
                return 0;
            });
            Console.WriteLine($"registrations (proof and device secret, 64 at once): {registrations} in {sw.Elapsed.TotalSeconds:F1} s = " +
                              $"{registrations / sw.Elapsed.TotalSeconds:F0} per second; {fails} failed");
        }

        // Neighbouring slots make a pair: i / 2 is the pair number and an even i is the A side, so
        // players 6 and 7 are pair 3 with 6 as A. Matches are counted over the A players alone, or
        // each would count twice.
        var players = new DuelPlayer[matches * 2];
        var signUp = Stopwatch.StartNew();
        await ServiceProcess.RunAsync(players.Length, 64, async i =>
        {
            var node = PickNode();
            // Attempts 0 to 20 make 21 tries on the same node, half a second apart. When the last
            // one fails the filter no longer matches, and the exception ends the run rather than
            // leave an empty slot in the array.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    // a new name each try: a try that timed out may have made its account
                    return players[i] = new DuelPlayer(await ServiceProcess.SignUpAsync(node.Endpoint, NewName(), "Bot" + i), i % 2 == 0, i / 2);
                }
                catch (Exception ex) when (attempt < 20 && ex is ServiceException or TimeoutException)
                {
                    await Task.Delay(500);
                }
            }
        });
        Console.WriteLine($"{players.Length} players signed up with profiles in {signUp.Elapsed.TotalSeconds:F1} s");
        // --knock N: clients signed up now that try to join a game room --knock-after s into the window (a full node turns them away)
        var knockers = new Client[ServiceProcess.Arg(_args, "--knock", 0)];
        await ServiceProcess.RunAsync(knockers.Length, 64, async i => knockers[i] = await ServiceProcess.SignUpAsync(PickNode().Endpoint, NewName(), "Knock" + i));
        var knockAfter = TimeSpan.FromSeconds(ServiceProcess.Arg(_args, "--knock-after", 20));
        Task? knock = null;

        var loops = players.Select(p => Task.Run(() => p.RunAsync(_duels))).ToList();
        // Without a rate this is a completed task, so the final wait can append it to the player
        // loops without a special case.
        var regLoop = regRate > 0 ? RegisterTrickleAsync(regRate, _hardStop.Token) : Task.CompletedTask;
        // The window should find the duels already under way, so this waits until the A player of
        // each pair has started a match. After five minutes it goes on with the pairs there are,
        // and the line printed next tells how many.
        var wait = Stopwatch.StartNew();
        while (players.Count(p => p.IsA && p.Started > 0) < matches && wait.Elapsed < TimeSpan.FromMinutes(5)) await Task.Delay(200);
        Console.WriteLine($"{players.Count(p => p.IsA && p.Started > 0)} pairs have started a match after {wait.Elapsed.TotalSeconds:F1} s; " +
                          $"{players.Count(p => p.Connected)} clients connected to game rooms");
        await Task.Delay(2000);

        var cpu0 = NodeCpu(deploy);
        // Rolls recorded while the pairs were still gathering are thrown away, so the percentiles
        // cover the window only.
        _rtt.Clear();
        _duels.Measuring = true;
        var window = Stopwatch.StartNew();
        var eventsAtStart = NowMs;
        // Written once the window has begun, with its start in the same clock as the events, so
        // another process can wait for the file and time its own steps from it.
        if (started != null) await File.WriteAllTextAsync(started, eventsAtStart.ToString(CultureInfo.InvariantCulture));
        var inPlaySamples = new List<int>();
        var connectedSamples = new List<int>();
        while (window.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            await Task.Delay(1000);
            // The null check starts the knock once. It gets only what is left of the window: with
            // --seconds 60 and --knock-after 20 that is about 40 s.
            if (knock == null && knockers.Length > 0 && window.Elapsed >= knockAfter)
            {
                // Set before the first knock goes out, so no roll that felt the knocking lands
                // among the undisturbed ones.
                _knocking = true;
                knock = KnockAsync(knockers, TimeSpan.FromSeconds(seconds) - window.Elapsed);
            }
            inPlaySamples.Add(players.Count(p => p.IsA && p.InMatch));
            connectedSamples.Add(players.Count(p => p.Connected));
        }
        _duels.Measuring = false;
        if (knock != null) await knock;
        // Read after the knock has ended, which can be later than --seconds. The events below have
        // no upper bound either, so the rates divide by roughly the time their events cover.
        var elapsed = window.Elapsed.TotalSeconds;
        var cpu1 = NodeCpu(deploy);
        var perNode = _nodes.Select((_, i) => players.Count(p => p.Connected && p.Node == i)).ToArray();
        // A bag has no order, while the percentile helper is given ascending values and the
        // maximum is read from the last element.
        var sorted = _rtt.Order().ToArray();
        var windowEvents = _events.Where(e => e.Ms >= eventsAtStart).ToList();
        int Kinds(string k) => windowEvents.Count(e => e.Kind == k);

        Console.WriteLine($"roll round trip (IG_RD sent until its Challenge_TurnTaken): {sorted.Length} rolls, p50 {ServiceProcess.Pct(sorted, 0.5):F2} ms, " +
                          $"p99 {ServiceProcess.Pct(sorted, 0.99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : 0):F2} ms");
        var knocking = _rttKnocking.Order().ToArray();
        if (knockers.Length > 0)
            Console.WriteLine($"roll round trip while the {knockers.Length} clients knocked: {knocking.Length} rolls, p50 {ServiceProcess.Pct(knocking, 0.5):F2} ms, " +
                              $"p99 {ServiceProcess.Pct(knocking, 0.99):F2} ms, max {(knocking.Length > 0 ? knocking[^1] : 0):F2} ms (before: the line above)");
        // several generators' round trips put together (bench/node-load.sh): one line a roll, in milliseconds
        if (ServiceProcess.TextArg(_args, "--rtt-file") is { } rttFile)
        {
            await File.WriteAllLinesAsync(rttFile, sorted.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)));
            if (knockers.Length > 0) await File.WriteAllLinesAsync(rttFile + ".knock", knocking.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)));
        }
        Console.WriteLine($"in the {elapsed:F0} s window: {Kinds("turn")} turns ({Kinds("turn") / elapsed:F0}/s), {Kinds("start")} matches started, " +
                          $"{Kinds("end")} finished ({Kinds("end") / elapsed:F1}/s); matches in play {Avg(inPlaySamples):F0} on average (min {inPlaySamples.DefaultIfEmpty().Min()}); " +
                          $"clients connected {Avg(connectedSamples):F0} on average (min {connectedSamples.DefaultIfEmpty().Min()}), at the end per node {string.Join(" / ", perNode)}");
        if (regRate > 0) Console.WriteLine($"registrations beside the matches: {Kinds("regOk")} ({Kinds("regOk") / elapsed:F1}/s), {Kinds("regFail")} failed");
        foreach (var line in CpuLines(cpu0, cpu1, elapsed)) Console.WriteLine(line);

        // Set only after the window's figures are taken, so the falling load of the drain does not
        // enter them. The trickle stops registering on the same flag.
        _duels.Draining = true;
        var drain = Stopwatch.StartNew();
        while (players.Any(p => p.Running) && drain.Elapsed < TimeSpan.FromSeconds(drainSeconds)) await Task.Delay(250);
        var left = players.Count(p => p.IsA && p.Running);
        Console.WriteLine($"drained in {drain.Elapsed.TotalSeconds:F1} s: {left} matches still open when the drain ended");
        // Whatever is still running after the drain is cancelled. The wait that follows is capped
        // at 15 s, so one stuck loop cannot hang the run, and WhenAny does not rethrow a loop's
        // exception.
        _hardStop.Cancel();
        await Task.WhenAny(Task.WhenAll(loops.Append(regLoop)), Task.Delay(15_000));
        foreach (var p in players) p.Conn?.Disconnect();

        // Copied after the loops have been stopped, so the totals, the marks and the timeline work
        // from one and the same list.
        var all = _events.ToList();
        Console.WriteLine($"whole run: {all.Count(e => e.Kind == "start")} matches started, {all.Count(e => e.Kind == "end")} finished, " +
                          $"{all.Count(e => e.Kind == "startFailed")} starts refused (\"could not start\"), {all.Count(e => e.Kind == "drop")} connections dropped, " +
                          $"{all.Count(e => e.Kind == "rejoin")} rejoined, {all.Count(e => e.Kind == "roomLost")} rooms gone at a rejoin, " +
                          $"{all.Count(e => e.Kind == "stall")} stalls, {all.Count(e => e.Kind == "noRejoinState")} rejoins without the match, {all.Count(e => e.Kind == "gaveUp")} players gave up");
        if (!_refusals.IsEmpty) Console.WriteLine("refusals: " + string.Join("; ", _refusals.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Value}× \"{kv.Key}\"")));
        if (!_failures.IsEmpty) Console.WriteLine("call failures: " + string.Join("; ", _failures.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Value}× {kv.Key}")));
        // The marks file is read only now, so marks written at any time up to the end of the drain
        // are included.
        if (marks != null && File.Exists(marks)) ReportMarks(marks, all);
        if (timeline != null) WriteTimeline(timeline, all);

        // The watch swallows its own cancellation, so awaiting it here waits for its last round
        // and does not throw for the cancel.
        watch.Cancel();
        await readiness;
        if (postgres == null) return 0;
        // Matches the drain left open are played out by the service's turn clock; wait for them (bounded).
        LedgerAudit audit;
        // The ledger is read at least once, then every 2 s until no match is unpaid or
        // --settle-seconds (120 by default) have passed. The last reading is the one printed and
        // judged, settled or not.
        var settle = Stopwatch.StartNew();
        while (true)
        {
            audit = await LedgerAudit.ReadAsync(postgres);
            if (audit.Unpaid.Count == 0 || settle.Elapsed > TimeSpan.FromSeconds(ServiceProcess.Arg(_args, "--settle-seconds", 120))) break;
            await Task.Delay(2000);
        }
        Console.WriteLine($"money ({settle.Elapsed.TotalSeconds:F0} s after the drain): {audit}");
        if (audit.Unpaid.Count > 0) Console.WriteLine("unpaid matches: " + string.Join(", ", audit.Unpaid.Take(10)));
        // For comparison by eye only: a difference between the two counts does not change the exit
        // code, which rests on the audit alone.
        Console.WriteLine($"the clients saw {players.Where(p => p.IsA).Sum(p => p.Started)} matches start; the ledger has {audit.Matches}");
        return audit.Holds ? 0 : 1;
    }

    // Each knocking client tries to join a game room of its own pot, and again 10 to 20 s after each refusal, for the
    // rest of the window: every answer is counted by its code and text, an admission too (a full node has none; one
    // let in stays in its room until the window ends).
    private async Task KnockAsync(Client[] knockers, TimeSpan within)
    {
        var answers = new ConcurrentDictionary<string, int>();
        var times = new ConcurrentBag<double>();
        var admitted = 0;
        var kept = new ConcurrentBag<Connection>();
        var until = Stopwatch.StartNew();
        // At most 256 join calls are open at once. The gate bounds calls, not admitted clients: a
        // client gives its place back in the finally block even when it returns with a room.
        using var gate = new SemaphoreSlim(256);
        await Task.WhenAll(knockers.Select((c, i) => Task.Run(async () =>
        {
            while (until.Elapsed < within)
            {
                // The clock starts before the gate, so the reported answer time includes any wait
                // for one of the 256 places.
                var t = Stopwatch.GetTimestamp();
                await gate.WaitAsync();
                try
                {
                    // A node is picked anew for each try, so a client turned away by one node may
                    // knock at another next time.
                    c.Multiplayer.DevelopmentServer = PickNode().Endpoint;
                    // The pot differs for each knocking client of this run: with --pot-base 0,
                    // client 5 asks for 900005. They therefore do not search for one another's
                    // rooms.
                    var criteria = new Dictionary<string, string>
                    {
                        [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + _duels.Code,
                        [RoomCriteria.Pot] = (_duels.PotBase + 900_000 + i).ToString(CultureInfo.InvariantCulture),
                        [RoomCriteria.PlayerCount] = "2",
                    };
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                    // one let in keeps its place, as a player would, until the window ends
                    kept.Add(await c.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, criteria, cts.Token));
                    Interlocked.Increment(ref admitted);
                    Count(answers, "admitted");
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                    return;
                }
                catch (ServiceException ex)
                {
                    Count(answers, $"{ex.Error.Code} \"{ex.Error.Message}\"");
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // The 30 s limit above ends up here too, as a cancellation, so a node that
                    // stays silent is counted beside the refusals and the client tries again.
                    Count(answers, "no answer: " + ex.GetType().Name + " " + ex.Message);
                }
                finally
                {
                    gate.Release();
                }
                // Reached after a refusal or a failure; an admitted client adds its time before
                // returning. Each finished try thus adds one value, and the number of values is
                // the number of tries.
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // From 10,000 to 19,999 ms, drawn anew each time, which spreads the clients out
                // instead of letting them return in one wave.
                await Task.Delay(10_000 + Random.Shared.Next(10_000));
            }
        })));
        while (until.Elapsed < within) await Task.Delay(500);
        // Admitted connections are held until the window's time is up, even if each client was let
        // in early, so their places stay taken for the rest of the measurement.
        foreach (var conn in kept) conn.Disconnect();
        var sorted = times.Order().ToArray();
        Console.WriteLine($"knock: {knockers.Length} clients, {sorted.Length} tries in {until.Elapsed.TotalSeconds:F0} s, {admitted} admitted; answered in p50 " +
                          $"{ServiceProcess.Pct(sorted, 0.5):F1} ms, p99 {ServiceProcess.Pct(sorted, 0.99):F1} ms; answers: " +
                          string.Join("; ", answers.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Value}x {kv.Key}")));
    }

    /// <summary>
    /// With no samples, as with --seconds 0, Average would throw; 0 is printed instead.
    /// </summary>
    private static double Avg(List<int> xs) => xs.Count == 0 ? 0 : xs.Average();

    /// <summary>
    /// An "8", two digits of the run and a seven-digit counter: run 42 gives 8420000001 first, then
    /// 8420000002. The atomic increment keeps names distinct across parallel sign-ups, and the run
    /// digits keep generators side by side apart if their runs differ.
    /// </summary>
    private string NewName() => "8" + _run + Interlocked.Increment(ref _names).ToString("D7", CultureInfo.InvariantCulture);

    private Node PickNode() => _nodes[_duels.PickNode()];

    private async Task WatchReadinessAsync(CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        while (!ct.IsCancellationRequested)
        {
            // The nodes are probed in parallel, so a silent one costs the round at most its 1 s
            // timeout. A refused connection, a timeout and a status other than success all mean
            // not ready.
            await Task.WhenAll(_nodes.Select(async n =>
            {
                try { n.Ready = (await http.GetAsync(new Uri(n.Endpoint.BaseUri, "ready"), ct)).IsSuccessStatusCode; }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { n.Ready = false; }
            }));
            try { await Task.Delay(500, ct); } catch (OperationCanceledException) { }
        }
    }

    private async Task RegisterTrickleAsync(int perSecond, CancellationToken ct)
    {
        var outstanding = 0;
        // A rate of 50 per second gives a tick every 20 ms.
        var every = TimeSpan.FromMilliseconds(1000.0 / perSecond);
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                // A tick that finds 64 registrations open is skipped and not made up later, so a
                // slow service lowers the rate reached instead of piling up calls.
                if (_duels.Draining || Volatile.Read(ref outstanding) >= 64) continue;
                // Counted before the task is queued, so registrations that have not begun to run
                // yet also count towards the 64. The loop does not await them, and one slow answer
                // does not hold back the next tick.
                Interlocked.Increment(ref outstanding);
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await GameService.AuthenticateAsync(PickNode().Endpoint, "vornek-ludo", "simpleuser", ServiceProcess.RegistrationArgs(NewName()));
                        Event("regOk");
                    }
                    catch (ServiceException ex)
                    {
                        Event("regFail");
                        Count(_failures, $"registration: {ex.Error.Code} \"{ex.Error.Message}\"");
                    }
                    finally { Interlocked.Decrement(ref outstanding); }
                });
            }
        }
        catch (OperationCanceledException) { }
    }

    // ---- figures ----

    private Dictionary<string, (long Ticks, long Rss)> NodeCpu(string? deploy)
    {
        var result = new Dictionary<string, (long, long)>();
        // Processes come from the pid files of the deploy folder and from --pids, and both may be
        // given. With neither, the result is empty and no CPU lines are printed.
        var pids = new List<(string Name, int Pid)>();
        if (deploy != null)
        {
            foreach (var f in Directory.EnumerateFiles(deploy, "node-*.pid").Order())
                if (int.TryParse(File.ReadAllText(f).Trim(), out var pid)) pids.Add((Path.GetFileNameWithoutExtension(f), pid));
        }
        foreach (var s in (ServiceProcess.TextArg(_args, "--pids") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            pids.Add(("pid " + s, int.Parse(s, CultureInfo.InvariantCulture)));
        foreach (var (name, pid) in pids)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                // The process name stands in parentheses and may itself hold spaces or
                // parentheses, so the split begins after the last one. Index 0 is then the state,
                // and 11 and 12 are the user and system CPU ticks.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                var rss = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                // The VmRSS line gives kilobytes, stored here as bytes: 204800 kB becomes
                // 209715200, which CpuLines prints as 200 MB.
                result[name] = (ticks, long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024);
            }
            catch (IOException)
            {
                // the node is gone
            }
        }
        return result;
    }

    private static IEnumerable<string> CpuLines(Dictionary<string, (long Ticks, long Rss)> a, Dictionary<string, (long Ticks, long Rss)> b, double seconds)
    {
        foreach (var (name, end) in b.OrderBy(kv => kv.Key))
        {
            // Ticks count as hundredths of a second: 1500 ticks over a 10 s window are 1.50 cores.
            // A process seen only at the end has no starting point and shows NaN; one gone by the
            // end has no line at all.
            var cores = a.TryGetValue(name, out var start) ? (end.Ticks - start.Ticks) / 100.0 / seconds : double.NaN;
            yield return $"{name}: {cores:F2} cores over the window, resident {end.Rss / 1048576.0:F0} MB";
        }
    }

    /// <summary>
    /// Fixes the order of the counts after a mark and of the timeline's columns. The strings must
    /// equal those passed to Event, and a kind not listed is missing from both reports.
    /// </summary>
    private static readonly string[] MarkKinds = ["turn", "start", "startFailed", "end", "regOk", "regFail", "drop", "stall", "rejoin", "resumed", "roomLost", "noRejoinState"];

    private static void ReportMarks(string file, List<(long Ms, string Kind)> events)
    {
        // Each line is split at its first space only, so a mark's name may contain spaces. Lines
        // without a name or a leading number are skipped, and sorting by time lets each mark's
        // span end where the next begins.
        var marks = File.ReadAllLines(file).Select(l => l.Split(' ', 2)).Where(p => p.Length == 2 && long.TryParse(p[0], out _))
            .Select(p => (Ms: long.Parse(p[0], CultureInfo.InvariantCulture), Name: p[1].Trim())).OrderBy(m => m.Ms).ToList();
        for (var i = 0; i < marks.Count; i++)
        {
            var (at, name) = marks[i];
            var until = i + 1 < marks.Count ? marks[i + 1].Ms : long.MaxValue;
            // Half-open, so an event in the very millisecond of the next mark belongs to that one.
            // The last mark's span runs to the end of the events.
            var span = events.Where(e => e.Ms >= at && e.Ms < until).ToList();
            var counts = string.Join(", ", MarkKinds.Select(k => (k, n: span.Count(e => e.Kind == k))).Where(x => x.n > 0).Select(x => $"{x.k} {x.n}"));
            // Searches all later events, not just this mark's span, so the answer may lie beyond
            // the next mark. A mark at 10,000 and a turn at 12,340 give 2.34 s. When nothing is
            // found the default tuple has Ms 0, which the pattern turns into "none".
            string First(string kind) => events.FirstOrDefault(e => e.Ms >= at && e.Kind == kind) is { Ms: > 0 } e ? $"{(e.Ms - at) / 1000.0:F2} s" : "none";
            var resumed = events.Where(e => e.Ms >= at && e.Kind == "resumed").Select(e => e.Ms - at).ToList();
            Console.WriteLine($"after \"{name}\": {counts}");
            Console.WriteLine($"  first after it: turn {First("turn")}, match start {First("start")}, registration {First("regOk")}, " +
                              $"refused start {First("startFailed")}, failed registration {First("regFail")}, drop {First("drop")}; " +
                              (resumed.Count > 0 ? $"dropped clients' first turn again: first {resumed.Min() / 1000.0:F2} s, median {resumed.Order().ElementAt(resumed.Count / 2) / 1000.0:F2} s, last {resumed.Max() / 1000.0:F2} s ({resumed.Count})" : "no dropped client resumed"));
            // the last second without a turn or a start after the mark, for an outage: when did the flow come back to half its rate before
            var before = events.Count(e => e.Kind == "turn" && e.Ms >= at - 10_000 && e.Ms < at) / 10.0;
            // Looks through seconds 1 to 299 after the mark for the first with at least half the
            // earlier rate whose preceding second was below it. With 40 turns a second before and
            // 5, 8, 25 after, half is 20 and the third second qualifies: "2 s after". If the rate
            // never crosses back, the result is 0 and that part is left out.
            var back = Enumerable.Range(0, 300).Select(s => at + s * 1000L)
                .FirstOrDefault(s => s > at && events.Count(e => e.Kind == "turn" && e.Ms >= s && e.Ms < s + 1000) >= before / 2 &&
                                     events.Count(e => e.Kind == "turn" && e.Ms >= s - 1000 && e.Ms < s) < before / 2);
            if (before > 0) Console.WriteLine($"  turns a second in the 10 s before: {before:F0}" + (back > 0 ? $"; back to half that {(back - at) / 1000.0:F0} s after" : ""));
        }
    }

    private static void WriteTimeline(string file, List<(long Ms, string Kind)> events)
    {
        // With no events no file is created.
        if (events.Count == 0) return;
        using var w = new StreamWriter(file);
        w.WriteLine("epoch_s," + string.Join(",", MarkKinds));
        // Integer division puts events at 61,000 to 61,999 ms into row 61. A second in which
        // nothing happened has no row, so a reader of the file must treat gaps as zeros.
        foreach (var g in events.GroupBy(e => e.Ms / 1000).OrderBy(g => g.Key))
            w.WriteLine(g.Key + "," + string.Join(",", MarkKinds.Select(k => g.Count(e => e.Kind == k))));
    }

    private sealed class Node(int number, ServiceEndpoint endpoint)
    {
        public int Number { get; } = number;
        public ServiceEndpoint Endpoint { get; } = endpoint;
        /// <summary>
        /// Written by the readiness watch and read by other tasks without a lock, so it is
        /// volatile. It starts false: a node counts as not ready until a probe succeeds.
        /// </summary>
        public volatile bool Ready;
    }
}
