using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Rooms;

/// <summary>
/// A connection to a game room: forwards every message to the room's grain under the account of the
/// join ticket, and sends what the grain pushes. The session holds its observer strongly (the runtime
/// keeps only a weak reference) and renews its subscription well inside the grain's expiry.
/// </summary>
public sealed class GameRoomSession(IGrainFactory grains, long accountId, string roomId, ILogger log) : IRoomSession
{
    private static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(60);

    private IGameRoomGrain Room => grains.GetGrain<IGameRoomGrain>(roomId);
    private IRoomDirectoryGrain Directory => grains.GetGrain<IRoomDirectoryGrain>(RoomTypes.Game);

    private Observer? _observer;
    private IGameRoomObserver? _reference;
    private CancellationTokenSource? _renewal;

    public async Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct)
    {
        await Directory.Connected(roomId);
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
        await Room.Handle(accountId, message.Type, fields);
    }

    public async Task OnCloseAsync()
    {
        _renewal?.Cancel();
        if (_reference != null)
        {
            try { await Room.Leave(accountId, _reference); }
            finally { grains.DeleteObjectReference<IGameRoomObserver>(_reference); }
        }
        await Directory.Disconnected(roomId);
    }

    private async Task RenewAsync(CancellationToken ct)
    {
        try
        {
            using var timer = new PeriodicTimer(RenewEvery);
            while (await timer.WaitForNextTickAsync(ct))
                if (!await Room.Renew(accountId, _reference!)) break;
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

    private sealed class Observer(IRoomOutbox outbox) : IGameRoomObserver
    {
        private readonly InOrder _order = new();

        public Task Push(long seq, byte[] frame) => _order.RunAsync(seq, () => outbox.SendFrameAsync(frame), Lost);

        public Task Close(long seq, string reason) => _order.RunAsync(seq, () => outbox.CloseAsync(reason), Lost);

        private ValueTask Lost() => outbox.CloseAsync("lost messages");
    }
}
