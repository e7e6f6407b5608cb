using Ludo.Service.Hosting;
namespace Ludo.Service.Grains;

/// <summary>
/// Room listings of one type. A room stays listed while someone is connected; a room nobody connects to
/// within <see cref="EmptyGrace"/> (a join key's lifetime) of its making or its last connection is dropped,
/// unless its match is open. Joins without a connection keep nothing alive.
/// </summary>
public sealed class RoomDirectoryGrain(ServiceClock time) : Grain, IRoomDirectoryGrain
{
    public const int MaxRooms = 20_000;

    /// <summary>Seats of a room created without a player count.</summary>
    public const int DefaultCapacity = 4;

    public static readonly TimeSpan EmptyGrace = Rooms.RoomService.JoinKeyLifetime;

    private sealed class Entry(Dictionary<string, string> data, bool visible, long order, int capacity)
    {
        public Dictionary<string, string> Data { get; } = data;
        public bool Visible { get; } = visible;
        public long Order { get; } = order;
        public int Capacity { get; } = capacity;
        public int Online { get; set; }
        public long LastActivityTicks { get; set; }
        public RoomStage Stage { get; set; }

        /// <summary>Account → the time its seat is held until (long.MaxValue once the member is in the room).</summary>
        public Dictionary<long, long> Seats { get; } = [];

        public int SeatsHeld(long now) => Seats.Count(s => s.Value > now);

        public bool Holds(long accountId, long now) => Seats.TryGetValue(accountId, out var until) && until > now;
    }

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private long _order;

    public Task<bool> CreateOrJoin(string roomId, Dictionary<string, string> data, bool visible)
    {
        Prune();
        if (!_rooms.TryGetValue(roomId, out var e))
        {
            if (_rooms.Count >= MaxRooms) return Task.FromResult(false);
            Add(roomId, data, visible, CapacityOf(data));
        }
        return Task.FromResult(true);
    }

    public Task<string?> FindOrCreateSeat(long accountId, Dictionary<string, string> data, int capacity, string newRoomId, long holdUntilTicks)
    {
        Prune();
        var now = Now;
        Entry? found = null;
        string? foundId = null;
        foreach (var (id, e) in _rooms.OrderBy(kv => kv.Value.Order))
        {
            if (e.Stage != RoomStage.Open || !e.Visible || !SameData(e.Data, data)) continue;
            if (e.Holds(accountId, now) || e.SeatsHeld(now) < e.Capacity)
            {
                (found, foundId) = (e, id);
                break;
            }
        }
        if (found == null)
        {
            if (_rooms.Count >= MaxRooms || _rooms.ContainsKey(newRoomId)) return Task.FromResult<string?>(null);
            found = Add(newRoomId, data, true, capacity);
            foundId = newRoomId;
        }
        Hold(found, accountId, holdUntilTicks);
        return Task.FromResult<string?>(foundId);
    }

    public Task<SeatResult> TakeSeat(string roomId, long accountId, long holdUntilTicks)
    {
        Prune();
        if (!_rooms.TryGetValue(roomId, out var e)) return Task.FromResult(SeatResult.NotFound);
        var now = Now;
        if (e.Stage == RoomStage.Ended) return Task.FromResult(SeatResult.Started);
        if (e.Holds(accountId, now))
        {
            if (e.Seats[accountId] != long.MaxValue) e.Seats[accountId] = Math.Max(e.Seats[accountId], holdUntilTicks);
            return Task.FromResult(SeatResult.Taken);
        }
        if (e.Stage != RoomStage.Open) return Task.FromResult(SeatResult.Started);
        if (e.SeatsHeld(now) >= e.Capacity) return Task.FromResult(SeatResult.Full);
        Hold(e, accountId, holdUntilTicks);
        return Task.FromResult(SeatResult.Taken);
    }

    public Task<bool> Exists(string roomId)
    {
        Prune();
        return Task.FromResult(_rooms.ContainsKey(roomId));
    }

    public Task<Dictionary<string, string>?> Data(string roomId) =>
        Task.FromResult(_rooms.TryGetValue(roomId, out var e) ? new Dictionary<string, string>(e.Data) : null);

    public Task<List<RoomListing>> List(Dictionary<string, string> criteria, int limit, int offset)
    {
        Prune();
        var now = Now;
        var list = _rooms
            .Where(kv => kv.Value.Visible && kv.Value.Stage == RoomStage.Open && kv.Value.SeatsHeld(now) < kv.Value.Capacity &&
                         criteria.All(c => kv.Value.Data.TryGetValue(c.Key, out var v) && v == c.Value))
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

    public Task SeatConfirmed(string roomId, long accountId)
    {
        if (_rooms.TryGetValue(roomId, out var e)) e.Seats[accountId] = long.MaxValue;
        return Task.CompletedTask;
    }

    public Task SeatFreed(string roomId, long accountId)
    {
        if (_rooms.TryGetValue(roomId, out var e))
        {
            e.Seats.Remove(accountId);
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    public Task StageChanged(string roomId, RoomStage stage)
    {
        if (_rooms.TryGetValue(roomId, out var e))
        {
            e.Stage = stage;
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    public Task Removed(string roomId)
    {
        _rooms.Remove(roomId);
        return Task.CompletedTask;
    }

    private Entry Add(string roomId, Dictionary<string, string> data, bool visible, int capacity)
    {
        var e = new Entry(new Dictionary<string, string>(data, StringComparer.Ordinal), visible, _order++, capacity) { LastActivityTicks = Now };
        _rooms[roomId] = e;
        // The listings live in this activation: keep it while rooms are listed.
        DelayDeactivation(TimeSpan.FromDays(1));
        return e;
    }

    private void Hold(Entry e, long accountId, long until)
    {
        var now = Now;
        foreach (var gone in e.Seats.Where(s => s.Value <= now).Select(s => s.Key).ToList()) e.Seats.Remove(gone);
        if (!e.Seats.TryGetValue(accountId, out var held) || held < until) e.Seats[accountId] = until;
    }

    private static int CapacityOf(Dictionary<string, string> data) =>
        data.TryGetValue(Net.Protocol.RoomCriteria.PlayerCount, out var v) && int.TryParse(v, out var n) && n is >= 2 and <= 4 ? n : DefaultCapacity;

    private static bool SameData(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    private void Prune()
    {
        var cutoff = Now - EmptyGrace.Ticks;
        List<string>? drop = null;
        foreach (var (id, e) in _rooms)
            if (e.Online == 0 && e.Stage != RoomStage.InMatch && e.LastActivityTicks < cutoff)
                (drop ??= []).Add(id);
        if (drop != null) foreach (var id in drop) _rooms.Remove(id);
    }

    private long Now => time.UtcNow.Ticks;
}
