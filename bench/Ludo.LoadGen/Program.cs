using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Match;

// Bot clients on loopback that sign up, search, meet, accept the challenge and play whole duels against
// the service (its own process), then rematch in the same room until the time is up. Think time 0 plays
// as fast as the service answers; a think time holds many matches at a human pace. --pool caps the service's
// PostgreSQL connections (the server's own limit is shared with whatever else uses it).
//   dotnet run -c Release --project bench/Ludo.LoadGen -- [--matches 1000] [--think-ms 1000] [--seconds 60] [--code FX1v1] [--postgres CS]

// Against running nodes instead (deploy/cluster.sh): --nodes http://127.0.0.1:5181,http://127.0.0.1:5182 (see ClusterLoad).
if (ServiceProcess.TextArg(args, "--nodes") is { } nodes) return await Ludo.LoadGen.ClusterLoad.RunAsync(args, nodes);
// One node for generators in other processes, watched over a long run: --serve [--seconds 600] [--stop-file F] (see Serve).
if (args.Contains("--serve")) return await Ludo.LoadGen.Serve.RunAsync(args);
if (args.Contains("--matchmaking")) return await Matchmaking.RunAsync(args);
if (args.Contains("--directory-only")) return await DirectoryOnly.RunAsync(args);

var matches = ServiceProcess.Arg(args, "--matches", 1000);
var thinkMs = ServiceProcess.Arg(args, "--think-ms", 1000);
var seconds = ServiceProcess.Arg(args, "--seconds", 60);
var code = ServiceProcess.TextArg(args, "--code") ?? "FX1v1";
var postgres = ServiceProcess.TextArg(args, "--postgres");
// --redis-rooms HOST:PORT runs the service as one node of a cluster on that Redis (membership and the rooms'
// stored state; needs --postgres), so that every game-room step is written to Redis before it is pushed.
var redisRooms = ServiceProcess.TextArg(args, "--redis-rooms");
string[] clusterArgs = redisRooms == null ? [] :
[
    "--Ludo:Cluster:Membership=Redis", "--Ludo:Cluster:Redis=" + redisRooms, "--Ludo:Cluster:SiloPort=" + Ludo.Service.Hosting.ServiceApp.FreePort(),
    "--Ludo:Cluster:ClusterId=bench-" + Guid.NewGuid().ToString("N")[..8],
];

await using var service = await ServiceProcess.StartAsync(postgres, ServiceProcess.Arg(args, "--pool", 40), [.. Ludo.LoadGen.Serve.LoadSettings, .. clusterArgs]);
if (service == null) return 2;
Console.WriteLine($"service pid {service.Pid}, {(service.IsPostgres ? "PostgreSQL" : "SQLite")}, room state {(redisRooms == null ? "in memory" : "in Redis " + redisRooms)}; {Environment.ProcessorCount} cores; " +
                  $"{matches} duels ({code}), think time {thinkMs} ms, {seconds} s");

var rssBefore = service.Rss();
var sw = Stopwatch.StartNew();
var clients = new Client[matches * 2];
await ServiceProcess.RunAsync(clients.Length, 64, async i => clients[i] = await service.NewPlayerAsync("Bot" + i));
Console.WriteLine($"{clients.Length} players signed up with profiles in {sw.Elapsed.TotalSeconds:F1} s");

var rtt = new ConcurrentBag<double>();
var finished = 0;
var inPlay = 0;
var pairsStarted = 0;
var failures = 0;
// Matches whose player list put the pair's second searcher first: its join reached the room before the first one's.
var seatedOtherWay = 0;
var failureTexts = new ConcurrentDictionary<string, int>();
var stop = new CancellationTokenSource();
var measuring = false;
var bots = new ConcurrentBag<Bot>();

// Every pair meets by a pot of its own, so that the pairs do not mix. Searches go 64 at a time, as the sign-ups
// do: thousands of joins in the same instant would only measure the wait for a database connection.
var searches = new SemaphoreSlim(64);
sw.Restart();
var pairs = Enumerable.Range(0, matches).Select(async p =>
{
    try
    {
        var pot = (p + 1).ToString(CultureInfo.InvariantCulture);
        var criteria = new Dictionary<string, string> { [RoomCriteria.Code] = RoomCriteria.MatchMakingPrefix + code, [RoomCriteria.Pot] = pot, [RoomCriteria.PlayerCount] = "2" };
        Bot a, b;
        await searches.WaitAsync();
        try
        {
            a = new Bot(await clients[2 * p].Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, criteria), clients[2 * p].ConnectUserId);
            b = new Bot(await clients[2 * p + 1].Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, criteria), clients[2 * p + 1].ConnectUserId);
        }
        finally
        {
            searches.Release();
        }
        bots.Add(a);
        bots.Add(b);
        await a.Next(RoomMessages.MatchMakingComplete);
        await b.Next(RoomMessages.MatchMakingComplete);
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            await PlayAsync(a, b, first);
            first = false;
            Interlocked.Increment(ref finished);
        }
    }
    // a connection closed at the end of the run is not a failure
    catch (Exception ex) when (ex is not OperationCanceledException && !stop.IsCancellationRequested)
    {
        failureTexts.AddOrUpdate(ex.Message, 1, (_, n) => n + 1);
        if (Interlocked.Increment(ref failures) <= 3) Console.Error.WriteLine("a pair failed: " + ex.Message);
    }
}).ToList();

// Until every pair has started its first match, then the measured window.
while (Volatile.Read(ref pairsStarted) < matches && sw.Elapsed < TimeSpan.FromMinutes(5) && Volatile.Read(ref failures) == 0) await Task.Delay(200);
Console.WriteLine($"{Volatile.Read(ref pairsStarted)} pairs have started a match after {sw.Elapsed.TotalSeconds:F1} s, {Volatile.Read(ref inPlay)} matches in play; " +
                  $"{bots.Count} clients connected to game rooms");
await Task.Delay(2000);
var rssAfter = service.Rss();
rtt.Clear();
var finishedBefore = Volatile.Read(ref finished);
measuring = true;
var window = Stopwatch.StartNew();
await Task.Delay(TimeSpan.FromSeconds(seconds));
measuring = false;
var done = Volatile.Read(ref finished) - finishedBefore;
var playingAtEnd = Volatile.Read(ref inPlay);
var elapsed = window.Elapsed.TotalSeconds;
stop.Cancel();
var sorted = rtt.Order().ToArray();
Console.WriteLine($"roll round trip (IG_RD sent until its Challenge_TurnTaken): {sorted.Length} rolls, p50 {ServiceProcess.Pct(sorted, 0.5):F2} ms, " +
                  $"p99 {ServiceProcess.Pct(sorted, 0.99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : 0):F2} ms");
Console.WriteLine($"matches finished: {done} in {elapsed:F0} s = {done / elapsed:F1} per second; {playingAtEnd} in play at the end; failures {Volatile.Read(ref failures)}");
Console.WriteLine($"matches whose second searcher sat first (its join reached the room first): {Volatile.Read(ref seatedOtherWay)}");
foreach (var (text, n) in failureTexts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  failed {n}x: {text}");
Console.WriteLine($"service resident memory {rssBefore / 1048576.0:F0} MB -> {rssAfter / 1048576.0:F0} MB with {bots.Count} clients in game rooms " +
                  $"= {(rssAfter - rssBefore) / (double)Math.Max(1, bots.Count) / 1024:F1} KB per client");
foreach (var bot in bots) bot.Connection.Disconnect();
await Task.WhenAny(Task.WhenAll(pairs), Task.Delay(10_000));
return 0;

// One match: the first player challenges, the other accepts; then each turn the player on turn thinks,
// rolls, thinks, moves a random legal pawn, until the last turn carries the dice seed.
async Task PlayAsync(Bot a, Bot b, bool first)
{
    a.Send(RoomMessages.ChallengeIssued, RoomCriteria.ChallengePrefix + code);
    var cid = (await a.Next(RoomMessages.ChallengeSent)).Message.GetString(0);
    await b.Next(RoomMessages.ChallengeIssued);
    b.Send(RoomMessages.ChallengeAccepted, cid);
    var start = (await a.Next(RoomMessages.ChallengeStart)).Message;
    await b.Next(RoomMessages.ChallengeStart);
    Interlocked.Increment(ref inPlay);
    if (first) Interlocked.Increment(ref pairsStarted);
    try
    {
        var board = RoomJson.Read(start.GetString(StartFields.Board), RoomJson.Default.BoardJson)!.board;
        var turn = start.GetString(StartFields.PlayerOnTurn);
        // Each player's seat is the one the service gives: the match's player list is in the order the joins
        // reached the room, which need not be the order the two searched in.
        var list = RoomJson.Read(start.GetString(StartFields.Players), RoomJson.Default.PlrInfoJson)!.PlrInfo;
        var seatA = SeatMap.SeatOf(list.FindIndex(x => x.netId == a.NetId), list.Count);
        var seatB = SeatMap.SeatOf(list.FindIndex(x => x.netId == b.NetId), list.Count);
        if (seatA > seatB) Interlocked.Increment(ref seatedOtherWay);
        var rolled = false;
        var die = 0;
        var legal = new int[4];
        for (var t = 0; t < 10_000; t++)
        {
            var me = turn == a.NetId ? a : b;
            var other = me == a ? b : a;
            if (thinkMs > 0) await Task.Delay(thinkMs / 2 + Random.Shared.Next(thinkMs));
            var sent = Stopwatch.GetTimestamp();
            if (!rolled) me.Send(RoomMessages.RollDice, cid);
            else
            {
                var n = MoveRules.LegalPawns(board, me == a ? seatA : seatB, die, legal);
                me.Send(RoomMessages.MovePawn, cid, n == 0 ? "-1" : legal[Random.Shared.Next(n)].ToString(CultureInfo.InvariantCulture));
            }
            var (m, at) = await me.Next(RoomMessages.ChallengeTurnTaken);
            await other.Next(RoomMessages.ChallengeTurnTaken);
            if (!rolled && measuring) rtt.Add(Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds);
            if (m.Count > TurnFields.DiceSeed) return;
            board = RoomJson.Read(m.GetString(TurnFields.Board), RoomJson.Default.BoardJson)!.board;
            die = RoomJson.Read(m.GetString(TurnFields.Turn), RoomJson.Default.TurnDataJson)!.m_dice;
            rolled = m.GetString(TurnFields.DiceState) == "1";
            turn = m.GetString(TurnFields.PlayerOnTurn);
        }
        throw new InvalidOperationException("a match did not end");
    }
    finally
    {
        Interlocked.Decrement(ref inPlay);
    }
}

/// <summary>A room connection whose messages queue with the time they arrived.</summary>
sealed class Bot
{
    private readonly Channel<(Message, long)> _in = Channel.CreateUnbounded<(Message, long)>();

    public Bot(Connection connection, string netId)
    {
        Connection = connection;
        NetId = netId;
        connection.OnMessage += (_, m) => _in.Writer.TryWrite((m, Stopwatch.GetTimestamp()));
        connection.OnDisconnect += (_, _) => _in.Writer.TryComplete();
    }

    public Connection Connection { get; }
    public string NetId { get; }

    public void Send(string type, params string[] fields) => Connection.Send(Message.Create(type, fields.Cast<object>().ToArray()));

    /// <summary>The next message of <paramref name="type"/>, skipping the others (updates, acceptances, chat).</summary>
    public async Task<(Message Message, long At)> Next(string type)
    {
        while (true)
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var (m, at) = await _in.Reader.ReadAsync(t.Token);
            if (m.Type == type) return (m, at);
            if (m.Type == RoomMessages.Error) throw new InvalidOperationException("refused: " + m.GetString(0));
        }
    }
}
