using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Where the replay's Export button saves a match: the data folder's exports folder, named by the match's end.</summary>
public static class ReplayExport
{
    public const string Folder = "exports";

    /// <summary>The file for <paramref name="match"/> in <paramref name="dataFolder"/>; the name is made of the match's time and store number only.</summary>
    public static string PathFor(MatchRecord match, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(match);
        // Two matches kept within one second keep apart by their store numbers.
        var name = "match-" + match.EndedUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) +
            (match.Id > 0 ? "-" + match.Id.ToString(CultureInfo.InvariantCulture) : "") + ".jsonl";
        return Path.Combine(dataFolder, Folder, name);
    }

    /// <summary>Saves the match; the line the screen shows, where it went or that it could not be written.</summary>
    public static string Save(MatchRecord match, string? dataFolder = null)
    {
        string path;
        try
        {
            path = PathFor(match, dataFolder ?? DataPaths.EnsureDataFolder());
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Util_Debug.LogWarning("The exports folder could not be made: " + ex.GetType().Name);
            return CouldNotSave;
        }
        return MatchExport.Save(match, path) ? "Saved to " + path : CouldNotSave;
    }

    public const string CouldNotSave = "The match could not be saved: the data folder cannot be written.";
}
