using System.Globalization;
using System.Security.Cryptography;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Service.Hosting;
using Ludo.Service.Matches;
using Ludo.Service.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Grains;

/// <summary>
/// A game room: gathers the players of one game code, pot and player count, makes the match when they
/// have accepted the challenge (pots taken all or nothing), runs it with the move rules and the seeded
/// dice, keeps the turn clock, and pays the prizes once at the end. A grain takes one input at a time,
/// so every check below sees the state the previous input left.
/// Every step but a chat line is stored (the grain storage "rooms") before anything of it is pushed, and an
/// activation on any node reads it back: the match goes on from its last step, the dice from the same draw,
/// the turn clock from the stored deadline, and pots and prizes (idempotent ledger keys) once.
/// A connection whose node the membership has declared dead is let go before a step pushes anything: a seat in a
/// search is freed, a player of a match stays a member and comes back by joining again.
/// </summary>
public sealed class GameRoomGrain(
    [PersistentState("room", RoomStorage.Name)] IPersistentState<RoomRecord> stored,
    MatchStore store, ServiceSettings settings, ServiceClock time, IClusterMembershipService membership, NodeLoss nodeLoss, ILogger<GameRoomGrain> log)
    : Grain, IGameRoomGrain
{
    // Stored as numbers: new phases go at the end. Starting: the pots are being taken.
    private enum Phase { MatchMaking, Challenge, Match, Ended, Closed, Starting }

    private sealed class Member(RoomMember info, List<(IGameRoomObserver To, long Seq, Push What)> unsent)
    {
        public RoomMember Info { get; } = info;
        /// <summary>The connection; a new one counts its pushes from 0.</summary>
        public IGameRoomObserver? Observer
        {
            get => _observer;
            set
            {
                _observer = value;
                Node = value == null ? null : ObserverNodes.Of(value);
                Pushed = 0;
                OutboxFrom = 0;
                Outbox.Clear();
            }
        }

        private IGameRoomObserver? _observer;

        /// <summary>The node that holds the connection, when known.</summary>
        public SiloAddress? Node { get; private set; }

        /// <summary>The number of the next push to this connection.</summary>
        public long Pushed { get; set; }

        /// <summary>This step's pushes, from <see cref="OutboxFrom"/> on: stored with the step, sent once it is stored.</summary>
        public long OutboxFrom { get; set; }

        public List<Push> Outbox { get; } = [];

        public void Push(byte[] frame) => Queue(new Push(frame, null));

        public void CloseConnection(string reason) => Queue(new Push(null, reason));

        private void Queue(Push p)
        {
            if (_observer == null) return;
            Outbox.Add(p);
            unsent.Add((_observer, Pushed++, p));
        }

        public void BeginStep()
        {
            OutboxFrom = Pushed;
            Outbox.Clear();
        }

        public long RenewedAt { get; set; }
        public Queue<long> ChatTimes { get; } = new();
    }

    // Observers not renewed within this (real time) are taken for connections of a node that went away.
    private static readonly TimeSpan ObserverExpiry = TimeSpan.FromMinutes(3);

    // Dice logs of the room's latest ended matches; a room that rematches all day keeps only these.
    private const int KeptDiceLogs = 4;

    private readonly List<Member> _members = [];
    private readonly List<(IGameRoomObserver To, long Seq, Push What)> _unsent = [];
    private bool _dirty;
    private long _epoch;
    private long _endedAt;
    private Dictionary<string, string>? _data;
    private Phase _phase;
    private GameCode? _game;
    private long _matchMakingDeadline;
    private string? _challengeId;
    private readonly HashSet<long> _accepted = [];
    private int _matchNumber;
    private MatchState? _match;
    private readonly Dictionary<string, string> _endedLogs = new(StringComparer.Ordinal);
    private readonly Queue<string> _endedOrder = new();
    private readonly List<UnpaidMatch> _unpaid = [];
    private IGrainTimer? _timer;
    private bool _timerKeepsAlive;
    // The nodes of the room's connections, read by the node-loss watcher off the grain's thread; and the watch.
    private volatile SiloAddress[] _connectionNodes = [];
    private IDisposable? _nodeWatch;

    private RoomSettings Rooms => settings.Rooms;
    private string RoomId => this.GetPrimaryKeyString();
    // The room's directory shard, found from its id (or its name's record) when the grain activates.
    private IRoomDirectoryGrain Directory => _directory ??= RoomShards.Directory(GrainFactory, Rooms, RoomShards.Single);
    private IRoomDirectoryGrain? _directory;
    private long Now => time.UtcNow.Ticks;

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        _directory = await RoomShards.DirectoryOfRoomAsync(GrainFactory, Rooms, RoomId);
        if (stored.RecordExists) await TakeOverAsync(stored.State);
        else
        {
            _data = _directory == null ? null : await _directory.Data(RoomId);
            _game = GameCode.FromRoomData(_data);
            _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        }
        ArmClock();
        NoteConnectionNodes();
        // When a node with connections of this room dies, the room lets go of them at once (a step of its own):
        // a search frees their seats now rather than at its time-out. A room taken up from a dead node does so first.
        var self = this.AsReference<IGameRoomGrain>();
        _nodeWatch = nodeLoss.Watch(dead =>
        {
            if (_connectionNodes.Any(dead.Contains)) self.CheckClock().Ignore();
        });
        if (DeadConnections() != null) self.CheckClock().Ignore();
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        _nodeWatch?.Dispose();
        // An ended room forgotten after its time (with nothing left to pay) leaves nothing in the store.
        if (_phase == Phase.Ended && _unpaid.Count == 0 && Now >= _endedAt + TimeSpan.FromMinutes(Rooms.EndedRoomMinutes).Ticks && stored.RecordExists)
        {
            try { await stored.ClearStateAsync(ct); }
            catch (Exception ex) when (ex is not OperationCanceledException) { log.LogWarning(ex, "The ended room {RoomId} could not be cleared from the store", RoomId); }
        }
    }

    // ---- the stored state ----

    // A new activation (another node, or a restart) goes on from the stored record. Its pushes are numbered
    // from a base of its own, stored before the first of them, so a connection tells them from the old
    // activation's; each connection is sent the last stored step's pushes it may not have had.
    private async Task TakeOverAsync(RoomRecord r)
    {
        _phase = (Phase)r.Phase;
        _data = r.Data;
        _game = GameCode.FromRoomData(r.Data);
        _matchMakingDeadline = r.MatchMakingDeadline;
        _challengeId = r.ChallengeId;
        _accepted.UnionWith(r.Accepted);
        _matchNumber = r.MatchNumber;
        _match = r.Match != null && _game != null ? MatchState.Restore(r.Match, _game) : null;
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

    // The pots of a match whose start was cut short were taken all together or not at all: the ledger says which.
    private Task SettleStartAsync() => StepAsync(async () =>
    {
        var match = _match!;
        var taken = await store.PotsTakenAsync(match.Id);
        if (taken == match.Players.Count)
        {
            _phase = Phase.Match;
            Broadcast(match.StartMessage(RoomMessages.ChallengeStart, TurnClock));
            StartTurnClock();
        }
        else
        {
            if (taken != 0) log.LogError("Match {MatchId} of room {RoomId} has {Taken} of {Players} pots taken", match.Id, RoomId, taken, match.Players.Count);
            _phase = Phase.Challenge;
            _match = null;
            _challengeId = null;
            _accepted.Clear();
            Broadcast(Message.Create(RoomMessages.Error, "The match could not start. Please try again."));
        }
        _dirty = true;
    });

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

    private void BeginStep()
    {
        _dirty = false;
        _unsent.Clear();
        foreach (var m in _members) m.BeginStep();
        LetGoOfDeadNodes();
    }

    // ---- connections of dead nodes ----

    private bool IsOnDeadNode(Member m) => m.Node is { } node && ObserverNodes.IsDead(membership.CurrentSnapshot, node);

    private List<Member>? DeadConnections()
    {
        List<Member>? dead = null;
        ClusterMembershipSnapshot? view = null;
        foreach (var m in _members)
            if (m.Observer != null && m.Node is { } node && ObserverNodes.IsDead(view ??= membership.CurrentSnapshot, node))
                (dead ??= []).Add(m);
        return dead;
    }

    // A connection whose node is dead is gone as one that left is: nothing more is pushed to it (Orleans would
    // try each push again and again), a seat in a search is freed, and a player of a match may join again by id.
    private void LetGoOfDeadNodes()
    {
        if (DeadConnections() is not { } dead) return;
        foreach (var m in dead)
        {
            log.LogInformation("Room {RoomId} let go of the connection of account {AccountId}: its node {Node} is dead", RoomId, m.Info.AccountId, m.Node);
            // that node's connection never says it closed
            Directory.Disconnected(RoomId).Ignore();
            Gone(m);
        }
    }

    private void NoteConnectionNodes()
    {
        var known = _connectionNodes;
        var same = true;
        var count = 0;
        foreach (var m in _members)
        {
            if (m.Node == null) continue;
            if (count >= known.Length || !known[count].Equals(m.Node)) same = false;
            count++;
        }
        if (same && count == known.Length) return;
        _connectionNodes = _members.Where(m => m.Node != null).Select(m => m.Node!).ToArray();
    }

    // One input: its pushes go once it is stored. A step that fails half way (the database did not answer)
    // pushes nothing, and the room starts again from its last stored step.
    private async Task<T> StepAsync<T>(Func<Task<T>> step)
    {
        BeginStep();
        try
        {
            var result = await step();
            await EndStepAsync();
            return result;
        }
        catch
        {
            _unsent.Clear();
            DeactivateOnIdle();
            throw;
        }
    }

    private Task StepAsync(Func<Task> step) => StepAsync(async () =>
    {
        await step();
        return true;
    });

    // Stores the step when it changed the room, then sends its pushes.
    private async Task EndStepAsync()
    {
        if (_dirty) await SaveAsync();
        NoteConnectionNodes();
        foreach (var (to, seq, what) in _unsent)
        {
            if (what.Frame != null) to.Push(seq, what.Frame).Ignore();
            else to.Close(seq, what.Close ?? "").Ignore();
        }
        _unsent.Clear();
    }

    // ---- connections ----

    public Task<string?> Join(long accountId, IGameRoomObserver observer) => StepAsync(() => JoinStepAsync(accountId, observer));

    private async Task<string?> JoinStepAsync(long accountId, IGameRoomObserver observer)
    {
        if (_game == null || _phase == Phase.Closed) return "This room is closed.";
        var m = Find(accountId);
        if (m != null)
        {
            m.Observer = observer;
            m.RenewedAt = Environment.TickCount64;
            if (_match is { Ended: false } match && _phase == Phase.Match)
                Send(m, match.StartMessage(RoomMessages.ChallengeRejoin, TurnClock));
            _dirty = true;
            return null;
        }
        if (_phase != Phase.MatchMaking) return "This room's match has started without you.";
        if (_members.Count >= _game.PlayerCount) return "This room is full.";
        var info = await store.LoadMemberAsync(accountId);
        if (info == null) return "The account was not found.";
        _members.Add(new Member(info, _unsent) { Observer = observer, RenewedAt = Environment.TickCount64 });
        Directory.SeatConfirmed(RoomId, accountId).Ignore();
        MatchMakingUpdate();
        if (_members.Count == _game.PlayerCount)
        {
            MatchMakingComplete();
            ArmClock();
        }
        _dirty = true;
        return null;
    }

    public Task<bool> IsPlaying(long accountId)
    {
        // An id nobody made leaves no activation behind.
        if (!stored.RecordExists && _members.Count == 0) DeactivateOnIdle();
        return Task.FromResult(_phase == Phase.Match && _match is { Ended: false } match && match.IndexOf(accountId) >= 0);
    }

    public Task<bool> Renew(long accountId, IGameRoomObserver observer)
    {
        var m = Find(accountId);
        if (m == null || !Equals(m.Observer, observer)) return Task.FromResult(false);
        m.RenewedAt = Environment.TickCount64;
        return Task.FromResult(true);
    }

    public Task Leave(long accountId, IGameRoomObserver observer) => StepAsync(() =>
    {
        var m = Find(accountId);
        if (m != null && Equals(m.Observer, observer)) Gone(m);
        return Task.CompletedTask;
    });

    // A member's connection is gone: a seat in a search is freed; a player of a match may come back.
    private void Gone(Member m)
    {
        m.Observer = null;
        _dirty = true;
        switch (_phase)
        {
            case Phase.MatchMaking:
                Drop(m);
                MatchMakingUpdate();
                break;
            case Phase.Challenge:
                Drop(m);
                BackToMatchMaking();
                break;
            case Phase.Ended:
                // A rematch needs everyone: one asked for while a player left is off, and may be asked again.
                _challengeId = null;
                _accepted.Clear();
                break;
        }
    }

    private void Drop(Member m)
    {
        _dirty = true;
        _members.Remove(m);
        _accepted.Remove(m.Info.AccountId);
        Directory.SeatFreed(RoomId, m.Info.AccountId).Ignore();
    }

    // ---- messages ----

    public Task Handle(long accountId, string type, string[] f) => StepAsync(async () =>
    {
        if (Find(accountId) is { } m && _game != null) await HandleStepAsync(m, type, f);
    });

    private async Task HandleStepAsync(Member m, string type, string[] f)
    {
        switch (type)
        {
            case RoomMessages.CancelMatchMaking:
                if (_phase is Phase.MatchMaking or Phase.Challenge)
                {
                    _dirty = true;
                    var wasChallenge = _phase == Phase.Challenge;
                    m.CloseConnection("cancelled");
                    m.Observer = null;
                    Drop(m);
                    if (wasChallenge) BackToMatchMaking();
                    else MatchMakingUpdate();
                }
                else Refuse(m, "There is no search to cancel.");
                break;
            case RoomMessages.ChallengeIssued:
                IssueChallenge(m, f);
                break;
            case RoomMessages.ChallengeAccepted:
                await AcceptAsync(m, f);
                break;
            case RoomMessages.RollDice:
                if (CheckTurn(m, f, 1) is { } roller) await RollAsync(roller, auto: false);
                break;
            case RoomMessages.MovePawn:
                if (CheckTurn(m, f, 2) is { } mover)
                {
                    if (!int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var pawn))
                        Refuse(m, "The pawn could not be read.");
                    else await MoveAsync(mover, pawn, auto: false);
                }
                break;
            case RoomMessages.Chat:
                await ChatAsync(m, f);
                break;
            default:
                Refuse(m, "This message is not known in a game room.");
                break;
        }
    }

    // ---- matchmaking ----

    private void MatchMakingUpdate()
    {
        _dirty = true;
        var msg = Message.Create(RoomMessages.MatchMakingUpdate, Text(_members.Count), Text(_game!.PlayerCount));
        Broadcast(msg);
    }

    private void MatchMakingComplete()
    {
        _dirty = true;
        _phase = Phase.Challenge;
        // The matched players have as long again to make the match; a challenge never made closes the room.
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        _challengeId = null;
        _accepted.Clear();
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var players = new MatchMakingPlayers(_members.Select(x => new MatchMakingPlayer(x.Info.NetId, x.Info.DisplayName)).ToList());
        var msg = Message.Create(RoomMessages.MatchMakingComplete, RoomId, RoomJson.Write(players, RoomJson.Default.MatchMakingPlayers));
        Broadcast(msg);
        MatchLog.Matched(log, RoomId, _members.Count, _game!.Code);
    }

    private void BackToMatchMaking()
    {
        _dirty = true;
        _phase = Phase.MatchMaking;
        _challengeId = null;
        _accepted.Clear();
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        Directory.StageChanged(RoomId, RoomStage.Open).Ignore();
        MatchMakingUpdate();
        ArmClock();
    }

    // ---- challenge ----

    private void IssueChallenge(Member m, string[] f)
    {
        if (_phase is not (Phase.Challenge or Phase.Ended) || _challengeId != null)
        {
            Refuse(m, "A challenge cannot be issued now.");
            return;
        }
        if (f.Length < 1 || f[0] != RoomCriteria.ChallengePrefix + _game!.Code)
        {
            Refuse(m, "The challenge is not for this room's game.");
            return;
        }
        if (_phase == Phase.Ended && _members.Any(x => x.Observer == null))
        {
            Refuse(m, "Not every player of the match is here for a rematch.");
            return;
        }
        _dirty = true;
        _challengeId = RoomId + "-" + Text(++_matchNumber);
        _accepted.Clear();
        _accepted.Add(m.Info.AccountId);
        Send(m, Message.Create(RoomMessages.ChallengeSent, _challengeId));
        var issued = Message.Create(RoomMessages.ChallengeIssued, _challengeId);
        foreach (var other in _members.Where(x => x != m)) Send(other, issued);
    }

    private async Task AcceptAsync(Member m, string[] f)
    {
        if (_challengeId == null || f.Length < 1 || f[0] != _challengeId)
        {
            Refuse(m, "There is no such challenge to accept.");
            return;
        }
        _dirty = true;
        _accepted.Add(m.Info.AccountId);
        var accepted = Message.Create(RoomMessages.ChallengeAccepted, _challengeId, m.Info.NetId);
        Broadcast(accepted);
        if (_members.Count == _game!.PlayerCount && _members.All(x => _accepted.Contains(x.Info.AccountId)))
            await StartMatchAsync();
    }

    private async Task StartMatchAsync()
    {
        var game = _game!;
        var id = _challengeId!;
        var accounts = _members.Select(x => x.Info.AccountId).ToList();
        // Fresh profiles for the start message: counts may have changed since the search.
        var players = new List<RoomMember>();
        try
        {
            foreach (var x in _members) players.Add(await store.LoadMemberAsync(x.Info.AccountId) ?? x.Info);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Without the database the match cannot start: called off as a failed pot is, or the room would keep the
            // accepted challenge and refuse every new one.
            MatchLog.NotStarted(log, ex, id, RoomId);
            CallOff();
            return;
        }
        // The match, its seed included, is stored before any pot is taken: an activation that finds it
        // starting asks the ledger whether the pots went, and starts it or calls it off.
        var (previous, phaseBefore) = (_match, _phase);
        _match = new MatchState(id, game, players);
        _phase = Phase.Starting;
        await SaveAsync();
        _dirty = true;
        long? short_;
        try
        {
            short_ = await store.TakePotsAsync(RoomId, id, accounts, game.Currency, game.Pot);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Nothing was taken (one transaction); the challenge may be issued again.
            (_match, _phase) = (previous, phaseBefore);
            MatchLog.PotsFailed(log, ex, id, RoomId);
            CallOff();
            return;
        }
        if (short_ is { } broke)
        {
            (_match, _phase) = (previous, phaseBefore);
            var m = Find(broke)!;
            Refuse(m, game.Currency == Wallets.Currency.Coin
                ? "You don't have enough coins for this pot."
                : "You don't have enough cash for this pot.");
            m.CloseConnection("cannot pay");
            m.Observer = null;
            Drop(m);
            BackToMatchMaking();
            return;
        }
        _challengeId = null;
        _phase = Phase.Match;
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var start = _match.StartMessage(RoomMessages.ChallengeStart, TurnClock);
        Broadcast(start);
        StartTurnClock();
        MatchLog.Started(log, id, RoomId, players.Count);
    }

    private void CallOff()
    {
        _challengeId = null;
        _accepted.Clear();
        Broadcast(Message.Create(RoomMessages.Error, "The match could not start. Please try again."));
    }

    // ---- the match ----

    // The member's player index when they may act in the open match now; otherwise the refusal is sent.
    private int? CheckTurn(Member m, string[] f, int fields)
    {
        if (_phase != Phase.Match || _match == null) { Refuse(m, "No match is being played in this room."); return null; }
        if (f.Length < fields) { Refuse(m, "The turn is missing its details."); return null; }
        if (f[0] != _match.Id) { Refuse(m, "This turn is for another match."); return null; }
        var i = _match.IndexOf(m.Info.AccountId);
        if (i != _match.Turn || !_match.IsPlaying(i)) { Refuse(m, "It is not your turn."); return null; }
        return i;
    }

    private async Task RollAsync(int i, bool auto)
    {
        var match = _match!;
        if (match.DiceState == DiceStates.Rolled)
        {
            Refuse(_members.First(x => x.Info.AccountId == match.Players[i].AccountId), "The dice are rolled already: move a pawn.");
            return;
        }
        if (!auto) match.Expiries[i] = 0;
        var die = match.Dice.Roll(i);
        match.Rolls.Add(new DiceRollBody(match.Rolls.Count, i, die));
        match.Die = die;
        match.DiceState = DiceStates.Rolled;
        match.LastTurn = new TurnDataJson(match.Players[i].NetId, auto ? RoomMessages.AutoTurn : "", die, -1, -1, -1);
        await BroadcastTurnAsync();
    }

    private async Task MoveAsync(int i, int pawn, bool auto)
    {
        var match = _match!;
        var sender = MemberOf(match.Players[i].AccountId);
        if (match.DiceState != DiceStates.Rolled)
        {
            if (sender != null) Refuse(sender, "Roll the dice first.");
            return;
        }
        var seat = match.Game.SeatOf(i);
        Span<int> legal = stackalloc int[4];
        var count = MoveRules.LegalPawns(match.Board, seat, match.Die, legal);
        var name = auto ? RoomMessages.AutoTurn : "";
        if (pawn == -1)
        {
            if (count > 0)
            {
                if (sender != null) Refuse(sender, "A pawn can move: it must.");
                return;
            }
            match.LastTurn = new TurnDataJson(match.Players[i].NetId, name, match.Die, -1, -1, -1);
            match.Turn = match.NextAfter(i);
        }
        else
        {
            if (!legal[..count].Contains(pawn))
            {
                if (sender != null) Refuse(sender, "That pawn cannot move with this number.");
                return;
            }
            MoveRules.Play(match.Board, match.Game.GameType, pawn, match.Die, out var plan);
            match.LastTurn = new TurnDataJson(match.Players[i].NetId, name, match.Die, pawn, plan.ToProgress, plan.FromProgress);
            if (MoveRules.PlayerWon(match.Board, pawn) && !match.Finishers.Contains(match.Players[i].NetId))
                match.Finishers.Add(match.Players[i].NetId);
            match.Decision = MatchResult.Decide(match.Game.GameType, match.NetIds, match.Finishers, match.Forfeited);
            if (!(plan.MovesAgain && match.IsPlaying(i))) match.Turn = match.NextAfter(i);
        }
        if (!auto) match.Expiries[i] = 0;
        match.DiceState = DiceStates.UnRolled;
        await BroadcastTurnAsync();
    }

    private async Task ForfeitAsync(int i, string reason)
    {
        var match = _match!;
        var id = match.Players[i].NetId;
        if (match.Forfeited.Contains(id) || match.Ended) return;
        MatchLog.Forfeited(log, match.Id, RoomId, match.Players[i].AccountId, reason);
        match.Forfeited.Add(id);
        match.LastTurn = new TurnDataJson(id, RoomMessages.ForfeitTurn, 0, -1, -1, -1);
        match.Decision = MatchResult.Decide(match.Game.GameType, match.NetIds, match.Finishers, match.Forfeited);
        if (match.Turn == i)
        {
            match.Turn = match.NextAfter(i);
            match.DiceState = DiceStates.UnRolled;
        }
        await BroadcastTurnAsync();
    }

    private async Task BroadcastTurnAsync()
    {
        var match = _match!;
        _dirty = true;
        // Queued first, so that the step stored before the prizes are paid holds the turn that ends the match.
        Broadcast(match.TurnMessage());
        if (match.Ended) await EndAsync();
        else StartTurnClock();
    }

    private async Task EndAsync()
    {
        var match = _match!;
        _phase = Phase.Ended;
        var d = match.Decision!;
        var payouts = new List<PayoutRecord>();
        var runnerUp = match.RunnerUp;
        foreach (var p in match.Players)
        {
            var won = d.Winners.Contains(p.NetId);
            var prize = won ? match.Game.WinnerPrize : p.NetId == runnerUp ? match.Game.Pot : 0;
            payouts.Add(new PayoutRecord(p.AccountId, prize, won));
        }
        _unpaid.Add(new UnpaidMatch(match.Id, payouts, (int)match.Game.Currency));
        _endedAt = Now;
        _endedLogs[match.Id] = match.DiceLogJson();
        _endedOrder.Enqueue(match.Id);
        while (_endedOrder.Count > KeptDiceLogs) _endedLogs.Remove(_endedOrder.Dequeue());
        // The decided prizes are stored before they are paid: an activation that finds them unpaid pays
        // them (the ledger keys make a second payment of a paid match change nothing).
        await SaveAsync();
        await PayOutstandingAsync();
        Directory.StageChanged(RoomId, RoomStage.Ended).Ignore();
        DelayDeactivation(TimeSpan.FromMinutes(Rooms.EndedRoomMinutes));
        ArmClock();
        MatchLog.Ended(log, match.Id, RoomId);
    }

    // Prizes that the database could not take yet are tried again by the clock; a payout that went
    // through before is found by its ledger keys and not paid twice.
    private async Task PayOutstandingAsync()
    {
        for (var k = 0; k < _unpaid.Count;)
        {
            var (id, payouts, currency) = _unpaid[k];
            try
            {
                await store.PayAsync(RoomId, id, payouts.Select(p => new MatchPayout(p.AccountId, p.Prize, p.Won)).ToList(), (Wallets.Currency)currency);
                _unpaid.RemoveAt(k);
                _dirty = true;
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                MatchLog.PrizesDelayed(log, ex, id, RoomId);
                k++;
            }
        }
    }

    // ---- chat ----

    private async Task ChatAsync(Member m, string[] f)
    {
        var current = _match?.Id ?? _challengeId;
        if (f.Length < 2 || current == null || f[0] != current)
        {
            Refuse(m, "There is no such match to chat in.");
            return;
        }
        var now = Now;
        var window = TimeSpan.FromSeconds(Rooms.ChatWindowSeconds).Ticks;
        while (m.ChatTimes.Count > 0 && m.ChatTimes.Peek() <= now - window) m.ChatTimes.Dequeue();
        if (m.ChatTimes.Count >= Rooms.ChatLinesPerWindow)
        {
            Refuse(m, "You are sending messages too fast.");
            return;
        }
        m.ChatTimes.Enqueue(now);
        var text = f[1].Length > Rooms.ChatMaxLength ? f[1][..Rooms.ChatMaxLength] : f[1];
        var line = Message.Create(RoomMessages.ChallengeChat, m.Info.DisplayName, text);
        Broadcast(line);
        // A quit line is also a forfeit: the sender has lost, the others play on or have won.
        if (text.StartsWith(RoomMessages.QuitLine, StringComparison.Ordinal) && _phase == Phase.Match && _match is { Ended: false } match &&
            match.IndexOf(m.Info.AccountId) is var i and >= 0)
            await ForfeitAsync(i, "left the match");
    }

    // ---- clocks ----

    public Task CheckClock() => StepAsync(CheckClockStepAsync);

    private async Task CheckClockStepAsync()
    {
        if (_unpaid.Count > 0) await PayOutstandingAsync();
        var now = Now;
        if (_phase is Phase.MatchMaking or Phase.Challenge && now >= _matchMakingDeadline)
        {
            _phase = Phase.Closed;
            foreach (var m in _members)
            {
                m.CloseConnection("no match found");
                Directory.SeatFreed(RoomId, m.Info.AccountId).Ignore();
            }
            _members.Clear();
            Directory.Removed(RoomId).Ignore();
            // A closed room leaves nothing in the store; an activation after it finds the directory without it.
            await stored.ClearStateAsync();
            _dirty = false;
            DeactivateOnIdle();
            return;
        }
        var expired = _members.Where(m => m.Observer != null && Environment.TickCount64 - m.RenewedAt > ObserverExpiry.TotalMilliseconds).ToList();
        foreach (var m in expired) Gone(m);

        if (_phase == Phase.Match && _match is { Ended: false } match && now >= match.DeadlineTicks)
        {
            var i = match.Turn;
            if (++match.Expiries[i] >= Rooms.ExpiriesBeforeForfeit)
            {
                await ForfeitAsync(i, "turn clock ran out " + Text(match.Expiries[i]) + " times in a row");
            }
            else if (match.DiceState == DiceStates.UnRolled)
            {
                MatchLog.AutoPlayed(log, match.Id, RoomId, match.Players[i].AccountId, "rolled");
                await RollAsync(i, auto: true);
            }
            else
            {
                Span<int> legal = stackalloc int[4];
                var count = MoveRules.LegalPawns(match.Board, match.Game.SeatOf(i), match.Die, legal);
                var pawn = count == 0 ? -1 : legal[RandomNumberGenerator.GetInt32(count)];
                MatchLog.AutoPlayed(log, match.Id, RoomId, match.Players[i].AccountId, pawn < 0 ? "passed" : "moved pawn " + Text(pawn));
                await MoveAsync(i, pawn, auto: true);
            }
        }
        ArmClock();
    }

    /// <summary>What the player on turn has before the service plays for them: the countdown and its grace.</summary>
    private TimeSpan TurnClock => TimeSpan.FromSeconds(Rooms.TurnSeconds + Rooms.TurnGraceSeconds);

    private void StartTurnClock()
    {
        _match!.DeadlineTicks = Now + TurnClock.Ticks;
        ArmClock();
    }

    // One timer for the nearest deadline; CheckClock decides by the service clock what is due.
    private void ArmClock()
    {
        long? next = _phase switch
        {
            Phase.MatchMaking or Phase.Challenge => _matchMakingDeadline,
            Phase.Match when _match is { Ended: false } m => m.DeadlineTicks,
            _ => null,
        };
        var observerCheck = _unpaid.Count > 0 ? TimeSpan.FromSeconds(5) : TimeSpan.FromMinutes(1);
        var due = next is { } at ? TimeSpan.FromTicks(Math.Clamp(at - Now, TimeSpan.TicksPerMillisecond * 10, observerCheck.Ticks)) : observerCheck;
        // A room with players waiting or playing, or prizes to pay, stays active; an ended one may go when idle.
        var keepAlive = _phase is Phase.MatchMaking or Phase.Challenge or Phase.Match || _unpaid.Count > 0;
        if (_timer != null && _timerKeepsAlive != keepAlive)
        {
            _timer.Dispose();
            _timer = null;
        }
        if (_timer == null)
        {
            _timerKeepsAlive = keepAlive;
            _timer = this.RegisterGrainTimer(() => CheckClock(), new GrainTimerCreationOptions
            {
                DueTime = due,
                Period = Timeout.InfiniteTimeSpan,
                Interleave = false,
                KeepAlive = keepAlive,
            });
        }
        else
        {
            _timer.Change(due, Timeout.InfiniteTimeSpan);
        }
        if (_phase is Phase.Match or Phase.Challenge) DelayDeactivation(TimeSpan.FromHours(1));
    }

    // ---- dice log ----

    public Task<string?> DiceLog(string matchId) => Task.FromResult(_endedLogs.GetValueOrDefault(matchId));

    // ---- helpers ----

    private Member? Find(long accountId) => _members.FirstOrDefault(m => m.Info.AccountId == accountId);

    private Member? MemberOf(long accountId) => Find(accountId);

    private static void Send(Member m, Message msg) => m.Push(WireFormat.Encode(msg));

    // Encoded once for everyone.
    private void Broadcast(Message msg)
    {
        var frame = WireFormat.Encode(msg);
        foreach (var m in _members) m.Push(frame);
    }

    private static void Refuse(Member m, string text) => Send(m, Message.Create(RoomMessages.Error, text));

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
