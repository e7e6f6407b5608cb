namespace Ludo.Service.Rooms;

/// <summary>
/// Puts a room's numbered pushes back in the order the room sent them. One-way calls between the nodes of
/// a cluster may arrive out of order (a match-making count after the match was complete, a move after the
/// next turn); each push carries its number for this connection, and one that comes early waits for those
/// before it. A gap that never closes (a push lost with a node) ends in <c>onGap</c>: the connection closes
/// and the client joins again, which sends it the whole state.
/// </summary>
public sealed class InOrder
{
    public const int MaxWaiting = 256;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly SortedDictionary<long, Func<ValueTask>> _waiting = [];
    private long _next;

    /// <summary>Runs <paramref name="action"/> once every push numbered below <paramref name="seq"/> has run; a repeat is dropped.</summary>
    public async Task RunAsync(long seq, Func<ValueTask> action, Func<ValueTask> onGap)
    {
        await _gate.WaitAsync();
        try
        {
            if (seq < _next || !_waiting.TryAdd(seq, action)) return;
            if (_waiting.Count > MaxWaiting)
            {
                _waiting.Clear();
                _next = long.MaxValue;
                await onGap();
                return;
            }
            while (_waiting.Remove(_next, out var next))
            {
                _next++;
                await next();
            }
        }
        finally
        {
            _gate.Release();
        }
    }
}
