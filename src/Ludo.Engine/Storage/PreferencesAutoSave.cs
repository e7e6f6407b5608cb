namespace Ludo.Engine;

/// <summary>
/// Writes changed preferences to disk at most once per <see cref="Interval"/> seconds of real time,
/// and once more when the loop is disposed, so that a crash loses at most the last moment.
/// </summary>
public sealed class PreferencesAutoSave : IFrameHook, IDisposable
{
    private double _nextSave;

    public double Interval { get; init; } = 1.0;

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
