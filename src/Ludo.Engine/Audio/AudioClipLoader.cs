namespace Ludo.Engine;

/// <summary>
/// Audio clips by resource path without extension ("Audio/Dice_Roll" finds "Audio/Dice_Roll.wav" under
/// the resources root). Each path is read once; a missing or broken file gives null and one log line.
/// </summary>
public sealed class AudioClipLoader
{
    private readonly Dictionary<string, AudioClip?> _cache = [];
    private string _root;

    public AudioClipLoader(string? root = null) => _root = root ?? ResourceStore.DefaultRoot;

    /// <summary>Shared by game code; its root can be pointed elsewhere (tests, a packaged build).</summary>
    public static AudioClipLoader Default { get; set; } = new();

    public string Root
    {
        get => _root;
        set
        {
            _root = value;
            _cache.Clear();
        }
    }

    public AudioClip? Load(string resourcePath)
    {
        var key = resourcePath.Trim().Replace('\\', '/').TrimStart('/');
        if (_cache.TryGetValue(key, out var cached)) return cached;
        AudioClip? clip = null;
        if (key.Length == 0 || key.Split('/').Contains(".."))
        {
            Log.Error($"AudioClip: refused resource path \"{resourcePath}\"");
        }
        else
        {
            var file = Path.Combine(_root, key);
            if (!Path.HasExtension(file) || !File.Exists(file)) file += ".wav";
            if (File.Exists(file)) clip = AudioClip.Load(file);
            else Log.Error($"AudioClip: no resource \"{key}\"");
        }
        _cache[key] = clip;
        return clip;
    }
}
