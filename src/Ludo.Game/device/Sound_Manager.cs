using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Background music and sound effects from a fixed pool of sources, by sound name.</summary>
public sealed class Sound_Manager : Component
{
    public enum SoundName
    {
        IntroSound = 0,
        BgMusic = 1,
        UI_Click = 2,
        UI_Back = 3,
        UI_PopUp = 4,
        UI_PopDwn = 5,
        SpinWheel = 6,
        BuyCash = 7,
        CashAdd = 8,
        CashLost = 9,
        IG_Win = 10,
        IG_Lose = 11,
        Dice_Roll = 12,
        Pawn_Open = 13,
        Pawn_Cut = 14,
        Pawn_Win = 15,
        Pawn_Move = 16,
        None = 17,
    }

    public struct Sounds
    {
        public SoundName name;
        public AudioClip? clip;
    }

    public static Sound_Manager? inst;

    public AudioSource[] audiosources = [];
    public Sounds[] sounds = [];

    // The music's share in this scene (quieter in a match), times the player's music volume.
    private float _musicShare = 1f;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;
    }

    protected override void OnEnable()
    {
        if (inst != this) return;
        Tween.DelayedCall(SceneObject, 1f, () => PlayAudio(SoundName.BgMusic));
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(ref inst, this);
    }

    public static void PlayAudio(SoundName name)
    {
        if (name == SoundName.None || inst == null) return;
        var clip = inst.Get_AudioClip(name);
        if (clip != null) inst.PlayAudio(clip);
    }

    public static void PlayAudio(string name)
    {
        if (inst == null) return;
        var clip = inst.Get_AudioClip(name);
        if (clip != null) inst.PlayAudio(clip);
    }

    public void PlayAudio(AudioClip clip)
    {
        var bg = BgClip;
        var isBg = bg != null && bg.Name == clip.Name;
        if (isBg && IsAudioClipPlaying(clip)) return;
        foreach (var source in audiosources)
        {
            if (source == null || source.IsPlaying) continue;
            source.Looping = isBg;
            source.Clip = clip;
            // A source keeps its volume between clips: the music's level must not carry over to an effect.
            source.Volume = isBg ? _musicShare * PlayerOptions.Music : PlayerOptions.Effects;
            source.Play();
            return;
        }
        // Every source is busy: the effect is dropped and nothing is cut short.
    }

    public AudioClip? Get_AudioClip(SoundName name)
    {
        foreach (var s in sounds)
            if (s.name == name && s.clip != null) return s.clip;
        Util_Debug.Log("AudioClip Not Found " + name);
        return null;
    }

    public AudioClip? Get_AudioClip(string name)
    {
        // Exactly a name of the list: no spaces, numbers or comma-joined names that parsing would accept.
        if (!string.IsNullOrEmpty(name) && Enum.IsDefined(typeof(SoundName), name))
        {
            var parsed = Enum.Parse<SoundName>(name);
            foreach (var s in sounds)
                if (s.name == parsed && s.clip != null) return s.clip;
        }
        Util_Debug.Log("AudioClip Not Found " + name);
        return null;
    }

    /// <summary>True when any source of the pool holds the clip, sounding or not.</summary>
    public bool IsAudioClipPlaying(AudioClip clip)
    {
        foreach (var source in audiosources)
            if (source?.Clip != null && source.Clip.Name == clip.Name) return true;
        return false;
    }

    public void SetOnMute(bool mute)
    {
        AudioListener.Pause = mute;
        AudioListener.Volume = mute ? 0f : 1f;
    }

    public void EnableSounds(bool enable)
    {
        AudioListener.Pause = !enable;
        AudioListener.Volume = enable ? 1f : 0f;
        var bg = BgClip;
        if (enable && bg != null && !IsAudioClipPlaying(bg)) PlayAudio(bg);
    }

    /// <summary>The music's share in this scene (1 in the menus, 0.05 in a match), under the player's music volume.</summary>
    public void AdjustVolume(float value)
    {
        _musicShare = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        Apply_Levels();
    }

    /// <summary>Sets the sounding sources to the player's music and effects volumes.</summary>
    public void Apply_Levels()
    {
        var bg = BgClip;
        foreach (var source in audiosources)
        {
            if (source?.Clip == null) continue;
            source.Volume = bg != null && source.Clip.Name == bg.Name ? _musicShare * PlayerOptions.Music : PlayerOptions.Effects;
        }
    }

    public static void AdjustBgVolume(float value) => inst?.AdjustVolume(value);

    private AudioClip? BgClip
    {
        get
        {
            foreach (var s in sounds)
                if (s.name == SoundName.BgMusic) return s.clip;
            return null;
        }
    }
}
