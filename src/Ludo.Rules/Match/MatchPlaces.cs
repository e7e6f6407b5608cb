namespace Ludo.Rules.Match;

/// <summary>Where each player of a match ended, for its history.</summary>
public static class MatchPlaces
{
    /// <summary>
    /// Each player's place (index in turn order): the winners 1, then the others home in the order they finished,
    /// then everyone else together. Where the first one home ends the match there may be no decision: they won,
    /// with their partner in a team.
    /// </summary>
    public static int[] Of(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var places = new int[state.PlayerCount];
        var next = 1;
        var winners = state.Decision?.Winners ?? (state.Finishers.Count > 0 ? FirstHome(state) : []);
        foreach (var w in winners)
            if (state.IndexOf(w) is var i and >= 0) places[i] = 1;
        if (winners.Count > 0) next = 2;
        foreach (var f in state.Finishers)
            if (state.IndexOf(f) is var i and >= 0 && places[i] == 0) places[i] = next++;
        for (var i = 0; i < places.Length; i++)
            if (places[i] == 0) places[i] = next;
        return places;
    }

    private static List<string> FirstHome(MatchState state)
    {
        var first = state.IndexOf(state.Finishers[0]);
        return state.Rules.GameType == GameTypes.Team && first >= 0 && state.PlayerCount == 4
            ? [state.PlayerIds[first], state.PlayerIds[(first + 2) % 4]]
            : [state.Finishers[0]];
    }
}
