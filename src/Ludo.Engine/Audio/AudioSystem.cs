using Raylib_cs;

namespace Ludo.Engine;

/// <summary>
/// Audio of one loop: opens the sound device once, moves every playing <see cref="AudioSource"/> on at
/// the start of each frame, keeps streamed music fed and applies the listener's volume and pause.
/// Without a device (no sound card) or when headless, everything stays silent and timing still works.
/// </summary>
public sealed class AudioSystem : IFrameHook, IDisposable
{
    private static readonly object DeviceGate = new();
    private static int s_deviceUsers;

    private readonly List<AudioSource> _playing = [];
    private readonly HashSet<AudioClip> _deviceClips = [];
    private readonly bool _usesDevice;
    private bool _appliedPause;
    private float _appliedVolume = -1f;
    private bool _disposed;

    private AudioSystem(bool headless)
    {
        IsHeadless = headless;
        if (headless) return;
        lock (DeviceGate)
        {
            try
            {
                if (s_deviceUsers == 0) Raylib.InitAudioDevice();
                s_deviceUsers++;
                _usesDevice = true;
                IsDeviceReady = Raylib.IsAudioDeviceReady();
            }
            catch (DllNotFoundException ex)
            {
                Log.Warning($"Audio: the sound library is missing ({ex.Message}); playing silently.");
            }
        }
        if (!IsDeviceReady) Log.Info("Audio: no sound device; playing silently.");
    }

    /// <summary>
    /// Adds audio to <paramref name="loop"/>. <paramref name="headless"/> keeps the sound library out
    /// entirely (tests, the simulator). A second call gives the system already there.
    /// </summary>
    public static AudioSystem Install(GameLoop loop, bool headless = false)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var existing = loop.GetService<AudioSystem>();
        if (existing != null) return existing;
        var system = new AudioSystem(headless);
        loop.SetService(system);
        loop.AddHook(system);
        return system;
    }

    /// <summary>The loop's audio system; a headless one when none was installed.</summary>
    public static AudioSystem For(GameLoop loop) => loop.GetService<AudioSystem>() ?? Install(loop, headless: true);

    public bool IsHeadless { get; }

    /// <summary>A sound device is open and takes sounds.</summary>
    public bool IsDeviceReady { get; }

    /// <summary>Sources with something playing.</summary>
    public int PlayingCount => _playing.Count;

    void IFrameHook.FrameStart(GameLoop loop)
    {
        ApplyListener();
        if (AudioListener.Pause) return;
        var dt = loop.Time.UnscaledDeltaTime;
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].Advance(dt)) _playing.RemoveAt(i);
    }

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal bool TryGetSound(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (!IsDeviceReady || !clip.TryGetSound(out sound)) return false;
        _deviceClips.Add(clip);
        return true;
    }

    private void ApplyListener()
    {
        if (!IsDeviceReady) return;
        if (_appliedVolume != AudioListener.Volume)
        {
            _appliedVolume = AudioListener.Volume;
            Raylib.SetMasterVolume(_appliedVolume);
        }
        if (_appliedPause == AudioListener.Pause) return;
        _appliedPause = AudioListener.Pause;
        foreach (var source in _playing)
        {
            if (_appliedPause) source.PauseVoices();
            else source.ResumeVoices();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var source in _playing.ToArray()) source.Stop();
        _playing.Clear();
        foreach (var clip in _deviceClips) clip.ReleaseDeviceSound();
        _deviceClips.Clear();
        if (!_usesDevice) return;
        lock (DeviceGate)
        {
            if (--s_deviceUsers == 0) Raylib.CloseAudioDevice();
        }
    }
}
