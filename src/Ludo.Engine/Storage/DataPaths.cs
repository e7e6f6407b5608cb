namespace Ludo.Engine;

/// <summary>Where the game keeps its files: $XDG_DATA_HOME/ludo, else ~/.local/share/ludo, unless overridden.</summary>
public static class DataPaths
{
    private static string? _override;

    /// <summary>Set by tests and by the command line to keep data elsewhere.</summary>
    public static void Override(string? folder) => _override = folder;

    public static string DataFolder
    {
        get
        {
            if (_override != null) return _override;
            var env = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
            if (!string.IsNullOrEmpty(env)) return env;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "ludo");
        }
    }

    public static string EnsureDataFolder()
    {
        var dir = DataFolder;
        Directory.CreateDirectory(dir);
        return dir;
    }
}
