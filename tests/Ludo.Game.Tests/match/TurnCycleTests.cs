/*
 * Plays turns through Gameplay_Manager and checks their timing, choices, rejections and published
 * states. Most tests start an offline match with MatchFixture, rig it with SetBoard and NextRoll,
 * take the dice, and advance the loop to just before and just after a one-second delay. The online
 * test builds its own scene and feeds it match data directly. The current match is static in
 * Gameplay_Manager, so it has to be cleared after each test, by the fixture or by hand.
 */
using Ludo.Engine;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.match;

public sealed class TurnCycleTests
{
    private const double F = MatchFixture.Frame;

    /// <summary>The next roll of the participant on turn will be <paramref name="n"/>.</summary>
    private static void NextRoll(MatchFixture f, int n)
    {
        // Dice belong to participants, not seats: in a duel seat 2 is participant 1. Call this
        // only when the intended seat is on turn, or the number goes to the other player's dice.
        var p = f.Runner.Offline.match.seatPIndex![f.Runner.Offline.match.turnSeatIndex];
        f.Runner.Offline.fairDices[p].Feed([n]);
    }

    private static void SetBoard(MatchFixture f, params (int Pawn, int Progress)[] pawns)
    {
        // Changes the live board array in place and raises no event; pawns that are not listed go
        // back to their yard (-1).
        var b = f.Match.board!;
        Array.Fill(b, -1);
        foreach (var (p, v) in pawns) b[p] = v;
    }

    [Fact]
    public void An_online_match_counts_once_by_its_id_and_not_when_shown_as_its_scene_starts()
    {
        using var stores = new GameStores();
        var loop = new GameLoop();
        try
        {
            TweenSystem.For(loop);
            Game_Manager.Create_GlobalValues();
            var m = new Network_Manager.MatchData
            {
                cid = "c1",
                board = Enumerable.Repeat(-1, 16).ToArray(),
                mmData = new Network_Manager.MatchMakingData { platform = Network_Manager.Playtform.Coin, pot = 100, gameType = GameType.Duel, plrCount = 2, players = [] },
                seatPIndex = [0, -1, 1, -1],
                winnerIDs = [],
                loserIDs = [],
            };
            // Set before the scene is built, so that the scene starts with this match and the step
            // below covers its first showing.
            Gameplay_Manager.match = m;
            var parts = MatchSceneFactory.Build();
            loop.Step(F);
            Assert.Equal(0, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount));

            parts.Gameplay.Update_Match(m);
            Assert.Equal(1, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount));

            // Every turn is a match event: the match still counts once, and the next match once more.
            for (var i = 0; i < 5; i++) parts.Gameplay.Update_Match(m);
            Assert.Equal(1, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount));
            // Only the id differs from the match before, so the id alone decides that this is a
            // new one.
            parts.Gameplay.Update_Match(m with { cid = "c2" });
            Assert.Equal(2, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount));

            // A rejoin after a restart brings the same id again: counted when it began, not again.
            stores.Restart();
            parts.Gameplay.Update_Match(m with { cid = "c2" });
            Assert.Equal(2, PlayerPrefs.GetInt(Constants.GV_Pref_MatchCount));
        }
        finally
        {
            loop.Dispose();
            // The match is static and would otherwise carry over into the next test.
            Gameplay_Manager.match = default;
        }
    }

    [Fact]
    public void One_legal_pawn_is_played_after_a_second_none_skips_and_two_wait_for_a_tap()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: false);

        // Exactly one legal pawn: played automatically after 1 s.
        NextRoll(f, 3);
        // A duel starts with only the first pawn of each seat out, so a 3 can move nothing but
        // pawn 0.
        f.Gameplay.TakeTurn_Dice();
        Assert.Equal((int)Constants.DiceState.Rolled, f.Match.diceState);
        // 0.9 s and then 0.2 s more put the one-second delay between the two checks.
        f.Run(0.9);
        Assert.Equal(0, f.Match.board![0]);
        f.Run(0.2);
        Assert.Equal(3, f.Match.board![0]);
        Assert.Equal(2, f.Match.turnSeatIndex);

        // No legal pawn (seat 2 has only yard pawns besides one at the start, which 6 cannot... use a 5 with all in the yard).
        SetBoard(f, (0, 3));
        // Seat 2 is on turn with all its pawns in the yard, and a 5 brings none out.
        NextRoll(f, 5);
        f.Gameplay.TakeTurn_Dice();
        f.Run(1.1);
        Assert.Equal(0, f.Match.turnSeatIndex); // skipped to seat 0
        // A pawn id of -1 marks the turn as a skip.
        Assert.Equal(-1, f.Match.tData.pwnId);
        Assert.Equal(5, f.Match.tData.dNum);    // the skip keeps the number

        // Two legal pawns: nothing happens until a tap.
        SetBoard(f, (0, 3), (1, 10));
        NextRoll(f, 2);
        f.Gameplay.TakeTurn_Dice();
        // Pawn 0 could go to 5 and pawn 1 to 12, so even five seconds, far beyond the automatic
        // delay, must move neither.
        f.Run(5);
        Assert.Equal((int)Constants.DiceState.Rolled, f.Match.diceState);
        f.Gameplay.UI_TakeTurn_Pawn(1);
        Assert.Equal(12, f.Match.board![1]);
        Assert.Equal(2, f.Match.turnSeatIndex);
    }

    [Fact]
    public void A_bot_rolls_a_second_after_its_turn_starts_and_moves_a_second_after_the_roll()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: true);
        NextRoll(f, 4);
        f.Gameplay.TakeTurn_Dice(); // seat 0's single pawn moves after 1 s
        // Just past seat 0's automatic move, so the bot's own second has only begun.
        f.Run(1.05, F);
        Assert.Equal(2, f.Match.turnSeatIndex);
        Assert.NotEqual((int)Constants.DiceState.Rolled, f.Match.diceState);

        // Fed only now, because the dice are chosen by the seat on turn, which has just become the
        // bot's.
        NextRoll(f, 2);
        f.Run(0.9, F);
        Assert.NotEqual((int)Constants.DiceState.Rolled, f.Match.diceState);
        // The bot's turn began about 1.0 s into the test. This brings the clock from 1.95 s to
        // 2.10 s, across its roll at about 2.0 s.
        f.Run(0.15, F);
        Assert.Equal((int)Constants.DiceState.Rolled, f.Match.diceState);
        Assert.Equal(2, f.Match.tData.dNum);
        f.Run(0.8, F);
        Assert.Equal(0, f.Match.board![8]);
        // From 2.90 s to 3.20 s, across the move due about a second after the roll.
        f.Run(0.3, F);
        Assert.Equal(2, f.Match.board![8]);
    }

    [Fact]
    public void A_second_tap_after_a_choice_is_ignored_until_the_next_turn_event()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: false);
        SetBoard(f, (0, 3), (1, 10));
        NextRoll(f, 6);
        f.Gameplay.TakeTurn_Dice();

        // Hold the controller's answer back to see the guard: it answers at once offline, so the turn event
        // clears the flag; a tap during the same turn after a choice must not reach the controller twice.
        var moves = 0;
        // Counts only turn events that carry a pawn, so rolls and skips do not add to it.
        f.Runner.Offline.e_TurnData_Update += t => { if (t.pwnId >= 0) moves++; };
        // Set by hand to stand for a choice that is still unanswered; the tap must then move
        // nothing.
        f.Gameplay.playerTurnComplete = true;
        f.Gameplay.UI_TakeTurn_Pawn(0);
        Assert.Equal(0, moves);
        f.Gameplay.playerTurnComplete = false;
        f.Gameplay.UI_TakeTurn_Pawn(0);
        Assert.Equal(1, moves);
        Assert.Equal(9, f.Match.board![0]);
        Assert.Equal(0, f.Match.turnSeatIndex); // a six: the same seat again
    }

    [Fact]
    public void Rejected_actions_leave_the_match_as_it_was_and_say_why()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: true);
        using var log = new LogCapture();
        // Four refusals in order: a pawn before the roll, a second roll, a pawn of seat 2 while
        // seat 0 is on turn, and a yard pawn that a 5 cannot bring out. The loop is not advanced
        // in between, so the automatic move of pawn 0 cannot interfere.
        f.Gameplay.TakeTurn_Pawn(0);
        NextRoll(f, 5);
        f.Gameplay.TakeTurn_Dice();
        f.Gameplay.TakeTurn_Dice();
        f.Gameplay.TakeTurn_Pawn(8);
        f.Gameplay.TakeTurn_Pawn(1);
        Assert.Equal(
            ["Dice is not rolled for this turn", "Dice is already Rolled", "Not Your Pawn : 8", "Invalid Move : 1"],
            log.Messages.Where(m => m.StartsWith("Dice") || m.StartsWith("Not ") || m.StartsWith("Invalid")));
        Assert.Equal(0, f.Match.board![0]);
    }

    [Fact]
    public void The_match_states_follow_the_turn()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: true);
        Assert.Equal((int)Constants.MatchState.TurnDice, Util_GlobalValues.Get_Value(Constants.GP_MatchState));
        Assert.Equal((int)Constants.PlayerState.TurnDice, Util_GlobalValues.Get_Value(Constants.GP_PlayerState));
        Assert.Equal((int)Constants.GameState.InGame, Util_GlobalValues.Get_Value(Constants.GP_GameState));
        SetBoard(f, (0, 3), (1, 10));
        // Both pawns can move by 2, so the match waits in TurnPawn instead of playing one by
        // itself.
        NextRoll(f, 2);
        f.Gameplay.TakeTurn_Dice();
        Assert.Equal((int)Constants.MatchState.TurnPawn, Util_GlobalValues.Get_Value(Constants.GP_MatchState));
        Assert.Equal(2, Util_GlobalValues.Get_Value(Constants.GE_Turn_DNum));
        f.Gameplay.UI_TakeTurn_Pawn(0);
        // The 2 gives no extra roll, so the turn passes to the bot at seat 2 and the local player
        // waits.
        Assert.Equal((int)Constants.PlayerState.Waiting, Util_GlobalValues.Get_Value(Constants.GP_PlayerState));
        Assert.Equal(2, Util_GlobalValues.Get_Value(Constants.GE_Turn_Seat));
    }

    [Fact]
    public void Offline_matches_start_with_their_pawns_and_the_duel_seats_its_second_player_at_seat_two()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: true);
        // Indexed by seat, giving the participant there; -1 is an empty seat.
        Assert.Equal([0, -1, 1, -1], f.Match.seatPIndex);
        // With four pawns to a seat, seat 2's first pawn is index 8; it and pawn 0 stand on their
        // start, progress 0.
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1, -1, -1, 0, -1, -1, -1, -1, -1, -1, -1 }, f.Match.board);
        Assert.Equal("P2", f.Match.mmData.players![1].prefix);
        Assert.Equal("local", f.Match.cid);

        using var q = new MatchFixture();
        q.Start(GameType.Solo, quick: true, bots: false);
        // A quick match starts each seat with two pawns in the yard and two home: seat 0 has -1,
        // -1, 56, 56.
        Assert.Equal(Enumerable.Range(0, 16).Select(p => p % 4 < 2 ? -1 : 56), q.Match.board);
    }
}
