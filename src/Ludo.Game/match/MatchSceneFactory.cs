/*
 * Assembles the match scene in code as one object tree under an inactive root, then switches it
 * on. Build creates the tiles first, then the board assistant that holds them, then the seats with
 * their pawns, and last the board manager, dice and turn cycle, each of which is handed the parts
 * made before it. The finished parts go to the caller's callback while everything is still
 * inactive, and are returned once the root is active. Positions under the board root are in cells
 * and scaled by it, while the group layouts are already in world units.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>The pieces of a built match scene, for the scene's visuals, tests and the simulator.</summary>
public sealed class MatchSceneParts
{
    /// <summary>
    /// Still inactive while the beforeActivate callback runs, active once Build returns.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required SceneObject BoardRoot { get; init; }
    public required Board_Assistant Assistant { get; init; }
    public required Board_Manager Manager { get; init; }
    public required Gameplay_Manager Gameplay { get; init; }
    public required DiceRoller Dice { get; init; }
    /// <summary>
    /// Indexed by tile id, 0 to 91.
    /// </summary>
    public required Tile[] Tiles { get; init; }
    /// <summary>
    /// Indexed by seat * 4 + pawn, so seat 2's pawn 1 is entry 9; the pawn's own id only runs from
    /// 0 to 3 within its seat.
    /// </summary>
    public required Pawn[] Pawns { get; init; }
}

/// <summary>
/// Builds the working parts of the match scene: the 92 tiles at their places on the classic board,
/// the seats with their pawns, spawn points and the five board designs, the pawn group layouts, the
/// rule engine, the dice and the turn cycle. Pictures are added by the caller.
/// </summary>
public static class MatchSceneFactory
{
    /// <summary>Side of one board cell in world units: the 15-cell board is 5 units wide.</summary>
    public const float CellSize = 5f / BoardGeometry.Cells;

    public static readonly string[] BoardDesigns = ["B0", "B1", "B2", "B3", "B4"];

    /// <param name="beforeActivate">Runs with every part in place, before the board starts (it resets on enabling).</param>
    public static MatchSceneParts Build(Action<MatchSceneParts>? beforeActivate = null)
    {
        var root = new SceneObject("Match");
        // Kept inactive while parts are added, so that no component is enabled before the
        // references it needs are set.
        root.SetActive(false);

        var boardRoot = new SceneObject("Board", root);
        // Children can then be placed in cell units: with 15 cells to 5 units, one cell becomes a
        // third of a unit.
        boardRoot.Transform.LocalScale = new Vector3(CellSize, CellSize, 1);

        var tiles = new Tile[92];
        var tileRoot = new SceneObject("Tiles", boardRoot);
        for (var i = 0; i < tiles.Length; i++)
        {
            var o = new SceneObject($"Tile_{i}", tileRoot);
            var p = BoardGeometry.Tile(i);
            o.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
            var t = o.AddComponent<Tile>();
            t.id = i;
            t.type = TileType(i);
            tiles[i] = t;
        }

        var assistObj = new SceneObject("Board_Assistant", root);
        var assist = assistObj.AddComponent<Board_Assistant>();
        assist.tiles = tiles;
        assist.diceMats = Enumerable.Range(1, 6).Select(n => new Material($"Dice_{n}")).ToArray();
        assist.pawnGroups = DefaultGroups();

        var pawns = new Pawn[16];
        var pawnRoot = new SceneObject("Pawns", boardRoot);
        for (var seat = 0; seat < 4; seat++)
        {
            var plr = assist.players[seat];
            plr.matFX = new Material($"FX_{seat}");
            var designs = new List<Board_Assistant.BoardElements>();
            foreach (var design in BoardDesigns)
            {
                var body = new SceneObject($"Seat{seat}_{design}", boardRoot);
                var element = new Board_Assistant.BoardElements { name = design, body = body };
                for (var k = 0; k < 6; k++)
                {
                    var spawn = new SceneObject($"Spawn_{k}", body);
                    var p = BoardGeometry.Spawn(seat, k);
                    // Taking off the body's own position keeps the spawn at its board cell even if
                    // the design's body is shifted.
                    spawn.Transform.LocalPosition = new Vector3(p.X, p.Y, 0) - body.Transform.LocalPosition;
                    element.spawns[k] = spawn;
                }
                designs.Add(element);
            }
            plr.boards = designs.ToArray();
            for (var k = 0; k < 4; k++)
            {
                var marker = new SceneObject($"Home_{seat}_{k}", boardRoot);
                plr.activeSpawns[k] = marker;

                var po = new SceneObject($"Pawn_{seat}_{k}", pawnRoot);
                po.AddComponent<BoxCollider2D>();
                var pawn = po.AddComponent<Pawn>();
                pawn.id = k;
                pawn.teamID = seat;
                // Each pawn starts on its own holder tile: seat 0 has 76 to 79, and seat 3's last
                // pawn gets 76 + 12 + 3 = 91, the last tile.
                pawn.onTile = 76 + seat * 4 + k;
                pawn.sizeCurve = StepSizeCurve();
                plr.pawns[k] = pawn;
                pawns[seat * 4 + k] = pawn;
            }
        }

        var managerObj = new SceneObject("Board_Manager", root);
        var manager = managerObj.AddComponent<Board_Manager>();
        manager.assist = assist;

        var diceObj = new SceneObject("Dice", root);
        var dice = diceObj.AddComponent<DiceRoller>();
        var diceBody = new SceneObject("Body", diceObj);
        var cube = new SceneObject("Cube", diceBody);
        cube.AddComponent<SpriteRenderer>();
        dice.body = diceBody;
        dice.diceCube = cube;
        dice.diceMaterials = Enumerable.Range(1, 6).Select(n => new Material($"Face_{n}")).ToArray();
        dice.target = [new Material("Side"), new Material("Side"), new Material("Top"), new Material("Shade")];
        // The same array as the assistant's, not a copy: an entry replaced in one shows in the
        // other.
        dice.faceMats = assist.diceMats;
        dice.assist = assist;
        dice.anim = diceBody.AddComponent<DiceAnimation>();

        var gameplay = new SceneObject("Gameplay_Manager", root).AddComponent<Gameplay_Manager>();
        gameplay.bm = manager;

        var parts = new MatchSceneParts
        {
            Root = root,
            BoardRoot = boardRoot,
            Assistant = assist,
            Manager = manager,
            Gameplay = gameplay,
            Dice = dice,
            Tiles = tiles,
            Pawns = pawns,
        };
        // Last chance to set references or add objects before anything is enabled; the offline
        // runner supplies its random source, managers and end panels here.
        beforeActivate?.Invoke(parts);
        root.SetActive(true);
        return parts;
    }

    /// <summary>
    /// Arms are tried from the top, so the order matters: 57, 63, 69 and 75 end the four six-tile
    /// lanes in 52 to 75 and must be caught before the wider &gt;= 52 arm. On the ring below 52,
    /// entries are 13 apart and each safe tile lies 8 past an entry.
    /// </summary>
    private static Tile.Type TileType(int i) => i switch
    {
        >= 76 => Tile.Type.Holder,
        57 or 63 or 69 or 75 => Tile.Type.Won,
        >= 52 => Tile.Type.Personal,
        0 or 13 or 26 or 39 => Tile.Type.Entry,
        8 or 21 or 34 or 47 => Tile.Type.Safe,
        _ => Tile.Type.Basic,
    };

    // A step lifts the pawn a little at its middle.
    private static AnimationCurve StepSizeCurve() =>
        new(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.25f), new Keyframe(1f, 1f));

    /// <summary>Layouts for 2 to 16 pawns sharing a tile, in world offsets from the tile's centre.</summary>
    public static List<Board_Assistant.TileGroup> DefaultGroups()
    {
        // Filled in order of pawn count, so the layout for n pawns is entry n - 2.
        var groups = new List<Board_Assistant.TileGroup>();
        var c = CellSize;
        groups.Add(new() { name = "Pair", scale = 0.7f, offsets = [new(-0.2f * c, 0, 0), new(0.2f * c, 0, 0)] });
        groups.Add(new()
        {
            name = "Three",
            scale = 0.6f,
            offsets = [new(-0.22f * c, -0.14f * c, 0), new(0.22f * c, -0.14f * c, 0), new(0, 0.2f * c, 0)],
        });
        // Larger groups fill a near-square grid row by row from the top left, with a short last
        // row left-aligned. Five pawns give 3 columns and 2 rows, the second holding two pawns.
        for (var n = 4; n <= 16; n++)
        {
            var cols = (int)Math.Ceiling(Math.Sqrt(n));
            // Divided as double, since integer division would round 5 / 3 down to 1 before Ceiling
            // and lose a row.
            var rows = (int)Math.Ceiling(n / (double)cols);
            var step = 0.8f / cols;
            var offsets = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                var col = i % cols;
                var row = i / cols;
                // Centres the grid on the tile: for n = 4 the step is 0.4, so the first pawn sits
                // at -0.2 and +0.2 of a cell. The 2f keeps the half that an even number of columns
                // or rows needs.
                offsets[i] = new Vector3((col - (cols - 1) / 2f) * step * c, ((rows - 1) / 2f - row) * step * c, 0);
            }
            // Pawns shrink as columns are added: 0.55 at two columns, about 0.37 at three and
            // 0.275 at four.
            groups.Add(new() { name = $"Group{n}", scale = Math.Min(0.55f, 1.1f / cols), offsets = offsets });
        }
        return groups;
    }
}
