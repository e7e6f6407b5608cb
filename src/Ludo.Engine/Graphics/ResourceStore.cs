using Ludo.Engine.Backends;

namespace Ludo.Engine;

/// <summary>
/// Pictures and fonts by resource path, relative to a resources root, without the file's extension
/// ("Board/Red/Pawn" finds "Board/Red/Pawn.png"). Each path is loaded once; a missing path gives null.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    private readonly IGraphicsBackend? _backend;
    private readonly Dictionary<string, Texture2D> _textures = [];
    private readonly Dictionary<string, Sprite> _sprites = [];
    private readonly Dictionary<string, Font> _fonts = [];
    // Packaged resources do not appear while the game runs: a miss is remembered, not looked up again.
    private readonly HashSet<string> _missing = [];
    private string _root;

    /// <param name="backend">Loads the pictures; without one, textures keep only their size (read from the PNG header).</param>
    /// <param name="root">Folder of the resources; by default <c>assets/Resources</c> found above the program's folder.</param>
    public ResourceStore(IGraphicsBackend? backend, string? root = null)
    {
        _backend = backend;
        _root = root ?? DefaultRoot;
    }

    public string Root
    {
        get => _root;
        set
        {
            _root = value;
            _textures.Clear();
            _sprites.Clear();
            _fonts.Clear();
            _missing.Clear(); // what one folder lacks, another may have
        }
    }

    /// <summary>Pixels of a sprite's picture per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>Loads a <see cref="Texture2D"/>, <see cref="Sprite"/> or <see cref="Font"/>; null for a missing path or another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Texture2D)) return LoadTexture(path) as T;
        if (typeof(T) == typeof(Sprite)) return LoadSprite(path) as T;
        if (typeof(T) == typeof(Font)) return LoadFont(path) as T;
        return null;
    }

    public Texture2D? LoadTexture(string path)
    {
        var key = Normalize(path);
        if (_textures.TryGetValue(key, out var cached)) return cached;
        if (_missing.Contains(key)) return null;
        var file = Locate(key, PictureExtensions);
        if (file == null)
        {
            // Said once per path (the miss is remembered): a build without its pictures must not look merely blank.
            _missing.Add(key);
            Log.Error($"Picture: no resource \"{key}\" in {_root}");
            return null;
        }
        var tex = _backend != null ? _backend.LoadTexture(file) : HeadlessTexture(file);
        if (tex != null) _textures[key] = tex;
        else
        {
            _missing.Add(key);
            Log.Error($"Picture: cannot load {file}");
        }
        return tex;
    }

    /// <summary>
    /// Lets a picture go: it leaves the store (the next load reads the file again) and the backend frees its
    /// pixels where it can. For large pictures shown now and then (the house promotions), whose holders
    /// load them again when they show; a sprite of it kept elsewhere draws nothing.
    /// </summary>
    public void Unload(string path)
    {
        var key = Normalize(path);
        _sprites.Remove(key);
        if (_textures.Remove(key, out var tex)) _backend?.UnloadTexture(tex);
    }

    public Sprite? LoadSprite(string path)
    {
        var key = Normalize(path);
        if (_sprites.TryGetValue(key, out var cached)) return cached;
        var tex = LoadTexture(key);
        if (tex == null) return null;
        var sprite = new Sprite(tex, Path.GetFileName(key), pixelsPerUnit: PixelsPerUnit);
        _sprites[key] = sprite;
        return sprite;
    }

    public Font? LoadFont(string path)
    {
        var key = Normalize(path);
        if (_fonts.TryGetValue(key, out var cached)) return cached;
        var file = Locate(key, FontExtensions);
        var font = file == null ? null : _backend != null ? _backend.LoadFont(file) : new Font(Path.GetFileName(key));
        if (font != null) _fonts[key] = font;
        return font;
    }

    /// <summary>The resources folder a store or clip loader uses when given none.</summary>
    public static string DefaultRoot => FindDefaultRoot() ?? Path.Combine(AppContext.BaseDirectory, "assets", "Resources");

    /// <summary>The first <c>assets/Resources</c> folder in the program's folder or above it.</summary>
    public static string? FindDefaultRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Normalize(string path) => path.Trim().Replace('\\', '/').TrimStart('/');

    private string? Locate(string key, string[] extensions)
    {
        if (key.Length == 0 || key.Contains("..", StringComparison.Ordinal)) return null;
        var basePath = Path.Combine(_root, key);
        foreach (var ext in extensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return Path.HasExtension(key) && File.Exists(basePath) ? basePath : null;
    }

    private static Texture2D? HeadlessTexture(string file) =>
        PngHeader.TryReadSize(file, out var w, out var h) ? new Texture2D(Path.GetFileNameWithoutExtension(file), w, h) : null;
}
