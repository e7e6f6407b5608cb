/*
 * Talks to the notification service by building D-Bus method calls by hand and awaiting their
 * replies. ShowAsync and CloseAsync first await Connection, which hands callers one shared connect
 * task; a null bus ends the call with null or false. Bus failures pass through Failed, which drops
 * a broken connection so that the next call connects again. The lock guards the cached task, the
 * live bus and the disposed flag, and after Dispose no new connection is made.
 */
using System.Net.Sockets;
using Tmds.DBus.Protocol;

namespace Ludo.Engine;

/// <summary>
/// Notifications through the freedesktop notification service on the D-Bus session bus. The bus is
/// joined at the first call; without a session bus, or with no notification server on it, every call
/// answers "no service" and the caller shows the notification its own way.
/// </summary>
public sealed class FreedesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    private readonly string? _address;
    private readonly object _gate = new();
    /// <summary>
    /// Holds the attempt rather than its result, so callers that arrive while it runs await the
    /// same task. A null outcome stays cached too: a bus that could not be joined is not tried
    /// again.
    /// </summary>
    private Task<DBusConnection?>? _connecting;
    private DBusConnection? _bus;
    private bool _disposed;

    /// <param name="address">A bus address; by default the session bus of the environment.</param>
    public FreedesktopNotifications(string? address = null) => _address = address ?? DBusAddress.Session;

    public async Task<uint?> ShowAsync(DesktopNotice notice, uint replacesId = 0)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (await Connection().ConfigureAwait(false) is not { } bus) return null;
        try
        {
            MessageBuffer message;
            using (var w = bus.GetMessageWriter())
            {
                // The writes below must match this signature in order: s application, u replaced
                // id, s icon, s title, s body, as actions (empty), a{sv} hints, i timeout. Adding
                // or moving an argument means changing both.
                w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
                w.WriteString(notice.AppName);
                w.WriteUInt32(replacesId);
                w.WriteString(""); // no icon of our own: the service's default
                w.WriteString(notice.Title);
                w.WriteString(notice.Body);
                w.WriteArray(Array.Empty<string>());
                w.WriteDictionary(new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(notice.Urgency) });
                w.WriteInt32(-1); // the service decides how long it stays
                message = w.CreateMessage();
            }
            // The reply holds one uint32, the id that CloseAsync or a later replacesId takes.
            return await bus.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Failed("Notify", ex);
            return null;
        }
    }

    public async Task<bool> CloseAsync(uint id)
    {
        if (await Connection().ConfigureAwait(false) is not { } bus) return false;
        try
        {
            MessageBuffer message;
            using (var w = bus.GetMessageWriter())
            {
                w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u", MessageFlags.None);
                w.WriteUInt32(id);
                message = w.CreateMessage();
            }
            // No reply body is read; true means the call came back without an error.
            await bus.CallMethodAsync(message).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Failed("CloseNotification", ex);
            return false;
        }
    }

    public void Dispose()
    {
        DBusConnection? bus;
        // Fields are cleared under the lock, but the bus is disposed outside it. A connect still
        // under way is not in _bus yet; ConnectAsync sees the flag and disposes its own.
        lock (_gate)
        {
            _disposed = true;
            bus = _bus;
            _bus = null;
            _connecting = null;
        }
        bus?.Dispose();
    }

    private Task<DBusConnection?> Connection()
    {
        lock (_gate)
        {
            if (_disposed) return Task.FromResult<DBusConnection?>(null);
            // ConnectAsync runs under this lock until its first pending await. Its own lock on the
            // same thread is re-entrant, so a connect that finishes at once does not deadlock.
            return _connecting ??= ConnectAsync();
        }
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(_address))
        {
            Log.Info("Notifications: no session bus; they show in the game.");
            return null;
        }
        var bus = new DBusConnection(_address);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
            lock (_gate)
            {
                if (_disposed)
                {
                    bus.Dispose();
                    return null;
                }
                _bus = bus;
            }
            return bus;
        }
        catch (Exception ex) when (IsBusFailure(ex))
        {
            Log.Info("Notifications: the session bus cannot be reached (" + ex.GetType().Name + "); they show in the game.");
            bus.Dispose();
            return null;
        }
    }

    // A lost bus is joined afresh at the next call; a refused call (no server) is only logged.
    private void Failed(string call, Exception ex)
    {
        Log.Info("Notifications: " + call + " failed (" + (ex is DBusErrorReplyException e ? e.ErrorName : ex.GetType().Name) + ").");
        // An error reply proves that the bus still carries messages, so the connection is kept.
        if (ex is DBusErrorReplyException) return;
        DBusConnection? bus;
        lock (_gate)
        {
            bus = _bus;
            _bus = null;
            _connecting = null;
        }
        bus?.Dispose();
    }

    /// <summary>
    /// Exceptions outside this list reach the caller. ObjectDisposedException covers a call
    /// overtaken by Dispose.
    /// </summary>
    private static bool IsBusFailure(Exception ex) =>
        ex is DBusExceptionBase or SocketException or IOException or ObjectDisposedException or InvalidOperationException or NotSupportedException;
}
