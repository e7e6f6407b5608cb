/*
 * Tests Sound_Manager on a headless audio system, with two audio sources, two silent clips written
 * to a temporary folder, and time that moves only when the loop is advanced. The constructor
 * installs the audio system, fills the manager while its object is inactive and then activates it.
 * The two sources are the limit the tests play with: music leaves one free for an effect, and two
 * effects leave none for the music. Music starts by itself after one second, so a test that needs
 * it first advances the loop past that.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.device;

public sealed class SoundManagerTests : IDisposable
{
    private readonly GameLoop _loop = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-sound-").FullName;
    private readonly Sound_Manager _sm;

    public SoundManagerTests()
    {
        AudioSystem.Install(_loop, headless: true);
        var o = new SceneObject("Sound");
        // Kept inactive until the sources and sounds are assigned, so the manager is not active
        // with empty fields.
        o.SetActive(false);
        _sm = o.AddComponent<Sound_Manager>();
        _sm.audiosources = [o.AddComponent<AudioSource>(), o.AddComponent<AudioSource>()];
        // The two-second roll outlasts the music's one-second delay, so rolls begun at the start
        // still hold their sources when the music is due.
        _sm.sounds =
        [
            new() { name = Sound_Manager.SoundName.BgMusic, clip = Clip("BgMusic", 3.0) },
            new() { name = Sound_Manager.SoundName.Dice_Roll, clip = Clip("Dice_Roll", 2.0) },
        ];
        o.SetActive(true);
    }

    public void Dispose()
    {
        _loop.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes a silent mono 16-bit WAV at 44100 samples a second. Each sample takes two bytes, so
    /// 2.0 seconds give 88200 samples and 176400 data bytes, and the RIFF size is that plus 36.
    /// </summary>
    private AudioClip Clip(string name, double seconds)
    {
        var path = Path.Combine(_dir, name + ".wav");
        var samples = (int)(44100 * seconds);
        // The block closes the file before Load opens it; otherwise the data might not be written
        // out yet.
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        return AudioClip.Load(path)!;
    }

    [Fact]
    public void Music_and_effects_keep_their_own_saved_volumes_and_a_match_quietens_only_the_music()
    {
        // The store is static, so it is swapped for this test and put back in the finally block,
        // even when an assertion fails.
        var before = PlayerPrefs.Store;
        PlayerPrefs.Store = new PreferenceStore(null);
        try
        {
            _loop.Advance(1.1); // the music plays
            PlayerOptions.Music = 0.4f;
            PlayerOptions.Effects = 0.6f;
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.Dice_Roll);
            // Single also checks that exactly one source holds the clip; none or two would throw.
            AudioSource Playing(string clip) => _sm.audiosources.Single(s => s.Clip?.Name == clip);
            Assert.Equal((0.4f, 0.6f), (Playing("BgMusic").Volume, Playing("Dice_Roll").Volume));

            _sm.AdjustVolume(0.05f); // in a match
            // The match level multiplies the player's own: 0.4 × 0.05 = 0.02, compared to four
            // decimals because of float rounding.
            Assert.Equal(0.02f, Playing("BgMusic").Volume, 4);
            Assert.Equal(0.6f, Playing("Dice_Roll").Volume);
            PlayerOptions.Music = 0f;
            Assert.Equal(0f, Playing("BgMusic").Volume);
            // The default of -1 tells a saved 0 from a level that was never saved.
            Assert.Equal((0f, 0.6f), (PlayerPrefs.GetFloat(PlayerOptions.MusicKey, -1), PlayerPrefs.GetFloat(PlayerOptions.EffectsKey, -1)));

            // A stored level that is no volume at all plays at full volume.
            PlayerPrefs.SetFloat(PlayerOptions.EffectsKey, float.NaN);
            Assert.Equal(1f, PlayerOptions.Effects);
            // Tried apart from NaN, because NaN fails every ordered comparison and could slip
            // through a check that catches 7.
            PlayerPrefs.SetFloat(PlayerOptions.EffectsKey, 7f);
            Assert.Equal(1f, PlayerOptions.Effects);
        }
        finally
        {
            PlayerPrefs.Store = before;
        }
    }

    [Fact]
    public void Background_music_starts_after_a_second_once_and_loops()
    {
        _loop.Advance(0.9);
        Assert.DoesNotContain(_sm.audiosources, s => s.IsPlaying);
        _loop.Advance(0.2);
        var bg = Assert.Single(_sm.audiosources, s => s.IsPlaying);
        Assert.True(bg.Looping);
        // Asking again for music that is already playing must not take the second source.
        Sound_Manager.PlayAudio(Sound_Manager.SoundName.BgMusic);
        Assert.Single(_sm.audiosources, s => s.IsPlaying);
    }

    [Fact]
    public void With_every_source_busy_an_effect_is_dropped_and_unknown_names_are_logged()
    {
        Sound_Manager.PlayAudio(Sound_Manager.SoundName.Dice_Roll);
        Sound_Manager.PlayAudio(Sound_Manager.SoundName.Dice_Roll);
        Assert.All(_sm.audiosources, s => Assert.Equal("Dice_Roll", s.Clip!.Name));
        _loop.Advance(1.1); // the music finds no free source while both sound
        Assert.DoesNotContain(_sm.audiosources, s => s.Clip!.Name == "BgMusic");

        using var log = new LogCapture();
        // Neither name is in the sounds list, and each is logged although both sources are still
        // busy.
        Sound_Manager.PlayAudio("Pawn_Cut");
        Sound_Manager.PlayAudio("NoSuchSound");
        Assert.Equal(["AudioClip Not Found Pawn_Cut", "AudioClip Not Found NoSuchSound"], log.Messages);
    }

    /// <summary>
    /// The refused names include forms that Enum.Parse accepts, such as outer spaces, a comma list
    /// and a number, so a lookup built on it alone would fail here.
    /// </summary>
    [Theory]
    [InlineData("BgMusic", true)]
    [InlineData(" BgMusic ", false)]
    [InlineData("bgmusic", false)]
    [InlineData("Dice_Roll, BgMusic", false)]
    [InlineData("+1", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void A_sound_named_by_text_is_found_only_by_its_exact_name(string name, bool found)
    {
        using var log = new LogCapture();
        Assert.Equal(found, _sm.Get_AudioClip(name) != null);
        Assert.Equal(!found, log.Messages.Contains("AudioClip Not Found " + name));
    }

    [Fact]
    public void Re_enabling_sounds_restarts_the_music_only_when_no_source_holds_it()
    {
        // The loop is not advanced in this test, so the music found below comes from
        // EnableSounds(true) and not from the delayed start.
        _sm.EnableSounds(false);
        Assert.True(AudioListener.Pause);
        _sm.EnableSounds(true);
        Assert.Single(_sm.audiosources, s => s.Clip?.Name == "BgMusic");
        _sm.EnableSounds(true);
        Assert.Single(_sm.audiosources, s => s.Clip?.Name == "BgMusic");
        Assert.False(AudioListener.Pause);
        Assert.Equal(1f, AudioListener.Volume);
    }
}
