namespace Ludo.Rules.Match;

/// <summary>
/// What kind of match is played: the game type and quick mode, and how it ends. The service plays a match to its
/// decision (a Solo match goes on to the runner-up, a Team match until a side has both players home); on this
/// device the first player home ends it.
/// </summary>
public sealed record MatchRules(int GameType, bool Quick = false, bool FirstFinishEnds = false, int ExpiriesBeforeForfeit = 3)
{
    public int PlayerCount => SeatMap.PlayerCountOf(GameType);
}
