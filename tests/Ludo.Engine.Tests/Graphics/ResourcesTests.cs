using System.Buffers.Binary;

namespace Ludo.Engine.Tests.Graphics;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ludo-res-").FullName;
    private readonly EngineHost _host;

    public ResourcesTests()
    {
        _host = EngineHost.CreateHeadless(resourcesRoot: _root);
        WritePng("Board/Red/Pawn.png", 64, 32);
        WritePng("Dice/Default/Dice_3.png", 120, 120);
        File.WriteAllText(Path.Combine(_root, "Board", "Red", "Broken.png"), "not a picture");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>A PNG signature and header chunk: all that the headless backend reads.</summary>
    private void WritePng(string path, int width, int height)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(full, bytes);
    }

    [Theory]
    [InlineData("Board/Red/Pawn")]
    [InlineData("Board/Red/Pawn.png")]
    [InlineData("/Board\\Red\\Pawn")]
    public void A_sprite_loads_by_its_path_without_extension_and_keeps_the_picture_size(string path)
    {
        var sprite = Resources.Load<Sprite>(path);

        Assert.NotNull(sprite);
        Assert.Equal(64, sprite.Texture.Width);
        Assert.Equal(32, sprite.Texture.Height);
        Assert.Equal(0.64f, sprite.WorldSize.X, 5);
    }

    [Fact]
    public void A_picture_let_go_leaves_the_store_and_loads_afresh_next_time()
    {
        var first = Resources.Load<Sprite>("Dice/Default/Dice_3")!;
        var other = Resources.Load<Sprite>("Board/Red/Pawn")!;

        Resources.Unload("/Dice\\Default\\Dice_3");
        Resources.Unload("Dice/Default/Nothing"); // never loaded: nothing to do

        Assert.Equal(1, _host.Headless!.UnloadedTextures);
        var again = Resources.Load<Sprite>("Dice/Default/Dice_3")!;
        Assert.NotSame(first, again);
        Assert.NotSame(first.Texture, again.Texture);
        Assert.Same(other, Resources.Load<Sprite>("Board/Red/Pawn"));
    }

    [Fact]
    public void Each_path_loads_once_and_sprites_share_the_cached_texture()
    {
        var a = Resources.Load<Sprite>("Dice/Default/Dice_3");
        var b = Resources.Load<Sprite>("Dice/Default/Dice_3");
        var t = Resources.Load<Texture2D>("Dice/Default/Dice_3");

        Assert.Same(a, b);
        Assert.Same(a!.Texture, t);
    }

    [Theory]
    [InlineData("Board/Red/Missing")]
    [InlineData("Board/Red/Broken")]
    [InlineData("")]
    [InlineData("../outside")]
    public void What_is_missing_or_unreadable_loads_as_null_and_is_logged_as_an_error_once(string path)
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Load<Sprite>(path));
        Assert.Null(Resources.Load<Texture2D>(path));
        // a build without its pictures must say so, not draw blanks in silence
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Picture: ", StringComparison.Ordinal) && e.Message.Contains(_root, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_root_clears_what_was_loaded_from_the_old_one()
    {
        Assert.NotNull(Resources.Load<Sprite>("Board/Red/Pawn"));
        Resources.Root = Path.Combine(_root, "Board");
        Assert.Null(Resources.Load<Sprite>("Board/Red/Pawn"));
        Assert.NotNull(Resources.Load<Sprite>("Red/Pawn"));
    }
}
