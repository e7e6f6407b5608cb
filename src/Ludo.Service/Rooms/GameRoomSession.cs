using Ludo.Net;
using Ludo.Service.Grains;

namespace Ludo.Service.Rooms;

/// <summary>
/// A connection to a game room. For now it keeps the room's listing and head count up to date;
/// matchmaking and matches take over its messages when the game room grain arrives.
/// </summary>
public sealed class GameRoomSession(IGrainFactory grains, string roomId) : IRoomSession
{
    private IRoomDirectoryGrain Directory => grains.GetGrain<IRoomDirectoryGrain>(RoomTypes.Game);

    public async Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct) => await Directory.Connected(roomId);

    public Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct) => Task.CompletedTask;

    public async Task OnCloseAsync() => await Directory.Disconnected(roomId);
}
