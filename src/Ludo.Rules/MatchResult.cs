namespace Ludo.Rules;

/// <summary>The winners and losers of a decided match; every player is in exactly one of the two.</summary>
public sealed record MatchDecision(IReadOnlyList<string> Winners, IReadOnlyList<string> Losers);

/// <summary>
/// Who has won a match, from who has finished and who has left it. Pure: the offline controller and
/// the service's game room both ask it after every finish or forfeit.
/// </summary>
public static class MatchResult
{
    /// <summary>
    /// The decision, or null while the match goes on. <paramref name="players"/> are the match's ids in
    /// seat order (a Team game's sides are players 0 and 2 against 1 and 3); <paramref name="finishers"/> in
    /// the order they brought their last pawn home; <paramref name="forfeited"/> have left and lost.
    /// Duel: the first to finish, or the one left. Solo: the first to finish once the runner-up is known
    /// (a second finisher, or one player still playing); one player left alone wins. Team: the side whose
    /// two players have both finished, or the side left when the other has lost a player.
    /// </summary>
    public static MatchDecision? Decide(int gameType, IReadOnlyList<string> players, IReadOnlyList<string> finishers,
        IReadOnlyCollection<string> forfeited)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(finishers);
        ArgumentNullException.ThrowIfNull(forfeited);
        var finished = new List<string>();
        foreach (var f in finishers)
            if (players.Contains(f) && !forfeited.Contains(f) && !finished.Contains(f)) finished.Add(f);
        var playing = players.Where(p => !finished.Contains(p) && !forfeited.Contains(p)).ToList();

        if (gameType == GameTypes.Team && players.Count == 4)
        {
            for (var side = 0; side < 2; side++)
            {
                string a = players[side], b = players[side + 2];
                if (finished.Contains(a) && finished.Contains(b)) return Split(players, [a, b]);
                string oa = players[1 - side], ob = players[3 - side];
                if ((forfeited.Contains(oa) || forfeited.Contains(ob)) && !forfeited.Contains(a) && !forfeited.Contains(b))
                    return Split(players, [a, b]);
            }
            return playing.Count == 0 ? Split(players, []) : null;
        }

        if (gameType == GameTypes.Solo && players.Count > 2)
        {
            if (finished.Count >= 2 || (finished.Count == 1 && playing.Count <= 1)) return Split(players, [finished[0]]);
            if (finished.Count == 0 && playing.Count <= 1) return Split(players, playing);
            return null;
        }

        if (finished.Count > 0) return Split(players, [finished[0]]);
        return playing.Count <= 1 ? Split(players, playing) : null;
    }

    /// <summary>The runner-up of a decided Solo match (the second finisher, or the last one playing), or null.</summary>
    public static string? RunnerUp(IReadOnlyList<string> players, IReadOnlyList<string> finishers, IReadOnlyCollection<string> forfeited, string winner)
    {
        var second = finishers.FirstOrDefault(f => f != winner && players.Contains(f) && !forfeited.Contains(f));
        if (second != null) return second;
        var playing = players.Where(p => p != winner && !finishers.Contains(p) && !forfeited.Contains(p)).ToList();
        return playing.Count == 1 ? playing[0] : null;
    }

    private static MatchDecision Split(IReadOnlyList<string> players, List<string> winners) =>
        new(winners, players.Where(p => !winners.Contains(p)).ToList());
}
