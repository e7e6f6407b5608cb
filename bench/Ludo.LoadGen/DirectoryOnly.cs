using System.Diagnostics;
using System.Globalization;
using Ludo.Bench.Shared;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Rooms;
using Microsoft.Extensions.DependencyInjection;

/// <summary>
/// The directory alone: a silo in this process (the service built as it runs, on loopback ports) and pairs
/// that make the directory calls of a search, a match and the players leaving, as the service's room
/// connections and game rooms make them, with no sockets or databases in the way. --one-directory as above.
///   dotnet run -c Release --no-build --project bench/Ludo.LoadGen -- --directory-only [--pairs 64] [--kinds 64] [--seconds 10] [--one-directory]
/// </summary>
static class DirectoryOnly
{
    public static async Task<int> RunAsync(string[] args)
    {
        var pairs = ServiceProcess.Arg(args, "--pairs", 64);
        var kinds = Math.Max(1, ServiceProcess.Arg(args, "--kinds", pairs));
        var seconds = ServiceProcess.Arg(args, "--seconds", 10);
        var one = args.Contains("--one-directory");
        var folder = Directory.CreateTempSubdirectory("ludo-bench-directory-").FullName;
        var app = ServiceApp.Build(
        [
            "--Ludo:Listen=http://127.0.0.1:0", "--Ludo:Cluster:SiloPort=0", "--Ludo:Database:Path=" + Path.Combine(folder, "bench.db"),
            "--Ludo:Secrets:ServiceKey=" + ServiceProcess.ServiceKey, "--Ludo:Secrets:StoreKey=" + ServiceProcess.ServiceKey,
            "--Ludo:CodeSender=Http", "--Ludo:CodeGateway:Url=http://127.0.0.1:9/sms", "--Ludo:CodeGateway:Credential=bench-gateway-credential",
            "--Logging:LogLevel:Default=Warning", "--Ludo:Rooms:ShardDirectory=" + (one ? "false" : "true"),
        ]);
        await ServiceApp.PrepareAsync(app.Services);
        await ServiceApp.StartAsync(app);
        try
        {
            var grains = app.Services.GetRequiredService<IGrainFactory>();
            var rooms = app.Services.GetRequiredService<ServiceSettings>().Rooms;
            Console.WriteLine($"{Environment.ProcessorCount} cores; {pairs} pairs, {kinds} kinds of search, {(one ? "one directory grain" : "a directory grain per kind")}, {seconds} s");
            var matched = 0L;
            var measuring = false;
            using var stop = new CancellationTokenSource();
            var loops = Enumerable.Range(0, pairs).Select(async p =>
            {
                var (a, b) = (2L * p + 1, 2L * p + 2);
                for (var round = 0; !stop.IsCancellationRequested; round++)
                {
                    var pot = kinds == 1 ? 1 : p % kinds * 8 + round % 8 + 1;
                    var data = new Dictionary<string, string>
                    {
                        [RoomCriteria.Code] = "M_FX1v1", [RoomCriteria.Pot] = pot.ToString(CultureInfo.InvariantCulture), [RoomCriteria.PlayerCount] = "2",
                    };
                    var shard = RoomShards.OfCriteria(data)!;
                    var directory = RoomShards.Directory(grains, rooms, shard);
                    var hold = DateTime.UtcNow.AddSeconds(30).Ticks;
                    // both search at once; with other pairs of the kind about, each may meet someone else
                    var found = await Task.WhenAll(
                        directory.FindOrCreateSeat(a, data, 2, RoomShards.NewRoomId(shard), hold),
                        directory.FindOrCreateSeat(b, data, 2, RoomShards.NewRoomId(shard), hold));
                    // the connections arrive, the room is matched, both leave: what the room and its connections tell the directory
                    foreach (var (account, room) in new[] { (a, found[0]!), (b, found[1]!) })
                    {
                        await directory.Connected(room);
                        await directory.SeatConfirmed(room, account);
                    }
                    if (found[0] == found[1]) await directory.StageChanged(found[0]!, RoomStage.InMatch);
                    foreach (var (account, room) in new[] { (a, found[0]!), (b, found[1]!) })
                    {
                        await directory.SeatFreed(room, account);
                        await directory.Disconnected(room);
                        await directory.StageChanged(room, RoomStage.Open);
                    }
                    // one awaited call after the one-way ones: the pair goes on once the directory has taken them
                    await directory.Exists(found[1]!);
                    if (Volatile.Read(ref measuring)) Interlocked.Add(ref matched, 2);
                }
            }).ToList();
            await Task.Delay(TimeSpan.FromSeconds(2));
            Volatile.Write(ref measuring, true);
            var window = Stopwatch.StartNew();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            Volatile.Write(ref measuring, false);
            var done = Interlocked.Read(ref matched);
            var elapsed = window.Elapsed.TotalSeconds;
            await stop.CancelAsync();
            await Task.WhenAll(loops);
            Console.WriteLine($"searches through the directory: {done} in {elapsed:F1} s = {done / elapsed:F0} per second");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}
