using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The player's options beyond the sound switch: music and effects volume, reduced motion and larger
/// text, each saved in the stored preferences as it changes. Full screen belongs to the window (it is
/// remembered with the window's place).
/// </summary>
public static class PlayerOptions
{
    public const string MusicKey = "Opt_Music";
    public const string EffectsKey = "Opt_Effects";
    public const string ReducedMotionKey = "Opt_ReducedMotion";
    public const string LargerTextKey = "Opt_LargerText";

    /// <summary>Volume levels offered, besides silence: a level is a whole number 0 to this.</summary>
    public const int VolumeSteps = 5;

    /// <summary>How much larger text is drawn with the larger-text option.</summary>
    public const float LargerTextScale = 1.15f;

    /// <summary>Pawn walks take this share of their time with reduced motion.</summary>
    public const float ReducedWalkScale = 0.35f;

    /// <summary>Raised after any option changed.</summary>
    public static event Action? Changed;

    /// <summary>Music volume, 0 to 1.</summary>
    public static float Music
    {
        get => Level(MusicKey);
        set => SetFloat(MusicKey, value);
    }

    /// <summary>Volume of the sound effects, 0 to 1.</summary>
    public static float Effects
    {
        get => Level(EffectsKey);
        set => SetFloat(EffectsKey, value);
    }

    /// <summary>Shorter pawn walks and no celebrations or other effects across the screen.</summary>
    public static bool ReducedMotion
    {
        get => PlayerPrefs.GetInt(ReducedMotionKey) == 1;
        set => SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    public static bool LargerText
    {
        get => PlayerPrefs.GetInt(LargerTextKey) == 1;
        set => SetInt(LargerTextKey, value ? 1 : 0);
    }

    /// <summary>The share of a pawn walk's normal time it takes now.</summary>
    public static float WalkScale => ReducedMotion ? ReducedWalkScale : 1f;

    public static float TextScale => LargerText ? LargerTextScale : 1f;

    // A stored level that is not a number between 0 and 1 (a damaged or hand-edited file) counts as full.
    private static float Level(string key)
    {
        var v = PlayerPrefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private static void SetFloat(string key, float value)
    {
        PlayerPrefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        Saved();
    }

    private static void SetInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        Saved();
    }

    private static void Saved()
    {
        PlayerPrefs.Save();
        Sound_Manager.inst?.Apply_Levels();
        Changed?.Invoke();
    }
}
