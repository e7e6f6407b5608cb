using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Rooms;

/// <summary>
/// A connection to a game room: forwards every message to the room's grain under the account of the
/// join ticket, and sends what the grain pushes. The session holds its observer strongly (the runtime
/// keeps only a weak reference) and renews its subscription well inside the grain's expiry.
/// </summary>
public sealed class GameRoomSession(IGrainFactory grains, RoomSettings rooms, long accountId, string roomId, ILogger log, NodeLoss nodeLoss) : IRoomSession
{
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(60);

    private IGameRoomGrain Room => grains.GetGrain<IGameRoomGrain>(roomId);
    // Found once the connection opens: the room's shard, from its id.
    private IRoomDirectoryGrain? _directory;

    private Observer? _observer;
    private IGameRoomObserver? _reference;
    private CancellationTokenSource? _renewal;

    public async Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct)
    {
        _directory = await RoomShards.DirectoryOfRoomAsync(grains, rooms, roomId);
        if (_directory != null) await _directory.Connected(roomId);
        _observer = new Observer(outbox);
        _reference = grains.CreateObjectReference<IGameRoomObserver>(_observer);
        var refusal = await Room.Join(accountId, _reference);
        if (refusal != null)
        {
            await outbox.SendAsync(Message.Create(RoomMessages.Error, refusal));
            await outbox.CloseAsync("refused");
            return;
        }
        _renewal = CancellationTokenSource.CreateLinkedTokenSource(ct);
        _ = RenewAsync(_renewal.Token);
    }

    public async Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct)
    {
        if (!TextFields.TryRead(message, out var fields))
        {
            await outbox.SendAsync(Message.Create(RoomMessages.Error, "Every field of a game room message is text."));
            return;
        }
        // A message that could not reach the room because its node has just died was never taken: it goes
        // again (bounded) until the cluster has declared that node dead and the room is taken up elsewhere.
        // Without this a roll sent in that moment was answered with an error and the turn clock played it 10 s later.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Room.Handle(accountId, message.Type, fields);
                return;
            }
            catch (OrleansMessageRejectionException) when (attempt < ResendTries && !ct.IsCancellationRequested)
            {
                await Task.WhenAny(Task.Delay(ResendEvery, ct), nodeLoss.Next);
            }
        }
    }

    private const int ResendTries = 40;
    private static readonly TimeSpan ResendEvery = TimeSpan.FromMilliseconds(250);

    public async Task OnCloseAsync()
    {
        _renewal?.Cancel();
        if (_reference != null)
        {
            try { await Room.Leave(accountId, _reference); }
            finally { grains.DeleteObjectReference<IGameRoomObserver>(_reference); }
        }
        if (_directory != null) await _directory.Disconnected(roomId);
    }

    // Also at once when a node of the cluster dies: the room may have lived there, and this call takes it
    // up again on a surviving node (it has stored this connection, so it goes on pushing to it).
    private async Task RenewAsync(CancellationToken ct)
    {
        try
        {
            while (true)
            {
                await Task.WhenAny(Task.Delay(RenewEvery, ct), nodeLoss.Next);
                ct.ThrowIfCancellationRequested();
                if (!await RenewOnceAsync(ct)) break;
            }
        }
        catch (OperationCanceledException)
        {
            // the connection closed
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "Game room subscription renewal stopped");
        }
    }

    // A room whose node has just died cannot be reached until the cluster declares that node dead: the renewal
    // goes again (bounded) instead of stopping, or the room would be left to the next period and expire this connection.
    private async Task<bool> RenewOnceAsync(CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await Room.Renew(accountId, _reference!);
            }
            catch (Exception ex) when (NodeFaults.Unreachable(ex) != null)
            {
                if (attempt >= ResendTries) return true;
                await Task.WhenAny(Task.Delay(ResendEvery, ct), nodeLoss.Next);
                ct.ThrowIfCancellationRequested();
            }
        }
    }

    private sealed class Observer(IRoomOutbox outbox) : IGameRoomObserver
    {
        private readonly InOrder _order = new();

        public Task Push(long seq, byte[] frame) => _order.RunAsync(seq, () => outbox.SendFrameAsync(frame), Lost);

        public Task Close(long seq, string reason) => _order.RunAsync(seq, () => outbox.CloseAsync(reason), Lost);

        public Task Resume(long from, Push[] lastStep, long next) =>
            _order.ResumeAsync(from, lastStep.Select(p => (Func<ValueTask>)(() => p.Frame != null ? outbox.SendFrameAsync(p.Frame) : outbox.CloseAsync(p.Close ?? ""))).ToList(),
                next, Lost);

        private ValueTask Lost() => outbox.CloseAsync("lost messages");
    }
}
