using System.Numerics;

namespace Ludo.Game;

/// <summary>
/// Where the 92 tiles, the yard spots and the quick-game spots sit on the classic 15×15 board, in
/// cell units: x to the right and y upward from the board's centre (cell (7, 7) is the origin).
/// Seat 0's yard is bottom-left; seats follow clockwise (1 top-left, 2 top-right, 3 bottom-right).
/// </summary>
public static class BoardGeometry
{
    public const int Cells = 15;

    private static readonly Vector2[] s_tiles = BuildTiles();

    /// <summary>Tile position in cell units from the centre.</summary>
    public static Vector2 Tile(int tileID) => tileID >= 0 && tileID < s_tiles.Length ? s_tiles[tileID] : Vector2.Zero;

    /// <summary>Home spot k (0 to 3) of a seat's yard; k 4 and 5 are the quick game's two spots, on circles 0 and 3.</summary>
    public static Vector2 Spawn(int seat, int k)
    {
        if (k < 4) return s_tiles[76 + seat * 4 + k];
        // Quick game: two of the yard's four circles, across from each other.
        return s_tiles[76 + seat * 4 + (k == 4 ? 0 : 3)];
    }

    /// <summary>Centre of a seat's 6×6 yard, in cell units from the board centre.</summary>
    public static Vector2 YardCentre(int seat)
    {
        var (cx, cy) = YardCentreGrid(seat);
        return FromGrid(Rotate(cx, cy));
    }

    // Laid out first with seat 0's yard top-left and its start at (1, 6) moving right (grid: x right,
    // y down), then turned a quarter so that seat 0 sits bottom-left.
    private static Vector2[] BuildTiles()
    {
        var grid = new (float X, float Y)[92];
        var track = new List<(float, float)>(52);
        void Run(int x0, int y0, int dx, int dy, int n)
        {
            for (var i = 0; i < n; i++) track.Add((x0 + dx * i, y0 + dy * i));
        }
        Run(1, 6, 1, 0, 5);
        Run(6, 5, 0, -1, 6);
        Run(7, 0, 1, 0, 1);
        Run(8, 0, 0, 1, 6);
        Run(9, 6, 1, 0, 6);
        Run(14, 7, 0, 1, 1);
        Run(14, 8, -1, 0, 6);
        Run(8, 9, 0, 1, 6);
        Run(7, 14, -1, 0, 1);
        Run(6, 14, 0, -1, 6);
        Run(5, 8, -1, 0, 6);
        Run(0, 7, 0, -1, 1);
        Run(0, 6, 0, -1, 1);
        for (var i = 0; i < 52; i++) grid[i] = track[i];

        // Lanes: five tiles toward the centre, then the finish inside the centre square.
        (int X, int Y, int Dx, int Dy)[] lanes = [(1, 7, 1, 0), (7, 1, 0, 1), (13, 7, -1, 0), (7, 13, 0, -1)];
        for (var s = 0; s < 4; s++)
        {
            var (x, y, dx, dy) = lanes[s];
            for (var i = 0; i < 5; i++) grid[52 + s * 6 + i] = (x + dx * i, y + dy * i);
            grid[52 + s * 6 + 5] = (7 - dx * 0.75f, 7 - dy * 0.75f);
        }

        for (var s = 0; s < 4; s++)
        {
            var (cx, cy) = YardCentreGrid(s);
            grid[76 + s * 4 + 0] = (cx - 1, cy - 1);
            grid[76 + s * 4 + 1] = (cx + 1, cy - 1);
            grid[76 + s * 4 + 2] = (cx - 1, cy + 1);
            grid[76 + s * 4 + 3] = (cx + 1, cy + 1);
        }

        var result = new Vector2[92];
        for (var i = 0; i < 76; i++) result[i] = FromGrid(Rotate(grid[i].X, grid[i].Y));
        // Yard slots are already in turned coordinates (YardCentreGrid works pre-turn, so turn them too).
        for (var i = 76; i < 92; i++) result[i] = FromGrid(Rotate(grid[i].X, grid[i].Y));
        return result;
    }

    // Yard centres before the turn: seat 0 top-left, then clockwise.
    private static (float X, float Y) YardCentreGrid(int seat) => seat switch
    {
        0 => (2.5f, 2.5f),
        1 => (11.5f, 2.5f),
        2 => (11.5f, 11.5f),
        _ => (2.5f, 11.5f),
    };

    // A quarter turn that carries the top-left corner to the bottom-left.
    private static (float X, float Y) Rotate(float x, float y) => (y, 14 - x);

    // Grid (y down, cell centres at integers) to cell units from the centre with y up.
    private static Vector2 FromGrid((float X, float Y) g) => new(g.X - 7f, 7f - g.Y);
}
