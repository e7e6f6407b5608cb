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
/// </summary>
public sealed class GameRoomGrain(MatchStore store, ServiceSettings settings, ServiceClock time, ILogger<GameRoomGrain> log)
    : Grain, IGameRoomGrain
{
    private enum Phase { MatchMaking, Challenge, Match, Ended, Closed }

    private sealed class Member(RoomMember info)
    {
        public RoomMember Info { get; } = info;
        /// <summary>The connection; a new one counts its pushes from 0.</summary>
        public IGameRoomObserver? Observer
        {
            get => _observer;
            set
            {
                _observer = value;
                _pushed = 0;
            }
        }

        private IGameRoomObserver? _observer;
        private long _pushed;

        public void Push(byte[] frame) => _observer?.Push(_pushed++, frame).Ignore();

        public void CloseConnection(string reason) => _observer?.Close(_pushed++, reason).Ignore();
        public long RenewedAt { get; set; }
        public Queue<long> ChatTimes { get; } = new();
    }

    // Observers not renewed within this (real time) are taken for connections of a node that went away.
    private static readonly TimeSpan ObserverExpiry = TimeSpan.FromMinutes(3);

    // Dice logs of the room's latest ended matches; a room that rematches all day keeps only these.
    private const int KeptDiceLogs = 4;

    private readonly List<Member> _members = [];
    private Phase _phase;
    private GameCode? _game;
    private long _matchMakingDeadline;
    private string? _challengeId;
    private readonly HashSet<long> _accepted = [];
    private int _matchNumber;
    private MatchState? _match;
    private readonly Dictionary<string, string> _endedLogs = new(StringComparer.Ordinal);
    private readonly Queue<string> _endedOrder = new();
    private readonly List<(string MatchId, List<MatchPayout> Payouts, Wallets.Currency Currency)> _unpaid = [];
    private IGrainTimer? _timer;
    private bool _timerKeepsAlive;

    private RoomSettings Rooms => settings.Rooms;
    private string RoomId => this.GetPrimaryKeyString();
    private IRoomDirectoryGrain Directory => GrainFactory.GetGrain<IRoomDirectoryGrain>(RoomTypes.Game);
    private long Now => time.UtcNow.Ticks;

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        _game = GameCode.FromRoomData(await Directory.Data(RoomId));
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        ArmClock();
    }

    // ---- connections ----

    public async Task<string?> Join(long accountId, IGameRoomObserver observer)
    {
        if (_game == null || _phase == Phase.Closed) return "This room is closed.";
        var m = Find(accountId);
        if (m != null)
        {
            m.Observer = observer;
            m.RenewedAt = Environment.TickCount64;
            if (_match is { Ended: false } match && _phase == Phase.Match)
                Send(m, match.StartMessage(RoomMessages.ChallengeRejoin));
            return null;
        }
        if (_phase != Phase.MatchMaking) return "This room's match has started without you.";
        if (_members.Count >= _game.PlayerCount) return "This room is full.";
        var info = await store.LoadMemberAsync(accountId);
        if (info == null) return "The account was not found.";
        _members.Add(new Member(info) { Observer = observer, RenewedAt = Environment.TickCount64 });
        Directory.SeatConfirmed(RoomId, accountId).Ignore();
        MatchMakingUpdate();
        if (_members.Count == _game.PlayerCount)
        {
            MatchMakingComplete();
            ArmClock();
        }
        return null;
    }

    public Task<bool> Renew(long accountId, IGameRoomObserver observer)
    {
        var m = Find(accountId);
        if (m == null || !Equals(m.Observer, observer)) return Task.FromResult(false);
        m.RenewedAt = Environment.TickCount64;
        return Task.FromResult(true);
    }

    public Task Leave(long accountId, IGameRoomObserver observer)
    {
        var m = Find(accountId);
        if (m != null && Equals(m.Observer, observer)) Gone(m);
        return Task.CompletedTask;
    }

    // A member's connection is gone: a seat in a search is freed; a player of a match may come back.
    private void Gone(Member m)
    {
        m.Observer = null;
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
        _members.Remove(m);
        _accepted.Remove(m.Info.AccountId);
        Directory.SeatFreed(RoomId, m.Info.AccountId).Ignore();
    }

    // ---- messages ----

    public async Task Handle(long accountId, string type, string[] f)
    {
        var m = Find(accountId);
        if (m == null || _game == null) return;
        switch (type)
        {
            case RoomMessages.CancelMatchMaking:
                if (_phase is Phase.MatchMaking or Phase.Challenge)
                {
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
        var msg = Message.Create(RoomMessages.MatchMakingUpdate, Text(_members.Count), Text(_game!.PlayerCount));
        Broadcast(msg);
    }

    private void MatchMakingComplete()
    {
        _phase = Phase.Challenge;
        // The matched players have as long again to make the match; a challenge never made closes the room.
        _matchMakingDeadline = Now + TimeSpan.FromSeconds(Rooms.MatchMakingTimeoutSeconds).Ticks;
        _challengeId = null;
        _accepted.Clear();
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var players = new MatchMakingPlayers(_members.Select(x => new MatchMakingPlayer(x.Info.NetId, x.Info.DisplayName)).ToList());
        var msg = Message.Create(RoomMessages.MatchMakingComplete, RoomId, RoomJson.Write(players, RoomJson.Default.MatchMakingPlayers));
        Broadcast(msg);
    }

    private void BackToMatchMaking()
    {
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
        long? short_;
        try
        {
            short_ = await store.TakePotsAsync(RoomId, id, accounts, game.Currency, game.Pot);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Nothing was taken (one transaction); the challenge may be issued again.
            log.LogWarning(ex, "The pots of match {Match} could not be taken", id);
            _challengeId = null;
            _accepted.Clear();
            Broadcast(Message.Create(RoomMessages.Error, "The match could not start. Please try again."));
            return;
        }
        if (short_ is { } broke)
        {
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
        // Fresh profiles for the start message: counts may have changed since the search.
        var players = new List<RoomMember>();
        foreach (var x in _members) players.Add(await store.LoadMemberAsync(x.Info.AccountId) ?? x.Info);
        _match = new MatchState(id, game, players);
        _challengeId = null;
        _phase = Phase.Match;
        Directory.StageChanged(RoomId, RoomStage.InMatch).Ignore();
        var start = _match.StartMessage(RoomMessages.ChallengeStart);
        Broadcast(start);
        StartTurnClock();
        log.LogInformation("Match {Match} started with {Players} players", id, players.Count);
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

    private async Task ForfeitAsync(int i)
    {
        var match = _match!;
        var id = match.Players[i].NetId;
        if (match.Forfeited.Contains(id) || match.Ended) return;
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
        if (match.Ended) await EndAsync();
        var msg = match.TurnMessage();
        Broadcast(msg);
        if (!match.Ended) StartTurnClock();
    }

    private async Task EndAsync()
    {
        var match = _match!;
        _phase = Phase.Ended;
        var d = match.Decision!;
        var payouts = new List<MatchPayout>();
        var runnerUp = match.Game.GameType == GameTypes.Solo && d.Winners.Count == 1
            ? MatchResult.RunnerUp(match.NetIds, match.Finishers, match.Forfeited, d.Winners[0])
            : null;
        foreach (var p in match.Players)
        {
            var won = d.Winners.Contains(p.NetId);
            var prize = won ? match.Game.WinnerPrize : p.NetId == runnerUp ? match.Game.Pot : 0;
            payouts.Add(new MatchPayout(p.AccountId, prize, won));
        }
        _unpaid.Add((match.Id, payouts, match.Game.Currency));
        await PayOutstandingAsync();
        _endedLogs[match.Id] = match.DiceLogJson();
        _endedOrder.Enqueue(match.Id);
        while (_endedOrder.Count > KeptDiceLogs) _endedLogs.Remove(_endedOrder.Dequeue());
        Directory.StageChanged(RoomId, RoomStage.Ended).Ignore();
        DelayDeactivation(TimeSpan.FromMinutes(Rooms.EndedRoomMinutes));
        ArmClock();
        log.LogInformation("Match {Match} ended", match.Id);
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
                await store.PayAsync(RoomId, id, payouts, currency);
                _unpaid.RemoveAt(k);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                log.LogWarning(ex, "The prizes of match {Match} could not be paid yet", id);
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
            await ForfeitAsync(i);
    }

    // ---- clocks ----

    public async Task CheckClock()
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
                await ForfeitAsync(i);
            }
            else if (match.DiceState == DiceStates.UnRolled)
            {
                await RollAsync(i, auto: true);
            }
            else
            {
                Span<int> legal = stackalloc int[4];
                var count = MoveRules.LegalPawns(match.Board, match.Game.SeatOf(i), match.Die, legal);
                var pawn = count == 0 ? -1 : legal[RandomNumberGenerator.GetInt32(count)];
                await MoveAsync(i, pawn, auto: true);
            }
        }
        ArmClock();
    }

    private void StartTurnClock()
    {
        var seconds = Rooms.TurnSeconds + Rooms.TurnGraceSeconds;
        _match!.DeadlineTicks = Now + TimeSpan.FromSeconds(seconds).Ticks;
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
