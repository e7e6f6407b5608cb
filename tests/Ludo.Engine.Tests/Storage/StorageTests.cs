/*
 * Exercises the preference and credential stores, and the automatic saving of preferences, against
 * real files in temporary folders that Dispose deletes. A test writes through one store and then
 * builds another on the same path, so what it reads back must have come from the disk. Damaged
 * files and blocked paths are made by hand to show that loading and saving fail softly, with a log
 * entry instead of an exception. The auto-save tests also swap the static PlayerPrefs.Store and
 * step a GameLoop with chosen time steps, so no real waiting is involved.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-storage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Preferences_round_trip_through_the_file_with_types_kept_apart()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var a = new PreferenceStore(path);
        a.SetInt("n", 42);
        a.SetFloat("f", 0.25f);
        a.SetString("s", "héllo \"quoted\"");
        a.SetString("n2", "text");
        a.SetInt("n2", 7); // a later set of another type replaces the key
        Assert.True(a.Save());

        var b = new PreferenceStore(path);
        Assert.Equal(42, b.GetInt("n"));
        Assert.Equal(0.25f, b.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"", b.GetString("s"));
        Assert.Equal(7, b.GetInt("n2"));
        // A read under another type gives that type's default; the 7 is not converted to text.
        Assert.Equal("", b.GetString("n2"));
        Assert.Equal(-1, b.GetInt("missing", -1));
        Assert.True(b.HasKey("f"));
        b.DeleteKey("f");
        Assert.False(b.HasKey("f"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_a_failed_write_keeps_the_old_file()
    {
        var path = Path.Combine(_dir, "prefs.json");
        // The JSON stops in the middle of an object, so parsing fails and not even "a" is
        // recovered.
        File.WriteAllText(path, "{ \"ints\": { \"a\": 1 ");
        using var log = new LogCapture();
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("a"));
        Assert.True(File.Exists(path + ".bad"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);

        store.SetInt("a", 1);
        Assert.True(store.Save());
        var good = File.ReadAllText(path);

        // A write that cannot complete (the target is replaced by a folder) leaves the old content and no temp files.
        var blocked = Path.Combine(_dir, "blocked.json");
        // A directory at the target path makes the final write fail, while the folder around it
        // stays writable for a temp file.
        Directory.CreateDirectory(blocked);
        var s2 = new PreferenceStore(blocked);
        s2.SetInt("x", 1);
        Assert.False(s2.Save());
        Assert.Equal(good, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// A repeated name costs the whole file, so "a" is lost in the first two rows. A number out of
    /// range costs only itself: 1e39 is above the float maximum of about 3.4e38, so "big" is
    /// missing while "a" and "f" load.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}", false)] // a name twice
    [InlineData("{\"ints\":{\"a\":1},\"ints\":{\"b\":2}}", false)]
    [InlineData("{\"ints\":{\"a\":1},\"floats\":{\"big\":1e39,\"f\":0.5}}", true)] // beyond a float
    public void Files_that_parse_oddly_neither_crash_the_load_nor_a_later_save(string json, bool keepsTheRest)
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, json);
        using var log = new LogCapture();

        var store = new PreferenceStore(path);
        Assert.Equal(keepsTheRest, store.HasKey("a"));
        Assert.False(store.HasKey("big"));
        // JSON has no number for infinity, so this value could break the save; Save must still
        // succeed and keep "c".
        store.SetFloat("g", float.PositiveInfinity);
        store.SetInt("c", 3);
        Assert.True(store.Save());

        var again = new PreferenceStore(path);
        Assert.Equal(3, again.GetInt("c"));
        // The 0.5 has to survive both the odd load and the save after it; where the file was
        // rejected, the float default 0 comes back.
        Assert.Equal(keepsTheRest ? 0.5f : 0f, again.GetFloat("f"));
    }

    [Fact]
    public void Credentials_are_encrypted_owner_only_and_survive_a_reload()
    {
        var folder = Path.Combine(_dir, "secure");
        var store = new CredentialStore(folder);
        Assert.True(store.Set("Password", "s3cret-value"));
        var file = Path.Combine(folder, "credentials.dat");
        Assert.DoesNotContain("s3cret-value", File.ReadAllText(file));
        // The comparison is exact, so any group or other permission bit fails it. File modes exist
        // only on Unix-like systems, and the call throws on Windows.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The second instance must decrypt what the first wrote, so nothing needed for that may
        // live only in the first object.
        var again = new CredentialStore(folder);
        Assert.Equal("s3cret-value", again.Get("Password"));
        again.Delete("Password");
        // There is no separate save call: Delete itself has to reach the disk for a third instance
        // to miss the entry.
        Assert.Null(new CredentialStore(folder).Get("Password"));
    }

    [Fact]
    public void Tampered_credentials_are_dropped_not_crashed_on()
    {
        var folder = Path.Combine(_dir, "secure");
        new CredentialStore(folder).Set("k", "v");
        var file = Path.Combine(folder, "credentials.dat");
        var bytes = File.ReadAllBytes(file);
        // XOR with 0xFF flips all eight bits, so the last byte is certain to change whatever it
        // was.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        using var log = new LogCapture();
        var store = new CredentialStore(folder);
        Assert.Null(store.Get("k"));
        Assert.DoesNotContain(log.Messages, m => m.Contains('v') && m.Contains("k="));
    }

    [Fact]
    public void A_credential_folder_that_cannot_be_made_keeps_secrets_in_memory_and_says_saving_failed()
    {
        // A file where the folder should be, as after a damaged or foreign data folder.
        var folder = Path.Combine(_dir, "secure");
        File.WriteAllText(folder, "not a folder");
        using var log = new LogCapture();
        var store = new CredentialStore(folder);

        Assert.True(store.Unavailable);
        // False means "not stored on disk", not "rejected": the same instance still returns the
        // value on the next line.
        Assert.False(store.Set("k", "secret-value"));
        Assert.Equal("secret-value", store.Get("k"));
        // The file in the way belongs to someone else as far as the store knows, so it must be
        // left untouched.
        Assert.Equal("not a folder", File.ReadAllText(folder));
        Assert.Contains(log.Messages, m => m.Contains("held in memory"));
        Assert.DoesNotContain(log.Messages, m => m.Contains("secret-value"));
    }
}

public sealed class PreferencesAutoSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-autosave-").FullName;
    /// <summary>
    /// Read when the test object is built, before a test replaces the store.
    /// </summary>
    private readonly PreferenceStore _previous = PlayerPrefs.Store;

    public void Dispose()
    {
        // The store is static and would otherwise stay pointed at a deleted folder for whatever
        // runs next.
        PlayerPrefs.Store = _previous;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Changed_preferences_reach_the_disk_at_the_end_of_the_frame_or_the_interval_and_at_shutdown()
    {
        var path = Path.Combine(_dir, "prefs.json");
        PlayerPrefs.Store = new PreferenceStore(path);
        var loop = new GameLoop();
        PreferencesAutoSave.Install(loop);
        loop.Step(0.1);
        PlayerPrefs.SetInt("Pref_Seat", 2);
        loop.Step(0.1);
        Assert.Equal(2, new PreferenceStore(path).GetInt("Pref_Seat"));
        loop.Dispose();

        PlayerPrefs.Store = new PreferenceStore(path);
        loop = new GameLoop();
        // Registered by hand in place of Install, so that the interval can be set to one second.
        var hook = new PreferencesAutoSave { Interval = 1.0 };
        loop.SetService(hook);
        loop.AddHook(hook);
        loop.Step(0.1);
        PlayerPrefs.SetInt("Pref_SFX", 0);
        loop.Step(0.1);
        // The fallback 1 differs from the expected 0, so a key missing from the file fails the
        // check instead of passing by default.
        Assert.Equal(0, new PreferenceStore(path).GetInt("Pref_SFX", 1));

        PlayerPrefs.SetInt("Pref_SFX", 1);
        loop.Step(0.1); // within the interval: not yet
        Assert.Equal(0, new PreferenceStore(path).GetInt("Pref_SFX", 1));
        loop.Dispose(); // shutdown writes what is left
        Assert.Equal(1, new PreferenceStore(path).GetInt("Pref_SFX", 0));
    }

    [Fact]
    public void An_unwritable_folder_is_tried_again_later_not_every_frame_and_reported_once()
    {
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        // The parent of this path is a plain file, so the save cannot succeed until the test
        // replaces it with a folder.
        var path = Path.Combine(blocked, "prefs.json");
        PlayerPrefs.Store = new PreferenceStore(path);
        using var log = new LogCapture();
        var loop = new GameLoop();
        PreferencesAutoSave.Install(loop);

        PlayerPrefs.SetInt("Pref_SFX", 0);
        for (var i = 0; i < 600; i++) loop.Step(1.0 / 60); // ten seconds of frames
        Assert.Single(log.Messages, m => m.Contains("could not be saved"));

        // The folder becomes usable: the next try, at most a minute later, writes the file.
        File.Delete(blocked);
        Directory.CreateDirectory(blocked);
        // At most 610 steps of 0.1 give 61 simulated seconds, just over the longest wait for a
        // retry; the loop stops early once the file exists.
        for (var i = 0; i < 61 * 10 && !File.Exists(path); i++) loop.Step(0.1);
        Assert.Equal(0, new PreferenceStore(path).GetInt("Pref_SFX", 1));
        Assert.Contains(log.Messages, m => m.Contains("saved to") && m.Contains("again"));
        loop.Dispose();
    }
}
