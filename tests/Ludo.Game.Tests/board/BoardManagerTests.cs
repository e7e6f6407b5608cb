/*
 * Checks the rules of the board and what the pawns show of them: moves, captures, walks, group
 * layouts, seat set-up, board designs and the camera's size. Most tests build a BoardFixture and
 * sync an array of 16 progress values, four pawns to a seat, where -1 is the yard and 56 is home.
 * Moves change that array at once, so rules are checked right after a call. The pawns' walks need
 * loop time, so those tests run the loop before they compare positions.
 */
using System.Numerics;
using Ludo.Engine;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.board;

public sealed class BoardManagerTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Board_sync_adopts_the_callers_array_and_later_moves_write_into_it()
    {
        using var f = new BoardFixture();
        var shared = f.Sync((0, 5), (4, 20));
        Assert.Same(shared, f.Board.board);
        AssertNear(f.TilePos(5), f.PawnPos(0));
        AssertNear(f.TilePos(33), f.PawnPos(4)); // seat 1 starts on 13

        // False means that the turn does not go on: a 3 that neither captures nor brings a pawn
        // home earns no further move.
        Assert.False(f.Board.Play_Turn(0, 3, 0));
        Assert.Equal(8, shared[0]); // the caller's record sees the move at once, before any walk
    }

    /// <summary>
    /// Plays the same random position twice, once through Play_Pawn and once through the separate
    /// steps, and demands equal arrays. The fixed seed makes a failure repeatable.
    /// </summary>
    [Theory]
    [InlineData(GameType.Solo)]
    [InlineData(GameType.Team)]
    public void The_left_behind_and_capture_steps_on_their_own_give_what_a_planned_move_gives(GameType type)
    {
        using var f = new BoardFixture(type);
        var random = new Random(17);
        int captures = 0, leftBehind = 0;
        for (var round = 0; round < 2000; round++)
        {
            // Pawns bunched on a few tiles, so that groups, captures and left-behind pawns come up often.
            var start = new int[16];
            var hot = new[] { random.Next(52), random.Next(52), random.Next(52) };
            for (var p = 0; p < 16; p++)
            {
                // Turns a board tile into the progress of this pawn's seat, whose start lies 13
                // tiles further on for each seat. For tile 5 and pawn 4 that is 5 - 13 = -8, then
                // 44, and 13 + 44 = 57 is tile 5 again. Adding 52 is needed because % keeps the
                // minus sign.
                var onHot = ((hot[random.Next(3)] - 13 * (p / 4)) % 52 + 52) % 52;
                // One draw in ten puts the pawn in the yard and five in ten on a hot tile. The
                // rest, and hot tiles that would need progress 51, get a random progress from 0 to
                // 50.
                start[p] = random.Next(10) switch { 0 => -1, < 6 when onHot <= 50 => onHot, _ => random.Next(0, 51) };
            }
            var pawn = random.Next(16);
            var dice = random.Next(1, 7);
            // Pawns in the yard and moves past 56 are skipped, so fewer than 2000 rounds are
            // really compared.
            if (start[pawn] < 0 || start[pawn] + dice > 56) continue;

            // Board_Sync adopts the array it is given and moves write into it, so each run gets a
            // clone and start stays as it was for the counts below.
            var planned = (int[])start.Clone();
            f.Board.Board_Sync(planned);
            f.Board.Play_Pawn(pawn, dice);

            var stepwise = (int[])start.Clone();
            f.Board.Board_Sync(stepwise);
            // The tile has to be read before Pawn_Move changes the progress, since
            // CheckSolve_UnGroup needs the one the pawn has left.
            var oldTile = f.Board.Pawn_Tile(pawn);
            f.Board.Pawn_Move(pawn, dice);
            f.Board.CheckSolve_UnGroup(pawn, oldTile);
            var beaten = f.Board.CheckSolve_Beat(pawn);

            Assert.Equal(planned, stepwise);
            captures += beaten;
            // Pawns newly in the yard, less the captured ones, are those sent back for being left
            // behind.
            leftBehind += stepwise.Count(v => v == -1) - start.Count(v => v == -1) - beaten;
        }
        // Without this check the test could pass on positions where neither rule ever came into
        // play.
        Assert.True(captures > 50 && leftBehind > 20, $"the positions hardly tested the rules: {captures} captures, {leftBehind} left behind");
    }

    [Fact]
    public void Play_turn_without_a_pawn_shows_the_turn_and_dice_and_moves_nothing()
    {
        using var f = new BoardFixture();
        var b = f.Sync((0, 5));
        Assert.False(f.Board.Play_Turn(2, 4, -1));
        Assert.Equal(4, Util_GlobalValues.Get_Value(Constants.GE_Turn_DNum));
        // Pawn 8 is the first of seat 2 (2 × 4), so the turn reaches the pawns even though none
        // was chosen.
        Assert.True(f.Parts.Pawns[8].Playable);
        Assert.False(f.Parts.Pawns[0].Playable);
        Assert.Equal(5, b[0]);
        Assert.False(f.Board.Play_Turn(0, 0, 0)); // no number: no move
        Assert.Equal(5, b[0]);
    }

    [Fact]
    public void Moves_write_their_log_lines_and_illegal_moves_change_nothing()
    {
        using var f = new BoardFixture(GameType.Duel);
        using var log = new LogCapture();
        // Seat 2 starts on tile 26, and 26 + 29 = 55 wraps round to 3. Pawn 0 gets there from 2
        // with a 1.
        var b = f.Sync((0, 2), (1, 50), (2, 56), (3, 56), (8, 29)); // seat 2's pawn at 29 stands on tile 3
        Assert.True(f.Board.Play_Pawn(0, 1));           // lands on seat 2's pawn on tile 3
        Assert.Equal(-1, b[8]);
        Assert.False(f.Board.Play_Pawn(1, 5));          // 55: no six, no finish
        Assert.True(f.Board.Play_Pawn(0, 6));
        Assert.False(f.Board.Play_Pawn(1, 6));          // 61 is past the finish
        Assert.Equal(55, b[1]);
        Assert.True(f.Board.Play_Pawn(1, 1));           // home, others still out: moves again
        Assert.False(f.Board.GameWon);
        f.Sync((0, 50), (1, 56), (2, 56), (3, 56));
        Assert.False(f.Board.Play_Pawn(0, 6));          // the last pawn home wins a Duel: no further move
        Assert.True(f.Board.GameWon);
        // One line each comes from the capture, the six and the pawn brought home. The winning
        // move goes from 50 to 56 with a six, yet adds neither "Six" nor "Home".
        Assert.Equal(["Beat", "Six", "Home"], log.Messages.Where(m => m is "Beat" or "Six" or "Home"));
    }

    [Fact]
    public void A_walk_takes_three_tenths_per_tile_and_a_capture_runs_home_in_eighty_ms_per_tile()
    {
        using var f = new BoardFixture(GameType.Duel);
        f.Sync((0, 0), (8, 4)); // seat 2's pawn at 4 stands on tile 30
        f.Board.Play_Pawn(0, 4);
        Assert.NotEqual(f.TilePos(4), f.PawnPos(0));
        // Four tiles take 1.2 seconds, so the pawn is looked at after 1.1 and again after 1.3.
        f.Run(4 * 0.3 - 0.1);
        Assert.NotEqual(f.TilePos(4), f.PawnPos(0));
        f.Run(0.2);
        AssertNear(f.TilePos(4), f.PawnPos(0));

        // Seat 2 captured at progress 30 on tile 4: 30 tiles back and one into the yard.
        f.Sync((0, 4 + 0), (8, 30));
        var b = f.Board.board;
        // Pawn 0 is put back to its start, four tiles short of the pawn on tile 4. Syncing again
        // is what places the pawns to match the edited array.
        b[0] = 0;
        f.Board.Board_Sync((int[])b.Clone());
        f.Board.Play_Pawn(0, 4);
        // 31 steps take 2.48 seconds; the checks fall at 2.28 and 2.68. The second is too early
        // for a run that first waited out the 1.2 second walk, so the run home starts before that
        // walk ends.
        f.Run(31 * 0.08 - 0.2);
        Assert.NotEqual(f.TilePos(84), f.PawnPos(8));
        f.Run(0.4);
        AssertNear(f.TilePos(84), f.PawnPos(8)); // alone in its yard: the first slot
    }

    [Fact]
    public void Pawns_sharing_a_tile_are_laid_out_as_a_group_and_the_ones_left_behind_are_re_laid()
    {
        using var f = new BoardFixture();
        f.Sync((0, 10), (1, 10), (2, 10));
        var tile = 10;
        // A negative tileID marks a layout for any tile, and the number of offsets says how many
        // pawns it is for.
        var three = f.Assist.pawnGroups.First(g => g.tileID < 0 && g.offsets.Length == 3);
        for (var i = 0; i < 3; i++) AssertNear(f.TilePos(tile) + three.offsets[i], f.PawnPos(i));

        f.Board.Play_Pawn(2, 2);
        f.Run(0.35); // after the first step the two left behind form a pair
        var pair = f.Assist.pawnGroups.First(g => g.tileID < 0 && g.offsets.Length == 2);
        AssertNear(f.TilePos(tile) + pair.offsets[0], f.PawnPos(0));
        AssertNear(f.TilePos(tile) + pair.offsets[1], f.PawnPos(1));
        // 0.85 seconds have now passed, more than the 0.6 needed for two tiles. Alone on its tile,
        // the pawn is back at full size.
        f.Run(0.5);
        AssertNear(f.TilePos(12), f.PawnPos(2));
        Assert.Equal(Vector3.One, f.Parts.Pawns[2].Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_yard_pawn_stands_on_a_circle_of_its_own_and_keeps_it_when_another_leaves_or_comes_back(bool quick)
    {
        using var f = new BoardFixture(GameType.Solo, quick);
        var inYard = quick ? new[] { 0, 1 } : [0, 1, 2, 3];
        f.Sync(quick ? [(2, 56), (3, 56)] : []);
        f.Run(0.5);
        // Yard circles follow each other by seat, four to a seat, so tiles 76 to 79 belong to seat
        // 0.
        var circles = Enumerable.Range(76, 4).Select(f.TilePos).ToList();
        var spots = inYard.ToDictionary(p => p, f.PawnPos);
        foreach (var (p, at) in spots)
            Assert.True(circles.Any(c => Vector3.Distance(c, at) < 0.01f), $"pawn {p} stands between the yard's circles");
        // Each pawn could be on a circle and still share it with another, so the spots must differ
        // as well.
        Assert.Equal(inYard.Length, spots.Values.Distinct().Count());

        f.Board.Play_Pawn(0, 6); // out onto the start tile
        f.Run(1.0);
        foreach (var p in inYard.Skip(1)) AssertNear(spots[p], f.PawnPos(p));

        f.Board.Play_Pawn(0, 3);
        // Three tiles take 0.9 seconds, so the walk is over before the pawn is sent home.
        f.Run(1.5);
        f.Board.Pawn_Kill(0); // and back home: to its own circle
        f.Run(1.0);
        foreach (var (p, at) in spots) AssertNear(at, f.PawnPos(p));
    }

    [Fact]
    public void A_group_for_the_very_tile_wins_over_a_generic_one_listed_earlier()
    {
        using var f = new BoardFixture();
        var special = new Board_Assistant.TileGroup { tileID = 20, scale = 0.5f, offsets = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)] };
        f.Assist.pawnGroups.Add(special);
        // Pawn 1 is the second in the group and takes offsets[1], the (0, 1, 0) checked below. The
        // special layout was added last, so taking the first one with three offsets would fail
        // here.
        f.Sync((0, 20), (1, 20), (2, 20));
        AssertNear(f.TilePos(20) + new Vector3(0, 1, 0), f.PawnPos(1));
        Assert.Equal(new Vector3(0.5f), f.Parts.Pawns[1].Transform.LocalScale);

        f.Assist.pawnGroups.Clear(); // no layout at all: shrunk onto the centre
        // Called directly, the layout places the pawns at once, with no loop step in between.
        f.Assist.Set_Pawn_Group([0, 1, 2], 20);
        AssertNear(f.TilePos(20), f.PawnPos(2));
        Assert.Equal(new Vector3(0.6f), f.Parts.Pawns[2].Transform.LocalScale);
    }

    [Theory]
    [InlineData(GameType.Duel, false, new[] { 0, 2 })]
    [InlineData(GameType.Solo, false, new[] { 0, 1, 2, 3 })]
    [InlineData(GameType.Team, true, new[] { 0, 1, 2, 3 })]
    [InlineData(GameType.Duel, true, new[] { 0, 2 })]
    public void Set_board_shows_only_the_seats_and_pawns_of_the_game(GameType type, bool quick, int[] seats)
    {
        // In the quick game pawns 2 and 3 start at home and are shown there, not on a spawn point.
        using var f = new BoardFixture(type, quick, "B3");
        for (var seat = 0; seat < 4; seat++)
        {
            var design = f.Assist.players[seat].boards.Single(b => b.name == "B3");
            Assert.True(design.body!.ActiveSelf);
            Assert.All(f.Assist.players[seat].boards.Where(b => b.name != "B3"), b => Assert.False(b.body!.ActiveSelf));
            for (var k = 0; k < 4; k++)
            {
                var shown = seats.Contains(seat);
                Assert.Equal(shown, f.Parts.Pawns[seat * 4 + k].SceneObject.ActiveSelf);
                // In a quick game the two pawns in the yard use spawn points 4 and 5 of the design
                // instead of the first ones.
                if (shown && quick && k < 2) AssertNear(design.spawns[4 + k]!.Transform.Position, f.PawnPos(seat * 4 + k));
            }
        }
        Assert.Equal(3, f.Assist.boardIndex);
    }

    [Fact]
    public void Seats_without_a_skin_or_with_a_taken_one_get_the_fallback_colours()
    {
        using var f = new BoardFixture();
        Assert.Equal(["Green", "Red", "Blue", "Yellow"], Game_Manager.SeatPrefixes.Select(p => Util_GlobalValues.Get_Value(p + "_BSkn")));
        Assert.Equal("Green", Util_GlobalValues.Get_Value("P0_Name"));

        Util_GlobalValues.Set_Value("P0_BSkn", "Wood");
        Util_GlobalValues.Set_Value("P1_BSkn", "Wood");
        Util_GlobalValues.Set_Value("P1_Name", "Asha");
        Util_GlobalValues.Set_Value("P2_BSkn", "Yellow");
        f.Assist.Reset();
        // Seat 0 keeps Wood, so seat 1 falls back to Green, the first free colour. Seat 2 keeps
        // Yellow. Seat 3 still has Yellow from the first pass, finds it taken and, with Green gone
        // too, gets Red.
        Assert.Equal(["Wood", "Green", "Yellow", "Red"], Game_Manager.SeatPrefixes.Select(p => Util_GlobalValues.Get_Value(p + "_BSkn")));
        Assert.Equal("Asha", Util_GlobalValues.Get_Value("P1_Name"));
        Assert.Equal("Default", Util_GlobalValues.Get_Value("P3_DSkn"));
    }

    /// <summary>
    /// A cash pot of 300 lies between two pots with designs of their own and still gets B0, so a
    /// pot is not rounded to its nearest neighbour.
    /// </summary>
    [Theory]
    [InlineData(Network_Manager.Playtform.Coin, 50, "B0")]
    [InlineData(Network_Manager.Playtform.Cash, 25, "B1")]
    [InlineData(Network_Manager.Playtform.Cash, 200, "B2")]
    [InlineData(Network_Manager.Playtform.Cash, 1000, "B3")]
    [InlineData(Network_Manager.Playtform.Cash, 5000, "B4")]
    [InlineData(Network_Manager.Playtform.Cash, 300, "B0")]
    [InlineData(Network_Manager.Playtform.Bot, -1, "B0")]
    public void Board_design_follows_the_cash_pot(Network_Manager.Playtform platform, int pot, string design) =>
        Assert.Equal(design, UI_MatchMaking.Get_Board(platform, pot));

    [Fact]
    public void Tap_area_lies_over_the_pawn_in_a_group_not_over_its_tile()
    {
        using var f = new BoardFixture();
        f.Sync((0, 10), (1, 10));
        var pawn = f.Parts.Pawns[1];
        Assert.Equal(10, pawn.onTile); // the sync tells the pawn where it stands
        // The box has to follow the pawn's place in the pair, because a tap on the drawn pawn
        // would otherwise miss it.
        pawn.Set_Collision(true);
        var box = pawn.GetComponent<BoxCollider2D>()!;
        Assert.True(box.Enabled);
        var at = pawn.Transform.Position;
        var tile = f.Parts.Tiles[10].Transform.Position;
        Assert.True(Vector3.Distance(at, tile) > 0.05f, "the pair should stand beside the tile's centre");
        Assert.True(box.OverlapPoint(new Vector2(at.X, at.Y)), "the tap area misses the pawn");
        // Its own space: it shrinks with the pawn's group scale.
        var half = box.Size.X * box.Transform.LossyScale.X / 2;
        // Size is in the box's own units, so half is scaled to world units first. A point 1.1
        // times that far to the side lies just outside.
        Assert.False(box.OverlapPoint(new Vector2(at.X + half * 1.1f, at.Y + 0.15f * box.Transform.LossyScale.Y)));
        pawn.Set_Collision(false);
        Assert.False(box.Enabled);
    }

    [Theory]
    [InlineData(540, 960, 4.8889f)]
    [InlineData(1080, 1080, 2.75f)]
    public void Camera_keeps_the_board_width(int w, int h, float size)
    {
        using var host = EngineHost.CreateHeadless(w, h);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var ctl = cam.AddComponent<CameraController>();
        ctl.Apply();
        // The size is half the visible height, and size × width / height is 2.75 in both rows:
        // 4.8889 × 0.5625 and 2.75 × 1. A narrower window thus sees more height, not less board.
        Assert.Equal(size, cam.OrthographicSize, 3);
    }
}
