/*
 * Gives the notification tests a private dbus-daemon and, on it, a server that answers and records
 * notification calls. DBusFactAttribute asks SessionBus for the daemon's path and skips the test
 * when there is none. SessionBus.Start returns once the daemon has printed its address, which
 * FakeNotificationServer.Start then connects to. The server outlives no bus, so start the bus
 * first and dispose it last. Calls are recorded while the test's thread reads them, which is why
 * the record is a concurrent queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Ludo.Game.Tests.device;

/// <summary>A test that needs dbus-daemon: skipped, with the reason, where it is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (SessionBus.DaemonPath() == null)
            Skip = "dbus-daemon is not installed (Debian package dbus): the notification tests on a session bus are skipped.";
    }
}

/// <summary>A session bus of the test's own: dbus-daemon on a socket in a temporary folder, ended by its process id.</summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    private SessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    /// <summary>
    /// Takes the first folder on PATH that holds the file, splitting at the colon used on Unix-like
    /// systems; a missing PATH or no match gives null, which Start must not meet.
    /// </summary>
    public static string? DaemonPath() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "dbus-daemon")).FirstOrDefault(File.Exists);

    public static SessionBus Start()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-bus-").FullName;
        var psi = new ProcessStartInfo(DaemonPath()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With --nofork the started process is the daemon itself, so killing it ends the bus;
        // --print-address sends the address to the redirected output read next.
        foreach (var a in new[] { "--session", "--nofork", "--print-address", "--address=unix:path=" + Path.Combine(folder, "bus") })
            psi.ArgumentList.Add(a);
        var daemon = Process.Start(psi)!;
        var line = daemon.StandardOutput.ReadLineAsync();
        // A timeout, an empty line and an output that ended early (null) all count as a failed
        // start.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            // Killed before its error output is read, because ReadToEnd returns only when the
            // stream closes and would hang on a living daemon.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon did not start: " + daemon.StandardError.ReadToEnd());
        }
        return new SessionBus(daemon, folder, line.Result.Trim());
    }

    public void Dispose()
    {
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A notification server on the bus: owns the service's name and records every call it answers.</summary>
public sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Call(string Member, uint Id, string Title = "", string Body = "", string App = "", byte Urgency = 0, uint Replaces = 0);

    private readonly DBusConnection _bus;
    /// <summary>
    /// Incremented before use, so the first notification gets id 41; ids stay clear of 0, which in
    /// a Notify call means that nothing is replaced.
    /// </summary>
    private uint _last = 40;

    private FakeNotificationServer(DBusConnection bus) => _bus = bus;

    public ConcurrentQueue<Call> Calls { get; } = new();

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public static FakeNotificationServer Start(string address)
    {
        var bus = new DBusConnection(address);
        bus.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        var server = new FakeNotificationServer(bus);
        // The handler is in place before the name is claimed, so a client that finds the name also
        // finds an answer.
        bus.AddMethodHandler(server);
        bus.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(10));
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The arguments are read by position, so even the values that are not recorded
                // must be read, in this order.
                var app = reader.ReadString();
                var replaces = reader.ReadUInt32();
                reader.ReadString();
                var title = reader.ReadString();
                var body = reader.ReadString();
                reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                reader.ReadInt32();
                // A replacement keeps its id: replacing 41 answers 41, while 0 draws the next
                // number.
                var id = replaces != 0 ? replaces : Interlocked.Increment(ref _last);
                // Recorded before the reply is sent, so a test can see the call before the client
                // knows its id. Urgency 255 stands for a missing hint.
                Calls.Enqueue(new Call("Notify", id, title, body, app, hints.TryGetValue("urgency", out var u) ? u.GetByte() : (byte)255, replaces));
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                Calls.Enqueue(new Call("CloseNotification", reader.ReadUInt32()));
                using var w = context.CreateReplyWriter(null);
                context.Reply(w.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    public void Dispose() => _bus.Dispose();
}
