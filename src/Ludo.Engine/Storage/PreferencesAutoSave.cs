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

    /// <summary>After a failed write the next try waits this long, doubling per failure up to <see cref="MaxRetryDelay"/>.</summary>
    public const double FirstRetryDelay = 2.0;

    public const double MaxRetryDelay = 60.0;

    private double _retryDelay;

    public void Render(GameLoop loop)
    {
        var now = loop.Time.UnscaledTimeAsDouble;
        if (now < _nextSave || !PlayerPrefs.Store.IsDirty) return;
        if (PlayerPrefs.Store.Save())
        {
            _retryDelay = 0;
            _nextSave = now + Interval;
        }
        else
        {
            // An unwritable folder is not tried again every frame.
            _retryDelay = _retryDelay == 0 ? FirstRetryDelay : Math.Min(_retryDelay * 2, MaxRetryDelay);
            _nextSave = now + Math.Max(Interval, _retryDelay);
        }
    }

    public void Dispose()
    {
        if (PlayerPrefs.Store.IsDirty) PlayerPrefs.Save();
    }
}
