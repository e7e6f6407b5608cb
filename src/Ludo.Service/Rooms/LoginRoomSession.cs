using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;

namespace Ludo.Service.Rooms;

/// <summary>
/// The login room: greets with the profile ("UserProfileData") or asks for one ("CreateProfile"), and
/// answers the client's "CreateProfile" with the new profile or "ProfileCreationFailed".
/// </summary>
public sealed class LoginRoomSession(IGrainFactory grains, long accountId) : IRoomSession
{
    public async Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct) =>
        await outbox.SendFrameAsync(await grains.GetGrain<IAccountGrain>(accountId).LoginGreeting());

    public async Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct)
    {
        if (message.Type != RoomMessages.CreateProfile) return;
        if (!TextFields.TryRead(message, out var fields))
        {
            await outbox.SendAsync(new Message(RoomMessages.ProfileCreationFailed));
            return;
        }
        await outbox.SendFrameAsync(await grains.GetGrain<IAccountGrain>(accountId).CreateProfile(fields));
    }

    public Task OnCloseAsync() => Task.CompletedTask;
}
