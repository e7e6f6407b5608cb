using Ludo.Service.Hosting;
using Ludo.Service.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

/// <summary>
/// The game rooms of one kind of search (the grain key is the shard, <see cref="RoomShards"/>). A room stays
/// listed while someone is connected; a room nobody connects to within <see cref="EmptyGrace"/> (a join
/// key's lifetime) of its making or its last connection is dropped, unless its match is open. Joins without
/// a connection keep nothing alive. Every shard together holds at most <c>Rooms:MaxRooms</c> rooms: a shard
/// asks the shard index for room before it opens one.
/// </summary>
public sealed class RoomDirectoryGrain(
    ServiceClock time,
    [PersistentState("directory", RoomStorage.Name)] IPersistentState<RoomDirectoryState> stored,
    ILogger<RoomDirectoryGrain> log)
    : Grain, IRoomDirectoryGrain
{
    /// <summary>How often a shard that nobody asks drops its stale rooms and gives back their room under the cap.</summary>
    public static readonly TimeSpan PruneEvery = TimeSpan.FromSeconds(10);

    /// <summary>Seats of a room created without a player count.</summary>
    public const int DefaultCapacity = 4;

    public static readonly TimeSpan EmptyGrace = RoomService.JoinKeyLifetime;

    /// <summary>
    /// How long a fresh hold keeps others out before its connection must have arrived: a client connects
    /// within a round trip or two of its join, so a hold older than this is likely one nobody will use.
    /// </summary>
    public static readonly TimeSpan ConnectGrace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How much later than a hold another one must have been made, and its connection arrived, before the first
    /// is taken as nobody's: connections of joins made at almost the same moment arrive in any order.
    /// </summary>
    public static readonly TimeSpan OrderMargin = TimeSpan.FromMilliseconds(500);

    /// <summary>How long an account that left a hold unused is known here: its holds keep no searcher out.</summary>
    public static readonly TimeSpan GhostMemory = TimeSpan.FromMinutes(10);

    private const int MaxGhosts = 10_000;

    // Accounts whose last hold here ran out unused, until when that is remembered; not kept across activations.
    private readonly Dictionary<long, long> _ghosts = [];
    private long _ghostsPrunedAt;

    // Room → when the latest hold whose connection arrived was made; an older hold still waiting is likely nobody's.
    private readonly Dictionary<string, long> _lastConfirmedMade = new(StringComparer.Ordinal);

    // Open, visible rooms by age: where a search looks, without walking the rooms in play.
    private readonly SortedDictionary<long, string> _open = [];

    // Rooms this shard may hold before it asks the index again; not kept across activations.
    private int _allowance;
    private long _prunedAt;
    private bool _unsaved;
    private bool _writeArmed;
    private IGrainTimer? _writeTimer;
    private static readonly TimeSpan WriteDelay = TimeSpan.FromMilliseconds(100);

    private RoomDirectoryState State => stored.State;
    private Dictionary<string, DirectoryRoom> Rooms => State.Rooms;
    private string Shard => this.GetPrimaryKeyString();
    private IRoomShardIndexGrain Index => GrainFactory.GetGrain<IRoomShardIndexGrain>(RoomTypes.Game);

    public async Task<bool> CreateOrJoin(string roomId, Dictionary<string, string> data, bool visible)
    {
        await PruneAsync();
        if (!Rooms.ContainsKey(roomId))
        {
            if (!await RoomForOneMoreAsync()) return false;
            Add(roomId, data, visible, CapacityOf(data));
        }
        return true;
    }

    public async Task<string?> FindOrCreateSeat(long accountId, Dictionary<string, string> data, int capacity, string newRoomId, long holdUntilTicks,
        long[]? apart = null)
    {
        await PruneAsync();
        var now = Now;
        DirectoryRoom? found = null;
        string? foundId = null;
        foreach (var id in _open.Values)
        {
            var e = Rooms[id];
            if (!SameData(e.Data, data)) continue;
            if (apart is { Length: > 0 } && apart.Any(a => e.Holds(a, now))) continue;
            if (e.Holds(accountId, now) || Taken(id, e, now) < e.Capacity)
            {
                (found, foundId) = (e, id);
                break;
            }
        }
        if (found == null)
        {
            if (Rooms.ContainsKey(newRoomId) || !await RoomForOneMoreAsync()) return null;
            found = Add(newRoomId, data, true, capacity);
            foundId = newRoomId;
        }
        Hold(found, accountId, holdUntilTicks);
        return foundId;
    }

    public async Task<SeatResult> TakeSeat(string roomId, long accountId, long holdUntilTicks)
    {
        await PruneAsync();
        if (!Rooms.TryGetValue(roomId, out var e)) return SeatResult.NotFound;
        var now = Now;
        if (e.Stage == RoomStage.Ended) return SeatResult.Started;
        if (e.Holds(accountId, now))
        {
            if (e.Seats[accountId] != long.MaxValue) e.Seats[accountId] = Math.Max(e.Seats[accountId], holdUntilTicks);
            return SeatResult.Taken;
        }
        if (e.Stage != RoomStage.Open) return SeatResult.Started;
        if (Taken(roomId, e, now) >= e.Capacity) return SeatResult.Full;
        Hold(e, accountId, holdUntilTicks);
        return SeatResult.Taken;
    }

    public async Task<bool> Exists(string roomId)
    {
        await PruneAsync();
        return Rooms.ContainsKey(roomId);
    }

    public Task<Dictionary<string, string>?> Data(string roomId) =>
        Task.FromResult(Rooms.TryGetValue(roomId, out var e) ? new Dictionary<string, string>(e.Data) : null);

    public async Task<List<RoomListing>> List(Dictionary<string, string> criteria, int limit, int offset)
    {
        await PruneAsync();
        var now = Now;
        return _open.Values
            .Select(id => (Id: id, Room: Rooms[id]))
            .Where(r => Taken(r.Id, r.Room, now) < r.Room.Capacity && criteria.All(c => r.Room.Data.TryGetValue(c.Key, out var v) && v == c.Value))
            .Skip(Math.Max(0, offset))
            .Take(Math.Clamp(limit, 0, MaxListed))
            .Select(r => new RoomListing(r.Id, r.Room.Online, new Dictionary<string, string>(r.Room.Data), r.Room.CreatedTicks, r.Room.Order))
            .ToList();
    }

    /// <summary>The most rooms one listing call returns.</summary>
    public const int MaxListed = 1_000;

    public Task Connected(string roomId)
    {
        if (Rooms.TryGetValue(roomId, out var e))
        {
            e.Online++;
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    public Task Disconnected(string roomId)
    {
        if (Rooms.TryGetValue(roomId, out var e))
        {
            e.Online = Math.Max(0, e.Online - 1);
            e.LastActivityTicks = Now;
        }
        return Task.CompletedTask;
    }

    public Task SeatConfirmed(string roomId, long accountId)
    {
        _ghosts.Remove(accountId);
        if (Rooms.TryGetValue(roomId, out var e))
        {
            if (e.Seats.TryGetValue(accountId, out var until) && until != long.MaxValue)
                _lastConfirmedMade[roomId] = Math.Max(_lastConfirmedMade.GetValueOrDefault(roomId), until - RoomService.SeatHold.Ticks);
            e.Seats[accountId] = long.MaxValue;
            // A member of a match must find their seat again after a move of this grain.
            if (e.Stage != RoomStage.Open) SaveSoon();
        }
        return Task.CompletedTask;
    }

    public Task SeatFreed(string roomId, long accountId)
    {
        if (Rooms.TryGetValue(roomId, out var e))
        {
            e.Seats.Remove(accountId);
            e.LastActivityTicks = Now;
            if (e.Stage != RoomStage.Open) SaveSoon();
        }
        return Task.CompletedTask;
    }

    public Task StageChanged(string roomId, RoomStage stage)
    {
        if (Rooms.TryGetValue(roomId, out var e))
        {
            e.LastActivityTicks = Now;
            if (e.Stage != stage)
            {
                e.Stage = stage;
                Track(roomId, e);
                SaveSoon();
            }
        }
        return Task.CompletedTask;
    }

    public async Task Removed(string roomId)
    {
        if (!Rooms.ContainsKey(roomId)) return;
        Drop(roomId);
        SaveSoon();
        await GiveBackSpareAsync();
    }

    public async Task Prune()
    {
        await PruneAsync();
        if (_unsaved) await SaveAsync();
        KeepWhileHolding();
    }

    public override Task OnActivateAsync(CancellationToken ct)
    {
        // The rooms come back as they were last written (Orleans reads the state before this).
        foreach (var (id, e) in Rooms) Track(id, e);
        // Rooms that came back keep the grace of a fresh start before an empty one is pruned.
        foreach (var e in Rooms.Values) e.LastActivityTicks = Math.Max(e.LastActivityTicks, Now);
        this.RegisterGrainTimer(Prune, new GrainTimerCreationOptions { DueTime = PruneEvery, Period = PruneEvery, Interleave = false, KeepAlive = false });
        KeepWhileHolding();
        return Task.CompletedTask;
    }

    private DirectoryRoom Add(string roomId, Dictionary<string, string> data, bool visible, int capacity)
    {
        var e = new DirectoryRoom
        {
            Data = new Dictionary<string, string>(data, StringComparer.Ordinal),
            Visible = visible,
            Order = State.NextOrder++,
            CreatedTicks = Now,
            Capacity = capacity,
            LastActivityTicks = Now,
        };
        Rooms[roomId] = e;
        Track(roomId, e);
        KeepWhileHolding();
        return e;
    }

    private void Drop(string roomId)
    {
        if (!Rooms.Remove(roomId, out var e)) return;
        _open.Remove(e.Order);
        _lastConfirmedMade.Remove(roomId);
        // A named room's record goes with it; the name may be used again.
        if (RoomShards.OfRoomId(roomId) == null && RoomShards.OfCriteria(e.Data) is { } shard)
            GrainFactory.GetGrain<IRoomNameGrain>(roomId).Forget(shard).Ignore();
    }

    private void Track(string roomId, DirectoryRoom e)
    {
        if (e.Stage == RoomStage.Open && e.Visible) _open[e.Order] = roomId;
        else _open.Remove(e.Order);
    }

    // The listings live in this activation: keep it while rooms are listed; an empty shard may go.
    private void KeepWhileHolding()
    {
        if (Rooms.Count > 0) DelayDeactivation(TimeSpan.FromDays(1));
        else DelayDeactivation(TimeSpan.FromTicks(-1));
    }

    private static int Step(int held) => Math.Clamp(held / 4, 1, 32);

    private async Task<bool> RoomForOneMoreAsync()
    {
        if (Rooms.Count < _allowance) return true;
        _allowance = await Index.Reserve(Shard, Rooms.Count, Step(Rooms.Count));
        return Rooms.Count < _allowance;
    }

    // Awaited, so that the index sees this shard's reservations and releases in the order they were made.
    private async Task GiveBackSpareAsync()
    {
        var held = Rooms.Count;
        if (held == 0 ? _allowance == 0 : _allowance - held <= Step(held)) return;
        _allowance = held == 0 ? 0 : held + Step(held);
        await Index.Release(Shard, _allowance);
    }

    private void Hold(DirectoryRoom e, long accountId, long until)
    {
        var now = Now;
        foreach (var gone in e.Seats.Where(s => s.Value <= now).Select(s => s.Key).ToList())
        {
            e.Seats.Remove(gone);
            RememberGhost(gone, now);
        }
        if (!e.Seats.TryGetValue(accountId, out var held) || held < until) e.Seats[accountId] = until;
    }

    private int Taken(string roomId, DirectoryRoom e, long now) =>
        e.SeatsTaken(now, RoomService.SeatHold.Ticks, ConnectGrace.Ticks,
            _lastConfirmedMade.TryGetValue(roomId, out var made) ? made - OrderMargin.Ticks : long.MinValue, a => IsGhost(a, now));

    private bool IsGhost(long accountId, long now) => _ghosts.TryGetValue(accountId, out var until) && until > now;

    private void RememberGhost(long accountId, long now)
    {
        // a full list is pruned at most once a second, not at every unused hold
        if (_ghosts.Count >= MaxGhosts && now - _ghostsPrunedAt >= TimeSpan.TicksPerSecond)
        {
            _ghostsPrunedAt = now;
            foreach (var (a, until) in _ghosts.ToList())
                if (until <= now) _ghosts.Remove(a);
        }
        if (_ghosts.Count < MaxGhosts) _ghosts[accountId] = now + GhostMemory.Ticks;
    }

    private static int CapacityOf(Dictionary<string, string> data) =>
        data.TryGetValue(Net.Protocol.RoomCriteria.PlayerCount, out var v) && int.TryParse(v, out var n) && n is >= 2 and <= 4 ? n : DefaultCapacity;

    private static bool SameData(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    // Whether a room may be dropped changes only as the clock moves, so a pass a second is enough.
    private async Task PruneAsync()
    {
        var now = Now;
        if (now - _prunedAt < TimeSpan.TicksPerSecond) return;
        _prunedAt = now;
        var cutoff = now - EmptyGrace.Ticks;
        List<string>? drop = null;
        foreach (var (id, e) in Rooms)
            if (e.Online == 0 && e.Stage != RoomStage.InMatch && e.LastActivityTicks < cutoff)
                (drop ??= []).Add(id);
        if (drop == null) return;
        var saved = drop.Any(id => Rooms[id].Stage != RoomStage.Open);
        foreach (var id in drop) Drop(id);
        if (saved) SaveSoon();
        await GiveBackSpareAsync();
    }

    // Written a moment after a room's stage or a match's seats change, or rooms go: what a member needs to
    // come back after this grain moves. Changes within that moment share one write (the whole shard is one
    // record, so a write per change would cost a busy shard more than its searches). Searches still
    // gathering (holds, new rooms, connection counts) go along with the next write: a search costs none.
    private void SaveSoon()
    {
        _unsaved = true;
        if (_writeArmed) return;
        _writeArmed = true;
        _writeTimer ??= this.RegisterGrainTimer(WriteDueAsync, new GrainTimerCreationOptions
        {
            DueTime = Timeout.InfiniteTimeSpan, Period = Timeout.InfiniteTimeSpan, Interleave = false, KeepAlive = true,
        });
        _writeTimer.Change(WriteDelay, Timeout.InfiniteTimeSpan);
    }

    private Task WriteDueAsync()
    {
        _writeArmed = false;
        return SaveAsync();
    }

    // A write the store refuses is tried again by the prune timer; the search or step that caused it goes on.
    private async Task SaveAsync()
    {
        if (!_unsaved) return;
        try
        {
            _unsaved = false;
            if (Rooms.Count > 0) await stored.WriteStateAsync();
            else if (stored.RecordExists) await stored.ClearStateAsync();
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            _unsaved = true;
            log.LogWarning(ex, "Room directory {Shard} could not be written; trying again", Shard);
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct) => SaveAsync();

    private long Now => time.UtcNow.Ticks;
}
