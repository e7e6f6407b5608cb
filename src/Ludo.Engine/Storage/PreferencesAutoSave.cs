namespace Ludo.Engine;

/// <summary>
/// Writes changed preferences to disk at the end of the frame that changed them (at most once per
/// <see cref="Interval"/> seconds of real time when one is set), and once more when the loop is
/// disposed, so that a crash loses nothing the player chose. Changes are rare and the file is small.
/// </summary>
public sealed class PreferencesAutoSave : IFrameHook, IDisposable
{
    private double _nextSave;

    public double Interval { get; init; }

    public static PreferencesAutoSave Install(GameLoop loop)
    {
        var existing = loop.GetService<PreferencesAutoSave>();
        if (existing != null) return existing;
        var hook = new PreferencesAutoSave();
        loop.SetService(hook);
        loop.AddHook(hook);
        return hook;
    }

    public void Render(GameLoop loop)
    {
        var now = loop.Time.UnscaledTimeAsDouble;
        if (now < _nextSave || !PlayerPrefs.Store.IsDirty) return;
        _nextSave = now + Interval;
        PlayerPrefs.Save();
    }

    public void Dispose()
    {
        if (PlayerPrefs.Store.IsDirty) PlayerPrefs.Save();
    }
}
