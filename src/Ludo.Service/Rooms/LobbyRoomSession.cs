using Ludo.Net;
using Ludo.Service.Grains;
using Ludo.Service.Lobby;

namespace Ludo.Service.Rooms;

/// <summary>The lobby room: every request, whose fields are all text, goes to the account's grain and its reply comes back.</summary>
public sealed class LobbyRoomSession(IGrainFactory grains, long accountId) : IRoomSession
{
    public Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct) => Task.CompletedTask;

    public async Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct)
    {
        if (!TextFields.TryRead(message, out var fields))
        {
            await outbox.SendAsync(LobbyService.Fail(message.Type, "The request could not be read."));
            return;
        }
        await outbox.SendFrameAsync(await grains.GetGrain<IAccountGrain>(accountId).Lobby(message.Type, fields));
    }

    public Task OnCloseAsync() => Task.CompletedTask;
}
