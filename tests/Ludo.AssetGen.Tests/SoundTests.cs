/*
 * Checks the generated WAV files at three levels: the header, the loudness and ends of short
 * effects, and the looping of the background music. File names come from the shared set, while the
 * bytes are read from the fixture's folder. Samples relies on the 44-byte header that the header
 * test asserts.
 */
using System.Buffers.Binary;
using Ludo.Engine;

namespace Ludo.AssetGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class SoundTests(GeneratedAssets assets)
{
    private static readonly string[] Jingles = ["IntroSound", "IG_Win", "IG_Lose"];

    private List<string> Sounds() => assets.Set.Files.Keys.Where(p => p.StartsWith("Audio/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Skips the header and reads two bytes per sample, so one second is 44 + 88200 bytes and
    /// yields 44100 values.
    /// </summary>
    private short[] Samples(string path)
    {
        var bytes = File.ReadAllBytes(assets.File(path));
        var s = new short[(bytes.Length - 44) / 2];
        for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        return s;
    }

    [Fact]
    public void Every_sound_is_16_bit_mono_44100_pcm_with_a_consistent_header()
    {
        var sounds = Sounds();
        Assert.Equal(17, sounds.Count);
        foreach (var path in sounds)
        {
            Assert.True(WavHeader.TryRead(assets.File(path), out var h, out var error), path + ": " + error);
            Assert.Equal((WavHeader.FormatPcm, 1, 44100, 16, 2), (h.FormatTag, h.Channels, h.SampleRate, h.BitsPerSample, h.BlockAlign));
            Assert.Equal(44, h.DataOffset);
            var length = new FileInfo(assets.File(path)).Length;
            Assert.Equal(length - 44, h.DataLength);
            var riff = BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(assets.File(path)).AsSpan(4));
            // The size field at byte 4 leaves out the eight bytes up to its own end.
            Assert.Equal(length - 8, riff);
        }
    }

    [Fact]
    public void Effects_are_short_audible_and_start_and_end_on_silence()
    {
        foreach (var path in Sounds().Where(p => !p.EndsWith("BgMusic.wav", StringComparison.Ordinal)))
        {
            var s = Samples(path);
            var seconds = s.Length / 44100.0;
            var name = Path.GetFileNameWithoutExtension(path);
            Assert.InRange(seconds, 0.02, Jingles.Contains(name) ? 2.5 : 1.0);
            // Widened to int first, since Math.Abs throws for the smallest short, -32768.
            Assert.True(s.Max(v => Math.Abs((int)v)) > 10000, name + " is nearly silent");
            Assert.Equal(0, s[0]);
            Assert.Equal(0, s[^1]);
        }
    }

    [Fact]
    public void Background_music_is_whole_bars_that_loop_without_a_jump()
    {
        var s = Samples("Audio/BgMusic.wav");
        var seconds = s.Length / 44100.0;
        Assert.InRange(seconds, 8, 16);
        // Four beats to a bar: at 120 beats per minute, 8 seconds are 16 beats or 4 bars. The
        // result must be whole to six decimals.
        var bars = seconds * AudioGen.Bpm / 60 / 4;
        Assert.Equal(Math.Round(bars), bars, 6);

        // Across the loop point the wave moves no more than it does between ordinary neighbouring samples.
        var steps = new int[s.Length - 1];
        for (var i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // After sorting, this is the step that about nine tenths of the others do not exceed, so a
        // few steep ones do not loosen the limit.
        var typical = steps[steps.Length * 9 / 10];
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"loop seam jumps {seam}, a typical step is {typical}");
        // ... and the tune has no silent gap at either end.
        Assert.True(s.Take(2205).Max(v => Math.Abs((int)v)) > 1000);
        // 2205 samples are 50 milliseconds.
        Assert.True(s.TakeLast(2205).Max(v => Math.Abs((int)v)) > 1000);
    }
}
