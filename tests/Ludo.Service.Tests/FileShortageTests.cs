using System.Net.Sockets;
using Ludo.Service.Limits;
using Ludo.Service.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Ludo.Service.Tests;

public sealed class FileShortageTests
{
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
                for (var i = 0; i < 900 && !Logged(node); i++)
                {
                    var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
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
                    if (i > 500) await Task.Delay(5);
                }
                for (var i = 0; i < 100 && !Logged(node); i++) await Task.Delay(50);
                Assert.True(Logged(node), "no shortage was met with " + idle.Count + " connections: " + string.Join("\n", node.Log.TakeLast(10)));
                // a while out of files
                await Task.Delay(1500);
            }
            finally
            {
                foreach (var s in idle) s.Dispose();
            }

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var health = 0;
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
            Assert.Single(node.Log, l => l.Contains("Out of open files", StringComparison.Ordinal));
            Assert.DoesNotContain(node.Log, l => l.Contains("Out of memory", StringComparison.Ordinal));
        }
        finally
        {
            await node.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Logged(NodeProcess node) => node.Log.Any(l => l.Contains("Out of open files", StringComparison.Ordinal));
}
