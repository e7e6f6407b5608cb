using BenchmarkDotNet.Attributes;
using Ludo.Rules;
using Ludo.Rules.Bots;
using Ludo.Rules.Match;

namespace Ludo.Bench;

/// <summary>
/// One decision of each computer level, on positions met in real play: 256 choices with two or more legal pawns,
/// taken from seeded matches of Normal bots (duels and four-player Solo alike). Each figure is per decision.
/// </summary>
[MemoryDiagnoser]
public class BotBenchmarks
{
    private const int Positions = 256;

    private readonly List<(MatchState State, int Seat, int Die, int[] Legal)> _positions = [];
    private readonly IBot _easy = new EasyBot(new Random(1));
    private readonly IBot _normal = new NormalBot();
    private readonly IBot _hard = new HardBot();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(25);
        var chooser = new NormalBot();
        Span<int> legal = stackalloc int[4];
        while (_positions.Count < Positions)
        {
            var state = new MatchState(new MatchRules(_positions.Count % 2 == 0 ? GameTypes.Duel : GameTypes.Solo, FirstFinishEnds: true));
            for (var step = 0; step < 5000 && !state.Over && _positions.Count < Positions; step++)
            {
                var p = state.Turn;
                if (MatchEngine.Apply(state, MatchCommand.Roll(p, rng.Next(1, 7))) != MatchRefusal.None) continue;
                var n = MoveRules.LegalPawns(state.Board, state.TurnSeat, state.Die, legal);
                if (n == 0)
                {
                    MatchEngine.Apply(state, MatchCommand.Skip(p));
                    continue;
                }
                // Every fourth choice is kept: positions from the whole of a match, not one stretch of it.
                if (n >= 2 && rng.Next(4) == 0) _positions.Add((state.Clone(), state.TurnSeat, state.Die, legal[..n].ToArray()));
                MatchEngine.Apply(state, MatchCommand.Move(p, chooser.Choose(state, state.TurnSeat, state.Die, legal[..n])));
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Easy() => Decide(_easy);

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Normal() => Decide(_normal);

    [Benchmark(OperationsPerInvoke = Positions)]
    public int Hard() => Decide(_hard);

    private int Decide(IBot bot)
    {
        var sum = 0;
        foreach (var (state, seat, die, legal) in _positions) sum += bot.Choose(state, seat, die, legal);
        return sum;
    }
}
