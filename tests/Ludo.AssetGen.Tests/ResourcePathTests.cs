/*
 * Ties the generated files to the game's own constants, enum names and colour table, so a rename
 * or recolour on one side shows up as a failure. ExpectedPaths builds the list of files the game
 * asks for, and the first test looks each up in the fixture's folder. The others check complete
 * dice sets, skin colours, and that the engine's loader accepts the sounds.
 */
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.AssetGen.Tests;

/// <summary>Every resource the game loads is there, at the path the game's own constants build.</summary>
[Collection(GeneratedCollection.Name)]
public sealed class ResourcePathTests(GeneratedAssets assets)
{
    // The board skins of the game's colour table.
    public static readonly string[] SkinNames =
        ["Red", "Blue", "Green", "Yellow", "Pink", "Purple", "Orange", "Coral", "Comb", "Lava", "Wood", "Camo", "Tiger", "Cheese", "Scale"];

    public static IEnumerable<string> ExpectedPaths()
    {
        // Each skin contributes 12 paths: six parts, five yard designs and one icon, so the 15
        // skins make 180. The part constants follow the name directly and must bring their own
        // slash.
        foreach (var name in SkinNames)
        {
            foreach (var part in new[] { Constants.RES_Star, Constants.RES_Pawn, Constants.RES_Dome, Constants.RES_Tile, Constants.RES_Arrow, Constants.RES_Finish })
                yield return "Board/" + name + part + ".png";
            for (var d = 0; d < 5; d++) yield return "Board/" + name + Constants.RES_Home + "B" + d + ".png";
            yield return "Board/" + Constants.RES_Skin + name + ".png";
        }
        for (var f = 0; f <= 6; f++) yield return "Dice/Default" + Constants.RES_Dice + f + ".png";
        for (var i = 1; i <= 6; i++) yield return "Avatar/" + Constants.RES_Avatar + i + ".png";
        for (var i = 0; i <= 11; i++) yield return "Emoji/" + Constants.RES_Emoj + i + ".png";
        // The house banner picks 1 to 6; the house icon and interstitial slots 1 to 4.
        for (var i = 1; i <= 6; i++) yield return "Banner/" + i + ".png";
        for (var i = 1; i <= 4; i++)
        {
            yield return "HouseAd/" + i + ".png";
            yield return "HouseIcon/" + i + ".png";
        }
        foreach (var p in new[] { "Board/Common/Track", "Board/Common/Centre", "Board/Common/Background", "UI/Panel", "UI/Button", "UI/Coin", "UI/Cash", "UI/Logo" })
            yield return p + ".png";
        // The enum member's name is the file name, so a new sound without a generated file fails
        // the test; None stands for no sound and has no file.
        foreach (var sound in Enum.GetValues<Sound_Manager.SoundName>())
            if (sound != Sound_Manager.SoundName.None) yield return "Audio/" + sound + ".wav";
    }

    [Fact]
    public void Every_resource_the_game_loads_is_generated()
    {
        var missing = ExpectedPaths().Where(p => !File.Exists(assets.File(p))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void At_least_five_dice_skins_each_have_all_seven_faces()
    {
        // Folders are read from disk, and one counts only when faces 0 to 6 are all present.
        var complete = Directory.GetDirectories(assets.File("Dice"))
            .Where(d => Enumerable.Range(0, 7).All(f => File.Exists(Path.Combine(d, "Dice_" + f + ".png"))))
            .Select(Path.GetFileName)
            .ToList();
        Assert.Contains("Default", complete);
        Assert.True(complete.Count >= 5, "dice skins: " + string.Join(", ", complete));
    }

    [Fact]
    public void Skins_are_drawn_in_the_colours_the_game_holds_for_them()
    {
        // Sequence equality checks the order as well as the names.
        Assert.Equal(SkinNames, Skin.All.Select(s => s.Name));
        foreach (var skin in Skin.All)
        {
            var grad = Constants.Get_Grad(skin.Name);
            Assert.Equal(Bytes(Constants.Get_SCol(skin.Name)), (skin.Color.Red, skin.Color.Green, skin.Color.Blue));
            // The last key of the game's gradient must equal the skin's end colour.
            Assert.Equal(Bytes(grad.ColorKeys[^1].Color), (skin.End.Red, skin.End.Green, skin.End.Blue));
        }
    }

    [Fact]
    public void Sounds_load_through_the_engines_clip_loader()
    {
        // The loader is given paths without the .wav extension, relative to the root.
        var loader = new AudioClipLoader(assets.Root);
        foreach (var sound in Enum.GetValues<Sound_Manager.SoundName>().Where(s => s != Sound_Manager.SoundName.None))
            Assert.True(loader.Load("Audio/" + sound.ToString()) != null, sound.ToString());
    }

    /// <summary>
    /// Turns channels from 0 to 1 into bytes by rounding, because a float just under a whole value
    /// would lose one if truncated: 0.5 * 255 = 127.5 becomes 128.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color c) =>
        ((byte)Math.Round(c.R * 255, MidpointRounding.AwayFromZero), (byte)Math.Round(c.G * 255, MidpointRounding.AwayFromZero),
            (byte)Math.Round(c.B * 255, MidpointRounding.AwayFromZero));
}
