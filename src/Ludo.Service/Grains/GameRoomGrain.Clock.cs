using Ludo.Net.Protocol;
using Ludo.Rules;
using Ludo.Rules.Bots;
using Ludo.Service.Matches;

namespace Ludo.Service.Grains;

// The clock: the matchmaking time-out, expired connections, the turn clock and what the service plays when it runs out.
public sealed partial class GameRoomGrain
{
    // Observers not renewed within this (real time) are taken for connections of a node that went away.
    private static readonly TimeSpan ObserverExpiry = TimeSpan.FromMinutes(3);

    // One move ahead and nothing kept between choices: one instance serves every room.
    private static readonly NormalBot s_autoPlayer = new();

    private IGrainTimer? _timer;
    private bool _timerKeepsAlive;

    public Task CheckClock() => StepAsync(CheckClockStepAsync);

    private async Task CheckClockStepAsync()
    {
        if (_unpaid.Count > 0) await PayOutstandingAsync();
        var now = Now;
        if (_phase is Phase.MatchMaking or Phase.Challenge && now >= _matchMakingDeadline && _table != null)
        {
            TableTimeOver();
            return;
        }
        if (_phase is Phase.MatchMaking or Phase.Challenge && now >= _matchMakingDeadline)
        {
            CloseRoom("no match found");
            // A closed room leaves nothing in the store; an activation after it finds the directory without it.
            await stored.ClearStateAsync();
            _dirty = false;
            DeactivateOnIdle();
            return;
        }
        var expired = _members.Where(m => m.Observer != null && Environment.TickCount64 - m.RenewedAt > ObserverExpiry.TotalMilliseconds).ToList();
        foreach (var m in expired) Gone(m);

        if (_phase == Phase.Match && _match is { Ended: false } cpu && now >= cpu.DeadlineTicks && IsComputerTurn(cpu))
            await PlayComputerAsync(cpu);
        else if (_phase == Phase.Match && _match is { Ended: false } match && now >= match.DeadlineTicks)
        {
            var i = match.Turn;
            var (count, forfeited) = match.TimeOut();
            if (forfeited)
            {
                MatchLog.Forfeited(log, match.Id, RoomId, match.Players[i].AccountId, "turn clock ran out " + Text(count) + " times in a row");
                await BroadcastTurnAsync();
            }
            else if (match.DiceState == DiceStates.UnRolled)
            {
                MatchLog.AutoPlayed(log, match.Id, RoomId, match.Players[i].AccountId, "rolled");
                await RollAsync(i, auto: true);
            }
            else
            {
                Span<int> legal = stackalloc int[4];
                var legalCount = match.LegalPawns(legal);
                // The service plays the absent player's pawn as a careful player would, so a dropped connection costs little.
                var pawn = legalCount == 0 ? -1 : s_autoPlayer.Choose(match.Rules, match.Rules.TurnSeat, match.Rules.Die, legal[..legalCount]);
                MatchLog.AutoPlayed(log, match.Id, RoomId, match.Players[i].AccountId, pawn < 0 ? "passed" : "moved pawn " + Text(pawn));
                await MoveAsync(i, pawn, auto: true);
            }
        }
        ArmClock();
    }

    // Every connection is closed and every seat freed; the directory forgets the room.
    private void CloseRoom(string reason)
    {
        _phase = Phase.Closed;
        foreach (var m in _members)
        {
            m.CloseConnection(reason);
            Directory.SeatFreed(RoomId, m.Info.AccountId).Ignore();
        }
        _members.Clear();
        Directory.Removed(RoomId).Ignore();
    }

    /// <summary>What the player on turn has before the service plays for them: the countdown and its grace.</summary>
    private TimeSpan TurnClock => TimeSpan.FromSeconds(Rooms.TurnSeconds + Rooms.TurnGraceSeconds);

    private void StartTurnClock()
    {
        _match!.DeadlineTicks = Now + (IsComputerTurn(_match) ? ComputerPace : TurnClock).Ticks;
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
}
