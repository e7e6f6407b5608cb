/*
 * Starts the managers on a headless host, once with sound saved as on and once as off, and steps
 * the manual clock across the moment the music begins.
 */
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

public sealed class GameBootstrapTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_starts_a_second_after_start_up_and_the_saved_sound_choice_holds(bool soundOn)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "ludo-boot-" + Guid.NewGuid().ToString("N") + ".json");
        MenuFlowFreshStart.Begin(prefs);
        // Must follow Begin, which takes the preference path, and precede CreateManagers, so that
        // start-up finds the choice.
        PlayerPrefs.SetInt(Constants.GV_Pref_SFX, soundOn ? 1 : 0);
        try
        {
            using var host = EngineHost.CreateHeadless(540, 960);
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            var sound = Sound_Manager.inst!;
            var music = sound.Get_AudioClip(Sound_Manager.SoundName.BgMusic)!;
            host.Loop.Step(1 / 60.0);
            Assert.False(sound.IsAudioClipPlaying(music));
            Assert.Equal(soundOn ? 1f : 0f, AudioListener.Volume);

            // With the first frame this makes about 1.12 seconds, just past the one-second delay.
            host.Loop.Advance(1.1);
            Assert.True(sound.IsAudioClipPlaying(music));
            // With sound off the clip still counts as playing; it is the listener that is paused.
            Assert.Equal(!soundOn, AudioListener.Pause);
        }
        finally
        {
            PlayerPrefs.Store = new PreferenceStore(null);
            File.Delete(prefs);
        }
    }
}
