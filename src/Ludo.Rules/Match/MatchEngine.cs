using System.Runtime.CompilerServices;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules.Match;

/// <summary>
/// The rules of a whole match, in one place: whose turn it is, the dice state, moves with their captures and the
/// left-behind rule (through <see cref="MoveRules"/>), extra rolls, the third six, finishing, forfeits, time-outs
/// and the decision (through <see cref="MatchResult"/>). A command either changes the state and reports what it
/// caused, or is refused with a reason and changes nothing. No clock, no randomness, no I/O: the die, the pawn and
/// the moment of a time-out all come from the caller.
/// </summary>
public static class MatchEngine
{
    /// <summary>Plays <paramref name="command"/>; the events it caused are appended to <paramref name="events"/> when given.</summary>
    public static MatchRefusal Apply(MatchState state, in MatchCommand command, List<MatchEvent>? events = null)
        // Only a move needs a plan: the other commands skip making room for one (a roll is half of all commands).
        => command.Kind == MatchCommandKind.Move ? Apply(state, command, events, out _) : ApplyOther(state, command, events);

    /// <summary>As <see cref="Apply(MatchState, in MatchCommand, List{MatchEvent})"/>, with the plan of a move (not legal for other commands).</summary>
    public static MatchRefusal Apply(MatchState state, in MatchCommand command, List<MatchEvent>? events, out MovePlan plan)
    {
        // Filled by a move; the other commands leave it as an illegal one (its buffer need not be cleared).
        Unsafe.SkipInit(out plan);
        plan.Begin(-1, 0);
        if (command.Kind != MatchCommandKind.Move) return ApplyOther(state, command, events);
        if (Open(state, command.Player) is var refusal and not MatchRefusal.None) return refusal;
        return Move(state, command.Player, command.Value, command.Auto, events, ref plan);
    }

    private static MatchRefusal ApplyOther(MatchState state, in MatchCommand command, List<MatchEvent>? events)
    {
        var p = command.Player;
        if (Open(state, p) is var refusal and not MatchRefusal.None) return refusal;
        return command.Kind switch
        {
            MatchCommandKind.Roll => Roll(state, p, command.Value, command.Auto, events),
            MatchCommandKind.Skip => Skip(state, p, command.Auto, events),
            MatchCommandKind.Forfeit => Forfeit(state, p, events),
            MatchCommandKind.TimeOut => TimeOut(state, p, events),
            _ => MatchRefusal.UnknownPlayer,
        };
    }

    /// <summary>Whether <paramref name="die"/> would be a third six in a row after <paramref name="before"/> and <paramref name="last"/>.</summary>
    public static bool IsThirdSix(int before, int last, int die) => die == 6 & before == 6 & last == 6;

    /// <summary>Whether <paramref name="player"/> may roll now, whatever the die: a refusal, or None (before a die is drawn).</summary>
    public static MatchRefusal CheckRoll(MatchState state, int player)
    {
        if (Open(state, player) is var open and not MatchRefusal.None) return open;
        if (OnTurn(state, player) is var refusal and not MatchRefusal.None) return refusal;
        return state.Rolled ? MatchRefusal.AlreadyRolled : MatchRefusal.None;
    }

    // What every command asks first: the match still takes commands, from one of its players.
    private static MatchRefusal Open(MatchState state, int player)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Over) return MatchRefusal.MatchOver;
        return (uint)player >= (uint)state.PlayerCount ? MatchRefusal.UnknownPlayer : MatchRefusal.None;
    }

    private static MatchRefusal OnTurn(MatchState s, int p) => p != s.Turn || !s.IsPlaying(p) ? MatchRefusal.NotYourTurn : MatchRefusal.None;

    private static MatchRefusal Roll(MatchState s, int p, int die, bool auto, List<MatchEvent>? events)
    {
        if (OnTurn(s, p) is var refusal and not MatchRefusal.None) return refusal;
        if (s.Rolled) return MatchRefusal.AlreadyRolled;
        if (die is < 1 or > 6) return MatchRefusal.BadDie;
        if (IsThirdSix(s.DieBefore(p), s.LastDie(p), die)) return MatchRefusal.ThirdSix;
        if (!auto) s.ClearExpiries(p);
        s.NoteDie(p, die);
        s.SetRolled(die);
        events?.Add(new MatchEvent(MatchEventKind.Rolled, p, Die: die));
        return MatchRefusal.None;
    }

    private static MatchRefusal Move(MatchState s, int p, int pawn, bool auto, List<MatchEvent>? events, ref MovePlan plan)
    {
        if (OnTurn(s, p) is var refusal and not MatchRefusal.None) return refusal;
        if (!s.Rolled) return MatchRefusal.NotRolled;
        // The plan says whether the pawn may move with the die (it opens with a six or lands on the finish at most).
        if ((uint)pawn >= PawnCount || SeatOf(pawn) != s.SeatOf(p) || !MoveRules.Plan(s.Board, s.Rules.GameType, pawn, s.Die, out plan))
            return MatchRefusal.PawnCannotMove;
        MoveRules.Apply(s.BoardForMove, plan);
        if (events != null)
        {
            events.Add(new MatchEvent(MatchEventKind.Moved, p, pawn, plan.FromProgress, plan.Opened ? StartProgress : plan.ToProgress, s.Die));
            var k = 0;
            foreach (var sent in plan.SentHome)
            {
                var kind = k++ < plan.LeftBehindCount ? MatchEventKind.LeftBehind : MatchEventKind.Captured;
                events.Add(new MatchEvent(kind, s.PlayerAt(SeatOf(sent.Pawn)), sent.Pawn, sent.FromProgress, YardProgress));
            }
            if (plan.ToProgress == FinishProgress)
                events.Add(new MatchEvent(MatchEventKind.PawnHome, p, pawn));
        }

        if (plan.ToProgress == FinishProgress && MoveRules.PlayerWon(s.Board, pawn) && !s.HasFinished(p))
        {
            s.MarkFinished(p);
            events?.Add(new MatchEvent(MatchEventKind.PlayerFinished, p));
            s.Decide();
        }
        if (!auto) s.ClearExpiries(p);

        var again = plan.MovesAgain && s.IsPlaying(p);
        if (again) events?.Add(new MatchEvent(MatchEventKind.BonusRoll, p));
        // When the first one home ends the match, the turn stays with them.
        if (again || (s.Over && s.Rules.FirstFinishEnds)) s.SetTurn(p, rolled: false);
        else PassTurn(s, p, events);
        if (s.Over) events?.Add(new MatchEvent(MatchEventKind.Decided, p));
        return MatchRefusal.None;
    }

    private static MatchRefusal Skip(MatchState s, int p, bool auto, List<MatchEvent>? events)
    {
        if (OnTurn(s, p) is var refusal and not MatchRefusal.None) return refusal;
        if (!s.Rolled) return MatchRefusal.NotRolled;
        if (s.LegalMask != 0) return MatchRefusal.PawnMustMove;
        if (!auto) s.ClearExpiries(p);
        events?.Add(new MatchEvent(MatchEventKind.Skipped, p, Die: s.Die));
        PassTurn(s, p, events);
        return MatchRefusal.None;
    }

    private static MatchRefusal TimeOut(MatchState s, int p, List<MatchEvent>? events)
    {
        if (OnTurn(s, p) is var refusal and not MatchRefusal.None) return refusal;
        var count = s.AddExpiry(p);
        events?.Add(new MatchEvent(MatchEventKind.TimedOut, p, Count: count));
        return count >= s.Rules.ExpiriesBeforeForfeit ? Forfeit(s, p, events) : MatchRefusal.None;
    }

    private static MatchRefusal Forfeit(MatchState s, int p, List<MatchEvent>? events)
    {
        if (s.HasForfeited(p)) return MatchRefusal.AlreadyForfeited;
        // All home is a place won already: leaving afterwards gives nothing up.
        if (s.HasFinished(p)) return MatchRefusal.AlreadyFinished;
        s.MarkForfeited(p);
        events?.Add(new MatchEvent(MatchEventKind.Forfeited, p));
        s.Decide();
        if (s.Turn == p) PassTurn(s, p, events);
        if (s.Over) events?.Add(new MatchEvent(MatchEventKind.Decided, p));
        return MatchRefusal.None;
    }

    private static void PassTurn(MatchState s, int p, List<MatchEvent>? events)
    {
        var next = s.NextAfter(p);
        s.SetTurn(next, rolled: false);
        events?.Add(new MatchEvent(MatchEventKind.TurnPassed, next));
    }
}
