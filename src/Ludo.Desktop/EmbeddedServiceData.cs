using System.Text;
using Ludo.Engine;

namespace Ludo.Desktop;

/// <summary>
/// Where the built-in service keeps its database and keys, so that a game taking over from another that hosted it
/// goes on with the same data even when the two games keep their own data folders.
/// The hosting game notes its service folder in a file of this user's runtime folder, one per network (the port
/// 127.0.0.1:5080 is one per network namespace); a game that starts the service later uses the folder noted there
/// while it still holds a database, else its own. A lock file in the service folder, held for the service's life
/// and let go by the system when its process ends, keeps a second service off the same database.
/// </summary>
internal static class EmbeddedServiceData
{
    public const string DatabaseFile = "service.db";
    private const string LockFile = "service.lock";

    /// <summary>The folder for this user's notes, or null for the runtime folder of the session (tests set it).</summary>
    internal static string? RuntimeOverride;

    /// <summary>The folder the built-in service uses: the one noted by the last game that hosted it, or <paramref name="own"/>.</summary>
    public static string Choose(string own)
    {
        var noted = Noted();
        if (noted != null && !string.Equals(Path.GetFullPath(noted), Path.GetFullPath(own), StringComparison.Ordinal))
            Log.Info("The game service goes on with the data of the game that hosted it last");
        return noted ?? own;
    }

    /// <summary>The noted folder when it is a service folder still holding its database, else null.</summary>
    internal static string? Noted()
    {
        var note = NotePath();
        if (note == null || !File.Exists(note)) return null;
        try
        {
            var folder = File.ReadAllText(note, Encoding.UTF8).Trim();
            return Path.IsPathRooted(folder) && File.Exists(Path.Combine(folder, DatabaseFile)) ? folder : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The note of the game service's data could not be read (" + ex.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>Notes <paramref name="folder"/> as the service folder of this user's built-in service (written whole or not at all).</summary>
    public static void Note(string folder)
    {
        var note = NotePath(create: true);
        if (note == null) return;
        try
        {
            var temp = note + ".tmp";
            File.WriteAllText(temp, Path.GetFullPath(folder), new UTF8Encoding(false));
            File.Move(temp, note, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The game service's data folder could not be noted for other games (" + ex.GetType().Name + ")");
        }
    }

    /// <summary>
    /// The lock on <paramref name="folder"/>'s database for this process, or null while another service holds it.
    /// The lock is the system's own (flock), so a service that crashed holds nothing.
    /// </summary>
    public static FileStream? TryLock(string folder)
    {
        Directory.CreateDirectory(folder);
        try
        {
            return new FileStream(Path.Combine(folder, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // One note per network namespace: a game in another namespace has a port 5080 of its own.
    private static string? NotePath(bool create = false)
    {
        var folder = RuntimeOverride ?? RuntimeFolder();
        if (folder == null) return null;
        if (create || Directory.Exists(folder))
        {
            try
            {
                if (!Private(folder, create)) return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The runtime folder for the game service's note cannot be used (" + ex.GetType().Name + ")");
                return null;
            }
        }
        return Path.Combine(folder, "service-" + NetworkName() + ".folder");
    }

    // $XDG_RUNTIME_DIR is this user's alone; without it, a folder of the user's own in the temporary folder.
    private static string? RuntimeFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg)) return Path.Combine(xdg, "ludo");
        var user = new string(Environment.UserName.Where(char.IsAsciiLetterOrDigit).ToArray());
        return user.Length == 0 ? null : Path.Combine(Path.GetTempPath(), "ludo-" + user);
    }

    // A folder that others could write into (a shared temporary folder, a link planted there) is not trusted with the note.
    private static bool Private(string folder, bool create)
    {
        if (OperatingSystem.IsWindows())
        {
            if (create) Directory.CreateDirectory(folder);
            return true;
        }
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (create && !Directory.Exists(folder)) Directory.CreateDirectory(folder, owner);
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget == null && (File.GetUnixFileMode(folder) & ~owner) == 0) return true;
        Log.Warning("The runtime folder for the game service's note is open to others or a link; it is not used");
        return false;
    }

    private static string NetworkName()
    {
        try
        {
            var target = new FileInfo("/proc/self/ns/net").LinkTarget;
            var digits = target == null ? "" : new string(target.Where(char.IsAsciiDigit).ToArray());
            return digits.Length > 0 ? digits : "local";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "local";
        }
    }
}
