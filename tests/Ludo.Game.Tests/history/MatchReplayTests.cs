/*
 * Runs recorded matches through MatchReplay and checks its boards, turn texts and dice verdicts.
 * Records are either whole seeded games from PlayedMatches or short hand-written lists of Roll and
 * Move commands. A replay shows the board from the local player's seat, so expected boards go
 * through SeatMap.ViewBoard before they are compared. Other tests spoil a record and expect a dice
 * verdict, a stop at the breaking command or a refusal to build the replay.
 */
using Ludo.Rules;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.history;

public sealed class MatchReplayTests
{
    public static TheoryData<GameType, bool, bool, int, int> Matches => new()
    {
        // type, quick, online, local player, forfeit after (−1: none)
        { GameType.Duel, false, true, 1, -1 },
        { GameType.Duel, true, true, 0, -1 },
        { GameType.Solo, false, true, 2, -1 },
        { GameType.Solo, true, true, 3, 40 },
        { GameType.Team, false, true, 1, -1 },
        { GameType.Team, true, true, 0, 24 },
        { GameType.Duel, false, false, 0, -1 },
        { GameType.Solo, true, false, 0, -1 },
        { GameType.Team, false, false, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_replay_reaches_the_final_board_forward_and_the_start_back(GameType type, bool quick, bool online, int local, int forfeitAfter)
    {
        var (record, final) = PlayedMatches.Play(type, quick, online, seed: 11 + (int)type * 3 + (quick ? 1 : 0), local, forfeitAfter);
        var n = final.PlayerCount;
        var start = SeatMap.ViewBoard(SeatMap.StartBoard(n, quick), local, n);
        var end = SeatMap.ViewBoard(final.Board.ToArray(), local, n);
        var replay = new MatchReplay(record);

        Assert.Equal(-1, replay.BrokenAt);
        // Confirms that the fixture forfeited in just the rows that ask for it; otherwise those
        // rows would test an ordinary ending.
        Assert.Equal(forfeitAfter >= 0, final.Forfeited.Count > 0);
        Assert.Equal(start, replay.Board.ToArray());
        Assert.Equal("", replay.Text);
        var steps = 0;
        while (replay.StepForward())
        {
            steps++;
            Assert.NotEqual("", replay.Text);
            Assert.InRange(replay.Die, 0, 6);
        }
        Assert.Equal(replay.TurnCount, steps);
        Assert.True(replay.AtEnd);
        Assert.Equal(end, replay.Board.ToArray());
        // The player of this device sits in seat 0 whichever of the service's seats they had.
        Assert.Equal(final.Board.Slice(BoardLayout.PawnId(SeatMap.SeatOf(local, n), 0), 4).ToArray(), replay.Board[..4].ToArray());

        // The middle board is reached in two ways, by seeking and by stepping back to the start
        // and forward again. Both must match, which shows that StepBack leaves nothing behind.
        var middle = replay.TurnCount / 2;
        replay.Seek(middle);
        var atMiddle = replay.Board.ToArray();
        while (replay.StepBack()) { }
        Assert.Equal(start, replay.Board.ToArray());
        for (var i = 0; i < middle; i++) replay.StepForward();
        Assert.Equal(atMiddle, replay.Board.ToArray());
        // A target past the end stops at the last turn instead of failing.
        replay.Seek(int.MaxValue);
        Assert.Equal(end, replay.Board.ToArray());
        Assert.Equal(online ? DiceCheckStatus.Verified : DiceCheckStatus.Offline, replay.Dice.Status);
    }

    [Fact]
    public void The_words_of_a_turn_name_the_colour_the_die_and_what_the_pawn_did()
    {
        // Blue (seat 0) opens with a six, rolls again and moves; Green cannot move with a 2 and passes.
        var record = new MatchRecord
        {
            Type = GameType.Duel,
            Seats = [new("0", "Ann", "1", "Blue", null, 1, 0), new("1", "Bo", "2", "Green", "Hard", 2, 0)],
            Turns =
            [
                MatchCommand.Roll(0, 6), MatchCommand.Move(0, 1),
                MatchCommand.Roll(0, 4), MatchCommand.Move(0, 1),
                MatchCommand.Roll(1, 2), MatchCommand.Move(1, 8),
                MatchCommand.Roll(0, 3), MatchCommand.Move(0, 0),
            ],
        };
        // Pawn ids run four to a seat. Green is player 1 but sits in seat 2 of a duel, so its
        // pawns start at 8. Pawns 0 and 8 move below without a six, because each side's first pawn
        // starts outside the yard; pawn 1 needs the six to open.
        var replay = new MatchReplay(record);
        // Position 0 is the start and has no text, so turns count from 1. The eight commands make
        // four turns, each a roll with its move.
        var texts = Enumerable.Range(1, replay.TurnCount).Select(replay.TextAt).ToList();
        Assert.Equal(["Blue rolled 6, opened a pawn", "Blue rolled 4, moved a pawn 4", "Green rolled 2, moved a pawn 2", "Blue rolled 3, moved a pawn 3"], texts);
    }

    [Fact]
    public void A_record_the_rules_refuse_stops_where_it_breaks()
    {
        var record = new MatchRecord
        {
            Type = GameType.Duel,
            Seats = [new("0", "Ann", "1", "Blue", null, 1, 0), new("1", "Bo", "2", "Green", null, 2, 0)],
            // A yard pawn cannot open with a 3.
            Turns = [MatchCommand.Roll(0, 6), MatchCommand.Move(0, 1), MatchCommand.Roll(0, 3), MatchCommand.Move(0, 2), MatchCommand.Roll(0, 5)],
        };
        var replay = new MatchReplay(record);
        // BrokenAt is a zero-based index into the commands: 3 is Move(0, 2). The two turns left
        // are the opening six with its move and the roll of 3 whose move was refused; the last
        // roll is not reached.
        Assert.Equal(3, replay.BrokenAt);
        Assert.Equal(MatchRefusal.PawnCannotMove, replay.Refusal);
        Assert.Equal(2, replay.TurnCount);
    }

    public static TheoryData<string, DiceCheckStatus> Tampering => new()
    {
        { "die", DiceCheckStatus.Differs },
        { "seed", DiceCheckStatus.SeedMismatch },
        { "commitment", DiceCheckStatus.SeedMismatch },
        { "none", DiceCheckStatus.Verified },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_online_match_says_where_its_dice_differ(string tampered, DiceCheckStatus expected)
    {
        var (record, _) = PlayedMatches.Play(GameType.Solo, quick: false, online: true, seed: 5, localPlayer: 1);
        // Keeps the command index of each roll, so k counts rolls while at points into Turns.
        var rolls = record.Turns.Select((t, i) => (t, i)).Where(x => x.t.Kind == MatchCommandKind.Roll).Select(x => x.i).ToList();
        var k = rolls.Count / 3;
        var at = rolls[k];
        var original = record.Turns[at];
        switch (tampered)
        {
            case "die":
                // Picks another valid face: 6 becomes 1 and the others go up by one. Later moves
                // may no longer fit the changed die, yet the check must still name this roll.
                record.Turns[at] = original with { Value = original.Value == 6 ? 1 : original.Value + 1 };
                break;
            // Seed and commitment are a pair, so replacing either one breaks the match between
            // them and both cases expect SeedMismatch.
            case "seed":
                record.Seed = Convert.ToHexStringLower(MatchDice.NewSeed());
                break;
            case "commitment":
                record.Commitment = MatchDice.Commitment(MatchDice.NewSeed());
                break;
        }

        var check = new MatchReplay(record).Dice;
        Assert.Equal(expected, check.Status);
        if (expected != DiceCheckStatus.Differs)
        {
            Assert.Equal(expected == DiceCheckStatus.Verified ? "Dice verified" : "Dice not verified: the seed is not the one promised at the start", check.Text);
            return;
        }
        // Roll counts from zero and Turn from one, hence k here and k + 1 below.
        Assert.Equal(k, check.Roll);
        Assert.Equal(original.Value, check.Expected);
        Assert.Equal(record.Turns[at].Value, check.Recorded);
        // The turn named is the replay's turn that holds the roll (every turn before it has one roll).
        Assert.Equal(k + 1, check.Turn);
        Assert.Equal($"Dice differ at turn {k + 1}: the seed deals {original.Value}, the match shows {record.Turns[at].Value}", check.Text);
    }

    public static TheoryData<string> BrokenRecords => ["unknown type", "a seat short", "own player out of range"];

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void A_service_log_or_a_row_that_does_not_fit_its_game_is_refused_not_replayed(string broken)
    {
        var (record, _) = PlayedMatches.Play(GameType.Solo, quick: true, online: true, seed: 8, localPlayer: 2);
        // A Solo match has four seats, numbered 0 to 3: removing one leaves three, and a local
        // player of 4 is just past the end.
        switch (broken)
        {
            case "unknown type": record.Type = (GameType)7; break;
            case "a seat short": record.Seats.RemoveAt(3); break;
            case "own player out of range": record.LocalPlayer = 4; break;
        }
        // IsWhole lets a caller ask first; the constructor throws for the same records.
        Assert.False(record.IsWhole);
        Assert.Throws<ArgumentException>(() => new MatchReplay(record));
        // The body carries over the spoiled type, seats and local player, so Merge meets the same
        // misfit in a service log and answers null instead of throwing.
        var body = new Ludo.Net.Protocol.MatchLogBody(
            new Ludo.Net.Protocol.HistoryMatchBody(record.MatchId, record.EndedUtc.Ticks, "QXDM", (int)record.Type, true, 1, 100,
                record.Seats.Select(s => new Ludo.Net.Protocol.HistorySeatBody(s.NetId, s.Name, s.Avatar, "", s.Place, s.Prize)).ToList(), record.LocalPlayer),
            CommandLog.ToRows(record.Turns), record.Commitment, record.Seed);
        Assert.Null(MatchHistory.Merge(null, body));
    }

    [Fact]
    public void An_online_match_without_its_seed_is_not_called_verified()
    {
        var (record, _) = PlayedMatches.Play(GameType.Duel, quick: true, online: true, seed: 2);
        // The commitment stays, but without a seed there is nothing to compare with it or deal
        // from, so the result is Unchecked and not a mismatch.
        record.Seed = "";
        Assert.Equal(DiceCheckStatus.Unchecked, new MatchReplay(record).Dice.Status);
    }
}
