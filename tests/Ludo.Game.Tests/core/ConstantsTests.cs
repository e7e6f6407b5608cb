/*
 * Checks the sprite lookups, skin colours and store-build flag held in the static Constants class.
 * Lookups go through a stub loader that notes each path in _asked and answers from _resources, so
 * a test controls which sprites exist and can count how often the loader was reached. The caches,
 * loader and flag are static and outlive a test, so the constructor and Dispose both reset them.
 * One test puts the real resource loader back and reads from a temporary folder through a running
 * game loop.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests;

public sealed class ConstantsTests : IDisposable
{
    private readonly List<string> _asked = [];
    private readonly Dictionary<string, Sprite> _resources = new(StringComparer.Ordinal);

    public ConstantsTests()
    {
        // Sprites cached by an earlier test would be served without reaching the stub, and the
        // expected paths would be missing from _asked.
        ClearCaches();
        Constants.SpriteLoader = path =>
        {
            _asked.Add(path);
            // An unprovided path yields null, which stands for a missing resource.
            return _resources.GetValueOrDefault(path);
        };
    }

    public void Dispose()
    {
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.ForPlayStore = false;
        ClearCaches();
    }

    private static void ClearCaches()
    {
        Constants.avatars.Clear();
        Constants.Emojis.Clear();
        Constants.skinIcons.Clear();
    }

    private void Provide(string path, string spriteName) =>
        _resources[path] = new Sprite(new Texture2D(spriteName, 4, 4), spriteName);

    public static TheoryData<Func<string, Sprite?>, string, string> Lookups => new()
    {
        { Constants.Get_Avatar, "3", "Avatar/Pic_3" },
        { Constants.Get_Emoji, "12", "Emoji/Emoj_12" },
        { Constants.Get_SkinIcon, "Red", "Board/Icon_Red" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_found_sprite_is_loaded_once_and_then_served_from_the_cache(Func<string, Sprite?> lookup, string name, string path)
    {
        // The sprite takes the part after the first slash as its name, so "Board/Icon_Red" gives
        // "Icon_Red", as a file of that name would.
        Provide(path, path[(path.IndexOf('/') + 1)..]);

        var first = lookup(name);
        var second = lookup(name);

        Assert.NotNull(first);
        Assert.Same(first, second);
        // Two lookups but one recorded path: the second answer came from the cache.
        Assert.Equal([path], _asked);
    }

    [Fact]
    public void A_missing_sprite_is_not_cached_and_is_asked_for_again()
    {
        Assert.Null(Constants.Get_Avatar("7"));
        Assert.Empty(Constants.avatars);

        Provide("Avatar/Pic_7", "Pic_7");
        Assert.NotNull(Constants.Get_Avatar("7"));
        // The same path appears twice because the first, failed lookup left nothing behind; a
        // cached null would hide a sprite that becomes available later.
        Assert.Equal(["Avatar/Pic_7", "Avatar/Pic_7"], _asked);
    }

    [Fact]
    public void A_sprite_named_otherwise_than_its_file_is_cached_once()
    {
        // The sprite's own name differs from both the requested name and the path, so a cache that
        // searched by sprite name would miss it and add a second entry.
        Provide("Avatar/Pic_2", "Avatar/Pic_2.png");

        var first = Constants.Get_Avatar("2");
        var second = Constants.Get_Avatar("2");

        Assert.Same(first, second);
        Assert.Single(Constants.avatars);
    }

    [Fact]
    public void By_default_sprites_come_from_the_running_loops_resources()
    {
        // A unique folder keeps parallel or repeated runs from seeing each other's files.
        var root = Path.Combine(Path.GetTempPath(), "ludo-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Avatar"));
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8];
        File.WriteAllBytes(Path.Combine(root, "Avatar", "Pic_5.png"), png);
        Constants.SpriteLoader = Constants.LoadFromResources;
        try
        {
            using var loop = new GameLoop();
            // The default loader finds its files through the running loop's resource store, so the
            // store must be registered before the first lookup.
            loop.SetService(new ResourceStore(null, root));

            var found = Constants.Get_Avatar("5");

            Assert.Equal("Pic_5", found!.Name);
            Assert.Same(found, Constants.Get_Avatar("5"));
            Assert.Null(Constants.Get_Avatar("9"));
            // The failed lookup of "9" added no entry, leaving just "5" in the cache.
            Assert.Single(Constants.avatars);
        }
        finally
        {
            // The loop is declared inside the try block, so it is disposed before this deletes the
            // folder it reads from.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Caches_are_kept_apart_by_kind()
    {
        Provide("Avatar/Pic_1", "Pic_1");
        Provide("Emoji/Emoj_1", "Emoj_1");

        Assert.NotSame(Constants.Get_Avatar("1"), Constants.Get_Emoji("1"));
        Assert.Single(Constants.avatars);
        Assert.Single(Constants.Emojis);
    }

    // (skin name, colour and gradient start, gradient end), 0-255 per channel
    [Theory]
    [InlineData("Red", new[] { 237, 45, 45 }, new[] { 255, 255, 255 })]
    [InlineData("Wood", new[] { 106, 59, 42 }, new[] { 232, 171, 118 })]
    [InlineData("Scale", new[] { 57, 182, 182 }, new[] { 143, 255, 255 })]
    [InlineData("red", new[] { 0, 0, 0 }, new[] { 255, 255, 255 })]
    [InlineData("", new[] { 0, 0, 0 }, new[] { 255, 255, 255 })]
    [InlineData(null, new[] { 0, 0, 0 }, new[] { 255, 255, 255 })]
    public void Skin_colours_and_gradients_follow_the_exact_name(string? skin, int[] start, int[] end)
    {
        // Channels are scaled from 0-255 to 0-1, so Red's 237 becomes about 0.929, with full
        // opacity. The lower-case, empty and null names expect the fallback of black fading to
        // white.
        var expectedStart = new Color(start[0] / 255f, start[1] / 255f, start[2] / 255f, 1f);
        var expectedEnd = new Color(end[0] / 255f, end[1] / 255f, end[2] / 255f, 1f);

        var grad = Constants.Get_Grad(skin);

        Assert.Equal(expectedStart, Constants.Get_SCol(skin));
        Assert.Equal([new GradientColorKey(expectedStart, 0f), new GradientColorKey(expectedEnd, 1f)], grad.ColorKeys);
        Assert.Equal(expectedStart, grad.Evaluate(0f));
        Assert.Equal(1f, grad.Evaluate(0.5f).A);
        // Each call must build its own gradient, so a caller that changes one cannot alter
        // another's.
        Assert.NotSame(grad, Constants.Get_Grad(skin));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void The_KYC_match_count_follows_the_store_build_flag_even_after_an_early_read(bool storeBuild, int expected)
    {
        _ = Constants.KYC_MATCH_COUNT; // a use of Constants before start-up copied the flag
        Constants.ForPlayStore = storeBuild;
        // The count has to be worked out from the flag at each read; a value stored by the early
        // read would stay at its old result when the flag turns true.
        Assert.Equal(expected, Constants.KYC_MATCH_COUNT);
    }
}
