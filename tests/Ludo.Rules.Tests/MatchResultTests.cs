using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class MatchResultTests
{
    private static readonly string[] Four = ["a", "b", "c", "d"];
    private static readonly string[] Two = ["a", "b"];

    // finishers and forfeited as letters; expected winners as letters, "-" while the match goes on.
    [Theory]
    [InlineData(GameTypes.Duel, "", "", "-")]
    [InlineData(GameTypes.Duel, "a", "", "a")]
    [InlineData(GameTypes.Duel, "", "a", "b")]
    [InlineData(GameTypes.Solo, "a", "", "-")]           // goes on for the runner-up
    [InlineData(GameTypes.Solo, "ca", "", "c")]
    [InlineData(GameTypes.Solo, "a", "cd", "a")]          // one left playing: the runner-up is known
    [InlineData(GameTypes.Solo, "", "b", "-")]
    [InlineData(GameTypes.Solo, "", "bcd", "a")]
    [InlineData(GameTypes.Solo, "b", "b", "-")]           // a forfeited finisher counts for nothing
    [InlineData(GameTypes.Team, "a", "", "-")]
    [InlineData(GameTypes.Team, "ab", "", "-")]
    [InlineData(GameTypes.Team, "ac", "", "ac")]         // both of a side home
    [InlineData(GameTypes.Team, "dab", "", "bd")]
    [InlineData(GameTypes.Team, "", "c", "bd")]          // a side that lost a player has lost
    public void The_match_is_decided_once_and_every_player_is_in_exactly_one_list(int type, string finished, string gone, string winners)
    {
        var players = type == GameTypes.Duel ? Two : Four;
        var d = MatchResult.Decide(type, players, Letters(finished), Letters(gone));
        if (winners == "-")
        {
            Assert.Null(d);
            return;
        }
        Assert.NotNull(d);
        Assert.Equal(Letters(winners).Order(), d.Winners.Order());
        Assert.Equal(players.Except(d.Winners), d.Losers);
    }

    [Fact]
    public void The_solo_runner_up_is_the_second_home_or_the_last_one_playing()
    {
        Assert.Equal("c", MatchResult.RunnerUp(Four, ["a", "c"], [], "a"));
        Assert.Equal("b", MatchResult.RunnerUp(Four, ["a"], ["c", "d"], "a"));
        Assert.Null(MatchResult.RunnerUp(Four, [], ["b", "c", "d"], "a"));
    }

    private static string[] Letters(string s) => s.Select(c => c.ToString()).ToArray();
}
