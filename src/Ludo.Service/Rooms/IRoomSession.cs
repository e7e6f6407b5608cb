using Ludo.Net;

namespace Ludo.Service.Rooms;

/// <summary>Sends to the one connection a session serves. Safe to call from several tasks at once.</summary>
public interface IRoomOutbox
{
    ValueTask SendAsync(Message message);

    ValueTask SendFrameAsync(byte[] frame);

    /// <summary>Ends the connection from the service's side; the receive loop then closes the session.</summary>
    ValueTask CloseAsync(string reason);
}

/// <summary>What one room connection does, by room type. Game rooms plug in here with their own session.</summary>
public interface IRoomSession
{
    Task OnOpenAsync(IRoomOutbox outbox, CancellationToken ct);

    /// <summary>Handles one well-formed message; the runner never calls it twice at once.</summary>
    Task OnMessageAsync(Message message, IRoomOutbox outbox, CancellationToken ct);

    Task OnCloseAsync();
}
