namespace Ludo.Engine;

/// <summary>What the player hears overall: the master volume and a pause of all audio output.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = AudioSource.ClampVolume(value);
    }

    /// <summary>While true no source advances or sounds; playing sources stay playing and resume after.</summary>
    public static bool Pause { get; set; }
}
