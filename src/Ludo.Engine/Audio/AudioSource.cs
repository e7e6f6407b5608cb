namespace Ludo.Engine;

/// <summary>
/// Plays clips on a scene object. Whether it is playing follows the clip's length on the loop's
/// unscaled time, with or without a sound device, so game logic that asks "is this source free?"
/// behaves the same in tests, headless runs and the window.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = [];
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _playing;
    private float _time;
    private AudioVoice? _voice;
    private AudioSystem? _system;

    private sealed class OneShot(AudioClip clip, float volumeScale, AudioVoice? voice)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public readonly AudioVoice? Voice = voice;
        public float Time;
    }

    /// <summary>The clip that <see cref="Play"/> plays. Setting another clip stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0 to 1; applies at once to what is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = ClampVolume(value);
            _voice?.SetVolume(_volume);
            foreach (var shot in _oneShots) shot.Voice?.SetVolume(_volume * shot.VolumeScale);
        }
    }

    /// <summary>Plays <see cref="Clip"/> over and over until stopped; a looping clip streams from its file.</summary>
    public bool Looping { get; set; }

    /// <summary>The clip or a one-shot is sounding (or held by a global pause).</summary>
    public bool IsPlaying => _playing || _oneShots.Count > 0;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public float Time => _playing ? _time : 0f;

    /// <summary>Plays <see cref="Clip"/> from its beginning.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        StopMain();
        var system = Attach();
        _playing = true;
        _time = 0f;
        if (system.IsDeviceReady) _voice = AudioVoice.Start(system, _clip, Looping, _volume);
        system.Track(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var system = Attach();
        volumeScale = ClampVolume(volumeScale);
        var voice = system.IsDeviceReady ? AudioVoice.Start(system, clip, loop: false, _volume * volumeScale) : null;
        _oneShots.Add(new OneShot(clip, volumeScale, voice));
        system.Track(this);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) shot.Voice?.Dispose();
        _oneShots.Clear();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Moves playback on by <paramref name="dt"/> seconds; false once nothing plays.</summary>
    internal bool Advance(float dt)
    {
        if (_playing && _clip != null)
        {
            _time += dt;
            if (_time >= _clip.Length)
            {
                if (Looping && _clip.Length > 0f)
                {
                    _time %= _clip.Length;
                    if (_voice is { IsStream: false }) _voice.Restart(); // a stream wraps by itself
                }
                else
                {
                    StopMain();
                }
            }
            _voice?.Update();
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Time += dt;
            if (shot.Time < shot.Clip.Length) continue;
            shot.Voice?.Dispose();
            _oneShots.RemoveAt(i);
        }
        return IsPlaying;
    }

    internal void PauseVoices()
    {
        _voice?.Pause();
        foreach (var shot in _oneShots) shot.Voice?.Pause();
    }

    internal void ResumeVoices()
    {
        _voice?.Resume();
        foreach (var shot in _oneShots) shot.Voice?.Resume();
    }

    internal static float ClampVolume(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private AudioSystem Attach() => _system ??= AudioSystem.For(Loop);

    private void StopMain()
    {
        _playing = false;
        _time = 0f;
        _voice?.Dispose();
        _voice = null;
    }
}
