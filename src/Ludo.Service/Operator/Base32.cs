/*
 * Turns bytes into Base32 text and back through a small bit buffer: new bits enter at the low end,
 * and the oldest unread ones, counted by bits, are taken first.
 */
using System.Text;

namespace Ludo.Service.Operator;

/// <summary>RFC 4648 Base32 without padding, the form otpauth:// keys take.</summary>
public static class Base32
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    public static string Encode(ReadOnlySpan<byte> data)
    {
        var sb = new StringBuilder((data.Length * 8 + 4) / 5);
        int buffer = 0, bits = 0;
        foreach (var b in data)
        {
            // Bits already used stay above the unread ones until they shift out of the int; the
            // mask below ignores them.
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                sb.Append(Alphabet[(buffer >> (bits - 5)) & 31]);
                bits -= 5;
            }
        }
        // Fills the last group with zero bits on the right: the byte 255 gives 31, then 28, so
        // "74".
        if (bits > 0) sb.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        return sb.ToString();
    }

    public static byte[] Decode(string text)
    {
        var output = new List<byte>(text.Length * 5 / 8);
        int buffer = 0, bits = 0;
        foreach (var c in text.TrimEnd('='))
        {
            var v = Alphabet.IndexOf(char.ToUpperInvariant(c), StringComparison.Ordinal);
            if (v < 0) throw new FormatException("Not a Base32 text.");
            buffer = (buffer << 5) | v;
            bits += 5;
            if (bits >= 8)
            {
                output.Add((byte)(buffer >> (bits - 8)));
                bits -= 8;
            }
        }
        // Fewer than 8 bits left over are dropped: "74" leaves two and gives 255 back.
        return [.. output];
    }
}
