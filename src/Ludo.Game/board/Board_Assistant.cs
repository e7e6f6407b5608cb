using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The board object of the match scene: seats with their pawns, spawn points and board designs,
/// the 92 tiles, pawn group layouts and the loaded skins. Prepares the board for a match and shows
/// whose turn it is.
/// </summary>
public sealed partial class Board_Assistant : Component
{
    public static Board_Assistant? inst;

    /// <summary>
    /// The array index is the seat, and a pawn id is seat * 4 + its index in pawns. The prefix
    /// starts the keys of the seat's global values.
    /// </summary>
    public Player[] players = [new() { prefix = "P0" }, new() { prefix = "P1" }, new() { prefix = "P2" }, new() { prefix = "P3" }];
    public Tile[] tiles = [];
    public Material[] diceMats = [];
    public List<Skin> skins = [];
    public List<Dice> dice_skins = [];
    /// <summary>
    /// Set_Board sets boardIndex and boardName together; skin loading uses the first as the slot
    /// and the second in the sprite path, so they must describe the same design.
    /// </summary>
    public int boardIndex;
    public string boardName = "B0";
    public List<TileGroup> pawnGroups = [];

    /// <summary>
    /// Reused by Set_Pawn_Group, which clears it before filling, so its contents hold for one call
    /// only.
    /// </summary>
    private readonly List<Pawn> _groupScratch = new(16);

    public sealed class Player
    {
        public string prefix = "";
        public int skin;
        public int dice;
        public Material? matFX;
        public Pawn?[] pawns = new Pawn?[4];
        /// <summary>
        /// Markers that Set_Board moves onto the spots of the design shown; Get_HomePos reads their
        /// positions.
        /// </summary>
        public SceneObject?[] activeSpawns = new SceneObject?[4];
        public BoardElements[] boards = [];
    }

    public sealed class BoardElements
    {
        public string name = "";
        public SceneObject? body;

        /// <summary>0 to 3: home spots of the normal game; 4 and 5: those of pawns 0 and 1 in the quick game.</summary>
        public SceneObject?[] spawns = new SceneObject?[6];
    }

    public sealed class TileGroup
    {
        public string name = "";

        /// <summary>A negative value makes the layout apply to any tile.</summary>
        public int tileID = -1;
        public float scale = 1f;
        public Vector3[] offsets = [];

        public void Place_Pawns(IReadOnlyList<Pawn> pwns, Vector3 center)
        {
            if (offsets.Length == 0) return;
            for (var i = 0; i < pwns.Count; i++)
            {
                pwns[i].Transform.LocalScale = new Vector3(scale, scale, scale);
                // Pawns beyond the last offset share it: with three offsets, five pawns use
                // offsets 0, 1, 2, 2 and 2.
                pwns[i].Transform.Position = center + offsets[Math.Min(i, offsets.Length - 1)];
            }
        }
    }

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: false)) return;
    }

    // A second board object goes away at creation; it must not lay out the seats on its way.
    protected override void OnEnable()
    {
        if (inst == this) Reset();
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    /// <summary>
    /// Pawn id 6 is seat 1, pawn 2. Ids outside 0 to 15 give null, and so does an empty slot.
    /// </summary>
    public Pawn? Get_Pawn(int pawnID) =>
        pawnID is >= 0 and < 16 ? players[pawnID / 4].pawns[pawnID % 4] : null;

    public Vector3 Get_TilePos(int tileID) =>
        tileID >= 0 && tileID < tiles.Length && tiles[tileID] != null ? tiles[tileID].Transform.Position : Vector3.Zero;

    /// <summary>Where a pawn stands in its yard: its own home spot of the board design shown, else its yard slot.</summary>
    public Vector3 Get_HomePos(int pawnID)
    {
        if (pawnID is < 0 or >= 16) return Vector3.Zero;
        var spot = players[pawnID / 4].activeSpawns[pawnID % 4];
        return spot != null && !spot.IsGone ? spot.Transform.Position : Get_TilePos(Rules.BoardLayout.FirstYardTile + pawnID);
    }

    /// <summary>Shows the board design <paramref name="name"/> and stands the pawns on their home spots.</summary>
    public void Set_Board(string name, int plrCount, bool quick)
    {
        boardName = name;
        boardIndex = name.Length > 1 && char.IsDigit(name[1]) ? name[1] - '0' : 0;
        for (var i = 0; i < players.Length; i++)
        {
            var plr = players[i];
            foreach (var element in plr.boards)
            {
                if (element.name != name)
                {
                    element.body?.SetActive(false);
                    continue;
                }
                element.body?.SetActive(true);
                for (var k = 0; k < 4; k++)
                {
                    element.spawns.ElementAtOrDefault(k)?.SetActive(false);
                    plr.pawns[k]?.SceneObject.SetActive(false);
                    if (plrCount == 2 && i % 2 == 1) continue;
                    SceneObject? spawn;
                    if (quick)
                    {
                        // Pawns 2 and 3 start at home: shown there, in the centre, where the board's sync stands them.
                        if (k > 1)
                        {
                            plr.pawns[k]?.SceneObject.SetActive(true);
                            continue;
                        }
                        spawn = element.spawns.ElementAtOrDefault(4 + k);
                    }
                    else
                    {
                        spawn = element.spawns.ElementAtOrDefault(k);
                    }
                    if (spawn != null)
                    {
                        spawn.SetActive(true);
                        if (plr.activeSpawns[k] != null) plr.activeSpawns[k]!.Transform.Position = spawn.Transform.Position;
                        if (plr.pawns[k] != null) plr.pawns[k]!.Transform.Position = spawn.Transform.Position;
                    }
                    plr.pawns[k]?.SceneObject.SetActive(true);
                }
            }
        }
    }

    /// <summary>Reads the match choices and seat skins from the global values and sets the board up.</summary>
    public void Reset()
    {
        var quick = Util_GlobalValues.Get_Value(Constants.GV_MM_Quick) is true;
        var board = Util_GlobalValues.Get_Value(Constants.GV_MM_Board) as string ?? "B0";
        var game = Util_GlobalValues.Get_Value(Constants.GV_MM_Game) is int g ? g : 0;
        _ = Util_GlobalValues.Get_Value(Constants.GV_MM_Pot);
        // Has to come before the skins are loaded below, because it sets the design whose yard
        // sprite they fetch.
        Set_Board(board, game == (int)Network_Manager.GameType.Duel ? 2 : 4, quick);

        // Taken from the end, so Green goes out first. A seat removes at most one name, so four
        // names are enough for the four seats.
        var fallback = new List<string> { "Yellow", "Blue", "Red", "Green" };
        var taken = new List<string>();
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i].prefix;
            var name = Util_GlobalValues.Get_Value(p + Constants.GE_PL_Name) as string;
            var dSkin = Util_GlobalValues.Get_Value(p + Constants.GE_PL_DSkn) as string;
            var bSkin = Util_GlobalValues.Get_Value(p + Constants.GE_PL_BSkn) as string;

            // A seat keeps its requested skin unless an earlier seat's request already took it. If
            // the seats ask for Red, Red, nothing and nothing, they get Red, Green, Blue and
            // Yellow.
            if (string.IsNullOrEmpty(bSkin) || taken.Contains(bSkin))
            {
                bSkin = fallback[^1];
                fallback.RemoveAt(fallback.Count - 1);
            }
            else
            {
                taken.Add(bSkin);
                fallback.Remove(bSkin);
            }
            // The resolved choices are written back, so readers of the global values see what the
            // seat really uses. A seat without a name takes its skin's name.
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_Name, string.IsNullOrEmpty(name) ? bSkin : name);
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_DSkn, string.IsNullOrEmpty(dSkin) ? "Default" : dSkin);
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_BSkn, bSkin);
            Set_Player_Dice(string.IsNullOrEmpty(dSkin) ? "Default" : dSkin, i);
            Set_Player_Skin(bSkin, i);
        }
    }

    /// <summary>Lays several pawns out on one tile by the best matching group layout.</summary>
    public void Set_Pawn_Group(List<int> pwns, int tileID)
    {
        TileGroup? group = null;
        foreach (var g in pawnGroups)
        {
            // A layout made for this very tile wins wherever it stands in the list and whatever
            // its number of offsets.
            if (g.tileID == tileID)
            {
                group = g;
                break;
            }
            // Otherwise the first general layout with one offset per pawn id is kept, while the
            // search goes on for an exact tile.
            if (group == null && g.tileID < 0 && g.offsets.Length == pwns.Count) group = g;
        }
        var pawns = _groupScratch;
        pawns.Clear();
        foreach (var id in pwns)
        {
            var pawn = Get_Pawn(id);
            // Ids without a pawn object are dropped, and the pawns after them move up to earlier
            // offsets.
            if (pawn != null) pawns.Add(pawn);
        }
        var center = Get_TilePos(tileID);
        if (group != null)
        {
            group.Place_Pawns(pawns, center);
            return;
        }
        // Without a layout the pawns are shrunk and stacked on the tile's centre.
        foreach (var pawn in pawns)
        {
            pawn.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            pawn.Transform.Position = center;
        }
    }

    /// <summary>Dice faces and turn sprites of the seat on turn; only its pawns are playable.</summary>
    public void Set_Player_Turn(int plrIndx)
    {
        if (plrIndx < 0 || plrIndx >= players.Length) return;
        var plr = players[plrIndx];
        var p = plr.prefix;
        var diceSkin = plr.dice >= 0 && plr.dice < dice_skins.Count ? dice_skins[plr.dice] : null;
        // Material 0 shows face 1, material 1 face 2 and so on; the blank face is left out, and
        // the loop ends with the shorter of the two arrays.
        if (diceSkin != null)
            for (var i = 0; i < diceMats.Length && i + 1 < diceSkin.nums.Length; i++)
                diceMats[i].MainTexture = diceSkin.nums[i + 1]?.Texture;

        var skin = plr.skin >= 0 && plr.skin < skins.Count ? skins[plr.skin] : null;
        if (skin != null)
        {
            // Each value goes out twice, under the seat's own key and under a turn key that holds
            // whichever seat was shown last. Dome, colour and gradient are published here and not
            // in Apply_Skin.
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_Pawn, skin.pawn);
            Util_GlobalValues.Set_Value(Constants.GE_Turn_Pawn, skin.pawn);
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_Dome, skin.dome);
            Util_GlobalValues.Set_Value(Constants.GE_Turn_Dome, skin.dome);
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_SCol, skin.color);
            Util_GlobalValues.Set_Value(Constants.GE_Turn_SCol, skin.color);
            Util_GlobalValues.Set_Value(p + Constants.GE_PL_Grad, skin.grad);
            Util_GlobalValues.Set_Value(Constants.GE_Turn_SGrd, skin.grad);
        }

        // Visits the pawns of every seat, so that those of the previous seat stop being playable.
        for (var s = 0; s < players.Length; s++)
            foreach (var pawn in players[s].pawns)
                pawn?.IsPlayable(s == plrIndx);
    }
}
