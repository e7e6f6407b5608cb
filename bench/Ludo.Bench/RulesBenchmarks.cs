using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Rules;
using Ludo.Rules.Match;

namespace Ludo.Bench;

/// <summary>
/// Move decisions of the rules library on a fixed set of random positions, and whole random
/// four-player games. Each position figure is per move; the game figure is per game.
/// </summary>
[MemoryDiagnoser]
public class RulesBenchmarks
{
    private const int Positions = 4096;
    private const int Games = 64;

    private int[] _boards = [];
    private int[] _pawns = [];
    private int[] _dice = [];
    private readonly int[] _scratch = new int[BoardLayout.PawnCount];
    private RandomGame _game = null!;
    private Random _engineRandom = null!;
    private FairDice[] _engineDice = [];
    private static readonly MatchRules FourPlayersFirstHome = new(GameTypes.Solo, FirstFinishEnds: true);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        _boards = new int[Positions * BoardLayout.PawnCount];
        _pawns = new int[Positions];
        _dice = new int[Positions];
        for (int i = 0; i < Positions; i++)
        {
            // A few crowded tiles per position, so captures and left-behind pawns come up often.
            int[] hot = [random.Next(52), random.Next(52), random.Next(52)];
            for (int pawn = 0; pawn < BoardLayout.PawnCount; pawn++)
            {
                int seat = BoardLayout.SeatOf(pawn);
                int onHot = ((hot[random.Next(3)] - 13 * seat) % 52 + 52) % 52;
                int roll = random.Next(10);
                _boards[i * BoardLayout.PawnCount + pawn] = roll switch
                {
                    0 => -1,
                    1 => random.Next(51, 57),
                    _ when onHot <= 50 && roll < 6 => onHot,
                    _ => random.Next(0, 51),
                };
            }
            _pawns[i] = random.Next(BoardLayout.PawnCount);
            _dice[i] = random.Next(1, 7);
        }
        // The default generator: the seeded one is the slower legacy algorithm, and a benchmark
        // needs no replay.
        _game = new RandomGame(GameTypes.Solo);
        _engineRandom = new Random();
        _engineDice = [new(_engineRandom), new(_engineRandom), new(_engineRandom), new(_engineRandom)];
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Rules_LegalMoveCheck()
    {
        int legal = 0;
        for (int i = 0; i < Positions; i++)
        {
            if (MoveRules.Validate(Board(i), _pawns[i], _dice[i]))
                legal++;
        }
        return legal;
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Rules_Plan()
    {
        int sentHome = 0;
        for (int i = 0; i < Positions; i++)
        {
            MoveRules.Plan(Board(i), GameTypes.Solo, _pawns[i], _dice[i], out MovePlan plan);
            sentHome += plan.SentHome.Length;
        }
        return sentHome;
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Rules_PlanApply()
    {
        int sum = 0;
        for (int i = 0; i < Positions; i++)
        {
            Board(i).CopyTo(_scratch);
            if (MoveRules.Plan(_scratch, GameTypes.Solo, _pawns[i], _dice[i], out MovePlan plan))
                MoveRules.Apply(_scratch, plan);
            sum += _scratch[_pawns[i]];
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Games)]
    public int Rules_RandomFourPlayerGame()
    {
        int turns = 0;
        for (int i = 0; i < Games; i++)
            turns += _game.Play().Turns;
        return turns;
    }

    /// <summary>
    /// The same games as <see cref="Rules_RandomFourPlayerGame"/> (fair dice per player, a legal pawn chosen uniformly,
    /// the first one home ends it), every roll, move and pass a command to the match engine on a new match state.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Games)]
    public int Rules_EngineRandomFourPlayerGame()
    {
        int rolls = 0;
        for (int i = 0; i < Games; i++)
        {
            var state = new MatchState(FourPlayersFirstHome);
            foreach (var d in _engineDice) d.dNums?.Clear();
            while (!state.Over)
            {
                int p = state.Turn;
                FairDice dice = _engineDice[p];
                if (dice.IsEmpty())
                    dice.Feed(DiceBags.Row(_engineRandom.Next(DiceBags.RowCount)));
                if (MatchEngine.Apply(state, MatchCommand.Roll(p, dice.Get_Dice())) != MatchRefusal.None)
                    continue;
                rolls++;
                int legal = state.LegalMask;
                if (legal == 0)
                {
                    MatchEngine.Apply(state, MatchCommand.Skip(p));
                    continue;
                }
                int choices = BitOperations.PopCount((uint)legal);
                int n = choices == 1 ? 0 : _engineRandom.Next(choices);
                int k = BitOperations.TrailingZeroCount(legal);
                for (; n > 0; n--)
                {
                    legal &= legal - 1;
                    k = BitOperations.TrailingZeroCount(legal);
                }
                MatchEngine.Apply(state, MatchCommand.Move(p, state.TurnSeat * BoardLayout.PawnsPerSeat + k));
            }
        }
        return rolls;
    }

    private ReadOnlySpan<int> Board(int i) => _boards.AsSpan(i * BoardLayout.PawnCount, BoardLayout.PawnCount);
}
