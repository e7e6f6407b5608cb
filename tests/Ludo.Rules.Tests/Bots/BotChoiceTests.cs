using Ludo.Rules.Bots;
using Ludo.Rules.Match;
using static Ludo.Rules.Tests.Boards;

namespace Ludo.Rules.Tests.Bots;

public sealed class BotChoiceTests
{
    public static TheoryData<string, int, bool, int, int[], int[]> ClearMoves => new()
    {
        // Pawn 0 lands on the opponent standing on tile 14; pawn 1 would only walk on.
        { "takes the capture", GameTypes.Duel, false, 4, With((0, 10), (1, 20), (8, OnTrack(14, 2))), [0] },
        // Pawn 0 stands 3 ahead of an opponent; a 3 takes it to safe tile 8, pawn 1 is far from anyone.
        { "leaves a threatened tile for a safe one", GameTypes.Duel, false, 3, With((0, 5), (1, 30), (8, OnTrack(2, 2))), [0] },
        // A six: opening is safe, walking pawn 0 off its start tile puts it 3 ahead of a waiting opponent.
        { "opens rather than walk into a waiting pawn", GameTypes.Solo, false, 6, With((0, 0), (4, OnTrack(3, 1))), [1, 2, 3] },
        // A six: a pawn two ahead of an opponent waiting on its safe tile 39 gets to tile 47 rather than a new pawn out.
        { "takes a threatened pawn to safety rather than leave the yard", GameTypes.Solo, false, 6, With((0, 41), (12, OnTrack(39, 3))), [0] },
        // Pawns 0 and 1 hold tile 30 against one opponent; moving either away leaves the other outnumbered and sent
        // home. Pawn 2 reaches safe tile 13 instead.
        { "does not leave a friend behind to the left-behind rule", GameTypes.Duel, false, 3, With((0, 30), (1, 30), (2, 10), (8, OnTrack(30, 2))), [2] },
        // Quick: a 3 brings pawn 0 home (and a roll more); pawn 1 would only walk on.
        { "brings a pawn home when the number fits", GameTypes.Solo, true, 3, QuickBoard((0, 53), (1, 20)), [0] },
        // Team: pawn 0 stands 2 ahead of an opponent; a 2 joins the partner of seat 2 on tile 29, where a group of two
        // is out of a single pawn's reach. Pawn 1 is far from anyone.
        { "joins its partner out of reach in a Team game", GameTypes.Team, false, 2, With((0, 27), (1, 40), (8, OnTrack(29, 2)), (4, OnTrack(25, 1))), [0] },
    };

    [Theory]
    [MemberData(nameof(ClearMoves))]
    public void Normal_and_Hard_find_the_clear_move(string why, int gameType, bool quick, int die, int[] board, int[] expected)
    {
        var seat = 0;
        var state = BotPosition.FromBoard(gameType, quick, seat, die, board);
        Span<int> legal = stackalloc int[4];
        var n = MoveRules.LegalPawns(board, seat, die, legal);
        Assert.True(n >= 2, why + ": the position needs a choice");
        foreach (IBot bot in new IBot[] { new NormalBot(), new HardBot(budget: TimeSpan.FromSeconds(1)) })
        {
            var pawn = bot.Choose(state, seat, die, legal[..n]);
            Assert.True(expected.Contains(pawn), $"{bot.Level} {why}: chose pawn {pawn}");
        }
    }

    private static int[] QuickBoard(params (int Pawn, int Progress)[] pawns)
    {
        var board = SeatMap.StartBoard(4, quick: true);
        foreach (var (pawn, progress) in pawns) board[pawn] = progress;
        return board;
    }

    [Fact]
    public void Easy_draws_a_legal_pawn_as_the_random_choice_always_did()
    {
        int[] legal = [1, 2, 3];
        var state = BotPosition.FromBoard(GameTypes.Solo, false, 0, 6, With((0, 0)));
        var easy = new EasyBot(new Random(7));
        var same = new Random(7);
        var counts = new int[16];
        for (var i = 0; i < 3000; i++)
        {
            var pawn = easy.Choose(state, 0, 6, legal);
            Assert.Equal(legal[same.Next(legal.Length)], pawn);
            counts[pawn]++;
        }
        Assert.All(legal, p => Assert.InRange(counts[p], 850, 1150));
    }

    [Theory]
    [InlineData(GameTypes.Solo, false)]
    [InlineData(GameTypes.Duel, false)]
    [InlineData(GameTypes.Team, false)]
    [InlineData(GameTypes.Solo, true)]
    [InlineData(GameTypes.Duel, true)]
    [InlineData(GameTypes.Team, true)]
    public void No_level_ever_returns_an_illegal_pawn_or_changes_the_match_it_is_shown(int gameType, bool quick)
    {
        var rng = new Random(gameType * 10 + (quick ? 1 : 0));
        IBot[] bots = [new EasyBot(rng), new NormalBot(), new HardBot(budget: TimeSpan.FromMilliseconds(0.2))];
        Span<int> legal = stackalloc int[4];
        var decisions = 0;
        for (var match = 0; match < 12; match++)
        {
            var state = new MatchState(new MatchRules(gameType, quick, FirstFinishEnds: match % 2 == 0));
            for (var step = 0; step < 5000 && !state.Over; step++)
            {
                var p = state.Turn;
                var die = rng.Next(1, 7);
                if (MatchEngine.Apply(state, MatchCommand.Roll(p, die)) != MatchRefusal.None) continue;
                var n = MoveRules.LegalPawns(state.Board, state.TurnSeat, die, legal);
                if (n == 0)
                {
                    Assert.Equal(MatchRefusal.None, MatchEngine.Apply(state, MatchCommand.Skip(p)));
                    continue;
                }
                var before = state.Board.ToArray();
                var choices = new int[bots.Length];
                for (var b = 0; b < bots.Length; b++)
                {
                    choices[b] = bots[b].Choose(state, state.TurnSeat, die, legal[..n]);
                    Assert.Contains(choices[b], legal[..n].ToArray());
                    Assert.Equal(before, state.Board.ToArray());
                    Assert.True(state.Rolled && state.Turn == p);
                }
                decisions++;
                // The match goes on with a different level's choice each time, so every level's kind of play is seen.
                Assert.Equal(MatchRefusal.None, MatchEngine.Apply(state, MatchCommand.Move(p, choices[step % bots.Length])));
            }
            Assert.True(state.Over);
        }
        Assert.True(decisions > 500);
    }

    [Fact]
    public void A_seat_shown_off_turn_is_looked_at_as_if_it_had_just_rolled()
    {
        // The match shows seat 0 on turn, unrolled; the bot is asked about seat 2 with a 4 (as a host may ask).
        // Pawn 9 on tile 26 (safe) captures pawn 0 on tile 30 with a 4; pawn 8 would only walk.
        var state = new MatchState(new MatchRules(GameTypes.Duel), null, With((0, OnTrack(30, 0)), (8, OnTrack(36, 2)), (9, OnTrack(26, 2))));
        var pawn = new NormalBot().Choose(state, 2, 4, [8, 9]);
        Assert.Equal(9, pawn);
        Assert.False(state.Rolled);
    }
}
