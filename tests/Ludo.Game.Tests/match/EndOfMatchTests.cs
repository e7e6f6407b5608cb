using GameType = Ludo.Game.Network_Manager.GameType;
using PlayerData = Ludo.Game.Network_Manager.PlayerData;

namespace Ludo.Game.Tests.match;

/// <summary>What the end screen reads: each seat's rolls, sixes and captures, and the order of the players.</summary>
public sealed class EndOfMatchTests
{
    private static void NextRoll(MatchFixture f, int n)
    {
        var p = f.Runner.Offline.match.seatPIndex![f.Runner.Offline.match.turnSeatIndex];
        f.Runner.Offline.fairDices[p].Feed([n]);
    }

    private static void SetBoard(MatchFixture f, params (int Pawn, int Progress)[] pawns)
    {
        var b = f.Match.board!;
        Array.Fill(b, -1);
        foreach (var (p, v) in pawns) b[p] = v;
    }

    [Fact]
    public void Rolls_sixes_and_captures_are_counted_per_seat_and_a_skip_is_not_a_second_roll()
    {
        using var f = new MatchFixture();
        f.Start(GameType.Duel, bots: false);
        var figures = f.Gameplay.figures;

        // Seat 0 at 7 rolls a 3 onto seat 2's pawn on tile 10 (seat 2's progress 36), not a safe tile.
        SetBoard(f, (0, 7), (8, 36));
        NextRoll(f, 3);
        f.Gameplay.TakeTurn_Dice();
        f.Run(1.1);
        Assert.Equal(-1, f.Match.board![8]);
        Assert.Equal((1, 0, 1), (figures.Rolls[0], figures.Sixes[0], figures.Captures[0]));

        // Whoever is on turn now has no pawn out: a 5 is skipped; the skip repeats the 5 but is not a roll.
        var seat = f.Match.turnSeatIndex;
        SetBoard(f, (seat == 0 ? 8 : 0, 10));
        var rollsBefore = figures.Rolls[seat];
        NextRoll(f, 5);
        f.Gameplay.TakeTurn_Dice();
        f.Run(1.1);
        Assert.NotEqual(seat, f.Match.turnSeatIndex);
        Assert.Equal(rollsBefore + 1, figures.Rolls[seat]);

        var next = f.Match.turnSeatIndex;
        NextRoll(f, 6);
        f.Gameplay.TakeTurn_Dice();
        f.Run(0.1);
        Assert.Equal(1, figures.Sixes[next]);
        Assert.Equal(0, figures.Sixes[seat]);
        Assert.Equal(1, figures.Captures.Sum()); // no other move captured anything
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_makes_a_pawn_walk_take_about_a_third_of_its_time(bool reduced)
    {
        using var f = new MatchFixture();
        PlayerOptions.ReducedMotion = reduced;
        try
        {
            f.Start(GameType.Duel, bots: false);
            SetBoard(f, (0, 1));
            f.Board.Board_Sync(f.Match.board!);
            var pawn = Board_Assistant.inst!.Get_Pawn(0)!;
            var target = Board_Assistant.inst.Get_TilePos(Board_Manager.Tile_AtDistance(5, 0));
            NextRoll(f, 4);
            f.Gameplay.TakeTurn_Dice();
            f.Run(1.0); // the single legal move is played after a second
            // Four steps: 1.2 s at the normal pace, about 0.4 s with reduced motion.
            f.Run(0.6);
            Assert.Equal(reduced, System.Numerics.Vector3.Distance(target, pawn.Transform.Position) < 1e-3f);
        }
        finally
        {
            PlayerOptions.ReducedMotion = false;
        }
    }

    [Fact]
    public void The_players_matches_played_and_won_come_back_at_the_next_start()
    {
        using var stores = new GameStores();
        try
        {
            Network_Manager.playerData = default;
            Game_Manager.Create_GlobalValues();
            MatchTally.Count(won: true);
            MatchTally.Count(won: false);

            stores.Restart(); // a new run over the same stored preferences
            Network_Manager.playerData = default;
            Game_Manager.Create_GlobalValues();
            Assert.Equal((2, 1), (Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MTtl), Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_MWon)));
            Assert.Equal((2, 1), (Network_Manager.playerData.matchTotal, Network_Manager.playerData.matchWon));
        }
        finally
        {
            Network_Manager.playerData = default;
        }
    }

    private static Network_Manager.MatchData Ended(GameType type, int[] seats, string[] winners, params (int Pawn, int Progress)[] pawns)
    {
        var board = Enumerable.Repeat(-1, 16).ToArray();
        foreach (var (p, v) in pawns) board[p] = v;
        return new Network_Manager.MatchData
        {
            board = board,
            winnerIDs = [.. winners],
            mmData = new Network_Manager.MatchMakingData
            {
                gameType = type,
                players = seats.Select(s => new PlayerData { netID = "n" + s, seatIndex = s }).ToList(),
            },
        };
    }

    [Fact]
    public void Finishers_come_first_in_their_order_then_the_others_by_how_far_they_got_and_in_team_both_partners_share_the_place()
    {
        // Solo: seat 2 then seat 0 finished; seat 3's pawns got further than seat 1's, but one of seat 1's is home.
        var solo = MatchStandings.Of(Ended(GameType.Solo, [0, 1, 2, 3], ["n2", "n0"], (4, 56), (12, 30), (13, 40), (14, 50)));
        Assert.Equal([(2, 1), (0, 2), (1, 3), (3, 4)], solo.Select(r => (r.Seat, r.Place)));
        Assert.Equal(1, solo[2].Home);
        Assert.Equal([true, true, false, false], solo.Select(r => r.Finished));

        var duel = MatchStandings.Of(Ended(GameType.Duel, [0, 2], ["n2"], (0, 50)));
        Assert.Equal([2, 0], duel.Select(r => r.Seat));

        // Team: seat 3 finished first, so seats 1 and 3 win together; within a side the finisher leads.
        var team = MatchStandings.Of(Ended(GameType.Team, [0, 1, 2, 3], ["n3"], (0, 40), (4, 20), (8, 45)));
        Assert.Equal([(3, 1), (1, 1), (2, 2), (0, 2)], team.Select(r => (r.Seat, r.Place)));
        Assert.Equal([1, 1, 0, 0], team.Select(r => r.Side));
    }
}
