/*
 * Keeps typed preference values in three in-memory maps and carries them to and from a JSON file.
 * The constructor loads the file once; after that, reads and changes touch only the maps, under
 * one lock, and a change raises a dirty flag that Save checks before writing. Save takes its
 * snapshot under the lock and does the disk work outside it, raising the flag again if the write
 * fails. PlayerPrefs forwards static calls to one store created on first access, so a folder
 * override in DataPaths has to be set before then.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Engine;

/// <summary>
/// Stored preferences: integers, floats and texts by key, kept in one JSON file and written atomically
/// on <see cref="Save"/>. A damaged file is set aside (renamed with ".bad") and the game starts with none.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Set keeps a key in at most one of the three maps, so storing it under a new type replaces
    /// the old value. Load does not compare sections, so a file can bring in one key under two
    /// types.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    /// <summary>A store over <paramref name="path"/>; null keeps everything in memory only.</summary>
    public PreferenceStore(string? path)
    {
        FilePath = path;
        if (path != null) Load(path);
    }

    public string? FilePath { get; }

    /// <summary>
    /// Set raises this even when the value is unchanged; Save lowers it on taking its snapshot,
    /// before the bytes reach the disk.
    /// </summary>
    public bool IsDirty => _dirty;

    /// <summary>
    /// The typed getters look only in their own map and do not convert: after SetFloat("a", 2f),
    /// GetInt("a", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, () => _ints[key] = value);

    /// <summary>
    /// NaN and infinities are held in memory but written as null, which Read skips, so after a
    /// reload GetFloat returns the caller's default.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, () => _floats[key] = value);

    public void SetString(string key, string value) => Set(key, () => _strings[key] = value ?? "");

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // The single | makes all three removals run; || would stop at the first hit and could
            // leave the key in another map. Removing an absent key does not raise the flag.
            _dirty |= _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the file (when anything changed). A failed write is logged and the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        byte[] bytes;
        lock (_gate)
        {
            // A clean store still writes when the file is missing, so a first Save creates it even
            // with no values.
            if (!_dirty && File.Exists(FilePath)) return true;
            var root = new JsonObject
            {
                ["ints"] = ToJson(_ints, v => JsonValue.Create(v)),
                ["floats"] = ToJson(_floats, v => float.IsFinite(v) ? JsonValue.Create(v) : null),
                ["strings"] = ToJson(_strings, v => JsonValue.Create(v)),
            };
            bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
            // Lowered together with the snapshot, so a Set that arrives during the disk write
            // raises it again and the next Save picks it up. Lowering it after the write would
            // lose that change.
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
            if (_lastError != null)
            {
                _lastError = null;
                Log.Info($"Preferences are saved to {FilePath} again.");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            // Said once: the same failure again and again would only fill the log.
            if (ex.Message != _lastError)
                Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            _lastError = ex.Message;
            return false;
        }
    }

    private string? _lastError;

    private void Set(string key, Action write)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _floats.Remove(key);
            _strings.Remove(key);
            write();
            _dirty = true;
        }
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> map, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        // Ordinal order makes the output depend on the contents alone, not on the order of
        // insertion.
        foreach (var (k, v) in map.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new JsonException("not an object");
            // A section that is missing or not an object loads as empty, but an entry of the wrong
            // type throws and discards the whole file.
            Read(root["ints"], n => n.GetValue<int>(), _ints);
            Read(root["floats"], n => n.GetValue<float>(), _floats);
            // A number beyond the float range reads as infinite, which could never be written back.
            foreach (var key in _floats.Where(p => !float.IsFinite(p.Value)).Select(p => p.Key).ToList()) _floats.Remove(key);
            Read(root["strings"], n => n.GetValue<string>(), _strings);
        }
        // Duplicate names come as ArgumentException; a file of another account as UnauthorizedAccessException.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException
                                       or ArgumentException or UnauthorizedAccessException)
        {
            // Earlier sections may already be loaded: with {"ints":{"a":1},"strings":{"b":2}}, "a"
            // is stored before the number under "strings" throws. Clearing avoids starting with
            // half a file.
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = path + ".bad";
            // A failed move is swallowed so that the constructor still yields a usable, empty
            // store.
            try { File.Move(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Preferences file {path} was unreadable ({ex.Message}); kept as {aside}, starting fresh.");
        }
    }

    private static void Read<T>(JsonNode? node, Func<JsonNode, T> get, Dictionary<string, T> into)
    {
        if (node is not JsonObject o) return;
        foreach (var (k, v) in o)
            if (v != null) into[k] = get(v);
    }
}

/// <summary>The game's preferences, Unity-style: one store for the process, replaceable for tests.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? _store;

    public static PreferenceStore Store
    {
        get => _store ??= new PreferenceStore(Path.Combine(DataPaths.DataFolder, "prefs.json"));
        set => _store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
