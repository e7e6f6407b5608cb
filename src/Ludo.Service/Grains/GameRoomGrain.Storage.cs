using Ludo.Service.Matches;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

// The stored record of the room, written at each step, and the take-over by a new activation.
public sealed partial class GameRoomGrain
{
    // A new activation (another node, or a restart) goes on from the stored record. Its pushes are numbered
    // from a base of its own, stored before the first of them, so a connection tells them from the old
    // activation's; each connection is sent the last stored step's pushes it may not have had.
    private async Task TakeOverAsync(RoomRecord r)
    {
        _phase = (Phase)r.Phase;
        _data = r.Data;
        _table = r.Table;
        _game = TableGameOf(_table) ?? GameCode.FromRoomData(r.Data);
        _matchMakingDeadline = r.MatchMakingDeadline;
        _challengeId = r.ChallengeId;
        _accepted.UnionWith(r.Accepted);
        _matchNumber = r.MatchNumber;
        _match = r.Match != null && _game != null ? MatchState.Restore(r.Match, _game, Rooms.ExpiriesBeforeForfeit) : null;
        foreach (var e in r.EndedLogs)
        {
            _endedLogs[e.MatchId] = e.Json;
            _endedOrder.Enqueue(e.MatchId);
        }
        _unpaid.AddRange(r.Unpaid);
        _endedAt = r.EndedAt;
        _epoch = r.Epoch + 1;
        var from = _epoch << 32;
        var resumes = new List<(IGameRoomObserver, long, Push[])>();
        foreach (var x in r.Members)
        {
            var m = new Member(x.Info, _unsent) { Observer = x.Observer, RenewedAt = Environment.TickCount64 };
            m.OutboxFrom = x.OutboxFrom;
            m.Outbox.AddRange(x.Outbox);
            m.Pushed = from;
            _members.Add(m);
            if (x.Observer != null && !IsOnDeadNode(m)) resumes.Add((x.Observer, x.OutboxFrom, [.. x.Outbox]));
        }
        await SaveAsync();
        if (_unpaid.Count > 0)
        {
            await PayOutstandingAsync();
            if (_dirty) await SaveAsync();
        }
        foreach (var (to, outboxFrom, outbox) in resumes) to.Resume(outboxFrom, outbox, from).Ignore();
        if (_phase == Phase.Starting) await SettleStartAsync();
        // An ended room stays for the rest of its time (its dice logs are asked for), then clears its record.
        if (_phase == Phase.Ended)
            DelayDeactivation(TimeSpan.FromTicks(Math.Max(0, _endedAt + TimeSpan.FromMinutes(Rooms.EndedRoomMinutes).Ticks - Now)));
        log.LogInformation("Room {RoomId} taken up again in phase {Phase}", RoomId, _phase);
    }

    private RoomRecord Record() => new()
    {
        Phase = (int)_phase,
        Data = _data ?? [],
        MatchMakingDeadline = _matchMakingDeadline,
        ChallengeId = _challengeId,
        Accepted = [.. _accepted],
        MatchNumber = _matchNumber,
        Members = _members.Select(m => new MemberRecord { Info = m.Info, Observer = m.Observer, OutboxFrom = m.OutboxFrom, Outbox = [.. m.Outbox] }).ToList(),
        Match = _match?.ToRecord(),
        EndedLogs = _endedOrder.Select(id => new EndedLog(id, _endedLogs[id])).ToList(),
        Unpaid = [.. _unpaid],
        Epoch = _epoch,
        EndedAt = _endedAt,
        Table = _table,
    };

    // A step that could not be stored is not pushed (see StepAsync).
    private async Task SaveAsync()
    {
        stored.State = Record();
        try
        {
            await stored.WriteStateAsync();
            _dirty = false;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.LogWarning(ex, "Room {RoomId} could not store its step; it starts again from the last one stored", RoomId);
            throw;
        }
    }
}
