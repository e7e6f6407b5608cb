namespace Ludo.Service.Limits;

/// <summary>
/// The room connections this node has taken, against its <see cref="NodeCapacity"/>. A full node refuses a new
/// connection before it does any work for it, so that those it holds keep their pace; a player rejoining an
/// open match may still come in, into the reserve kept for them.
/// </summary>
public sealed class Admission(NodeCapacity capacity)
{
    /// <summary>The words a refused player reads.</summary>
    public const string FullText = "The game is full right now. Please try again in a minute.";

    /// <summary>Seconds a refused client is asked to wait (Retry-After).</summary>
    public const int RetryAfterSeconds = 60;

    private int _open;

    public NodeCapacity Capacity { get; } = capacity;

    private readonly BurstLog _bursts = new();
    private long _refused;

    /// <summary>New connections refused since the start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Counts a refusal; true when it starts a burst (log it), with the last burst's count of the others.</summary>
    public bool Refuse(out long before)
    {
        Interlocked.Increment(ref _refused);
        return _bursts.Take(out before);
    }

    public int Open => Volatile.Read(ref _open);

    /// <summary>True when a new player's connection would be refused (what /ready says to a load balancer).</summary>
    public bool IsFull => Open >= Capacity.Connections;

    /// <summary>
    /// A place for one connection, or null when the node is full: a new player's up to the capacity, a rejoin
    /// of an open match's player up to the reserve above it. Dispose the place when the connection ends.
    /// </summary>
    public IDisposable? TryAdmit(bool rejoin)
    {
        var limit = rejoin ? Capacity.RejoinCeiling : Capacity.Connections;
        while (true)
        {
            var open = Volatile.Read(ref _open);
            if (open >= limit) return null;
            if (Interlocked.CompareExchange(ref _open, open + 1, open) == open) return new Place(this);
        }
    }

    private sealed class Place(Admission admission) : IDisposable
    {
        private Admission? _admission = admission;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _admission, null) is { } a) Interlocked.Decrement(ref a._open);
        }
    }
}
