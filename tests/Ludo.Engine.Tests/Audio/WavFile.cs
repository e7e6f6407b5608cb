/*
 * Builds a WAV file in memory from public fields, so a test sets only the fields it cares about
 * and leaves the rest at values that agree with each other. Build writes the chunks into a body
 * first, because the RIFF header in front needs the body's length. WriteTo saves those bytes and
 * returns the path for a loader to open.
 */
using System.Text;

namespace Ludo.Engine.Tests.Audio;

/// <summary>Writes small WAV files for the tests, with hooks to break them in chosen ways.</summary>
public sealed class WavFile
{
    public int FormatTag = 1;
    public int Channels = 1;
    public int SampleRate = 8000;
    public int Bits = 16;
    /// <summary>
    /// When null, the value follows from Channels and Bits. A set value goes into the header and
    /// also decides how many data bytes are written.
    /// </summary>
    public int? BlockAlign;
    public int Frames = 800;
    public int FmtSize = 16;
    public bool DataFirst;
    public bool OmitFmt;
    public bool OmitData;
    public string Riff = "RIFF";
    public string Wave = "WAVE";
    public (string Id, int Size)? ExtraChunk;
    /// <summary>
    /// Changes only the size stated in the data chunk's header; the bytes that follow still number
    /// Frames times the alignment.
    /// </summary>
    public int? DeclaredDataSize;
    /// <summary>
    /// Cut from the end of the finished file, after the sizes are written, so the headers then
    /// promise more bytes than there are.
    /// </summary>
    public int TruncateBy;

    public byte[] Build()
    {
        var align = BlockAlign ?? Channels * Bits / 8;
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write(Encoding.ASCII.GetBytes(Wave));
        if (ExtraChunk is { } extra)
        {
            w.Write(Encoding.ASCII.GetBytes(extra.Id));
            w.Write(extra.Size);
            // RIFF chunks are padded to an even length: a size of 3 is followed by 4 bytes while
            // the header still says 3.
            w.Write(new byte[extra.Size + (extra.Size & 1)]);
        }
        if (DataFirst) WriteData(w, align);
        if (!OmitFmt)
        {
            w.Write("fmt "u8.ToArray());
            w.Write(FmtSize);
            // The buffer holds at least the 16 bytes of fixed fields, so writing them cannot
            // overrun when FmtSize is smaller. The final write then cuts the chunk to FmtSize.
            var fmt = new byte[Math.Max(FmtSize, 16)];
            var f = new BinaryWriter(new MemoryStream(fmt));
            f.Write((ushort)(FormatTag == 0xFFFE ? 0xFFFE : FormatTag));
            f.Write((ushort)Channels);
            f.Write(SampleRate);
            f.Write(SampleRate * align);
            f.Write((ushort)align);
            f.Write((ushort)Bits);
            // The longer format chunk is 16 fixed bytes, a 2-byte extension size and 22 bytes of
            // extension, 40 in all. What is not written here stays zero.
            if (FmtSize >= 40)
            {
                f.Write((ushort)22);
                f.Write((ushort)Bits);
                f.Write(0);
                f.Write((ushort)1); // PCM sub-format
            }
            w.Write(fmt, 0, FmtSize);
        }
        if (!DataFirst && !OmitData) WriteData(w, align);
        w.Flush();

        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write(Encoding.ASCII.GetBytes(Riff));
        // The RIFF size leaves out its own first 8 bytes, which is just the body: the WAVE tag and
        // the chunks.
        fw.Write((int)body.Length);
        fw.Write(body.ToArray());
        fw.Flush();
        var bytes = file.ToArray();
        return bytes[..(bytes.Length - TruncateBy)];
    }

    private void WriteData(BinaryWriter w, int align)
    {
        // An alignment of 0 gives a size of 0, so the loop below never gets to divide by it.
        var size = Frames * align;
        w.Write("data"u8.ToArray());
        w.Write(DeclaredDataSize ?? size);
        // A quiet square wave: real samples, not silence, in case a device plays it.
        for (var i = 0; i < size; i++) w.Write((byte)(i / align % 40 < 20 ? 0x10 : 0xF0));
    }

    public string WriteTo(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Build());
        return path;
    }
}
