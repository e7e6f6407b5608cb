/*
 * Turns a short text into a QR symbol and draws it with block characters. Encode picks the
 * smallest version that fits, builds the data codewords, adds error correction, interleaves the
 * blocks and lays the bits around the fixed patterns. It then tries the eight masks on copies, and
 * Render draws the copy with the lowest Penalty. Two grids of equal size pass through the steps: m
 * holds the colours and isFunction marks modules that data and masks must not touch, so
 * DrawFunctionPatterns has to run before PlaceData and ApplyMask.
 */
using System.Text;

namespace Ludo.Service.Operator;

/// <summary>
/// A QR code (ISO/IEC 18004) of a short text, for the authenticator's URI in the terminal: byte mode, error
/// correction level L, versions 1 to 10 (up to 271 bytes), the mask with the lowest penalty.
/// </summary>
public static class QrCode
{
    // per version: error correction codewords per block, then (blocks, data codewords) of each group, level L
    private static readonly (int Ec, int B1, int D1, int B2, int D2)[] Blocks =
    [
        (0, 0, 0, 0, 0),
        (7, 1, 19, 0, 0), (10, 1, 34, 0, 0), (15, 1, 55, 0, 0), (20, 1, 80, 0, 0), (26, 1, 108, 0, 0),
        (18, 2, 68, 0, 0), (20, 2, 78, 0, 0), (24, 2, 97, 0, 0), (30, 2, 116, 0, 0), (18, 2, 68, 2, 69),
    ];

    /// <summary>
    /// Indexed by version: the coordinates used for both rows and columns of the alignment pattern
    /// centres. Version 1 has none, and entry 0 only keeps the index equal to the version.
    /// </summary>
    private static readonly int[][] Alignment =
    [
        [], [], [6, 18], [6, 22], [6, 26], [6, 30], [6, 34], [6, 22, 38], [6, 24, 42], [6, 26, 46], [6, 28, 50],
    ];

    /// <summary>The modules, true for dark; [row, column].</summary>
    public static bool[,] Encode(string text)
    {
        // Capacity is counted in UTF-8 bytes, so a character outside ASCII takes more than one.
        var data = Encoding.UTF8.GetBytes(text);
        var version = 1;
        while (version <= 10 && DataCapacity(version) < 2 + data.Length + (version >= 10 ? 1 : 0)) version++;
        // The loop tests the version before it reads the table, so it stops at 11 without indexing
        // past the end. The header of 4 + 8 bits costs 2 bytes with the terminator, and 4 + 16
        // bits cost 3 in version 10: 17 bytes of text fit version 1 (19 codewords), 18 need
        // version 2.
        if (version > 10) throw new ArgumentException("Too long for a QR code of version 10.", nameof(text));
        var codewords = Interleave(version, DataCodewords(version, data));
        var size = 17 + 4 * version;
        var m = new bool[size, size];
        var isFunction = new bool[size, size];
        DrawFunctionPatterns(version, m, isFunction);
        PlaceData(m, isFunction, codewords);
        bool[,]? best = null;
        var bestPenalty = int.MaxValue;
        for (var mask = 0; mask < 8; mask++)
        {
            // Each mask starts from the unmasked grid, since masking flips modules in place.
            var c = (bool[,])m.Clone();
            ApplyMask(c, isFunction, mask);
            // The format bits name the mask, so they are drawn per copy, and before the penalty,
            // which counts them too.
            DrawFormat(c, mask);
            var p = Penalty(c);
            // The strict comparison lets the lower mask number win a tie.
            if (p < bestPenalty)
            {
                bestPenalty = p;
                best = c;
            }
        }
        return best!;
    }

    /// <summary>Two module rows per text line with half blocks, light modules drawn (terminals are mostly dark), four modules of quiet zone.</summary>
    public static string Render(string text)
    {
        var m = Encode(text);
        var size = m.GetLength(0);
        // Everything outside the symbol counts as light, which gives the quiet zone and also fills
        // the missing lower half of the last line, the number of rows being odd.
        bool Light(int r, int c) => r < 0 || c < 0 || r >= size || c >= size || !m[r, c];
        var sb = new StringBuilder();
        // A symbol of 21 modules gives rows -4 to 24 in steps of two, so 15 text lines of 29
        // characters.
        for (var r = -4; r < size + 4; r += 2)
        {
            for (var c = -4; c < size + 4; c++)
                sb.Append((Light(r, c), Light(r + 1, c)) switch
                {
                    (true, true) => '█',
                    (true, false) => '▀',
                    (false, true) => '▄',
                    _ => ' ',
                });
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Data codewords over both groups of blocks: version 10 has 2 * 68 + 2 * 69 = 274, and 3 for
    /// the header leave the 271 bytes of text.
    /// </summary>
    private static int DataCapacity(int version) => Blocks[version].B1 * Blocks[version].D1 + Blocks[version].B2 * Blocks[version].D2;

    /// <summary>
    /// Packs mode, length, text and terminator into bits, most significant first, and fills up to
    /// exactly the version's capacity. The caller must have chosen a version that fits.
    /// </summary>
    private static byte[] DataCodewords(int version, byte[] data)
    {
        var capacity = DataCapacity(version);
        var bits = new List<bool>();
        void Put(int value, int count)
        {
            for (var i = count - 1; i >= 0; i--) bits.Add(((value >> i) & 1) != 0);
        }
        Put(0b0100, 4); // byte mode
        // The length field widens from 8 to 16 bits at version 10, which the capacity test in
        // Encode allows for.
        Put(data.Length, version < 10 ? 8 : 16);
        foreach (var b in data) Put(b, 8);
        // The terminator is at most four zero bits: 17 bytes in version 1 use 4 + 8 + 136 = 148 of
        // 152 bits, and the last four go here.
        Put(0, Math.Min(4, capacity * 8 - bits.Count));
        while (bits.Count % 8 != 0) bits.Add(false);
        var bytes = new List<byte>();
        for (var i = 0; i < bits.Count; i += 8)
        {
            var v = 0;
            for (var j = 0; j < 8; j++) v = (v << 1) | (bits[i + j] ? 1 : 0);
            bytes.Add((byte)v);
        }
        // The standard's two pad bytes alternate, starting with 0xEC, until the capacity is
        // reached.
        for (var pad = 0; bytes.Count < capacity; pad++) bytes.Add(pad % 2 == 0 ? (byte)0xEC : (byte)0x11);
        return [.. bytes];
    }

    /// <summary>
    /// Splits the data into blocks, computes the correction bytes of each one, and emits the first
    /// byte of every block, then the second, and so on, so that local damage is spread over several
    /// blocks.
    /// </summary>
    private static List<byte> Interleave(int version, byte[] data)
    {
        var (ec, b1, d1, b2, d2) = Blocks[version];
        var blocks = new List<byte[]>();
        var at = 0;
        for (var i = 0; i < b1 + b2; i++)
        {
            var n = i < b1 ? d1 : d2;
            blocks.Add(data[at..(at + n)]);
            at += n;
        }
        var ecBlocks = blocks.Select(b => ReedSolomon(b, ec)).ToList();
        var result = new List<byte>();
        // Blocks of the second group are one byte longer where they exist: in version 10, index 68
        // takes a byte only from the two blocks of 69.
        for (var i = 0; i < Math.Max(d1, d2); i++)
            foreach (var b in blocks)
                if (i < b.Length) result.Add(b[i]);
        for (var i = 0; i < ec; i++)
            foreach (var b in ecBlocks) result.Add(b[i]);
        return result;
    }

    /// <summary>
    /// Returns the remainder of the data polynomial, shifted up by degree places, divided by the
    /// generator; index 0 holds the highest remaining term.
    /// </summary>
    private static byte[] ReedSolomon(byte[] data, int degree)
    {
        // the generator polynomial (x - α^0)(x - α^1)...(x - α^(degree-1)), highest term dropped
        var gen = new byte[degree];
        // Starts as the constant 1. Each round multiplies by (x - root): for degree 2 the array
        // goes from 0, 1 to 1, 1 and then 3, 2, which is x^2 + 3x + 2.
        gen[degree - 1] = 1;
        byte root = 1;
        for (var i = 0; i < degree; i++)
        {
            for (var j = 0; j < degree; j++)
            {
                gen[j] = Mul(gen[j], root);
                if (j + 1 < degree) gen[j] ^= gen[j + 1];
            }
            root = Mul(root, 2);
        }
        var rem = new byte[degree];
        foreach (var b in data)
        {
            // One step of long division: the incoming byte and the leading remainder term give the
            // factor, the remainder moves up one place, and the generator times the factor is
            // XORed in.
            var factor = (byte)(b ^ rem[0]);
            Array.Copy(rem, 1, rem, 0, degree - 1);
            rem[degree - 1] = 0;
            for (var i = 0; i < degree; i++) rem[i] ^= Mul(gen[i], factor);
        }
        return rem;
    }

    /// <summary>
    /// Multiplies in GF(256) by shift and add, from the top bit of y down. A shift that passes bit
    /// 7 is reduced by 0x11D: 0x80 times 2 gives 0x100, which becomes 0x1D.
    /// </summary>
    private static byte Mul(byte x, byte y)
    {
        var z = 0;
        for (var i = 7; i >= 0; i--)
        {
            z = (z << 1) ^ ((z >> 7) * 0x11D);
            z ^= ((y >> i) & 1) * x;
        }
        return (byte)z;
    }

    /// <summary>
    /// Draws the parts fixed by the version and marks them in f. The order matters: the finder
    /// patterns overwrite the ends of the timing lines drawn first.
    /// </summary>
    private static void DrawFunctionPatterns(int version, bool[,] m, bool[,] f)
    {
        var size = m.GetLength(0);
        void Set(int r, int c, bool dark)
        {
            m[r, c] = dark;
            f[r, c] = true;
        }
        for (var i = 0; i < size; i++)
        {
            Set(6, i, i % 2 == 0);
            Set(i, 6, i % 2 == 0);
        }
        foreach (var (r0, c0) in new[] { (3, 3), (3, size - 4), (size - 4, 3) })
            for (var dr = -4; dr <= 4; dr++)
                for (var dc = -4; dc <= 4; dc++)
                {
                    int r = r0 + dr, c = c0 + dc;
                    if (r < 0 || c < 0 || r >= size || c >= size) continue;
                    // The distance from the centre picks the ring: 0 and 1 are the dark core, 2 is
                    // light, 3 is dark and 4 is the light separator, clipped at the symbol's edge.
                    var d = Math.Max(Math.Abs(dr), Math.Abs(dc));
                    Set(r, c, d != 2 && d != 4);
                }
        var pos = Alignment[version];
        for (var i = 0; i < pos.Length; i++)
            for (var j = 0; j < pos.Length; j++)
            {
                // These three combinations would fall on the finder patterns; the lower right
                // corner has none, so its alignment pattern stays.
                if ((i == 0 && j == 0) || (i == 0 && j == pos.Length - 1) || (i == pos.Length - 1 && j == 0)) continue;
                for (var dr = -2; dr <= 2; dr++)
                    for (var dc = -2; dc <= 2; dc++)
                        Set(pos[i] + dr, pos[j] + dc, Math.Max(Math.Abs(dr), Math.Abs(dc)) != 1);
            }
        // format areas are reserved now and drawn with the mask; the dark module is always there
        DrawFormat(m, 0);
        for (var i = 0; i < 9; i++)
        {
            f[8, i] = f[i, 8] = true;
            if (i < 8)
            {
                f[8, size - 1 - i] = true;
                f[size - 1 - i, 8] = true;
            }
        }
        Set(size - 8, 8, true);
        if (version >= 7)
        {
            var rem = version;
            // Twelve check bits for the six-bit version number, by polynomial division. Version 7
            // gives the 18 bits 0x07C94, drawn twice, mirrored across the diagonal.
            for (var i = 0; i < 12; i++) rem = (rem << 1) ^ ((rem >> 11) * 0x1F25);
            var bits = version << 12 | rem;
            for (var i = 0; i < 18; i++)
            {
                var dark = ((bits >> i) & 1) != 0;
                int a = size - 11 + i % 3, b = i / 3;
                Set(a, b, dark);
                Set(b, a, dark);
            }
        }
    }

    /// <summary>
    /// Writes the 15 format bits twice, so one copy can be lost. It does not mark f;
    /// DrawFunctionPatterns reserves these modules once.
    /// </summary>
    private static void DrawFormat(bool[,] m, int mask)
    {
        var size = m.GetLength(0);
        var data = 0b01 << 3 | mask; // level L
        var rem = data;
        for (var i = 0; i < 10; i++) rem = (rem << 1) ^ ((rem >> 9) * 0x537);
        // Five data bits, ten check bits and the standard's fixed XOR pattern: for mask 0 the data
        // is 8, the remainder 0x3D6, and 0x23D6 ^ 0x5412 = 0x77C4.
        var bits = (data << 10 | rem) ^ 0x5412;
        bool Bit(int i) => ((bits >> i) & 1) != 0;
        for (var i = 0; i <= 5; i++) m[i, 8] = Bit(i);
        // Row 6 and column 6 belong to the timing lines, so the first copy jumps over them here
        // and after bit 8.
        m[7, 8] = Bit(6);
        m[8, 8] = Bit(7);
        m[8, 7] = Bit(8);
        for (var i = 9; i < 15; i++) m[8, 14 - i] = Bit(i);
        for (var i = 0; i < 8; i++) m[8, size - 1 - i] = Bit(i);
        for (var i = 8; i < 15; i++) m[size - 15 + i, 8] = Bit(i);
        m[size - 8, 8] = true;
    }

    private static void PlaceData(bool[,] m, bool[,] f, List<byte> codewords)
    {
        var size = m.GetLength(0);
        var bit = 0;
        var total = codewords.Count * 8;
        for (var right = size - 1; right >= 1; right -= 2)
        {
            // The vertical timing line fills column 6, so the remaining column pairs move one to
            // the left.
            if (right == 6) right = 5;
            for (var vert = 0; vert < size; vert++)
                for (var j = 0; j < 2; j++)
                {
                    var c = right - j;
                    // The size is 17 + 4 * version, so the first pair runs upward and the
                    // direction changes with each pair, also across the skipped column.
                    var upward = ((right + 1) & 2) == 0;
                    var r = upward ? size - 1 - vert : vert;
                    if (f[r, c]) continue;
                    // Modules left after the last codeword stay light until masking; version 2 has
                    // 44 codewords and 7 such modules.
                    if (bit < total) m[r, c] = ((codewords[bit >> 3] >> (7 - (bit & 7))) & 1) != 0;
                    bit++;
                }
        }
    }

    /// <summary>
    /// Flips data modules where the mask's rule holds for row and column. Function modules are
    /// skipped, because a reader needs them before it knows the mask.
    /// </summary>
    private static void ApplyMask(bool[,] m, bool[,] f, int mask)
    {
        var size = m.GetLength(0);
        for (var r = 0; r < size; r++)
            for (var c = 0; c < size; c++)
            {
                if (f[r, c]) continue;
                var invert = mask switch
                {
                    0 => (r + c) % 2 == 0,
                    1 => r % 2 == 0,
                    2 => c % 3 == 0,
                    3 => (r + c) % 3 == 0,
                    4 => (r / 2 + c / 3) % 2 == 0,
                    5 => r * c % 2 + r * c % 3 == 0,
                    6 => (r * c % 2 + r * c % 3) % 2 == 0,
                    _ => ((r + c) % 2 + r * c % 3) % 2 == 0,
                };
                if (invert) m[r, c] = !m[r, c];
            }
    }

    /// <summary>
    /// Scores how hard a symbol is to read, lower being better: long runs, finder lookalikes,
    /// blocks of one colour and an uneven share of dark modules. Pass 0 scans rows and pass 1
    /// columns.
    /// </summary>
    private static int Penalty(bool[,] m)
    {
        var size = m.GetLength(0);
        var p = 0;
        for (var pass = 0; pass < 2; pass++)
            for (var a = 0; a < size; a++)
            {
                var run = 1;
                for (var b = 1; b < size; b++)
                {
                    bool cur = pass == 0 ? m[a, b] : m[b, a], prev = pass == 0 ? m[a, b - 1] : m[b - 1, a];
                    if (cur == prev)
                    {
                        run++;
                        // A run scores 3 at its fifth module and 1 for each further one, so seven
                        // alike cost 5.
                        if (run == 5) p += 3;
                        else if (run > 5) p++;
                    }
                    else run = 1;
                }
                // finder-like 1:1:3:1:1 with four light modules beside it
                for (var b = 0; b + 10 < size; b++)
                {
                    bool At(int k) => pass == 0 ? m[a, b + k] : m[b + k, a];
                    var core = At(0) && !At(1) && At(2) && At(3) && At(4) && !At(5) && At(6);
                    if (core && !At(7) && !At(8) && !At(9) && !At(10)) p += 40;
                    var core2 = At(4) && !At(5) && At(6) && At(7) && At(8) && !At(9) && At(10);
                    if (core2 && !At(0) && !At(1) && !At(2) && !At(3)) p += 40;
                }
            }
        var dark = 0;
        for (var r = 0; r < size; r++)
            for (var c = 0; c < size; c++)
            {
                if (m[r, c]) dark++;
                // Overlapping squares count separately: a 3 by 3 area of one colour holds four and
                // costs 12.
                if (r + 1 < size && c + 1 < size && m[r, c] == m[r + 1, c] && m[r, c] == m[r, c + 1] && m[r, c] == m[r + 1, c + 1]) p += 3;
            }
        // Integer division charges 10 for each full 5 percent away from half dark: with 441
        // modules, 200 dark ones cost 0 and 250 cost 590 / 441 = 1 step, or 10.
        p += Math.Abs(dark * 20 - size * size * 10) / (size * size) * 10;
        return p;
    }
}
