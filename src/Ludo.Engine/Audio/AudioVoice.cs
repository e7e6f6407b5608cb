using Raylib_cs;

namespace Ludo.Engine;

/// <summary>
/// One playing sound on the device: a looping clip streams as music, anything else plays on an alias
/// of the clip's sound (aliases share the samples, so several sources can play one clip at once).
/// Made only when the device is ready.
/// </summary>
internal sealed class AudioVoice : IDisposable
{
    private readonly bool _isMusic;
    private Music _music;
    private Sound _alias;
    private bool _disposed;

    private AudioVoice(Music music)
    {
        _isMusic = true;
        _music = music;
    }

    private AudioVoice(Sound alias) => _alias = alias;

    public bool IsStream => _isMusic;

    public static AudioVoice? Start(AudioSystem system, AudioClip clip, bool loop, float volume)
    {
        AudioVoice? voice = null;
        if (loop)
        {
            // IsMusicValid is true even for a failed stream; a stream with no frames is the failure.
            var music = Raylib.LoadMusicStream(clip.Path);
            if (music.FrameCount > 0)
            {
                music.Looping = true;
                voice = new AudioVoice(music);
            }
        }
        if (voice == null)
        {
            if (!system.TryGetSound(clip, out var sound)) return null;
            voice = new AudioVoice(Raylib.LoadSoundAlias(sound));
        }
        voice.SetVolume(volume);
        voice.Restart();
        if (AudioListener.Pause) voice.Pause();
        return voice;
    }

    public void Restart()
    {
        if (_isMusic)
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }
        else
        {
            Raylib.PlaySound(_alias);
        }
    }

    /// <summary>Keeps a music stream's buffers filled; call every frame.</summary>
    public void Update()
    {
        if (_isMusic) Raylib.UpdateMusicStream(_music);
    }

    public void SetVolume(float volume)
    {
        if (_isMusic) Raylib.SetMusicVolume(_music, volume);
        else Raylib.SetSoundVolume(_alias, volume);
    }

    public void Pause()
    {
        if (_isMusic) Raylib.PauseMusicStream(_music);
        else Raylib.PauseSound(_alias);
    }

    public void Resume()
    {
        if (_isMusic) Raylib.ResumeMusicStream(_music);
        else Raylib.ResumeSound(_alias);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_isMusic)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        else
        {
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
        }
    }
}
