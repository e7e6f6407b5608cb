/*
 * Gives each test its own preferences, credentials and match history on disk, and swaps them into
 * the static stores the game reads. The constructor makes the folder, opens the stores and starts
 * the log capture; Restart flushes and opens them again over the same paths, so values come back
 * only if they reached the disk. Because the stores are static, tests using this class must not
 * overlap, and Dispose has to run to detach them from the folder.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests;

/// <summary>
/// A fresh global value store over preferences and credentials in a temporary folder, with the log captured.
/// </summary>
public sealed class GameStores : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-game-tests-" + Guid.NewGuid().ToString("N"));

    public GameStores()
    {
        Directory.CreateDirectory(_root);
        Open();
        Log = new LogCapture();
    }

    public string PrefsPath => Path.Combine(_root, "prefs.json");

    public string SecureFolder => Path.Combine(_root, "secure");

    public LogCapture Log { get; }

    /// <summary>What a restart sees: pending preferences flushed, stores reopened from disk, values forgotten.</summary>
    public void Restart()
    {
        // Must come before Open: the new store reads the file, so a save still pending would be
        // missing from it.
        Util_GlobalValues.Save_Finish();
        Open();
    }

    /// <summary>Creates the per-seat values of seats P0 to P3, as start-up does.</summary>
    public static void AddSeatValues()
    {
        foreach (var p in new[] { "P0", "P1", "P2", "P3" })
        {
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_DPic, null, Util_GlobalValues.ValueType.Sprite);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Name, "", Util_GlobalValues.ValueType.String);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_MWon, 0, Util_GlobalValues.ValueType.Int);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_MTtl, 0, Util_GlobalValues.ValueType.Int);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_BSkn, "", Util_GlobalValues.ValueType.String);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_DSkn, "", Util_GlobalValues.ValueType.String);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_Grad, null, Util_GlobalValues.ValueType.Object);
            Util_GlobalValues.Add_Value(p + Constants.GE_PL_SCol, new Color(0, 0, 0, 0), Util_GlobalValues.ValueType.Color);
        }
    }

    private void Open()
    {
        PlayerPrefs.Store = new PreferenceStore(PrefsPath);
        Credentials.Store = new CredentialStore(SecureFolder);
        Util_GlobalValues.ResetForTests();
        MatchHistory.Store = new HistoryStore(HistoryPath);
    }

    public string HistoryPath => Path.Combine(_root, HistoryStore.FileName);

    public void Dispose()
    {
        Log.Dispose();
        MatchHistory.ResetForTests();
        Util_GlobalValues.ResetForTests();
        // A store without a path replaces each one before the folder goes, so the statics no
        // longer point at deleted files.
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        // An IOException, such as one from a file still in use, leaves the folder behind without
        // failing the test; other exceptions still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
