using Microsoft.Extensions.Logging;

namespace Ludo.Service.Limits;

/// <summary>
/// The sockets this node holds open, each a file: room connections, plain HTTP connections (a game's keep-alive,
/// a sign-in, a refused knock) and the upgraded ones alike, against the files left once the node's own and the
/// database's are kept back (<see cref="NodeCapacity.SocketFiles"/>). At the limit the listener closes a new
/// connection as soon as it is accepted, before any HTTP work, so that a crowd knocking at a full node never
/// takes the files the node needs to go on (its threads, its database). Kestrel's own MaxConcurrentConnections
/// stops counting a connection once it is upgraded to a WebSocket, which is most of what a node holds.
/// A burst of such closes is logged as one warning.
/// </summary>
public sealed class SocketBudget(NodeCapacity capacity, ILogger<SocketBudget> log)
{
    private readonly BurstLog _bursts = new();
    private int _open;
    private long _turnedAway;

    public int Limit { get; } = capacity.SocketFiles;

    /// <summary>Sockets open now.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>Connections closed at once since the start, the node holding all the sockets it may.</summary>
    public long TurnedAway => Interlocked.Read(ref _turnedAway);

    /// <summary>A place for one more socket, or false at the limit (the connection is then closed, and counted).</summary>
    public bool TryTake()
    {
        while (true)
        {
            var open = Volatile.Read(ref _open);
            if (open >= Limit)
            {
                Interlocked.Increment(ref _turnedAway);
                if (_bursts.Take(out var before))
                    log.LogWarning("The node holds {Open} connections, all its open files allow: closing new ones as they come ({Before} more in the last burst)",
                        open, before);
                return false;
            }
            if (Interlocked.CompareExchange(ref _open, open + 1, open) == open) return true;
        }
    }

    /// <summary>A socket taken by <see cref="TryTake"/> is closed.</summary>
    public void Release() => Interlocked.Decrement(ref _open);
}
