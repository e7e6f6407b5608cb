using System.Buffers.Binary;
using System.Text;

namespace Ludo.Engine.Backends;

/// <summary>Reads named entries of a 64-bit little-endian ELF file's full symbol table (local ones included).</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        // "\x7fELF", 64-bit, little-endian.
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = Section(span, shoff + (long)i * shentsize);
            if (sh.Type != SymTab || sh.EntrySize < 24) continue;
            var strings = Section(span, shoff + (long)sh.Link * shentsize);
            for (long at = sh.Offset; at + 24 <= sh.Offset + sh.Size && at + 24 <= data.Length; at += sh.EntrySize)
            {
                var nameAt = strings.Offset + BinaryPrimitives.ReadUInt32LittleEndian(span[(int)at..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(span[(int)(at + 8)..]);
                if (value == 0 || nameAt >= data.Length) continue;
                var end = span[(int)nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(span.Slice((int)nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private readonly record struct Header(uint Type, long Offset, long Size, uint Link, long EntrySize);

    private static Header Section(ReadOnlySpan<byte> span, long at)
    {
        var s = span[(int)at..];
        return new Header(
            BinaryPrimitives.ReadUInt32LittleEndian(s[4..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x18..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x20..]),
            BinaryPrimitives.ReadUInt32LittleEndian(s[0x28..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x38..]));
    }
}
