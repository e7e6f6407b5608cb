using System.Net.WebSockets;
using Ludo.Net;
using Ludo.Service.Hosting;
using Ludo.Service.Lobby;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Rooms;

/// <summary>
/// Runs one room connection: reads frames, rejects what cannot be read, limits the rate, hands each message
/// to the session in turn and sends its replies. Nothing a client sends can end the process: a bad frame is
/// answered or ends this one connection. <paramref name="mayReceive"/> takes one message from the sender's
/// allowance, which all of the account's connections share. A message or an opening that could not reach
/// another node of the cluster (<see cref="NodeFaults"/>) is answered with "try again" and logged as one warning;
/// one that met the node out of open files is refused with the full node's words (<see cref="Limits.FileShortage"/>).
/// </summary>
public sealed class RoomSocketRunner(WebSocket socket, IRoomSession session, LimitSettings limits, Func<bool> mayReceive, ILogger log,
    long accountId = 0, string roomId = "", Limits.FileShortage? shortage = null) : IRoomOutbox
{
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly Operator.GameMetrics.TurnClock _turn = new();

    public async Task RunAsync(CancellationToken aborted)
    {
        var buffer = new byte[WireFormat.MaxFrameBytes];
        var malformed = 0;
        var closeReason = "closing";
        try
        {
            await session.OnOpenAsync(this, aborted);
            while (socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length)
                    {
                        await CloseAsync(WebSocketCloseStatus.MessageTooBig, "frame too large");
                        return;
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), aborted);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                    return;
                }
                if (!mayReceive())
                {
                    Operator.GameMetrics.Refused("room_messages");
                    await CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many messages");
                    return;
                }
                if (r.MessageType != WebSocketMessageType.Binary || !WireFormat.TryDecode(buffer.AsMemory(0, length), out var message, out _))
                {
                    Operator.GameMetrics.Refused("malformed_frame");
                    if (++malformed >= limits.MalformedFramesBeforeClose)
                    {
                        await CloseAsync(WebSocketCloseStatus.InvalidPayloadData, "unreadable messages");
                        return;
                    }
                    await SendAsync(Message.Create(LobbyService.Error, LobbyService.Error, "The message could not be read."));
                    continue;
                }
                if (message!.Type is Ludo.Net.Protocol.RoomMessages.RollDice or Ludo.Net.Protocol.RoomMessages.MovePawn) _turn.Start();
                try
                {
                    await session.OnMessageAsync(message!, this, aborted);
                }
                catch (Exception ex) when (NodeFaults.Unreachable(ex) is { } fault)
                {
                    log.LogWarning("A node of the cluster could not be reached for room request {Type} of account {AccountId} in room {RoomId} ({Fault}); the client was asked to try again",
                        message!.Type, accountId, roomId, fault);
                    await SendAsync(LobbyService.Fail(message.Type, NodeFaults.TryAgain));
                }
                catch (Exception ex) when (Limits.FileShortage.IsShortage(ex))
                {
                    // out of open files (the database could not be opened): refused, and said once a burst
                    shortage?.Met("room request " + message!.Type);
                    await SendAsync(LobbyService.Fail(message!.Type, Limits.Admission.FullText));
                }
                catch (Exception ex) when (ex is not OperationCanceledException and not WebSocketException)
                {
                    log.LogError(ex, "Room request {Type} failed", message!.Type);
                    await SendAsync(LobbyService.Fail(message.Type, "The service could not do this right now. Please try again."));
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // the client went away
        }
        catch (Exception ex) when (NodeFaults.Unreachable(ex) is { } fault)
        {
            // the room's node is dying or has just died: the client joins again and reaches it once it is taken up elsewhere
            log.LogWarning("A node of the cluster could not be reached for the room connection of account {AccountId} to room {RoomId} ({Fault}); the client was asked to join again",
                accountId, roomId, fault);
            closeReason = NodeFaults.CloseReason;
        }
        catch (Exception ex) when (Limits.FileShortage.IsShortage(ex))
        {
            shortage?.Met("opening a room connection");
            closeReason = Limits.Admission.FullText;
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Room connection failed");
        }
        finally
        {
            try { await session.OnCloseAsync(); }
            catch (Exception ex) when (NodeFaults.Unreachable(ex) is { } fault)
            {
                log.LogWarning("A node of the cluster could not be reached to close the room connection of account {AccountId} to room {RoomId} ({Fault})", accountId, roomId, fault);
            }
            catch (Exception ex) { log.LogWarning(ex, "Room session close failed"); }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await CloseAsync(WebSocketCloseStatus.InternalServerError, closeReason);
        }
    }

    public ValueTask SendAsync(Message message) => SendFrameAsync(WireFormat.Encode(message));

    public async ValueTask SendFrameAsync(byte[] frame)
    {
        await _sendLock.WaitAsync();
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
                _turn.Sent();
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException)
        {
            // the receive loop ends the connection
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public async ValueTask CloseAsync(string reason)
    {
        // Only the close frame is sent here: the receive loop sees the client's answer and ends the session.
        await _sendLock.WaitAsync();
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, t.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // already gone
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _sendLock.WaitAsync();
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseAsync(status, reason, t.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // already gone
        }
        finally
        {
            _sendLock.Release();
        }
    }
}
