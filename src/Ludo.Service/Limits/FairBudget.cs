namespace Ludo.Service.Limits;

/// <summary>
/// Work the service does per second for one kind of caller it cannot trust yet (nonces, existence checks,
/// secrets from ranges that failed), over every address range together, shared fairly: within a second a range
/// may take no more than the budget divided among the ranges that asked in the last second, and the last fifth
/// of each second's budget is kept for ranges not seen in the last minute, so a newcomer gets in even while
/// a crowd of ranges spends the rest. Per-range limits still apply beside it.
/// </summary>
public sealed class FairBudget(int perSecond, Func<long> nowTicks, int maxRanges = 200_000)
{
    private static readonly long Window = TimeSpan.TicksPerSecond;
    private static readonly long Memory = TimeSpan.TicksPerMinute;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _used = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asking = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _windowStart;
    private int _spent;
    private int _askedLastWindow = 1;
    private long _seenPrunedAt;

    public int PerSecond => perSecond;

    public bool TryTake(string range)
    {
        var now = nowTicks();
        lock (_gate)
        {
            if (now - _windowStart >= Window)
            {
                _askedLastWindow = Math.Max(1, _asking.Count);
                _used.Clear();
                _asking.Clear();
                _spent = 0;
                _windowStart = now;
            }
            // a full map is pruned at most once a second: a crowd of fresh ranges must not make every ask a walk of it
            if (now - _seenPrunedAt >= Memory || (_seen.Count >= maxRanges && now - _seenPrunedAt >= Window))
            {
                foreach (var (r, at) in _seen.ToList())
                    if (now - at >= Memory) _seen.Remove(r);
                _seenPrunedAt = now;
            }
            var newcomer = !_seen.ContainsKey(range);
            if (_asking.Count < maxRanges) _asking.Add(range);
            // every ask makes a range known, refused or not: a crowd is known after its first second
            if (_seen.Count < maxRanges || !newcomer) _seen[range] = now;
            var reserve = perSecond / 5;
            var open = newcomer ? perSecond : perSecond - reserve;
            if (_spent >= open) return false;
            var share = Math.Max(1, (perSecond - reserve) / Math.Max(_askedLastWindow, _asking.Count));
            var mine = _used.GetValueOrDefault(range);
            if (!newcomer && mine >= share) return false;
            _used[range] = mine + 1;
            _spent++;
            return true;
        }
    }
}
