/*
 * Checks that audio sources keep their own playback clock without a sound device, so timing can be
 * tested by stepping a game loop by hand. The constructor installs a headless audio system on the
 * loop before it creates the source. Tests then load short WAV files written to a temporary
 * folder, start playback and step the loop to just before or just past the expected end.
 * AudioListener's pause and volume are static, so Dispose puts them back to keep one test from
 * affecting the next.
 */
namespace Ludo.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-audio-").FullName;
    private readonly GameLoop _loop = new();
    private readonly AudioSystem _audio;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _audio = AudioSystem.Install(_loop, headless: true);
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
        _loop.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The frame count is seconds times the 8000 Hz rate, so 0.5 s gives 4000 frames. Clips used
    /// together need different names, because a second file of the same name overwrites the first.
    /// </summary>
    private AudioClip Clip(double seconds, string name = "clip.wav") =>
        AudioClip.Load(new WavFile { SampleRate = 8000, Frames = (int)(seconds * 8000) }.WriteTo(_dir, name))!;

    [Fact]
    public void Plays_for_the_clip_length_on_unscaled_time_without_a_device()
    {
        _source.Clip = Clip(0.5);
        _loop.Time.TimeScale = 0; // sound does not follow the game's time scale
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.False(_audio.IsDeviceReady);

        // The steps add up to 0.25, 0.49 and 0.51 s, so the 0.5 s clip is checked on both sides of
        // its end.
        _loop.Step(0.25);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25f, _source.Time, 4);
        _loop.Step(0.24);
        Assert.True(_source.IsPlaying);
        _loop.Step(0.02);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _audio.PlayingCount);
        Assert.NotNull(_source.Clip); // still holds its clip
    }

    [Fact]
    public void Play_again_restarts_and_stop_or_disable_ends_at_once()
    {
        _source.Clip = Clip(0.5);
        _source.Play();
        _loop.Step(0.4);
        // A restart puts the position back to zero. Without it the two steps would add up to 0.8 s
        // and the clip would have ended.
        _source.Play();
        _loop.Step(0.4);
        Assert.True(_source.IsPlaying);

        _source.Stop();
        Assert.False(_source.IsPlaying);

        _source.Play();
        _source.SceneObject.SetActive(false);
        Assert.False(_source.IsPlaying);
        _source.Play(); // an inactive source stays silent
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Looping_clip_plays_until_stopped_and_wraps_its_time()
    {
        _source.Clip = Clip(0.5);
        _source.Looping = true;
        _source.Play();
        // 22 steps of 0.1 s make 2.2 s: four whole passes of the 0.5 s clip and 0.2 s into the
        // fifth.
        for (var i = 0; i < 22; i++) _loop.Step(0.1);

        Assert.True(_source.IsPlaying);
        Assert.Equal(0.2f, _source.Time, 3);
        _source.Stop();
        _loop.Step(0.1);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_leave_it_unchanged()
    {
        var shot = Clip(0.3, "shot.wav");
        // Played one after the other, the two shots would last 0.6 s. Both being over at 0.31 s
        // shows that they run side by side.
        _source.PlayOneShot(shot);
        _source.PlayOneShot(shot, 0.5f);
        Assert.Null(_source.Clip);
        Assert.True(_source.IsPlaying);

        _loop.Step(0.29);
        Assert.True(_source.IsPlaying);
        _loop.Step(0.02);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_playback_where_it_is()
    {
        _source.Clip = Clip(0.5);
        _source.Play();
        _loop.Step(0.3);
        AudioListener.Pause = true;
        // Ten times the clip's length goes by while paused, yet the position stays at 0.3 s. After
        // the pause 0.21 s more is enough to pass the end at 0.5 s.
        _loop.Step(5);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.3f, _source.Time, 4);

        AudioListener.Pause = false;
        _loop.Step(0.21);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        _source.Clip = Clip(0.5);
        _source.Play();
        _source.Clip = Clip(0.5, "other.wav");
        Assert.False(_source.IsPlaying);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain clamp would let it
    /// through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volumes_are_clamped_to_zero_and_one(float given, float kept)
    {
        _source.Volume = given;
        AudioListener.Volume = given;
        Assert.Equal(kept, _source.Volume);
        Assert.Equal(kept, AudioListener.Volume);
    }

    [Fact]
    public void Without_a_sound_card_the_real_audio_system_is_silent_and_keeps_time()
    {
        // These machines have no sound device; where one exists the timing must be the same.
        using var loop = new GameLoop();
        // The device choice is made at install time, so this test sets up its own loop and audio
        // system.
        using var audio = AudioSystem.Install(loop, headless: false);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Clip(0.2);
        source.Looping = true;
        source.Play();
        source.PlayOneShot(Clip(0.1, "shot.wav"));
        AudioListener.Volume = 0.5f;
        AudioListener.Pause = true;
        loop.Step(0.1);
        AudioListener.Pause = false;
        loop.Step(0.1);
        Assert.True(source.IsPlaying);
        // Playing again with looping off starts the 0.2 s clip from zero, so one step of 0.25 s
        // ends it. The 0.1 s one-shot is over by then too and cannot keep the source playing.
        source.Looping = false;
        source.Play();
        loop.Step(0.25);
        Assert.False(source.IsPlaying);
    }
}
