/*
 * Loads board and dice skins by name and keeps them in two lists, so that a seat stores just an
 * index into skins or dice_skins. Set_Player_Skin and Set_Player_Dice turn a name into that index
 * through Load_Skin and Load_Dice, and Apply_Skin then publishes the board sprites under the
 * seat's prefix. Entries must keep their positions, because seats hold indices and not references.
 * boardIndex and boardName have to be set before a skin is loaded, since they pick the yard
 * sprite.
 */
using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Board_Assistant
{
    /// <summary>One loaded board skin.</summary>
    public sealed class Skin
    {
        public string name = "";

        /// <summary>Yard sprite per board design, index = design number; loaded when first needed.</summary>
        public Sprite?[] home = new Sprite?[5];
        public Sprite? star;
        public Sprite? pawn;
        public Sprite? dome;
        public Sprite? tile;
        public Sprite? arrow;
        public Sprite? finish;
        public Color color;
        public Gradient grad = Gradient.TwoColor(Color.Black, Color.White);
    }

    /// <summary>One loaded dice skin: the blank face and faces 1 to 6.</summary>
    public sealed class Dice
    {
        public string name = "";
        public Sprite?[] nums = new Sprite?[7];
    }

    /// <summary>
    /// Returns the skin's index in skins, loading it on the first request and reusing the entry
    /// with the same name afterwards.
    /// </summary>
    public int Load_Skin(string name)
    {
        try
        {
            for (var i = 0; i < skins.Count; i++)
            {
                if (skins[i].name != name) continue;
                // A cached skin may have been loaded under another board design, so the yard
                // sprite of the present one is filled in here. With boardIndex 2, slot 2 is loaded
                // and the other slots stay as they were.
                if (boardIndex >= 0 && boardIndex < skins[i].home.Length && skins[i].home[boardIndex] == null)
                    skins[i].home[boardIndex] = LoadSprite("Board/" + name + Constants.RES_Home + boardName);
                return i;
            }
            var skin = new Skin
            {
                name = name,
                color = Constants.Get_SCol(name),
                grad = Constants.Get_Grad(name),
                star = LoadSprite("Board/" + name + Constants.RES_Star),
                pawn = LoadSprite("Board/" + name + Constants.RES_Pawn),
                dome = LoadSprite("Board/" + name + Constants.RES_Dome),
                tile = LoadSprite("Board/" + name + Constants.RES_Tile),
                arrow = LoadSprite("Board/" + name + Constants.RES_Arrow),
                finish = LoadSprite("Board/" + name + Constants.RES_Finish),
            };
            if (boardIndex >= 0 && boardIndex < skin.home.Length)
                skin.home[boardIndex] = LoadSprite("Board/" + name + Constants.RES_Home + boardName);
            // Added only after the sprite calls have returned, so an exception on the way leaves
            // no half-filled entry for a later call to find.
            skins.Add(skin);
            return skins.Count - 1;
        }
        catch (Exception ex) when (ex is not SkinLoadException)
        {
            throw new SkinLoadException("Humse na ho paya ye -> " + name, ex);
        }
    }

    public int Load_Dice(string name)
    {
        try
        {
            for (var i = 0; i < dice_skins.Count; i++)
                if (dice_skins[i].name == name) return i;
            var dice = new Dice { name = name };
            // Slot number equals face number: nums[0] holds the blank face and nums[6] the six.
            for (var f = 0; f <= 6; f++)
                dice.nums[f] = LoadSprite("Dice/" + name + Constants.RES_Dice + f.ToString(CultureInfo.InvariantCulture));
            dice_skins.Add(dice);
            return dice_skins.Count - 1;
        }
        catch (Exception ex) when (ex is not SkinLoadException)
        {
            throw new SkinLoadException("Unable to load Dice Resource", ex);
        }
    }

    public void Set_Player_Skin(string skin, int plr)
    {
        // The index has to be stored first, because Apply_Skin reads it back. If loading throws,
        // the seat keeps its old skin.
        players[plr].skin = Load_Skin(skin);
        Apply_Skin(plr);
    }

    /// <summary>
    /// Nothing is published here: the index is read later by Get_Dice and by Set_Player_Turn, which
    /// puts the faces on the dice materials.
    /// </summary>
    public void Set_Player_Dice(string skin, int plr) => players[plr].dice = Load_Dice(skin);

    /// <summary>Publishes the seat's board sprites to its global values.</summary>
    public void Apply_Skin(int plr)
    {
        var p = players[plr].prefix;
        var skin = skins[players[plr].skin];
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Tile, skin.tile);
        // A design number outside the five slots has no cached yard sprite, so null is published.
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Home, boardIndex >= 0 && boardIndex < skin.home.Length ? skin.home[boardIndex] : null);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Star, skin.star);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Arow, skin.arrow);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Pawn, skin.pawn);
        Util_GlobalValues.Set_Value(p + Constants.GE_PL_Fnsh, skin.finish);
    }

    /// <summary>Face sprite of a seat's dice skin for a number, clamped to 0 (blank) to 6.</summary>
    public Sprite? Get_Dice(int plrIndx, int dNum)
    {
        if (plrIndx < 0 || plrIndx >= players.Length) return null;
        var d = players[plrIndx].dice;
        if (d < 0 || d >= dice_skins.Count) return null;
        return dice_skins[d].nums[Math.Clamp(dNum, 0, 6)];
    }

    private static Sprite? LoadSprite(string path) => Constants.SpriteLoader(path);
}

/// <summary>A skin's pictures could not be loaded; the message names what failed.</summary>
public sealed class SkinLoadException(string message, Exception? inner = null) : Exception(message, inner);
