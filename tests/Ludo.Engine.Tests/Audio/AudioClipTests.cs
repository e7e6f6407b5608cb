/*
 * Checks how WAV files are read into clips, using small files that WavFile writes to a temporary
 * directory. Two tables drive the loading tests: good files with the format and length expected,
 * and broken ones with the fault the log must name. Failures are expected as a null result plus a
 * log entry, not an exception, so those tests capture the log before they load. The last test
 * covers AudioClipLoader, which finds clips by resource path.
 */
namespace Ludo.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so table rows that write the
    /// same file name do not meet.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The last value is the length in seconds, frames divided by sample rate: 22050 / 44100 = 0.5.
    /// In the LIST row the chunk has 7 bytes, and RIFF pads odd chunks to an even length, so a
    /// reader that skips only 7 would miss the format.
    /// </summary>
    public static TheoryData<string, WavFile, int, int, int, double> GoodFiles() => new()
    {
        { "mono 16-bit", new WavFile { SampleRate = 44100, Frames = 22050 }, 1, 44100, 16, 0.5 },
        { "stereo 8-bit", new WavFile { Channels = 2, Bits = 8, SampleRate = 22050, Frames = 2205 }, 2, 22050, 8, 0.1 },
        { "float", new WavFile { FormatTag = 3, Bits = 32, Frames = 4000 }, 1, 8000, 32, 0.5 },
        { "extensible", new WavFile { FormatTag = 0xFFFE, FmtSize = 40, Frames = 8000 }, 1, 8000, 16, 1.0 },
        { "odd-sized chunk before the format", new WavFile { ExtraChunk = ("LIST", 7), Frames = 1600 }, 1, 8000, 16, 0.2 },
        { "long fmt chunk", new WavFile { FmtSize = 18 }, 1, 8000, 16, 0.1 },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Reads_format_and_length_from_the_header(string name, WavFile wav, int channels, int rate, int bits, double seconds)
    {
        var clip = AudioClip.Load(wav.WriteTo(_dir, "Dice_Roll.wav"));

        Assert.NotNull(clip);
        Assert.Equal("Dice_Roll", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(bits, clip.Header.BitsPerSample);
        Assert.Equal(seconds, clip.Length, 5);
        Assert.False(clip.IsLoadedOnDevice);
    }

    /// <summary>
    /// The first value is the text the log line must end with. The int.MaxValue row also guards the
    /// bounds check, since adding any offset to that size overflows an int.
    /// </summary>
    public static TheoryData<string, WavFile> BadFiles() => new()
    {
        { "not a RIFF/WAVE file", new WavFile { Riff = "RIFX" } },
        { "not a RIFF/WAVE file", new WavFile { Wave = "AVI " } },
        { "not a RIFF/WAVE file", new WavFile { Frames = 0, OmitFmt = true, OmitData = true, TruncateBy = 2 } },
        { "no fmt chunk", new WavFile { OmitFmt = true, OmitData = true } },
        { "data chunk before the fmt chunk", new WavFile { DataFirst = true } },
        { "no data chunk", new WavFile { OmitData = true } },
        { "fmt chunk too short", new WavFile { FmtSize = 14 } },
        { "unsupported sample format 2", new WavFile { FormatTag = 2 } },
        { "unsupported PCM sample size 12", new WavFile { Bits = 12, BlockAlign = 2 } },
        { "unsupported float sample size 16", new WavFile { FormatTag = 3 } },
        { "unsupported channel count 0", new WavFile { Channels = 0, BlockAlign = 2 } },
        { "unsupported sample rate 10", new WavFile { SampleRate = 10 } },
        { "block size does not match the format", new WavFile { Channels = 2, BlockAlign = 2 } },
        { "data chunk runs past the end of the file", new WavFile { TruncateBy = 10 } },
        { "data chunk runs past the end of the file", new WavFile { DeclaredDataSize = int.MaxValue } },
        { "chunk runs past the end of the file", new WavFile { ExtraChunk = ("LIST", 4), OmitFmt = true, OmitData = true, TruncateBy = 3 } },
        { "no samples", new WavFile { Frames = 0 } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Rejects_broken_files_with_a_log_line_naming_the_fault(string fault, WavFile wav)
    {
        using var log = new LogCapture();
        var path = wav.WriteTo(_dir, "bad.wav");

        Assert.Null(AudioClip.Load(path));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
        Assert.EndsWith(fault, line.Message);
    }

    [Fact]
    public void Missing_file_is_a_log_line_too()
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.Load(Path.Combine(_dir, "nothing.wav")));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Loader_finds_clips_by_resource_path_without_extension_once_and_refuses_escapes()
    {
        new WavFile().WriteTo(_dir, "Res/Audio/UI_Click.wav");
        // This file does exist, one level above the loader's root, so the null for "../secret"
        // below cannot come from a missing file.
        new WavFile().WriteTo(_dir, "secret.wav");
        var loader = new AudioClipLoader(Path.Combine(_dir, "Res"));
        using var log = new LogCapture();

        var clip = loader.Load("Audio/UI_Click");
        Assert.NotNull(clip);
        // The same instance must come back for a leading slash or backslashes, so spellings of one
        // path share one clip.
        Assert.Same(clip, loader.Load("/Audio/UI_Click"));
        Assert.Same(clip, loader.Load("Audio\\UI_Click"));
        Assert.Empty(log.Entries);

        Assert.Null(loader.Load("Audio/UI_Missing"));
        Assert.Null(loader.Load("../secret"));
        Assert.Null(loader.Load(""));
        // One error for each refused path: missing, outside the root and empty.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
