using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>What the game needs before its first scene: tweens, audio, the global values and the managers that survive scene loads.</summary>
internal static class GameBootstrap
{
    public const int AudioSources = 8;

    public static SceneObject CreateManagers(EngineHost host, bool headlessAudio)
    {
        Tween.Init(500);
        TweenSystem.For(host.Loop);
        AudioSystem.Install(host.Loop, headlessAudio);
        PreferencesAutoSave.Install(host.Loop);
        if (!Util_GlobalValues.gValues.ContainsKey(Constants.GE_Timer)) Game_Manager.Create_GlobalValues();

        var managers = new SceneObject("Managers");
        managers.AddComponent<Offline_Manager>();
        managers.AddComponent<UI_Manager>();
        managers.AddComponent<TextScaler>();

        var soundObj = new SceneObject("Sound_Manager");
        soundObj.SetActive(false);
        var sound = soundObj.AddComponent<Sound_Manager>();
        var sources = new AudioSource[AudioSources];
        for (var i = 0; i < sources.Length; i++) sources[i] = soundObj.AddComponent<AudioSource>();
        sound.audiosources = sources;
        sound.sounds = Enum.GetValues<Sound_Manager.SoundName>()
            .Where(n => n != Sound_Manager.SoundName.None)
            .Select(n => new Sound_Manager.Sounds { name = n, clip = AudioClipLoader.Default.Load("Audio/" + n) })
            .ToArray();
        soundObj.SetActive(true);
        ApplySoundPreference(sound);

        SceneObject.DontDestroyOnLoad(managers);
        DeviceServices.Install();
        // The game's own process signs in; hosts that borrow these scenes (tests, tools) stay offline.
        if (System.Reflection.Assembly.GetEntryAssembly() == typeof(GameBootstrap).Assembly)
            OnlineSetup.Install(OnlineSetup.ServiceUrl(Environment.GetCommandLineArgs()));
        host.Loop.Scenes.Register(MatchScene.BuildIndex, "InGame", MatchScene.Build);
        return managers;
    }

    /// <summary>Sound follows the saved "Pref_SFX" choice.</summary>
    /// <summary>The saved sound choice, at start: output on or off. The music itself starts a second after the sound manager is enabled.</summary>
    public static void ApplySoundPreference(Sound_Manager sound)
    {
        var on = Util_GlobalValues.Get_Value(Constants.GV_Pref_SFX) is not false;
        sound.SetOnMute(!on);
    }
}
