using System.Net.WebSockets;
using System.Threading.Channels;
using Ludo.Net.Protocol;

namespace Ludo.Net;

public delegate void MessageReceivedEventHandler(object sender, Message message);

public delegate void DisconnectEventHandler(object sender, string reason);

/// <summary>
/// One room connection: a WebSocket that carries one message per binary frame. Messages and the one
/// disconnect notice are raised on the delivery thread, in the order they arrived.
/// </summary>
public sealed class Connection
{
    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Unbounded, so Send never waits. SendLoopAsync is the one reader, as SingleReader demands.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// 0 while open, 1 once closed; an int so that Interlocked.Exchange can let a single teardown
    /// through.
    /// </summary>
    private int _closed;

    private Connection(string roomId, ClientWebSocket socket)
    {
        RoomId = roomId;
        _socket = socket;
    }

    // Messages that came before anyone listened wait here (the service may greet at once, before the
    // caller's success callback has added its handler); all of this runs on the delivery thread.
    private readonly Queue<Message> _backlog = new();
    /// <summary>
    /// Guards the backlog, both handler fields and the pending reason, because handlers may be
    /// added or removed on any thread.
    /// </summary>
    private readonly object _gate = new();
    private MessageReceivedEventHandler? _onMessage;
    private DisconnectEventHandler? _onDisconnect;
    private string? _pendingDisconnect;

    public event MessageReceivedEventHandler? OnMessage
    {
        add
        {
            lock (_gate) _onMessage += value;
            // Posted rather than called, so that waiting messages reach the new handler on the
            // delivery thread and not inside the caller's +=.
            CallbackThread.Default.Post(Drain);
        }
        remove
        {
            lock (_gate) _onMessage -= value;
        }
    }

    public event DisconnectEventHandler? OnDisconnect
    {
        add
        {
            lock (_gate) _onDisconnect += value;
            // A close that came before this handler is still reported to it; once the notice has
            // been handed out, a later handler gets none.
            CallbackThread.Default.Post(Drain);
        }
        remove
        {
            lock (_gate) _onDisconnect -= value;
        }
    }

    public string RoomId { get; }

    /// <summary>The private table's code when this connection is a table's; else empty.</summary>
    public string TableCode { get; internal set; } = "";

    /// <summary>True until the connection has closed, for any reason.</summary>
    public bool Connected => Volatile.Read(ref _closed) == 0;

    internal static async Task<Connection> OpenAsync(ServiceEndpoint endpoint, string roomId, string joinKey, CancellationToken ct)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        // A refusal's status and headers (a full node says so there) are kept for the error.
        socket.Options.CollectHttpResponseDetails = true;
        var uri = new UriBuilder(endpoint.WebSocket(Routes.RoomSocket)) { Query = "key=" + Uri.EscapeDataString(joinKey) }.Uri;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(15));
        try
        {
            await socket.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or HttpRequestException)
        {
            var refusal = FullRefusal(socket);
            socket.Dispose();
            throw new ServiceException(refusal ?? new ServiceError(
                ex is OperationCanceledException ? ErrorCode.Timeout : ErrorCode.NetworkIssue, "The room connection could not be opened."));
        }
        socket.HttpResponseHeaders = null; // kept only to read a refusal
        var conn = new Connection(roomId, socket);
        _ = conn.ReceiveLoopAsync();
        _ = conn.SendLoopAsync();
        return conn;
    }

    /// <summary>The longest refusal text taken from a header; the rest is cut.</summary>
    public const int MaxRefusalLength = 200;

    /// <summary>A node that takes no more players answers 503 and says so in a header; null for any other failure.</summary>
    internal static ServiceError? FullRefusal(ClientWebSocket socket)
    {
        if (socket.HttpStatusCode != System.Net.HttpStatusCode.ServiceUnavailable) return null;
        var headers = socket.HttpResponseHeaders;
        if (headers == null || !headers.TryGetValue(Routes.RefusalHeader, out var values)) return null;
        var text = string.Join(" ", values).Trim();
        if (text.Length == 0) return null;
        return new ServiceError(ErrorCode.ServiceFull, text.Length > MaxRefusalLength ? text[..MaxRefusalLength] : text);
    }

    public void Send(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Messages sent after the close are dropped silently. TryWrite does the same for one that
        // races with it, since the writer is completed by then.
        if (!Connected) return;
        _outgoing.Writer.TryWrite(WireFormat.Encode(message));
    }

    public void Send(string type, params object[] fields) => Send(Message.Create(type, fields));

    /// <summary>Closes the connection; the disconnect notice follows on the delivery thread.</summary>
    public void Disconnect() => _ = CloseAsync(WebSocketCloseStatus.NormalClosure, "client disconnected");

    /// <summary>Hands waiting messages, then the disconnect notice, to the handlers there are (delivery thread only).</summary>
    private void Drain()
    {
        // Takes one message per turn and reads the handler afresh, so a handler removed midway
        // gets no more and the rest stay queued. Handlers run outside _gate.
        while (true)
        {
            MessageReceivedEventHandler? onMessage;
            Message? next = null;
            lock (_gate)
            {
                onMessage = _onMessage;
                if (onMessage != null && _backlog.Count > 0) next = _backlog.Dequeue();
            }
            if (next == null) break;
            onMessage!(this, next);
        }
        DisconnectEventHandler? onDisconnect;
        string? reason;
        // Without a message handler the notice does not wait for the backlog. If one was added
        // just after the loop ended, this returns, and the Drain posted by that add delivers the
        // messages first and then the notice.
        lock (_gate)
        {
            // the notice waits for the messages before it
            if (_pendingDisconnect == null || _onDisconnect == null || (_backlog.Count > 0 && _onMessage != null)) return;
            onDisconnect = _onDisconnect;
            reason = _pendingDisconnect;
            _pendingDisconnect = null;
        }
        onDisconnect(this, reason);
    }

    /// <summary>
    /// Sends only our half of the close. Connected stays true and no notice is raised until the
    /// receive loop ends.
    /// </summary>
    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        _outgoing.Writer.TryComplete();
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // Up to 2 seconds to send the close frame, then 2 more for the answer: a silent
                // service delays the end by about 4 seconds.
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(status, reason, t.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the receive loop reports the end
        }
        finally
        {
            // The service answers the close; if it does not within a moment the receive loop is cut.
            _stop.CancelAfter(TimeSpan.FromSeconds(2));
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // the receive loop reports the end
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[WireFormat.MaxFrameBytes];
        var reason = "connection lost";
        try
        {
            while (true)
            {
                // Fragments are joined in the buffer: after 300 bytes, a final fragment of 200 is
                // written at offset 300 and the message is 500 long.
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Reached only when the buffer is full and the message unfinished; one of
                    // exactly MaxFrameBytes that ends there passes. Without this check the next
                    // receive would get an empty slice.
                    if (length == buffer.Length)
                    {
                        reason = "frame too large";
                        await CloseAsync(WebSocketCloseStatus.MessageTooBig, reason).ConfigureAwait(false);
                        return;
                    }
                    r = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token).ConfigureAwait(false);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

                if (r.MessageType == WebSocketMessageType.Close)
                {
                    reason = string.IsNullOrEmpty(_socket.CloseStatusDescription) ? "closed by the service" : _socket.CloseStatusDescription;
                    // CloseReceived means the service began the close and still needs our answer;
                    // if we began it, the handshake is already complete.
                    if (_socket.State == WebSocketState.CloseReceived)
                        await CloseAsync(WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Binary || !WireFormat.TryDecode(buffer.AsMemory(0, length), out var message, out _))
                    continue; // the service sends only well-formed binary frames; anything else is dropped
                var m = message!;
                CallbackThread.Default.Post(() =>
                {
                    lock (_gate)
                    {
                        // With 1024 messages waiting, a new one is dropped and the older ones are
                        // kept.
                        if (_backlog.Count < 1024) _backlog.Enqueue(m);
                    }
                    Drain();
                });
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (_socket.CloseStatusDescription is { Length: > 0 } d) reason = d;
        }
        finally
        {
            // Connected turns false before the notice is posted, so a disconnect handler already
            // sees the connection as closed.
            if (Interlocked.Exchange(ref _closed, 1) == 0)
            {
                _outgoing.Writer.TryComplete();
                _stop.Cancel();
                _socket.Dispose();
                var why = reason;
                // Posted after every received message, so the delivery queue keeps the notice
                // behind them.
                CallbackThread.Default.Post(() =>
                {
                    lock (_gate) _pendingDisconnect = why;
                    Drain();
                });
            }
        }
    }
}
