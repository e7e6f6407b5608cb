using Ludo.Service.Hosting;
namespace Ludo.Service.Grains;

/// <summary>
/// Room listings of one type. A room stays listed while someone is connected; a room nobody connects to
/// within <see cref="EmptyGrace"/> (a join key's lifetime) of its making or its last connection is dropped.
/// Joins without a connection keep nothing alive.
/// </summary>
public sealed class RoomDirectoryGrain(ServiceClock time) : Grain, IRoomDirectoryGrain
{
    public const int MaxRooms = 20_000;

    public static readonly TimeSpan EmptyGrace = Rooms.RoomService.JoinKeyLifetime;

    private sealed class Entry(Dictionary<string, string> data, bool visible, long order)
    {
        public Dictionary<string, string> Data { get; } = data;
        public bool Visible { get; } = visible;
        public long Order { get; } = order;
        public int Online { get; set; }
        public long LastActivityTicks { get; set; }
    }

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private long _order;

    public Task<bool> CreateOrJoin(string roomId, Dictionary<string, string> data, bool visible)
    {
        Prune();
        if (!_rooms.TryGetValue(roomId, out var e))
        {
            if (_rooms.Count >= MaxRooms) return Task.FromResult(false);
            e = new Entry(new Dictionary<string, string>(data, StringComparer.Ordinal), visible, _order++);
            e.LastActivityTicks = Now;
            _rooms[roomId] = e;
        }
        // The listings live in this activation: keep it while rooms are listed.
        DelayDeactivation(TimeSpan.FromDays(1));
        return Task.FromResult(true);
    }

    public Task<bool> Exists(string roomId)
    {
        Prune();
        return Task.FromResult(_rooms.ContainsKey(roomId));
    }

    public Task<List<RoomListing>> List(Dictionary<string, string> criteria, int limit, int offset)
    {
        Prune();
        var list = _rooms
            .Where(kv => kv.Value.Visible && criteria.All(c => kv.Value.Data.TryGetValue(c.Key, out var v) && v == c.Value))
            .OrderBy(kv => kv.Value.Order)
            .Skip(Math.Max(0, offset))
            .Take(Math.Clamp(limit, 0, 100))
            .Select(kv => new RoomListing(kv.Key, kv.Value.Online, new Dictionary<string, string>(kv.Value.Data)))
            .ToList();
        return Task.FromResult(list);
    }

    public Task Connected(string roomId)
    {
        if (_rooms.TryGetValue(roomId, out var e))
        {
            e.Online++;
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    public Task Disconnected(string roomId)
    {
        if (_rooms.TryGetValue(roomId, out var e))
        {
            e.Online = Math.Max(0, e.Online - 1);
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    private void Prune()
    {
        var cutoff = Now - EmptyGrace.Ticks;
        List<string>? drop = null;
        foreach (var (id, e) in _rooms)
            if (e.Online == 0 && e.LastActivityTicks < cutoff)
                (drop ??= []).Add(id);
        if (drop != null) foreach (var id in drop) _rooms.Remove(id);
    }

    private long Now => time.UtcNow.Ticks;
}
