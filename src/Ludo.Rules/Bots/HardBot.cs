using System.Diagnostics;
using Ludo.Rules.Match;

namespace Ludo.Rules.Bots;

/// <summary>
/// The strongest opponent: an expectimax search through the match engine over the rolls to come. After each of its
/// own legal moves it averages over the six numbers the next player may roll (a third six is never dealt), lets that
/// player answer (its own side as well as it can; an opponent with the move the tuned judgement thinks best for that
/// opponent) and goes one roll deeper each round while the time budget lasts. A round cut short by the budget is
/// thrown away, so the answer is always that of a whole round.
/// </summary>
public sealed class HardBot : IBot
{
    /// <summary>Rolls looked at beyond its own move: the next player's always, more while time allows.</summary>
    public const int MinDepth = 1;

    public const int DefaultMaxDepth = 3;

    public static readonly TimeSpan DefaultBudget = TimeSpan.FromMilliseconds(1);

    private readonly BotWeights _w;
    private readonly long _budgetTicks;
    private readonly int _maxDepth;
    private long _deadline;
    private int _rootSeat;
    private int _gameType;
    private bool _mayCut;

    public HardBot(BotWeights? weights = null, TimeSpan? budget = null, int maxDepth = DefaultMaxDepth)
    {
        _w = weights ?? BotWeights.Hard;
        _budgetTicks = (long)((budget ?? DefaultBudget).TotalSeconds * Stopwatch.Frequency);
        _maxDepth = Math.Max(MinDepth, maxDepth);
    }

    public BotLevel Level => BotLevel.Hard;

    /// <summary>Rolls looked ahead in the last choice that had one to make.</summary>
    public int LastDepth { get; private set; }

    public int Choose(MatchState state, int seat, int die, ReadOnlySpan<int> legal)
    {
        if (legal.IsEmpty) throw new ArgumentException("A choice needs at least one legal pawn.", nameof(legal));
        if (legal.Length == 1) return legal[0];
        var rolled = BotPosition.AtRoll(state, seat, die);
        if (rolled == null) return legal[0];
        _rootSeat = seat;
        _gameType = rolled.Rules.GameType;
        _deadline = Stopwatch.GetTimestamp() + _budgetTicks;

        Span<int> pawns = stackalloc int[legal.Length];
        legal.CopyTo(pawns);
        var children = new MatchState[pawns.Length];
        for (var i = 0; i < pawns.Length; i++) children[i] = BotPosition.AfterMove(rolled, pawns[i]);

        var best = pawns[0];
        for (var depth = MinDepth; depth <= _maxDepth; depth++)
        {
            var roundBest = -1;
            var roundValue = double.NegativeInfinity;
            var cut = false;
            _mayCut = depth > MinDepth;
            for (var i = 0; i < pawns.Length && !cut; i++)
            {
                var v = Value(children[i], depth, ref cut);
                if (!cut && v > roundValue)
                {
                    roundValue = v;
                    roundBest = pawns[i];
                }
            }
            // A deeper round only counts when it was played whole.
            if (cut) break;
            best = roundBest >= 0 ? roundBest : best;
            LastDepth = depth;
        }
        return best;
    }

    private bool Friend(int seat) => SameSide(seat, _rootSeat);

    // The position's worth to the root seat with `rolls` rolls still to look at.
    private double Value(MatchState s, int rolls, ref bool cut)
    {
        if (rolls == 0 || s.Over) return NormalBot.Leaf(s, _rootSeat, _w);
        // Past the first round, a search that outruns its budget stops (the first round is always finished).
        if (_mayCut && Stopwatch.GetTimestamp() > _deadline)
        {
            cut = true;
            return 0;
        }
        if (rolls == 1) return LastRoll(s);
        var p = s.Turn;
        double total = 0;
        var count = 0;
        Span<int> legal = stackalloc int[4];
        for (var die = 1; die <= 6 && !cut; die++)
        {
            if (MatchEngine.IsThirdSix(s.DieBefore(p), s.LastDie(p), die)) continue;
            var r = s.Clone();
            if (MatchEngine.Apply(r, MatchCommand.Roll(p, die)) != MatchRefusal.None) continue;
            count++;
            var n = MoveRules.LegalPawns(r.Board, r.TurnSeat, die, legal);
            if (n == 0)
            {
                MatchEngine.Apply(r, MatchCommand.Skip(p));
                total += Value(r, rolls - 1, ref cut);
                continue;
            }
            var mover = r.TurnSeat;
            var pick = legal[0];
            if (n > 1 && Friend(mover))
            {
                var best = double.NegativeInfinity;
                for (var k = 0; k < n; k++) best = Math.Max(best, Value(BotPosition.AfterMove(r, legal[k]), rolls - 1, ref cut));
                total += best;
                continue;
            }
            if (n > 1)
            {
                // An opponent is taken to play what the judgement thinks best for it, one move ahead.
                var replyValue = double.NegativeInfinity;
                for (var k = 0; k < n; k++)
                {
                    var v = AfterMoveLeaf(r, legal[k], mover);
                    if (v > replyValue)
                    {
                        replyValue = v;
                        pick = legal[k];
                    }
                }
            }
            total += Value(BotPosition.AfterMove(r, pick), rolls - 1, ref cut);
        }
        return count == 0 ? NormalBot.Leaf(s, _rootSeat, _w) : total / count;
    }

    // The last roll looked at, on boards alone (no copies of the match): the mean over the next player's numbers of
    // the root seat's judgement after that player's answer.
    private double LastRoll(MatchState s)
    {
        var p = s.Turn;
        var seat = s.TurnSeat;
        double total = 0;
        var count = 0;
        Span<int> legal = stackalloc int[4];
        for (var die = 1; die <= 6; die++)
        {
            if (MatchEngine.IsThirdSix(s.DieBefore(p), s.LastDie(p), die)) continue;
            count++;
            var n = MoveRules.LegalPawns(s.Board, seat, die, legal);
            if (n == 0)
            {
                // The turn passes.
                var value = BoardJudge.Judge(s.Board, _gameType, s.PlayerCount, _rootSeat, _w);
                total += value + (Friend(s.SeatOf(s.NextAfter(p))) ? _w.Bonus : 0);
                continue;
            }
            if (Friend(seat))
            {
                var best = double.NegativeInfinity;
                for (var k = 0; k < n; k++) best = Math.Max(best, AfterMoveLeaf(s, legal[k], _rootSeat, die));
                total += best;
                continue;
            }
            var pick = legal[0];
            if (n > 1)
            {
                var replyValue = double.NegativeInfinity;
                for (var k = 0; k < n; k++)
                {
                    var v = AfterMoveLeaf(s, legal[k], seat, die);
                    if (v > replyValue)
                    {
                        replyValue = v;
                        pick = legal[k];
                    }
                }
            }
            total += AfterMoveLeaf(s, pick, _rootSeat, die);
        }
        return count == 0 ? NormalBot.Leaf(s, _rootSeat, _w) : total / count;
    }

    private double AfterMoveLeaf(MatchState rolled, int pawn, int judgeSeat) => AfterMoveLeaf(rolled, pawn, judgeSeat, rolled.Die);

    // The judgement for judgeSeat after the player on turn moves pawn with die, worked out on a copy of the board:
    // what the engine does with the turn afterwards (again after a six, a capture or a pawn home; on to the next
    // player otherwise; nobody once the first one home has ended the match).
    private double AfterMoveLeaf(MatchState s, int pawn, int judgeSeat, int die)
    {
        Span<int> board = stackalloc int[BoardLayout.PawnCount];
        s.Board.CopyTo(board);
        if (!MoveRules.Play(board, _gameType, pawn, die, out var plan)) return double.NegativeInfinity;
        var value = BoardJudge.Judge(board, _gameType, s.PlayerCount, judgeSeat, _w);
        if (plan.GameWon && s.Rules.FirstFinishEnds) return value;
        var p = s.Turn;
        var onTurn = plan.MovesAgain && !plan.GameWon ? s.TurnSeat : s.SeatOf(s.NextAfter(p));
        return value + (SameSide(onTurn, judgeSeat) ? _w.Bonus : 0);
    }

    private bool SameSide(int a, int b) => a == b || (_gameType == GameTypes.Team && (a & 1) == (b & 1));
}
