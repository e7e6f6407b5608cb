namespace Ludo.Rules.Match;

/// <summary>
/// A whole match played on the engine with a legal pawn chosen at random for each move, the die from the caller, for
/// tests and benchmarks that need real matches to keep, replay or check.
/// </summary>
public static class RandomMatch
{
    /// <summary>Stops a match that has not ended after this many commands.</summary>
    public const int MaxCommands = 100_000;

    /// <summary>
    /// Plays to the match's end and gives every command taken and the state after the last; with
    /// <paramref name="forfeitAfter"/> the last player gives up once that many commands are taken.
    /// </summary>
    public static (List<MatchCommand> Commands, MatchState Final) Play(MatchRules rules, Func<int, int> die, Random pick, int forfeitAfter = -1)
    {
        ArgumentNullException.ThrowIfNull(die);
        ArgumentNullException.ThrowIfNull(pick);
        var state = new MatchState(rules);
        var commands = new List<MatchCommand>();
        var pawns = new int[4];
        void Take(MatchCommand c)
        {
            var refusal = MatchEngine.Apply(state, c);
            if (refusal != MatchRefusal.None) throw new InvalidOperationException($"The rules refused {c}: {refusal}.");
            commands.Add(c);
        }
        var last = state.PlayerCount - 1;
        while (!state.Over && commands.Count < MaxCommands)
        {
            if (forfeitAfter >= 0 && commands.Count >= forfeitAfter && state.IsPlaying(last) && state.Forfeited.Count == 0)
                Take(MatchCommand.Forfeit(last));
            if (state.Over) break;
            var p = state.Turn;
            Take(MatchCommand.Roll(p, die(p)));
            var legal = MoveRules.LegalPawns(state.Board, state.TurnSeat, state.Die, pawns);
            Take(legal == 0 ? MatchCommand.Skip(p) : MatchCommand.Move(p, pawns[pick.Next(legal)]));
        }
        return (commands, state);
    }
}
