/*
 * Checks which notices a planned move produces and that a notice does not outlive its match. The
 * theory turns a text into a 16-pawn board, lets MoveRules.Plan work out the move and compares
 * what MatchEvents.Of makes of the plan; the names in the expected texts come from the global
 * values the constructor sets.
 */
using Ludo.Rules;

namespace Ludo.Game.Tests.match;

public sealed class MatchEventsTests : IDisposable
{
    private readonly GameStores _stores = new();

    public MatchEventsTests()
    {
        Game_Manager.Create_GlobalValues();
        Util_GlobalValues.Set_Value("P0" + Constants.GE_PL_Name, "Ann");
        Util_GlobalValues.Set_Value("P1" + Constants.GE_PL_Name, "Bob");
    }

    public void Dispose() => _stores.Dispose();

    // Boards as (pawn, progress) pairs, every other pawn in its yard.
    [Theory]
    [InlineData("0:10", 0, 3, "")]                                  // a plain step
    [InlineData("0:10", 0, 6, "BonusRoll:Six! Ann rolls again")]     // a six rolls again
    [InlineData("0:-1", 0, 6, "BonusRoll:Six! Ann rolls again")]     // opening with a six too
    [InlineData("0:2,4:44", 0, 3, "Capture:Ann captured Bob's pawn")] // seat 1's pawn at its 44 stands on tile 5
    [InlineData("0:52,1:56,2:56,3:30", 0, 4, "PawnHome:Ann's pawn is home!")]
    [InlineData("0:52,1:56,2:56,3:56", 0, 4, "Finished:Ann has finished!")]
    public void A_move_brings_the_moments_a_player_should_notice(string pawns, int pawn, int dice, string expected)
    {
        // Four pawns a seat, -1 for the yard. In the capture case pawn 0 goes from 2 to 5, and
        // seat 1's pawn 4 at 44 stands on 44 + 13 - 52 = 5 too.
        var board = Enumerable.Repeat(-1, 16).ToArray();
        foreach (var pair in pawns.Split(','))
        {
            var parts = pair.Split(':');
            board[int.Parse(parts[0])] = int.Parse(parts[1]);
        }
        Assert.True(MoveRules.Plan(board, GameTypes.Solo, pawn, dice, out var plan));
        var match = new Network_Manager.MatchData { mmData = new Network_Manager.MatchMakingData { pot = 0 } };
        // The moments are joined into one text, so an extra or missing one fails the case as well
        // as a wrong one.
        var got = string.Join("|", MatchEvents.Of(plan, match).Select(m => $"{m.Kind}:{m.Text}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_notice_of_one_match_is_gone_when_the_next_match_starts()
    {
        using var f = new MatchFixture();
        MatchNotice.Show("Yellow captured your pawn");
        Assert.NotEqual("", MatchNotice.Current);
        f.Start(Network_Manager.GameType.Duel);
        Assert.Equal("", MatchNotice.Current);
    }
}
