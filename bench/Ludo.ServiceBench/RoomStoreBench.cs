using System.Diagnostics;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Storage;

/// <summary>
/// The cost of one game-room step's write: the record of a duel in the middle of its match (the turn just
/// pushed to both players, 120 dice dealt) written through the grain storage "rooms" as the service
/// configures it, Redis at <c>redis</c> (or the single node's memory store with "memory"). Each room writes
/// its own record in turn, as a room's steps do.
/// </summary>
internal static class RoomStoreBench
{
    public static async Task<int> RunAsync(string redis, int writes, int parallel)
    {
        var memory = redis == "memory";
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(ServiceApp.FreePort(), 0);
            RoomStorage.Add(silo, memory ? new ClusterSettings() : new ClusterSettings { Membership = "Redis", Redis = redis });
        });
        using var host = builder.Build();
        await host.StartAsync();
        var storage = host.Services.GetRequiredKeyedService<IGrainStorage>(RoomStorage.Name);
        var serializer = host.Services.GetRequiredService<Orleans.Serialization.Serializer>();
        var record = DuelRecord();
        Console.WriteLine($"room state in {(memory ? "the node's memory" : "Redis " + redis)}: a duel's record is {serializer.SerializeToArray(record).Length} bytes");

        var rooms = Enumerable.Range(0, parallel).Select(i => (Id: GrainId.Create("gameroom", "bench-" + Guid.NewGuid().ToString("N")), State: new GrainState<RoomRecord>(record))).ToArray();
        foreach (var r in rooms) await storage.WriteStateAsync("room", r.Id, r.State); // warm-up, and each record's first write

        // One room at a time: the wait a step adds before its pushes go out.
        var one = rooms[0];
        var times = new double[writes];
        for (var k = 0; k < writes; k++)
        {
            var t0 = Stopwatch.GetTimestamp();
            await storage.WriteStateAsync("room", one.Id, one.State);
            times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"one room writing {writes} steps in a row: p50 {times[writes / 2]:F3} ms, p99 {times[writes * 99 / 100]:F3} ms, max {times[^1]:F3} ms");

        // Many rooms at once: how many steps a second the store takes.
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(rooms.Select(async r =>
        {
            for (var k = 0; k < writes / parallel; k++) await storage.WriteStateAsync("room", r.Id, r.State);
        }));
        var total = writes / parallel * parallel;
        Console.WriteLine($"{parallel} rooms writing at once: {total} steps in {sw.Elapsed.TotalSeconds:F2} s = {total / sw.Elapsed.TotalSeconds:F0} per second");

        foreach (var r in rooms) await storage.ClearStateAsync("room", r.Id, r.State);
        await host.StopAsync();
        return 0;
    }

    private static RoomRecord DuelRecord()
    {
        var players = new List<RoomMember>
        {
            new(1001, "9000000001", "Player One", "3", "Classic", "Wood", 12, 5),
            new(1002, "9000000002", "Player Two", "7", "Gold", "Marble", 40, 22),
        };
        var board = new[] { 12, 30, -1, -1, 0, -1, -1, -1, 45, 5, 56, -1, -1, -1, -1, -1 };
        var turn = Message.Create(RoomMessages.ChallengeTurnTaken, "9000000002",
            RoomJson.Write(new BoardJson(board), RoomJson.Default.BoardJson),
            RoomJson.Write(new TurnDataJson("9000000001", "", 4, 1, 30, 26), RoomJson.Default.TurnDataJson), "0");
        var frame = WireFormat.Encode(turn);
        return new RoomRecord
        {
            Phase = 2,
            Data = new() { ["code"] = "M_FX1v1", ["pot"] = "100", ["plrCount"] = "2" },
            MatchNumber = 1,
            Members = players.Select((p, i) => new MemberRecord { Info = p, OutboxFrom = 241 + i, Outbox = [new Push(frame, null)] }).ToList(),
            Match = new MatchRecord
            {
                Id = "g0123456789abcdef-1",
                Players = players,
                Board = board,
                Seed = new byte[32],
                RollPlayers = Enumerable.Range(0, 120).Select(k => k % 2).ToList(),
                RollDice = Enumerable.Range(0, 120).Select(k => k % 6 + 1).ToList(),
                Turn = 1,
                LastTurnText = ["9000000001", ""],
                LastTurnNumbers = [4, 1, 30, 26],
                Expiries = [0, 0],
                Deadline = DateTime.UtcNow.Ticks,
            },
        };
    }
}
