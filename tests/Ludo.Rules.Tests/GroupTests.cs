/*
 * Tests the grouping helpers behind the capture and left-behind rules: who is a friend, how many
 * friends share a pawn's tile, and which pawns stand on a tile. A pawn's seat is its index divided
 * by four, and team games join seats of equal parity.
 */
namespace Ludo.Rules.Tests;

public class GroupTests
{
    [Theory]
    [InlineData(0, 3, GameTypes.Solo, true)]
    [InlineData(0, 4, GameTypes.Solo, false)]
    [InlineData(0, 8, GameTypes.Solo, false)]
    [InlineData(0, 8, GameTypes.Duel, false)]
    [InlineData(0, 8, GameTypes.Team, true)]   // seats 0 and 2
    [InlineData(5, 15, GameTypes.Team, true)]  // seats 1 and 3
    [InlineData(0, 4, GameTypes.Team, false)]
    [InlineData(11, 12, GameTypes.Team, false)]
    public void Friends_share_a_seat_or_in_team_games_a_seat_parity(int a, int b, int gameType, bool friends)
    {
        Assert.Equal(friends, MoveRules.AreFriends(a, b, gameType));
        // Friendship must not depend on which pawn is asked first.
        Assert.Equal(friends, MoveRules.AreFriends(b, a, gameType));
    }

    [Fact]
    public void Group_counts_friends_on_the_tile_and_TileGroup_lists_everyone_there()
    {
        // Tile 5: pawns 0 and 1 (seat 0), pawn 8 (seat 2), pawn 4 (seat 1); pawn 2 elsewhere.
        int[] board = Boards.With((0, 5), (1, 5), (2, 6), (4, Boards.OnTrack(5, 1)), (8, Boards.OnTrack(5, 2)));

        Assert.Equal(2, MoveRules.GroupSize(board, 0, GameTypes.Solo));
        // Pawn 8 of the partner seat joins pawns 0 and 1, while pawn 4 remains a group of one.
        Assert.Equal(3, MoveRules.GroupSize(board, 0, GameTypes.Team));
        Assert.Equal(1, MoveRules.GroupSize(board, 4, GameTypes.Team));

        // The buffer has room for all 16 pawns. TileGroup fills it in ascending order and returns
        // how many entries count.
        Span<int> pawns = stackalloc int[16];
        Assert.Equal([0, 1, 4, 8], pawns[..MoveRules.TileGroup(board, 5, pawns)].ToArray());
        Assert.Equal(0, MoveRules.TileGroup(board, -1, pawns));
        // Yard pawns of seat 3 all stand on its yard tile.
        Assert.Equal([12, 13, 14, 15], pawns[..MoveRules.TileGroup(board, 88, pawns)].ToArray());
    }
}
