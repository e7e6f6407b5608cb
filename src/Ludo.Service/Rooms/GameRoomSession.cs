using System.Globalization;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Rooms;

/// <summary>
/// A connection to a game room: turns every message into the room grain's typed call under the account of the
/// join ticket, and sends what the grain pushes. The session holds its observer strongly (the runtime
/// keeps only a weak reference) and renews its subscription well inside the grain's expiry.
/// </summary>
public sealed partial class GameRoomSession(IGrainFactory grains, RoomSettings rooms, long accountId, string roomId, ILogger log, NodeLoss nodeLoss) : IRoomSession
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
            // A refused join ends the player's search: the game says why and goes back to the pots.
            await outbox.SendAsync(Message.Create(RoomMessages.Error, refusal, RoomMessages.SearchEnded));
            await outbox.CloseAsync("refused");
            return;
        }
        _renewal = CancellationTokenSource.CreateLinkedTokenSource(ct);
        _ = RenewAsync(_renewal.Token);
    }

    // The session alone reads a message's fields: each type is one typed call of the room, and a frame that makes
    // no call (an unknown type, a turn without its match or pawn) is refused here. Whatever depends on the
    // room's phase or match stays the room's to answer.
    public async Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct)
    {
        if (!TextFields.TryRead(message, out var f))
        {
            await RefuseAsync(outbox, "Every field of a game room message is text.");
            return;
        }
        switch (message.Type)
        {
            case RoomMessages.CancelMatchMaking:
                await CallAsync(r => r.CancelSearch(accountId), ct);
                break;
            case RoomMessages.ChallengeIssued:
                // one that names no game is still first refused for the room's phase
                await CallAsync(r => r.Challenge(accountId, f.Length > 0 ? f[0] : null), ct);
                break;
            case RoomMessages.ChallengeAccepted when f.Length < 1:
                await RefuseAsync(outbox, "There is no such challenge to accept.");
                break;
            case RoomMessages.ChallengeAccepted:
                await CallAsync(r => r.Accept(accountId, f[0]), ct);
                break;
            case RoomMessages.RollDice when f.Length < 1:
            case RoomMessages.MovePawn when f.Length < 2:
                await RefuseAsync(outbox, "The turn is missing its details.");
                break;
            case RoomMessages.RollDice:
                await CallAsync(r => r.Roll(accountId, f[0]), ct);
                break;
            case RoomMessages.MovePawn:
                if (!int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pawn))
                    await RefuseAsync(outbox, "The pawn could not be read.");
                else await CallAsync(r => r.Move(accountId, f[0], pawn), ct);
                break;
            case RoomMessages.Chat when f.Length < 2:
                await RefuseAsync(outbox, "There is no such match to chat in.");
                break;
            case RoomMessages.Chat:
                await CallAsync(r => r.Chat(accountId, f[0], f[1]), ct);
                break;
            case TableMessages.Ready:
            case TableMessages.Kick:
            case TableMessages.AddComputer:
            case TableMessages.Start:
            case TableMessages.Leave:
            case TableMessages.Report:
                await OnTableMessageAsync(message.Type, f, outbox, ct);
                break;
            default:
                await RefuseAsync(outbox, "This message is not known in a game room.");
                break;
        }
    }

    private static ValueTask RefuseAsync(IRoomOutbox outbox, string text) => outbox.SendAsync(Message.Create(RoomMessages.Error, text));

    // A message that could not reach the room because its node has just died was never taken: it goes
    // again (bounded) until the cluster has declared that node dead and the room is taken up elsewhere.
    // Without this a roll sent in that moment was answered with an error and the turn clock played it 10 s later.
    private async Task CallAsync(Func<IGameRoomGrain, Task> call, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call(Room);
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
