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

    /// <summary>
    /// A new activation of the room takes over from <paramref name="next"/> on. The pushes of the last step it
    /// found stored (numbered from <paramref name="from"/>) are run where this connection has not had them yet;
    /// when it missed pushes before those, they are gone with the old node and <c>onGap</c> closes the
    /// connection (the client joins again and gets the whole state). Pushes of the old activation still on
    /// their way are dropped from now on.
    /// </summary>
    public async Task ResumeAsync(long from, IReadOnlyList<Func<ValueTask>> lastStep, long next, Func<ValueTask> onGap)
    {
        await _gate.WaitAsync();
        try
        {
            if (_next >= next) return;
            if (_next < from)
            {
                _waiting.Clear();
                _next = long.MaxValue;
                await onGap();
                return;
            }
            for (var k = 0; k < lastStep.Count; k++)
                if (from + k >= _next) _waiting[from + k] = lastStep[k];
            await DrainAsync();
            foreach (var old in _waiting.Keys.Where(s => s < next).ToList()) _waiting.Remove(old);
            _next = next;
            await DrainAsync();
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task DrainAsync()
    {
        while (_waiting.Remove(_next, out var action))
        {
            _next++;
            await action();
        }
    }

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
            await DrainAsync();
        }
        finally
        {
            _gate.Release();
        }
    }
}
