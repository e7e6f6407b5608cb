using Ludo.Engine;

namespace Ludo.Game;

public static partial class Constants
{
    /// <summary>Avatar sprites loaded so far, in the order first found.</summary>
    public static readonly List<Sprite> avatars = [];

    /// <summary>Emoji sprites loaded so far.</summary>
    public static readonly List<Sprite> Emojis = [];

    /// <summary>Board-skin icon sprites loaded so far.</summary>
    public static readonly List<Sprite> skinIcons = [];

    /// <summary>
    /// Loads a sprite from the packaged resources by path (no extension), or gives null when there is none.
    /// The engine's resources of the running loop by default; tests and tools may put their own here.
    /// </summary>
    public static Func<string, Sprite?> SpriteLoader { get; set; } = LoadFromResources;

    /// <summary>The running loop's resources; nothing is found while no loop runs.</summary>
    public static Sprite? LoadFromResources(string path) =>
        GameLoop.Current == null ? null : Resources.Load<Sprite>(path);

    /// <summary>The avatar "Pic_" + name from "Avatar/", cached once found.</summary>
    public static Sprite? Get_Avatar(string name) => Lookup(avatars, "Avatar/", RES_Avatar + name);

    /// <summary>The emoji "Emoj_" + name from "Emoji/", cached once found.</summary>
    public static Sprite? Get_Emoji(string name) => Lookup(Emojis, "Emoji/", RES_Emoj + name);

    /// <summary>The skin icon "Icon_" + name from "Board/", cached once found.</summary>
    public static Sprite? Get_SkinIcon(string name) => Lookup(skinIcons, "Board/", RES_Skin + name);

    private static Sprite? Lookup(List<Sprite> cache, string folder, string fullName)
    {
        foreach (var s in cache)
            if (string.Equals(s.Name, fullName, StringComparison.Ordinal))
                return s;

        Sprite? loaded;
        try
        {
            loaded = SpriteLoader(folder + fullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Util_Debug.LogWarning("Unable to load sprite " + folder + fullName + " : " + ex.Message);
            return null;
        }
        if (loaded == null) return null; // looked up again next time

        // A sprite named otherwise than its file is not found by name next time; the loader then hands back
        // the same object, which must not be appended again.
        if (!cache.Contains(loaded)) cache.Add(loaded);
        return loaded;
    }
}
