/*
 * Plays whole offline matches of each type, quick and normal, with bots and without, and checks
 * the winner, the end screen, the stillness afterwards and the stored replay. PlayAsPerson stands
 * in for the people at the table and is called between steps of the loop until a winner is listed.
 * Two further tests check that the avatars of one table differ while free ones remain.
 */
using Ludo.Engine;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.match;

public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(GameType.Duel, false, true)]
    [InlineData(GameType.Duel, true, true)]
    [InlineData(GameType.Solo, false, true)]
    [InlineData(GameType.Solo, true, true)]
    [InlineData(GameType.Team, false, true)]
    [InlineData(GameType.Team, true, true)]
    [InlineData(GameType.Duel, false, false)]
    [InlineData(GameType.Duel, true, false)]
    [InlineData(GameType.Solo, false, false)]
    [InlineData(GameType.Solo, true, false)]
    [InlineData(GameType.Team, false, false)]
    [InlineData(GameType.Team, true, false)]
    public void A_match_runs_from_the_first_roll_to_its_winner_and_one_end_screen(GameType type, bool quick, bool bots)
    {
        using var f = new MatchFixture(seed: 7);
        f.Start(type, quick, bots);
        Assert.NotNull(f.Runner.Scene);

        // Seat 0 (and every seat of a local match) is played by taps; bots play themselves.
        var rng = new Random(3);
        // The condition runs before each step, so it also serves as the player's hand: one
        // possible tap every 0.05 s of game time, within a limit of four hours of game time.
        var done = f.RunUntil(() =>
        {
            if (f.Match.winnerIDs is { Count: > 0 }) return true;
            PlayAsPerson(f, rng, localSeats: bots ? [0] : [0, 1, 2, 3]);
            return false;
        }, maxSeconds: 4 * 3600, dt: 0.05);
        Assert.True(done, "the match never ended");

        f.Run(3.5, 0.05);
        Assert.Single(f.Runner.EndPanels, n => n is "GameWon" or "GameLost");
        var winner = f.Match.winnerIDs![0];
        var winnerSeat = f.Match.mmData.players!.First(p => p.netID == winner).seatIndex;
        Assert.True(f.Board.Check_PlayerWon(winnerSeat * 4));

        // The whole || expression is the condition of the ?:. Without bots any winner gives
        // GameWon; with bots seat 0 must win, or in a team match one of the even seats, 0 and 2.
        var expected = !bots || (type == GameType.Team ? winnerSeat % 2 == 0 : winnerSeat == 0) ? "GameWon" : "GameLost";
        Assert.Equal(expected, f.Runner.EndPanels[0]);

        // Nothing runs on after the end: no roll, no bot move, no second end screen.
        var board = (int[])f.Match.board!.Clone();
        f.Run(30, 0.05);
        Assert.Equal(board, f.Match.board);
        Assert.Single(f.Runner.EndPanels, n => n is "GameWon" or "GameLost");

        // The history kept it, and its replay ends on the board the match ended on.
        var kept = Assert.Single(MatchHistory.Page(0, 10));
        // Won is told from seat 0's side even in a match without bots, where the end screen says
        // GameWon whoever wins.
        Assert.Equal((type, quick, type == GameType.Team ? winnerSeat % 2 == 0 : winnerSeat == 0), (kept.Type, kept.Quick, kept.Won));
        var replay = MatchHistory.Replay(kept.Id)!;
        Assert.Equal(-1, replay.BrokenAt);
        replay.Seek(replay.TurnCount);
        Assert.Equal(board, replay.Board.ToArray());
        // Walking back to the start board and forward again proves that each turn can be undone
        // and redone, which the jump by Seek alone would not show.
        while (replay.StepBack()) { }
        Assert.Equal(Ludo.Rules.Match.SeatMap.StartBoard(type == GameType.Duel ? 2 : 4, quick), replay.Board.ToArray());
        while (replay.StepForward()) { }
        Assert.Equal(board, replay.Board.ToArray());
    }

    [Fact]
    public void The_seats_of_a_four_seat_table_show_four_different_avatars()
    {
        // Six pictures drawn freely for four seats repeat in seven tables of ten.
        for (var seed = 1; seed <= 10; seed++)
        {
            using var f = new MatchFixture(seed);
            // Ten seeds make luck negligible: four free draws from six differ with a chance of
            // 360/1296, about 0.28, for one table.
            EngineRandom.Seed(seed);
            try
            {
                f.Start(GameType.Solo, quick: false, bots: true);
                var pics = f.Match.mmData.players!.Select(p => p.picID).ToList();
                Assert.Equal(4, pics.Distinct().Count());
                Assert.All(pics, id => Assert.InRange(int.Parse(id!, System.Globalization.CultureInfo.InvariantCulture), 1, 6));
            }
            finally
            {
                // The seed is shared by the whole process, so it is lifted even when an assertion
                // fails.
                EngineRandom.Unseed();
            }
        }
    }

    [Fact]
    public void An_avatar_is_picked_among_the_free_ones_and_among_all_when_none_is_free()
    {
        Network_Manager.PlayerData Seated(string pic) => new() { picID = pic };
        var five = new[] { "1", "2", "3", "5", "6" }.Select(Seated).ToList();
        Assert.Equal("4", Offline_Manager.UnusedAvatar(five));
        var all = Enumerable.Range(1, 6).Select(i => Seated(i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.InRange(int.Parse(Offline_Manager.UnusedAvatar(all), System.Globalization.CultureInfo.InvariantCulture), 1, 6);
    }

    /// <summary>
    /// Makes at most one tap for the seat on turn: the dice if they are not rolled yet, otherwise a
    /// random legal pawn. Does nothing for a seat that is not local or a turn already complete.
    /// </summary>
    internal static void PlayAsPerson(MatchFixture f, Random rng, int[] localSeats)
    {
        var m = f.Match;
        if (!localSeats.Contains(m.turnSeatIndex) || f.Gameplay.playerTurnComplete) return;
        if (m.diceState != (int)Constants.DiceState.Rolled)
        {
            f.Gameplay.TakeTurn_Dice();
            return;
        }
        var legal = Enumerable.Range(m.turnSeatIndex * 4, 4).Where(p => f.Board.Validate_Move(p, m.tData.dNum)).ToList();
        // With one legal pawn or none the turn cycle moves or skips by itself, so a tap is needed
        // only for a real choice.
        if (legal.Count >= 2) f.Gameplay.UI_TakeTurn_Pawn(legal[rng.Next(legal.Count)]);
    }
}
