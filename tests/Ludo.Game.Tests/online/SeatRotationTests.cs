/*
 * Covers turning a match from the service's seat order into the local one, where the local player
 * sits in seat 0. Each seat owns four consecutive board entries and four pawn numbers, so
 * Set_PlayerFirst must shift the seat table, the board and the moved pawn by the same number of
 * seats. Set_PlayerFirst_OnlyBoard does this for a later board while the seat table is already
 * turned. The last tests fix what a copied MatchData shares with its source.
 */
using static Ludo.Game.Network_Manager;

namespace Ludo.Game.Tests;

public sealed class SeatRotationTests
{
    /// <summary>
    /// Both seat tables are separate copies of the argument, so turning one cannot alter the other
    /// or the test's own array.
    /// </summary>
    private static MatchData Match(int[] seats, int pwnId, params string[] netIds)
    {
        var board = new int[16];
        for (var i = 0; i < 16; i++) board[i] = 100 + i; // entry i of the service's board is 100 + i
        return new MatchData
        {
            board = board,
            seatPIndex = [.. seats],
            seatPIndex_NotRotated = [.. seats],
            tData = new TurnData { pwnId = pwnId },
            mmData = new MatchMakingData { players = [.. netIds.Select(id => new PlayerData { netID = id })] },
        };
    }

    private static int[] Seats(params int[] s) => s;

    [Fact]
    public void A_duel_seen_by_the_services_second_player_swaps_the_two_halves()
    {
        var m = Match(Seats(0, -1, 1, -1), 9, "a", "b");

        // "b" sits in service seat 2, so everything moves by two seats, which is 2 × 4 = 8 board
        // entries; the old entry 8 (108) comes first.
        m.Set_PlayerFirst("b");

        Assert.Equal([1, -1, 0, -1], m.seatPIndex);
        Assert.Equal([108, 109, 110, 111, 112, 113, 114, 115, 100, 101, 102, 103, 104, 105, 106, 107], m.board!);
        Assert.Equal(1, m.tData.pwnId); // pawn 1 of "b" moves from service seat 2 to seat 0
        Assert.Equal([0, -1, 1, -1], m.seatPIndex_NotRotated);
    }

    // (local player's id, moved pawn in the service's numbering → seat table, first board entry, moved pawn)
    [Theory]
    [InlineData("b", 4, new[] { 1, 2, 3, 0 }, 104, 0)]
    [InlineData("b", 3, new[] { 1, 2, 3, 0 }, 104, 15)]
    [InlineData("c", 14, new[] { 2, 3, 0, 1 }, 108, 6)]
    [InlineData("d", 13, new[] { 3, 0, 1, 2 }, 112, 1)]
    [InlineData("d", -1, new[] { 3, 0, 1, 2 }, 112, -1)]
    public void Four_seats_rotate_the_local_player_to_seat_0_and_renumber_the_moved_pawn(
        string local, int pwnId, int[] seats, int firstEntry, int newPwnId)
    {
        var m = Match(Seats(0, 1, 2, 3), pwnId, "a", "b", "c", "d");

        // The pawn number drops by four per seat turned and wraps at 16. For "d" the shift is 12,
        // so 13 becomes 1; for "b" it is 4, so 3 becomes -1 and wraps to 15. A pawn number of -1
        // means no move and must stay -1.
        m.Set_PlayerFirst(local);

        Assert.Equal(seats, m.seatPIndex);
        Assert.Equal(Enumerable.Range(firstEntry - 100, 16).Select(i => 100 + i % 16), m.board);
        Assert.Equal(newPwnId, m.tData.pwnId);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("nobody")]
    [InlineData(null)]
    public void The_services_first_player_or_an_unknown_id_changes_nothing(string? netID)
    {
        var m = Match(Seats(0, -1, 1, -1), 0, "a", "b");
        var board = m.board;

        m.Set_PlayerFirst(netID);
        m.Set_PlayerFirst_OnlyBoard(netID);

        // With nothing to turn, the same array stays in place and no equal copy is made.
        Assert.Same(board, m.board);
        Assert.Equal([0, -1, 1, -1], m.seatPIndex);
        Assert.Equal(0, m.tData.pwnId);
    }

    [Theory]
    [InlineData(new[] { 0, -1, 1, -1 }, "b", 2)]
    [InlineData(new[] { 0, 1, 2, 3 }, "b", 7)]
    [InlineData(new[] { 0, 1, 2, 3 }, "c", 9)]
    [InlineData(new[] { 0, 1, 2, 3 }, "d", -1)]
    public void A_fresh_board_is_rotated_into_the_seat_order_already_held(int[] seats, string local, int pwnId)
    {
        var players = seats.Count(s => s >= 0) == 2 ? new[] { "a", "b" } : new[] { "a", "b", "c", "d" };
        var rotated = Match(seats, pwnId, players);
        rotated.Set_PlayerFirst(local);

        // A later board arrives in the service's order while the seat table is already rotated.
        var fresh = Match(seats, pwnId, players);
        fresh.seatPIndex = rotated.seatPIndex;
        // The seat table already shows the local player in seat 0, so the shift cannot be read
        // from it alone. In the duel case pawn 2 must still move back by 8 and wrap to 10.
        fresh.Set_PlayerFirst_OnlyBoard(local);

        Assert.Equal(rotated.board, fresh.board);
        Assert.Equal(rotated.tData.pwnId, fresh.tData.pwnId);
        Assert.Same(rotated.seatPIndex, fresh.seatPIndex);
        Assert.Equal(seats, fresh.seatPIndex_NotRotated);
    }

    [Fact]
    public void A_copy_of_a_record_shares_its_lists_and_board_until_a_rotation_replaces_them()
    {
        var m = Match(Seats(0, -1, 1, -1), -1, "a", "b");
        // MatchData is a value type: the copy has its own fields, but arrays and lists in it are
        // still the same objects.
        var copy = m;

        // Writing into the board or adding to the list is visible through both records, whereas
        // assigning winnerIDs or turnSeatIndex changes just the copy.
        copy.board![0] = 56;
        copy.mmData.players!.Add(new PlayerData { netID = "c" });
        copy.winnerIDs = ["a"];
        copy.turnSeatIndex = 2;

        Assert.Equal(56, m.board![0]);
        Assert.Equal(3, m.mmData.players!.Count);
        Assert.Null(m.winnerIDs);
        Assert.Equal(0, m.turnSeatIndex);

        var beforeRotation = m;
        m.Set_PlayerFirst("b");
        // A rotation builds new arrays instead of moving entries in place, so a record copied
        // earlier keeps the old order.
        Assert.NotSame(beforeRotation.board, m.board);
        Assert.Equal([0, -1, 1, -1], beforeRotation.seatPIndex);
    }

    [Fact]
    public void Set_MMData_copies_the_fields_but_shares_the_participant_list()
    {
        var mm = new MatchMakingData { pot = 10, players = [new PlayerData { netID = "a" }] };
        var m = new MatchData();

        m.Set_MMData(mm);
        // The pot was copied by value and stays 10, while the participant added next reaches the
        // match through the shared list.
        mm.pot = 99;
        mm.players.Add(new PlayerData { netID = "b" });

        Assert.Equal(10, m.mmData.pot);
        Assert.Same(mm.players, m.mmData.players);
        Assert.Equal(1, m.Get_PlayerIndex("b"));
    }
}
