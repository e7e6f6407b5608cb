using System.Text.Json;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Values that must not be baked into the build: read from an environment variable first, then from
/// "settings.json" in the data folder (a flat JSON object of texts), else the built-in default.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    private static Dictionary<string, string>? _file;

    /// <summary>Live game identifier of the hosted game service.</summary>
    public static string LiveGameId => Get("LUDO_LIVE_GAME_ID", "LiveGameId", "vornek-ludo");

    /// <summary>Test game identifier, used when the connection is set to the test server.</summary>
    public static string TestGameId => Get("LUDO_TEST_GAME_ID", "TestGameId", "vornek-ludo-test");

    /// <summary>
    /// Whether this build is made for the store (the KYC button after four matches, purchases through the store
    /// library): "LUDO_STORE_BUILD" or "StoreBuild" set to on, true, 1 or yes. Off by default.
    /// </summary>
    public static bool StoreBuild => IsOn(Get("LUDO_STORE_BUILD", "StoreBuild", "off"));

    /// <summary>A switch's text: on, true, 1 or yes (any case) turn it on; anything else leaves it off.</summary>
    public static bool IsOn(string value) => value.Trim().ToLowerInvariant() is "on" or "true" or "1" or "yes";

    /// <summary>The environment variable <paramref name="envVar"/>, else the file's <paramref name="fileKey"/>, else <paramref name="fallback"/>.</summary>
    public static string Get(string envVar, string fileKey, string fallback)
    {
        var env = Environment.GetEnvironmentVariable(envVar);
        if (!string.IsNullOrEmpty(env)) return env;
        var file = _file ??= ReadFile(Path.Combine(DataPaths.DataFolder, FileName));
        return file.TryGetValue(fileKey, out var v) && !string.IsNullOrEmpty(v) ? v : fallback;
    }

    /// <summary>Forgets the file read so far (tests, or after the data folder changed).</summary>
    internal static void ResetForTests() => _file = null;

    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String)
                    values[p.Name] = p.Value.GetString()!;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A broken settings file must not stop the game: the defaults serve.
            Log.Warning($"Settings file {path} could not be read ({ex.GetType().Name}); using defaults.");
            values.Clear();
        }
        return values;
    }
}
