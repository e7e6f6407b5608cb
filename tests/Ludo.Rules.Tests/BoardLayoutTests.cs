/*
 * Fixes the numbering of board tiles and the mapping from a pawn's progress to a tile. The shared
 * track is 0 to 51, four lanes of six follow from 52, and four yards of four from 76. The other
 * lookups are checked against the same numbers.
 */
namespace Ludo.Rules.Tests;

public class BoardLayoutTests
{
    /// <summary>
    /// Seat s starts at 13 * s: progress 50 for seat 1 is 63 - 52 = 11. Lanes give 52 + 6 * 2 + 5 =
    /// 69 for progress 56, seat 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 39)]
    [InlineData(50, 0, 50)]
    [InlineData(50, 1, 11)]
    [InlineData(39, 1, 0)]   // seat 1 wraps round past tile 51
    [InlineData(12, 3, 51)]
    [InlineData(13, 3, 0)]
    [InlineData(51, 0, 52)]
    [InlineData(56, 0, 57)]
    [InlineData(51, 1, 58)]
    [InlineData(56, 2, 69)]
    [InlineData(51, 3, 70)]
    [InlineData(56, 3, 75)]
    [InlineData(-1, 0, 76)]
    [InlineData(-1, 3, 88)]
    [InlineData(-2, 1, 81)]
    [InlineData(-4, 3, 91)]
    [InlineData(57, 0, -1)]
    [InlineData(10, 4, -1)]
    [InlineData(10, -1, -1)]
    public void TileAtDistance_maps_progress_to_tile(int dist, int seat, int tile)
        => Assert.Equal(tile, BoardLayout.TileAtDistance(dist, seat));

    [Fact]
    public void Every_seat_covers_the_track_once_and_owns_its_lane()
    {
        for (int seat = 0; seat < 4; seat++)
        {
            // Only 51 of the 52 tiles: a seat turns into its lane before the tile behind its
            // start.
            int[] track = Enumerable.Range(0, 51).Select(p => BoardLayout.TileAtDistance(p, seat)).ToArray();
            Assert.Equal(51, track.Distinct().Count());
            Assert.All(track, t => Assert.InRange(t, 0, 51));
            int[] lane = Enumerable.Range(51, 6).Select(p => BoardLayout.TileAtDistance(p, seat)).ToArray();
            Assert.Equal(Enumerable.Range(52 + 6 * seat, 6), lane);
        }
    }

    [Fact]
    public void PawnTile_puts_every_negative_progress_on_the_yard_tile()
    {
        // Four pawns per seat: pawn 6 belongs to seat 1, and pawn 9 to seat 2, at 20 + 26 = 46.
        int[] board = Boards.With((6, -3), (9, 20));
        Assert.Equal(80, BoardLayout.PawnTile(board, 6));
        Assert.Equal(46, BoardLayout.PawnTile(board, 9));
        Assert.Equal(-1, BoardLayout.PawnTile(board, 16));
    }

    [Fact]
    public void Safe_and_yard_tiles_are_exactly_the_listed_ones()
    {
        // Covers -1 to 91, so the invalid tile is tested too.
        int[] safe = Enumerable.Range(-1, 93).Where(BoardLayout.IsSafeTile).ToArray();
        Assert.Equal([0, 8, 13, 21, 26, 34, 39, 47], safe);
        int[] yard = Enumerable.Range(-1, 93).Where(BoardLayout.IsYardTile).ToArray();
        Assert.Equal([76, 80, 84, 88], yard);
    }

    [Theory]
    [InlineData(5, 3, 0, new[] { 6, 7, 8 })]
    [InlineData(49, 3, 0, new[] { 50, 52, 53 })]
    [InlineData(3, -4, 1, new[] { 15, 14, 13, 80 })] // sent home: down to the start tile, then the yard
    [InlineData(-1, 1, 2, new[] { 26 })]
    public void WritePath_lists_one_tile_per_step(int from, int steps, int seat, int[] expected)
    {
        Span<int> tiles = stackalloc int[60];
        int count = BoardLayout.WritePath(from, steps, seat, tiles);
        Assert.Equal(expected, tiles[..count].ToArray());
    }
}
