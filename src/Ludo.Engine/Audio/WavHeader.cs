/*
 * Walks the chunks of a WAV file to learn its sample format and where its samples lie, and refuses
 * what the checks do not accept. The path overload opens the file and hands the stream to the
 * other overload, which checks the RIFF/WAVE signature and then goes from chunk to chunk until it
 * meets the data chunk. The fmt chunk must come before it, because the data length is judged
 * against the block size found there. FrameCount and Duration are worked out from the stored
 * fields on each call.
 */
using System.Buffers.Binary;

namespace Ludo.Engine;

/// <summary>
/// The format and length of a RIFF/WAVE file, read from its chunk headers without loading the samples.
/// Files are checked here before the sound library sees them, so a broken asset is a log line, not a crash.
/// </summary>
public readonly record struct WavHeader(
    int FormatTag,
    int Channels,
    int SampleRate,
    int BitsPerSample,
    int BlockAlign,
    long DataOffset,
    long DataLength)
{
    public const int FormatPcm = 1;
    public const int FormatFloat = 3;
    /// <summary>
    /// Never ends up in a header that was read successfully: the code from the sub-format replaces
    /// it before the format is checked.
    /// </summary>
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Sample frames (one sample per channel).</summary>
    public long FrameCount => DataLength / BlockAlign;

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)FrameCount / SampleRate;

    public static bool TryRead(string path, out WavHeader header, out string error)
    {
        header = default;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            return TryRead(stream, out header, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads the header of a seekable stream positioned at the start of the file.</summary>
    public static bool TryRead(Stream stream, out WavHeader header, out string error)
    {
        // Stays default on each false return; its BlockAlign is then 0 and FrameCount would divide
        // by zero, so use the header only after true.
        header = default;
        var length = stream.Length;
        Span<byte> buf = stackalloc byte[40];

        if (!ReadExactly(stream, buf[..12]) || !buf[..4].SequenceEqual("RIFF"u8) || !buf[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }

        var haveFormat = false;
        int tag = 0, channels = 0, rate = 0, bits = 0, align = 0;
        while (true)
        {
            if (!ReadExactly(stream, buf[..8]))
            {
                error = haveFormat ? "no data chunk" : "no fmt chunk";
                return false;
            }
            // A view into buf, not a copy: reading the fmt body overwrites it, so compare the id
            // before that read.
            var id = buf[..4];
            // Held as a long so that a size near 4 GB neither turns negative nor overflows when
            // added to bodyStart.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(buf[4..8]);
            var bodyStart = stream.Position;
            // An overlong data chunk passes here to get its own checks and message below.
            if (bodyStart + size > length && !id.SequenceEqual("data"u8))
            {
                error = "chunk runs past the end of the file";
                return false;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    error = "fmt chunk too short";
                    return false;
                }
                // A longer fmt body is read only up to the buffer's 40 bytes; the jump at the
                // loop's end skips the rest.
                var n = (int)Math.Min(size, 40);
                if (!ReadExactly(stream, buf[..n]))
                {
                    error = "fmt chunk runs past the end of the file";
                    return false;
                }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(buf[0..2]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(buf[2..4]);
                // Capped so that a huge rate cannot wrap to a negative int; CheckFormat then
                // refuses it as too high.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(buf[4..8]), int.MaxValue);
                align = BinaryPrimitives.ReadUInt16LittleEndian(buf[12..14]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(buf[14..16]);
                if (tag == FormatExtensible)
                {
                    if (n < 26)
                    {
                        error = "extensible fmt chunk too short";
                        return false;
                    }
                    // The sub-format GUID starts with the plain format code.
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(buf[24..26]);
                }
                // Passing this guarantees at least one channel and 8 bits, so align is at least 1
                // and the remainder below is defined.
                if (!CheckFormat(tag, channels, rate, bits, align, out error)) return false;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "data chunk before the fmt chunk";
                    return false;
                }
                if (bodyStart + size > length)
                {
                    error = "data chunk runs past the end of the file";
                    return false;
                }
                if (size < align)
                {
                    error = "no samples";
                    return false;
                }
                // Drops a trailing partial frame: with 16-bit stereo, align is 4, so 10 data bytes
                // become 8, or 2 frames.
                header = new WavHeader(tag, channels, rate, bits, align, bodyStart, size - size % align);
                error = "";
                return true;
            }

            // Chunks are padded to an even size.
            stream.Position = bodyStart + size + (size & 1);
        }
    }

    /// <summary>
    /// The first failed test sets the error. Block size is bytes per frame: 2 channels of 16 bits
    /// need 4.
    /// </summary>
    private static bool CheckFormat(int tag, int channels, int rate, int bits, int align, out string error)
    {
        error = "";
        if (tag == FormatPcm && bits is not (8 or 16 or 24 or 32)) error = $"unsupported PCM sample size {bits}";
        else if (tag == FormatFloat && bits != 32) error = $"unsupported float sample size {bits}";
        else if (tag is not (FormatPcm or FormatFloat)) error = $"unsupported sample format {tag}";
        else if (channels is < 1 or > 8) error = $"unsupported channel count {channels}";
        else if (rate is < 1000 or > 384000) error = $"unsupported sample rate {rate}";
        else if (align != channels * bits / 8) error = "block size does not match the format";
        return error.Length == 0;
    }

    /// <summary>
    /// Turns only a premature end into false; other read errors reach the path overload's catch, or
    /// the caller of the stream overload.
    /// </summary>
    private static bool ReadExactly(Stream stream, Span<byte> into)
    {
        try
        {
            stream.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
