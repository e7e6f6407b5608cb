/*
 * Drives the match engine with hand-written positions and commands, and checks the refusals,
 * events, turn order and decisions that follow. Tests build a state from a short board text
 * through State, then play commands through Ok, which fails at the first refusal, so a broken
 * setup shows up where it happens. The table-driven tests write their commands as text, which
 * Commands parses. Each command changes the one state in place, so their order is part of each
 * scenario. Snapshot flattens a state into a string to show that two states match or that nothing
 * changed.
 */
using Ludo.Rules.Match;
using static Ludo.Rules.Match.MatchCommand;

namespace Ludo.Rules.Tests.Match;

public class MatchEngineTests
{
    /// <summary>
    /// Sixteen entries, four in a row per seat, so pawn k of seat s is entry s * 4 + k; -1 is the
    /// yard and 56 is home.
    /// </summary>
    private static int[] Yard() => Enumerable.Repeat(-1, 16).ToArray();

    // A board with every pawn in the yard but those given as "pawn:progress".
    private static int[] Board(string pawns)
    {
        // A new array on each call, so the writes below cannot leak into another test's board.
        var b = Yard();
        foreach (var part in pawns.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            // A pawn named twice keeps the last progress given, and a number outside 0 to 15
            // throws here instead of giving a wrong board.
            b[int.Parse(kv[0])] = int.Parse(kv[1]);
        }
        return b;
    }

    /// <summary>
    /// The null leaves the player ids to the state, which then names players by their index as
    /// text; that is why the tests expect winners such as "0" and "1".
    /// </summary>
    private static MatchState State(int type, string pawns, bool firstFinishEnds = false) =>
        new(new MatchRules(type, FirstFinishEnds: firstFinishEnds), null, Board(pawns));

    /// <summary>
    /// Plays a command that must be accepted. Events are added to the list given and earlier ones
    /// stay, so one list passed to several calls collects the whole sequence.
    /// </summary>
    private static void Ok(MatchState s, MatchCommand c, List<MatchEvent>? events = null) =>
        Assert.Equal(MatchRefusal.None, MatchEngine.Apply(s, c, events));

    /// <summary>
    /// A duel fills seats 0 and 2 only, so its second pawn on the board is number 8, not 4. The
    /// quick start has two pawns of each seat home at 56 and none out of the yard.
    /// </summary>
    [Theory]
    [InlineData(GameTypes.Duel, false, new[] { 0, -1, -1, -1, -1, -1, -1, -1, 0, -1, -1, -1, -1, -1, -1, -1 })]
    [InlineData(GameTypes.Solo, false, new[] { 0, -1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1 })]
    [InlineData(GameTypes.Team, true, new[] { -1, -1, 56, 56, -1, -1, 56, 56, -1, -1, 56, 56, -1, -1, 56, 56 })]
    public void A_match_starts_with_the_first_player_to_roll_on_the_start_board(int type, bool quick, int[] board)
    {
        var s = new MatchState(new MatchRules(type, quick));
        Assert.Equal(board, s.Board.ToArray());
        Assert.Equal((0, false, false), (s.Turn, s.Rolled, s.Over));
        Assert.Equal(type == GameTypes.Duel ? 2 : 4, s.PlayerCount);
    }

    // setup: the game type, the board, then commands played first; the last command is the one refused.
    [Theory]
    [InlineData(GameTypes.Duel, "0:5", "", "move 0 0", MatchRefusal.NotRolled)]
    [InlineData(GameTypes.Duel, "0:5", "", "roll 1 3", MatchRefusal.NotYourTurn)]
    [InlineData(GameTypes.Duel, "0:5", "", "skip 0", MatchRefusal.NotRolled)]
    [InlineData(GameTypes.Duel, "0:5", "", "roll 0 0", MatchRefusal.BadDie)]
    [InlineData(GameTypes.Duel, "0:5", "", "roll 0 7", MatchRefusal.BadDie)]
    [InlineData(GameTypes.Duel, "0:5", "", "roll 5 3", MatchRefusal.UnknownPlayer)]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3", "roll 0 3", MatchRefusal.AlreadyRolled)]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3", "move 0 1", MatchRefusal.PawnCannotMove)]   // in the yard without a six
    [InlineData(GameTypes.Duel, "0:5 8:5", "roll 0 3", "move 0 8", MatchRefusal.PawnCannotMove)] // another seat's pawn
    [InlineData(GameTypes.Duel, "0:54", "roll 0 3", "move 0 0", MatchRefusal.PawnCannotMove)]  // past the finish
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3", "move 0 16", MatchRefusal.PawnCannotMove)]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3", "skip 0", MatchRefusal.PawnMustMove)]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3", "move 1 8", MatchRefusal.NotYourTurn)]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 6 move 0 0 roll 0 6 move 0 0", "roll 0 6", MatchRefusal.ThirdSix)]
    [InlineData(GameTypes.Duel, "0:5", "forfeit 1", "roll 0 3", MatchRefusal.MatchOver)]
    [InlineData(GameTypes.Solo, "0:5 4:5 8:5 12:5", "forfeit 1", "forfeit 1", MatchRefusal.AlreadyForfeited)]
    [InlineData(GameTypes.Solo, "0:5 4:5 8:5 12:5", "forfeit 1", "timeout 1", MatchRefusal.NotYourTurn)]
    [InlineData(GameTypes.Solo, "0:55 1:56 2:56 3:56 4:5 8:5 12:5", "roll 0 1 move 0 0", "forfeit 0", MatchRefusal.AlreadyFinished)]
    public void A_refused_command_changes_nothing(int type, string pawns, string before, string command, MatchRefusal expected)
    {
        var s = State(type, pawns);
        foreach (var c in Commands(before)) Ok(s, c);
        // A string taken before the refused command, so a later change to the state cannot change
        // what it is compared with.
        var copy = Snapshot(s);
        var events = new List<MatchEvent>();
        // Single throws if the row holds more than one command, which keeps the refusal tied to
        // exactly one.
        Assert.Equal(expected, MatchEngine.Apply(s, Commands(command).Single(), events));
        Assert.Empty(events);
        Assert.Equal(copy, Snapshot(s));
        Assert.False(string.IsNullOrEmpty(expected.Text()));
    }

    // pawns, commands, then who is on turn and what happened, as event kinds in order.
    [Theory]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 3 move 0 0", 1, "Rolled Moved TurnPassed")]
    [InlineData(GameTypes.Duel, "0:5", "roll 0 6 move 0 1", 0, "Rolled Moved BonusRoll")]                  // a six opens and rolls again
    [InlineData(GameTypes.Duel, "8:5", "roll 0 2 skip 0", 1, "Rolled Skipped TurnPassed")]                // nothing out of the yard
    [InlineData(GameTypes.Duel, "0:7 8:36", "roll 0 3 move 0 0", 0, "Rolled Moved Captured BonusRoll")]   // tile 10, not safe
    [InlineData(GameTypes.Duel, "0:5 8:34", "roll 0 3 move 0 0", 1, "Rolled Moved TurnPassed")]           // tile 8 is safe: both stand
    [InlineData(GameTypes.Duel, "0:52 1:40", "roll 0 4 move 0 0", 0, "Rolled Moved PawnHome BonusRoll")]
    [InlineData(GameTypes.Solo, "0:10 1:10 4:49", "roll 0 2 move 0 0", 1, "Rolled Moved LeftBehind TurnPassed")] // pawn 1 left alone with seat 1's
    public void Turns_pass_in_order_and_sixes_captures_and_pawns_home_roll_again(int type, string pawns, string commands, int next, string kinds)
    {
        var s = State(type, pawns);
        var events = new List<MatchEvent>();
        // The list runs over all commands of the row, so the expected kinds cover the rolls as
        // well as the moves.
        foreach (var c in Commands(commands)) Ok(s, c, events);
        Assert.Equal(next, s.Turn);
        // Holds for both outcomes: a bonus roll leaves the same player to roll anew, just as a
        // passed turn does for the next one.
        Assert.False(s.Rolled);
        Assert.Equal(kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries), events.Select(e => e.Kind.ToString()));
    }

    [Fact]
    public void The_left_behind_rule_sends_the_movers_friends_home_and_says_so()
    {
        // Seat 0's two pawns share tile 10 with two of seat 2's (their progress 36); one leaves, the other is outnumbered.
        var s = State(GameTypes.Duel, "0:10 1:10 8:36 9:36");
        var events = new List<MatchEvent>();
        // Rolled without the event list, so the list holds only what the move caused.
        Ok(s, Roll(0, 2));
        Ok(s, Move(0, 0), events);
        Assert.Equal(-1, s.Board[1]);
        // The event carries pawn 1's way from progress 10 back to -1, matching the board entry
        // checked above.
        Assert.Contains(new MatchEvent(MatchEventKind.LeftBehind, 0, 1, 10, -1), events);
    }

    [Fact]
    public void In_a_duel_the_second_player_sits_in_seat_two_and_moves_seat_twos_pawns()
    {
        var s = new MatchState(new MatchRules(GameTypes.Duel));
        Ok(s, Roll(0, 3));
        Ok(s, Move(0, 0));
        // Player index and seat differ here: player 1 sits in seat 2 and so owns pawns 8 to 11.
        Assert.Equal((1, 2), (s.Turn, s.TurnSeat));
        Ok(s, Roll(1, 4));
        // Pawn 4 belongs to seat 1, which is empty in a duel; it would be accepted if the player
        // index were taken for the seat. The refusal leaves the roll standing, so the next move
        // can still use the 4.
        Assert.Equal(MatchRefusal.PawnCannotMove, MatchEngine.Apply(s, Move(1, 4)));
        Ok(s, Move(1, 8));
        Assert.Equal(4, s.Board[8]);
    }

    [Fact]
    public void Solo_goes_on_to_the_runner_up_and_the_finisher_is_passed_over()
    {
        // Players 0 and 1 each have three pawns home and the last on 55, so a roll of 1 finishes
        // them (55 + 1 = 56).
        var s = State(GameTypes.Solo, "0:55 1:56 2:56 3:56 4:55 5:56 6:56 7:56 8:5 12:5");
        Ok(s, Roll(0, 1));
        Ok(s, Move(0, 0));
        Assert.Equal(["0"], s.Finishers);
        // A first finisher alone does not decide a solo match, since the runner-up is still open.
        Assert.Null(s.Decision);
        // A pawn reaching home normally earns another roll, but a player with all four home has
        // nothing left to move, so the turn goes on.
        Assert.Equal(1, s.Turn);
        Ok(s, Roll(1, 1));
        var events = new List<MatchEvent>();
        Ok(s, Move(1, 4), events);
        Assert.Equal(["0"], s.Decision!.Winners);
        Assert.Equal("1", s.RunnerUp);
        Assert.True(s.Over);
        Assert.Contains(events, e => e.Kind == MatchEventKind.Decided);
        // Player 2 never finished or forfeited, yet is refused because the match itself is over.
        Assert.Equal(MatchRefusal.MatchOver, MatchEngine.Apply(s, Roll(2, 3)));
    }

    [Fact]
    public void A_team_wins_when_both_partners_are_home_and_a_finished_partner_gives_no_extra_roll()
    {
        // Partners sit in seats 0 and 2; each needs a single 1 to finish, while the other side is
        // far from home.
        var s = State(GameTypes.Team, "0:55 1:56 2:56 3:56 4:5 8:55 9:56 10:56 11:56 12:5");
        Ok(s, Roll(0, 1));
        Ok(s, Move(0, 0));
        // One partner home is not enough, and the turn passes to player 1 although a pawn just
        // came home.
        Assert.Null(s.Decision);
        Assert.Equal(1, s.Turn);
        Ok(s, Roll(1, 2));
        Ok(s, Move(1, 4));
        Ok(s, Roll(2, 1));
        Ok(s, Move(2, 8));
        // Sorted first, so the test does not depend on the order in which the winners are listed.
        Assert.Equal(["0", "2"], s.Decision!.Winners.Order());
    }

    [Fact]
    public void When_the_first_one_home_ends_the_match_the_turn_stays_with_them()
    {
        // With firstFinishEnds the match is over at the first finish but has no decision, so Over
        // must not be read as meaning that Decision is set.
        var s = State(GameTypes.Solo, "0:55 1:56 2:56 3:56 4:5 8:5 12:5", firstFinishEnds: true);
        Ok(s, Roll(0, 1));
        Ok(s, Move(0, 0));
        Assert.True(s.Over);
        Assert.Null(s.Decision);
        Assert.Equal(0, s.Turn);
    }

    [Fact]
    public void Three_time_outs_in_a_row_forfeit_and_a_roll_of_the_players_own_starts_the_count_again()
    {
        // The count of time-outs belongs to a player and lasts across turns. Automatic rolls and
        // moves leave it alone; a roll without the auto flag sets it back to 0.
        var s = State(GameTypes.Duel, "0:5 8:5");
        Ok(s, TimeOut(0));
        Ok(s, Roll(0, 3, auto: true));
        Assert.Equal(1, s.Expiries(0));
        Ok(s, TimeOut(0));
        Ok(s, Move(0, 0, auto: true));
        Assert.Equal(2, s.Expiries(0));
        // Player 1's turn is played out only to bring the turn back to player 0, whose count is
        // still 2 at this point.
        Ok(s, Roll(1, 2));
        Ok(s, Move(1, 8));
        Ok(s, Roll(0, 1));
        // Without this reset the next time-out would be the third and would forfeit at once; the
        // null decision after two more shows that the count began again.
        Assert.Equal(0, s.Expiries(0));
        Ok(s, Move(0, 0));
        Ok(s, Roll(1, 2));
        Ok(s, Move(1, 8));
        var events = new List<MatchEvent>();
        // A time-out neither rolls nor passes the turn, so the same player can time out again
        // straight away.
        Ok(s, TimeOut(0), events);
        Ok(s, TimeOut(0), events);
        Assert.Null(s.Decision);
        Ok(s, TimeOut(0), events);
        Assert.Equal(["1"], s.Decision!.Winners);
        // The third time-out brings the forfeit with it in the same command: the turn is passed
        // first, and then the match is decided for the one player left.
        Assert.Equal([MatchEventKind.TimedOut, MatchEventKind.TimedOut, MatchEventKind.TimedOut, MatchEventKind.Forfeited, MatchEventKind.TurnPassed, MatchEventKind.Decided],
            events.Select(e => e.Kind));
    }

    [Fact]
    public void A_forfeit_off_turn_keeps_the_turn_and_on_turn_passes_it_with_the_dice_unrolled()
    {
        var s = State(GameTypes.Solo, "0:5 4:5 8:5 12:5");
        Ok(s, Roll(0, 3));
        // Player 2 is not on turn, so player 0 keeps both the turn and the rolled die.
        Ok(s, Forfeit(2));
        Assert.Equal((0, true), (s.Turn, s.Rolled));
        // Now the player on turn leaves: the unused 3 is dropped and player 1 starts with a roll
        // of their own.
        Ok(s, Forfeit(0));
        Assert.Equal((1, false), (s.Turn, s.Rolled));
        Ok(s, Roll(1, 2));
        Ok(s, Move(1, 4));
        // Player 2 has forfeited, so the turn goes from 1 straight to 3.
        Assert.Equal(3, s.Turn);
        Ok(s, Forfeit(3));
        // With 0, 2 and 3 gone, player 1 wins as the last one playing, without any pawn home.
        Assert.Equal(["1"], s.Decision!.Winners);
    }

    [Fact]
    public void A_restored_match_goes_on_as_the_original_would_the_third_six_included()
    {
        var original = State(GameTypes.Duel, "0:5 8:5");
        var rolls = new List<(int, int)>();
        foreach (var c in Commands("roll 0 6 move 0 0 roll 0 6 move 0 0"))
        {
            Ok(original, c);
            // Only rolls are kept, as player and die. The third-six rule looks back at earlier
            // rolls, which the board and the current die do not show.
            if (c.Kind == MatchCommandKind.Roll) rolls.Add((c.Player, c.Value));
        }
        var restored = MatchState.Restore(original.Rules, original.PlayerIds, original.Board, original.Turn, original.Rolled, original.Die,
            original.Finishers, original.Forfeited, [original.Expiries(0), original.Expiries(1)], rolls);
        // Snapshot holds no roll history, so equal strings do not prove that it was restored; the
        // refusal on the next line does.
        Assert.Equal(Snapshot(original), Snapshot(restored));
        Assert.Equal(MatchRefusal.ThirdSix, MatchEngine.Apply(restored, Roll(0, 6)));
    }

    [Fact]
    public void A_clone_is_played_on_without_touching_the_original()
    {
        var s = State(GameTypes.Duel, "0:5 8:5");
        Ok(s, Roll(0, 6));
        // Cloned between roll and move, so the copy must carry the pending 6 for its move to be
        // legal (5 + 6 = 11).
        var look = s.Clone();
        Ok(look, Move(0, 0));
        Assert.Equal(5, s.Board[0]);
        Assert.Equal(11, look.Board[0]);
        // The original still has its 6 to play, although the clone has used its own.
        Assert.True(s.Rolled);
    }

    /// <summary>
    /// Covers board, turn, die, finishers, forfeits and time-out counts. Of the decision only the
    /// number of winners is kept, with nothing written while there is none; roll history, player
    /// ids and runner-up are left out.
    /// </summary>
    internal static string Snapshot(MatchState s) =>
        string.Join(",", s.Board.ToArray()) + $"|{s.Turn}|{s.Rolled}|{s.Die}|{string.Join(",", s.Finishers)}|{string.Join(",", s.Forfeited)}|" +
        string.Join(",", Enumerable.Range(0, s.PlayerCount).Select(s.Expiries)) + $"|{s.Decision?.Winners.Count}";

    // "roll P D", "move P PAWN", "skip P", "forfeit P", "timeout P", one after another.
    private static List<MatchCommand> Commands(string text)
    {
        var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var list = new List<MatchCommand>();
        // No step in the loop header: each verb takes as many words as it needs, two for skip,
        // forfeit and timeout, three for roll and move.
        for (var k = 0; k < w.Length;)
        {
            var verb = w[k++];
            var p = int.Parse(w[k++]);
            // The arms advance k themselves, and only the chosen arm runs, so the third word is
            // read just for roll and move. An unknown verb throws, so a typing error in a row
            // cannot pass as a command.
            list.Add(verb switch
            {
                "roll" => Roll(p, int.Parse(w[k++])),
                "move" => Move(p, int.Parse(w[k++])),
                "skip" => Skip(p),
                "forfeit" => Forfeit(p),
                "timeout" => TimeOut(p),
                _ => throw new ArgumentException(verb),
            });
        }
        return list;
    }
}
