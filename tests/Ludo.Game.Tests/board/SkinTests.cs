/*
 * Checks how the board fixture's assist loads board and dice skins and publishes them as global
 * values. The constructor swaps the static Constants.SpriteLoader for a stub that records each
 * requested path and returns a sprite named after the path's last segment, so assertions can
 * compare paths and names without image files. Dispose puts the earlier loader back, because the
 * static would otherwise carry the stub into later tests.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.board;

public sealed class SkinTests : IDisposable
{
    private readonly List<string> _loaded = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the loader in force
    /// before the stub replaces it.
    /// </summary>
    private readonly Func<string, Sprite?> _previous = Constants.SpriteLoader;

    public SkinTests() => Constants.SpriteLoader = path =>
    {
        _loaded.Add(path);
        return new Sprite(new Texture2D(Path.GetFileName(path), 8, 8), Path.GetFileName(path));
    };

    public void Dispose() => Constants.SpriteLoader = _previous;

    [Fact]
    public void A_loaded_skin_on_a_new_design_loads_only_its_yard_and_dice_skins_are_shared()
    {
        using var f = new BoardFixture();
        var red = f.Assist.Load_Skin("Red");
        Assert.Contains("Board/Red/Home_B0", _loaded);
        Assert.Contains("Board/Red/Pawn", _loaded);

        // Forgetting the first load's paths leaves only what the change to B3 requests: the new
        // yard sprite, and no second request for the pawn.
        _loaded.Clear();
        f.Assist.Set_Board("B3", 4, false);
        Assert.Equal(red, f.Assist.Load_Skin("Red"));
        Assert.Equal(["Board/Red/Home_B3"], _loaded);

        f.Assist.Set_Player_Dice("Gold", 0);
        f.Assist.Set_Player_Dice("Gold", 2);
        Assert.Equal(f.Assist.players[0].dice, f.Assist.players[2].dice);
        Assert.Single(f.Assist.dice_skins, d => d.name == "Gold");
        // Numbers outside the faces land on the nearest end: -3 gives face 0 and 9 gives face 6.
        Assert.Equal("Dice_0", f.Assist.Get_Dice(2, -3)!.Name);
        Assert.Equal("Dice_6", f.Assist.Get_Dice(2, 9)!.Name);
    }

    [Fact]
    public void Applying_a_skin_publishes_the_seat_sprites_and_colours()
    {
        using var f = new BoardFixture();
        f.Assist.Set_Player_Skin("Wood", 1);
        Assert.Equal("Tiles", ((Sprite)Util_GlobalValues.Get_Value("P1_Tile")!).Name);
        Assert.Equal("Home_B0", ((Sprite)Util_GlobalValues.Get_Value("P1_Home")!).Name);
        f.Assist.Set_Player_Turn(1);
        Assert.Equal(Constants.Get_SCol("Wood"), Util_GlobalValues.Get_Value(Constants.GE_Turn_SCol));
        Assert.Equal("Pawn", ((Sprite)Util_GlobalValues.Get_Value(Constants.GE_Turn_Pawn)!).Name);
    }

    [Fact]
    public void Loader_failures_raise_the_fixed_messages()
    {
        using var f = new BoardFixture();
        Constants.SpriteLoader = _ => throw new IOException("disk gone");
        Assert.Equal("Humse na ho paya ye -> Camo", Assert.Throws<SkinLoadException>(() => f.Assist.Load_Skin("Camo")).Message);
        Assert.Equal("Unable to load Dice Resource", Assert.Throws<SkinLoadException>(() => f.Assist.Load_Dice("Night")).Message);
    }
}
