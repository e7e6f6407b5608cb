using Ludo.Rules.Match;
using static Ludo.Rules.BoardLayout;

namespace Ludo.Rules.Bots;

/// <summary>The match as a bot looks ahead from it: the seat that moves on turn, with its die rolled.</summary>
public static class BotPosition
{
    /// <summary>
    /// <paramref name="state"/> itself when it already shows <paramref name="seat"/> on turn with <paramref name="die"/>
    /// rolled; else a copy that does. Null for a seat nobody plays.
    /// </summary>
    public static MatchState? AtRoll(MatchState state, int seat, int die)
    {
        ArgumentNullException.ThrowIfNull(state);
        var player = state.PlayerAt(seat);
        if (player < 0) return null;
        if (state.Turn == player && state.Rolled && state.Die == die && !state.Over) return state;
        // The dice before are not part of what a bot is shown; the third-six rule then only looks at the rolls ahead.
        return MatchState.Restore(state.Rules, state.PlayerIds, state.Board, player, rolled: true, die,
            state.Finishers.Where(id => !state.Forfeited.Contains(id)), state.Forfeited, [], []);
    }

    /// <summary>
    /// The match after <paramref name="pawn"/> of the player on turn moves, through the match engine; when the engine
    /// takes no move there (a match decided already), a copy with the move's board and nobody on turn after it.
    /// </summary>
    public static MatchState AfterMove(MatchState rolled, int pawn)
    {
        var next = rolled.Clone();
        if (MatchEngine.Apply(next, MatchCommand.Move(rolled.Turn, pawn)) == MatchRefusal.None) return next;
        Span<int> board = stackalloc int[PawnCount];
        rolled.Board.CopyTo(board);
        MoveRules.Play(board, rolled.Rules.GameType, pawn, rolled.Die, out _);
        next.SetBoard(board);
        return next;
    }

    /// <summary>
    /// A match in the position a bot is asked about from outside (the bot protocol): who has brought every pawn home
    /// counts as finished, in seat order, and <paramref name="seat"/>'s player is on turn with <paramref name="die"/>.
    /// </summary>
    public static MatchState FromBoard(int gameType, bool quick, int seat, int die, ReadOnlySpan<int> board)
    {
        var rules = new MatchRules(gameType, quick);
        var finishers = new List<string>();
        for (var s = 0; s < SeatCount; s++)
        {
            var player = SeatMap.PlayerAt(s, rules.PlayerCount);
            if (player >= 0 && MoveRules.PlayerWon(board, PawnId(s, 0))) finishers.Add(player.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var turn = SeatMap.PlayerAt(seat, rules.PlayerCount);
        if (turn < 0) throw new ArgumentOutOfRangeException(nameof(seat), "Nobody plays in that seat.");
        var ids = new string[rules.PlayerCount];
        for (var i = 0; i < ids.Length; i++) ids[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return MatchState.Restore(rules, ids, board, turn, rolled: true, die, finishers, [], [], []);
    }
}
