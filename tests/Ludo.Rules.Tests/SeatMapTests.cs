/*
 * Checks how player indexes, seats and pawn numbers map onto each other, and how the service's
 * board is turned so that the local player sits in seat 0. A seat holds four pawns in a row, so
 * turning the board moves whole blocks of four and keeps a pawn's place within its block. The
 * tests go both ways, from service to view and back, since the two mappings must undo each other.
 */
using Ludo.Rules.Match;

namespace Ludo.Rules.Tests;

public sealed class SeatMapTests
{
    [Theory]
    [InlineData(2, new[] { 0, -1, 1, -1 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Every_player_sits_in_the_seat_the_table_gives_them(int players, int[] table)
    {
        // The table is indexed by seat and gives the player, with -1 for an empty seat; a duel
        // uses seats 0 and 2.
        Assert.Equal(table, SeatMap.SeatTable(players));
        for (var p = 0; p < players; p++)
            Assert.Equal(p, SeatMap.PlayerAt(SeatMap.SeatOf(p, players), players));
        // Numbers outside the four seats give -1, the same answer as an empty seat, and do not
        // throw.
        Assert.Equal(-1, SeatMap.PlayerAt(4, players));
        Assert.Equal(-1, SeatMap.PlayerAt(-1, players));
    }

    [Theory]
    [InlineData(GameTypes.Solo, 4)]
    [InlineData(GameTypes.Duel, 2)]
    [InlineData(GameTypes.Team, 4)]
    public void The_game_type_gives_the_player_count(int type, int players) => Assert.Equal(players, SeatMap.PlayerCountOf(type));

    // Board entries seat by seat, pawns 0 to 3 of each.
    [Theory]
    [InlineData(4, false, "0 -1 -1 -1|0 -1 -1 -1|0 -1 -1 -1|0 -1 -1 -1")]
    [InlineData(2, false, "0 -1 -1 -1|-1 -1 -1 -1|0 -1 -1 -1|-1 -1 -1 -1")]
    [InlineData(4, true, "-1 -1 56 56|-1 -1 56 56|-1 -1 56 56|-1 -1 56 56")]
    [InlineData(2, true, "-1 -1 56 56|-1 -1 56 56|-1 -1 56 56|-1 -1 56 56")]
    public void A_match_starts_with_pawn_0_out_or_with_two_pawns_home_when_quick(int players, bool quick, string seats)
    {
        var expected = seats.Split('|').SelectMany(s => s.Split(' ')).Select(int.Parse);
        // In a normal duel the empty seats stay in the yard, but the quick start puts two pawns
        // home in all four seats, even those without a player.
        Assert.Equal(expected, SeatMap.StartBoard(players, quick));
    }

    // (player count, local player, a pawn in the service's numbering → the same pawn on the local board)
    [Theory]
    [InlineData(2, 0, 9, 9)]
    [InlineData(2, 1, 9, 1)]     // the duel's second player: service seat 2 shows as seat 0
    [InlineData(2, 1, 1, 9)]
    [InlineData(2, 1, 14, 6)]    // the empty seats swap too
    [InlineData(4, 0, 13, 13)]
    [InlineData(4, 1, 4, 0)]
    [InlineData(4, 1, 3, 15)]
    [InlineData(4, 2, 14, 6)]
    [InlineData(4, 3, 13, 1)]
    [InlineData(4, 3, 0, 4)]
    [InlineData(4, 2, -1, -1)]   // no pawn stays no pawn
    [InlineData(2, 1, 16, 16)]
    public void A_service_pawn_is_renumbered_for_the_local_player(int players, int local, int servicePawn, int viewPawn)
    {
        // The seat is turned back by the local player's seat. With four players and local player
        // 1, pawn 3 is in seat 0, which becomes (0 - 1 + 4) % 4 = 3, so it shows as 3 * 4 + 3 =
        // 15. Numbers outside 0 to 15 pass through unchanged.
        Assert.Equal(viewPawn, SeatMap.ViewPawn(servicePawn, local, players));
        Assert.Equal(servicePawn, SeatMap.ServicePawn(viewPawn, local, players));
    }

    public static TheoryData<int, int> EveryLocalPlayer() => new() { { 2, 0 }, { 2, 1 }, { 4, 0 }, { 4, 1 }, { 4, 2 }, { 4, 3 } };

    [Theory]
    [MemberData(nameof(EveryLocalPlayer))]
    public void The_local_player_sees_their_own_seat_as_seat_0_and_every_pawn_where_the_service_has_it(int players, int local)
    {
        Assert.Equal(0, SeatMap.ViewSeat(SeatMap.SeatOf(local, players), local, players));
        // Values from 100 up cannot be mistaken for pawn numbers, and each is different, so an
        // entry that lands in the wrong place is noticed.
        var service = Enumerable.Range(100, 17).ToArray(); // one entry past the pawns, carried as it is

        var view = SeatMap.ViewBoard(service, local, players);

        // The view must be a new array, so that writing to it cannot change the service's board.
        Assert.NotSame(service, view);
        Assert.Equal(116, view[16]);
        var seen = new HashSet<int>();
        for (var pawn = 0; pawn < 16; pawn++)
        {
            var shown = SeatMap.ViewPawn(pawn, local, players);
            // Add returns false for a number already seen; sixteen different results mean that no
            // pawn hides another.
            Assert.True(seen.Add(shown), $"two service pawns show as {shown}");
            Assert.Equal(service[pawn], view[shown]);
            Assert.Equal(pawn, SeatMap.ServicePawn(shown, local, players));
            Assert.Equal(pawn % 4, shown % 4);
        }
        // The other players keep the service's turn order round the board.
        for (var k = 1; k < players; k++)
            Assert.Equal(SeatMap.SeatOf(k, players), SeatMap.ViewSeat(SeatMap.SeatOf((local + k) % players, players), local, players));
    }

    /// <summary>
    /// A bad seat must be caught before the turning: for local player 1, seat -1 would otherwise
    /// wrap to (-1 - 1 + 4) % 4 = 2 and look like a real seat.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_number_that_is_no_seat_has_no_view(int seat)
    {
        Assert.Equal(-1, SeatMap.ViewSeat(seat, 1, 4));
        Assert.Equal(-1, SeatMap.ServiceSeat(seat, 1, 4));
    }

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so an index error or a derived
    /// argument exception would fail the test.
    /// </summary>
    [Fact]
    public void A_board_short_of_sixteen_pawns_is_refused() => Assert.Throws<ArgumentException>(() => SeatMap.ViewBoard(new int[15], 1, 4));
}
