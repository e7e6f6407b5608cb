/*
 * Checks what a node does when open files run out, and that it tells this lack from other faults.
 * A theory first feeds single exceptions to the classifier. The two long tests then start a real
 * node process with a low open-file limit and a database in a temporary folder of its own, press
 * it with loopback sockets, and judge it by its log, its answers and whether it still runs. One
 * keeps no files in reserve, so the limit itself is hit; the other keeps a reserve, so the node
 * refuses connections before that while a match goes on.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Ludo.Bench.Shared;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Limits;
using Ludo.Service.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Ludo.Service.Tests;

public sealed class FileShortageTests
{
    /// <summary>
    /// Each row pairs an exception with the expected verdict. The third row buries the socket error
    /// two levels down, so inner exceptions have to be searched. The two IOException rows differ
    /// only in their message, so the type alone cannot decide.
    /// </summary>
    public static TheoryData<Exception, bool> Faults => new()
    {
        { new SocketException((int)SocketError.TooManyOpenSockets), true },
        { new IOException("Too many open files"), true },
        { new InvalidOperationException("wrapped", new AggregateException(new SocketException((int)SocketError.TooManyOpenSockets))), true },
        { new SocketException((int)SocketError.ConnectionReset), false },
        { new SqliteException("SQLite Error 5: 'database is locked'.", 5), false },
        { new IOException("No space left on device"), false },
        { new OutOfMemoryException(), false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Only_a_lack_of_files_counts_as_one(Exception ex, bool shortage) => Assert.Equal(shortage, FileShortage.IsShortage(ex));

    [Fact]
    public async Task A_node_out_of_open_files_waits_instead_of_spinning_says_so_once_and_serves_again_when_files_are_free()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-shortage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // a small limit, and no files kept back for the node, so that plain connections can take the last ones
        var node = NodeProcess.StartSingle(Path.Combine(folder, "service.db"), "shortage-test-key-0123456789abcdefghij",
            new() { ["Ludo__Limits__ReservedFiles"] = "0" }, openFiles: 600);
        try
        {
            Assert.True(await node.WaitReadyAsync(TimeSpan.FromSeconds(60)), string.Join("\n", node.Log.TakeLast(20)));
            var port = node.Endpoint.BaseUri.Port;

            // connections that say nothing, until the node has no file left to accept the next (the kernel still queues them)
            var idle = new List<Socket>();
            try
            {
                // 900 tries are more than the 600 files the node may open, so the limit is reached
                // even though the node already uses some for itself; the loop ends as soon as the
                // shortage is logged.
                for (var i = 0; i < 900 && !Logged(node); i++)
                {
                    var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    // Listed before connecting, so that a socket whose connect fails or times out
                    // is disposed too.
                    idle.Add(s);
                    using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    try
                    {
                        await s.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), wait.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break; // the backlog is full too
                    }
                    // Near the limit the pace drops, which gives the node time to accept and to
                    // log before many more connections pile up.
                    if (i > 500) await Task.Delay(5);
                }
                // The log line can trail the last connection, so it gets up to 5 seconds (100
                // waits of 50 ms).
                for (var i = 0; i < 100 && !Logged(node); i++) await Task.Delay(50);
                Assert.True(Logged(node), "no shortage was met with " + idle.Count + " connections: " + string.Join("\n", node.Log.TakeLast(10)));
                // a while out of files
                await Task.Delay(1500);
            }
            finally
            {
                // Closing the client ends lets the node give up its own ends; the health check
                // below depends on those files coming free.
                foreach (var s in idle) s.Dispose();
            }

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var health = 0;
            // The first requests may fail while the node recovers, so failures and time-outs are
            // retried. If no request is ever answered, health stays 0 and the assertion after the
            // loop fails.
            for (var i = 0; i < 100 && health != 200; i++)
            {
                try
                {
                    health = (int)(await http.GetAsync(new Uri(node.Endpoint.BaseUri, "health"))).StatusCode;
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    await Task.Delay(100);
                }
            }
            Assert.Equal(200, health);
            Assert.False(node.HasExited);
            // The node stayed short of files for at least the 1.5 seconds above, so a report for
            // each failed accept would show up here as more than one line.
            Assert.Single(node.Log, l => l.Contains("Out of open files", StringComparison.Ordinal));
            Assert.DoesNotContain(node.Log, l => l.Contains("Out of memory", StringComparison.Ordinal));
        }
        finally
        {
            // The node is stopped before its folder is deleted, because its database lives there.
            // A folder that still cannot be removed does not fail the test.
            await node.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_full_node_knocked_on_by_more_connections_than_it_has_files_turns_them_away_and_its_players_play_on()
    {
        const int Knockers = 900;
        var folder = Path.Combine(Path.GetTempPath(), "ludo-knock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // 700 files, 600 kept for the node and 48 for the database: 52 sockets, 51 room connections
        var node = NodeProcess.StartSingle(Path.Combine(folder, "service.db"), ServiceProcess.ServiceKey,
            new() { ["Ludo__Limits__ReservedFiles"] = "600" }, openFiles: 700);
        var held = new List<Connection>();
        var knockers = new List<Socket>();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try
        {
            Assert.True(await node.WaitReadyAsync(TimeSpan.FromSeconds(60)), string.Join("\n", node.Log.TakeLast(20)));
            var port = node.Endpoint.BaseUri.Port;

            // a pair of players at a match, the turns counted
            var turns = 0;
            // Both players' tasks can raise the event, hence the interlocked count and the
            // volatile reads of it.
            var run = new DuelRun([node.Endpoint], stop.Token) { ThinkMs = 100, Code = "QX1v1", Event = kind => { if (kind == "turn") Interlocked.Increment(ref turns); } };
            var pair = new[] { true, false }.Select(async a => new DuelPlayer(await ServiceProcess.SignUpAsync(node.Endpoint, TestService.NewNumber(), "P"), a, 0)).ToList();
            var loops = (await Task.WhenAll(pair)).Select(p => Task.Run(() => p.RunAsync(run))).ToList();
            for (var i = 0; i < 600 && Volatile.Read(ref turns) < 2; i++) await Task.Delay(50);
            Assert.True(Volatile.Read(ref turns) >= 2, "the match did not start: " + string.Join("\n", node.Log.TakeLast(10)));

            // the node filled with lobby connections until it says it is full
            var full = false;
            for (var i = 0; i < 60 && !full; i++)
            {
                try
                {
                    // Signing up needs the node as well, so it stands inside the try: a full node
                    // may refuse at this step or at the room connection.
                    var c = await ServiceProcess.SignUpAsync(node.Endpoint, TestService.NewNumber(), "L");
                    held.Add(await c.Multiplayer.CreateJoinRoomAsync(Routes.ServiceRoomId, "LobbyRoom", true, null, stop.Token));
                }
                // full: refused as such, or (every socket it may hold open) closed at once
                catch (ServiceException e) when (e.Error.Code is ErrorCode.ServiceFull or ErrorCode.NetworkIssue)
                {
                    full = true;
                    break;
                }
            }
            Assert.True(full, held.Count + " lobby connections and the node not full");

            // more connections than the node has files, each asking for a room and then held open by the client
            var answers = new ConcurrentDictionary<string, int>();
            // Written as raw bytes over a plain socket, so that the test sees both the answer and
            // whether the node then closes the connection.
            var request = Encoding.ASCII.GetBytes($"GET /{Routes.RoomSocket}?key=x HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n" +
                                                  "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
            // At most 64 knocks are under way at once. A finished knock gives back its place but
            // keeps its socket open, so only the node can have ended the connection.
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, Knockers).Select(async _ =>
            {
                await gate.WaitAsync();
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // The knocks run concurrently and a List is not safe for that.
                lock (knockers) knockers.Add(s);
                answers.AddOrUpdate(await KnockAsync(s, port, request), 1, (_, n) => n + 1);
                gate.Release();
            }));
            var summary = string.Join(", ", answers.Select(kv => $"{kv.Key} {kv.Value}"));

            Assert.False(node.HasExited, "the node died: " + string.Join("\n", node.Log.TakeLast(10)));
            // each was answered 503 and closed, or closed unanswered: none left holding a file of the node
            Assert.True(answers.Keys.All(k => k is "503 closed" or "closed"), summary);
            Assert.DoesNotContain(node.Log, l => l.Contains("Out of open files", StringComparison.Ordinal));
            Assert.Single(node.Log, l => l.Contains("all its open files allow", StringComparison.Ordinal));
            foreach (var k in knockers) k.Dispose();

            // the match goes on, and the players it holds still reach the node
            var before = Volatile.Read(ref turns);
            for (var i = 0; i < 600 && Volatile.Read(ref turns) < before + 2; i++) await Task.Delay(50);
            Assert.True(Volatile.Read(ref turns) >= before + 2, "no turn after the knock: " + string.Join("\n", node.Log.TakeLast(10)));
            Assert.All(held, c => Assert.True(c.Connected));
            Assert.DoesNotContain(node.Log, l => l.Contains("Out of memory", StringComparison.Ordinal));
            await stop.CancelAsync();
            // WhenAny does not rethrow what the loops end with, so their cancellation cannot fail
            // the test, and a stuck loop costs 20 seconds at most.
            await Task.WhenAny(Task.WhenAll(loops), Task.Delay(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            foreach (var k in knockers) k.Dispose();
            foreach (var c in held) c.Disconnect();
            await node.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>What the node did with one knock: "503 closed", "closed" unanswered, or what else it left the client with.</summary>
    private static async Task<string> KnockAsync(Socket s, int port, byte[] request)
    {
        // One 3-second limit covers connecting, sending and reading to the end.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await s.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), wait.Token);
            await s.SendAsync(request, SocketFlags.None, wait.Token);
            var got = new StringBuilder();
            var buffer = new byte[4096];
            while (true)
            {
                var n = await s.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
                // Zero bytes mean the node closed its side. An answer without a close never gets
                // here and runs into the time limit instead.
                if (n == 0) break;
                got.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The status is the second word: "HTTP/1.1 503 Service Unavailable" splits into
            // "HTTP/1.1", "503" and the rest, which gives "503 closed".
            return got.Length == 0 ? "closed" : got.ToString().Split(' ', 3)[1] + " closed";
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
        {
            // A reset also ends the connection, so it counts as closed; any part of an answer read
            // before it is dropped.
            return "closed";
        }
        catch (OperationCanceledException)
        {
            // Connected tells a time-out while waiting for the node to answer or close from one
            // during the connect itself.
            return s.Connected ? "left open" : "not accepted";
        }
    }

    /// <summary>
    /// The log is the sign to go by, since the kernel completes connections that the node has not
    /// accepted.
    /// </summary>
    private static bool Logged(NodeProcess node) => node.Log.Any(l => l.Contains("Out of open files", StringComparison.Ordinal));
}
