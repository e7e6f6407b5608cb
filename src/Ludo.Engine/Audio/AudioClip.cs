using Raylib_cs;

namespace Ludo.Engine;

/// <summary>
/// A sound from a WAV file. Its format and length come from the file's header; the samples are handed
/// to the sound device only when one is ready (<see cref="AudioSystem"/>), so a clip without a device
/// still knows how long it lasts.
/// </summary>
public sealed class AudioClip
{
    private Sound _sound;
    private bool _soundTried;

    private AudioClip(string name, string path, WavHeader header)
    {
        Name = name;
        Path = path;
        Header = header;
    }

    /// <summary>The file name without its extension ("Dice_Roll").</summary>
    public string Name { get; }

    public string Path { get; }

    public WavHeader Header { get; }

    public int Channels => Header.Channels;

    public int Frequency => Header.SampleRate;

    public long Samples => Header.FrameCount;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Header.Duration;

    /// <summary>The samples are on the sound device.</summary>
    public bool IsLoadedOnDevice => _soundTried && _sound.FrameCount > 0;

    /// <summary>Reads a WAV file's header; null (with a log line) for a missing or malformed file.</summary>
    public static AudioClip? Load(string path)
    {
        if (!WavHeader.TryRead(path, out var header, out var error))
        {
            Log.Error($"AudioClip: cannot load {path}: {error}");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), System.IO.Path.GetFullPath(path), header);
    }

    /// <summary>The device sound holding the samples, loaded at first use; false when it cannot be loaded.</summary>
    internal bool TryGetSound(out Sound sound)
    {
        if (!_soundTried)
        {
            _soundTried = true;
            var wave = Raylib.LoadWave(Path);
            if (Raylib.IsWaveValid(wave))
            {
                _sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            if (_sound.FrameCount == 0) Log.Warning($"AudioClip: the sound device did not take {Path}");
        }
        sound = _sound;
        return _sound.FrameCount > 0;
    }

    /// <summary>Frees the device sound (before the device closes).</summary>
    internal void ReleaseDeviceSound()
    {
        if (_sound.FrameCount > 0) Raylib.UnloadSound(_sound);
        _sound = default;
        _soundTried = false;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
