/*
 * Checks the QR encoder from two sides: the module matrix from Encode is drawn as an image and
 * read back by an external decoder, and the text from Render is checked for its dimensions and
 * light border. Pgm links encoder and decoder by turning the matrix into a greyscale file. On a
 * machine without the decoder only the matrix size is checked.
 */
using System.Diagnostics;
using System.Text;
using Ludo.Service.Operator;
using Xunit.Abstractions;

namespace Ludo.Operator.Tests;

/// <summary>The QR codes operator-add prints read back as their text with a real decoder (zbarimg), across versions and block layouts.</summary>
public sealed class QrCodeTests(ITestOutputHelper output)
{
    private const string Decoder = "/usr/bin/zbarimg";

    [Theory]
    [InlineData("vornek")] // version 1
    [InlineData("otpauth://totp/Vornek%20Ludo:finance-1?secret=JBMRJ6EKCWZR0FQOGWITP2VPTILP1DCI&issuer=Vornek%20Ludo&algorithm=SHA1&digits=6&period=30")]
    [InlineData("otpauth://totp/Vornek%20Ludo:a-rather-long-operator-name_01?secret=JBMRJ6EKCWZR0FQOGWITP2VPTILP1DCI&issuer=Vornek%20Ludo&algorithm=SHA1&digits=6&period=30&x=padding-to-reach-the-seventh-version")]
    [InlineData("A text long enough for version ten with its two groups of blocks, the longest this encoder makes: 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 0123456789 01234567 0123456789 0123456789 0123456789")]
    public async Task A_code_reads_back_as_its_text(string text)
    {
        var modules = QrCode.Encode(text);
        // A QR symbol measures 17 + 4 × version modules a side: 21 for version 1, 57 for version
        // 10.
        Assert.Equal(0, (modules.GetLength(0) - 17) % 4);
        if (!File.Exists(Decoder))
        {
            output.WriteLine($"SKIPPED the decoding: {Decoder} is missing (Debian: apt-get install zbar-tools; test.sh installs it)");
            return;
        }
        var file = Path.Combine(Path.GetTempPath(), $"qr-{Guid.NewGuid():N}.pgm");
        try
        {
            await File.WriteAllBytesAsync(file, Pgm(modules, scale: 6));
            // With --raw the decoder prints the bare text without a symbol type in front, and -q
            // drops its statistics, so the output can be compared directly.
            var psi = new ProcessStartInfo(Decoder, ["--raw", "-q", file]) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Output is drained before waiting for the exit; a child blocked on a full pipe would
            // never end.
            var read = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.Equal(text, read.TrimEnd('\n'));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_terminal_form_draws_two_module_rows_a_line_with_a_quiet_zone()
    {
        var size = QrCode.Encode("vornek").GetLength(0);
        var lines = QrCode.Render("vornek").TrimEnd('\n').Split('\n');
        // Four quiet modules on each side add 8, and the extra 1 rounds up for an odd height: size
        // 21 gives 29 rows, hence 15 lines.
        Assert.Equal((size + 8 + 1) / 2, lines.Length);
        Assert.All(lines, l => Assert.Equal(size + 8, l.Length));
        Assert.Equal(new string('█', size + 8), lines[0]); // light all round
    }

    /// <summary>A greyscale image, dark modules black, four modules of white round it.</summary>
    private static byte[] Pgm(bool[,] m, int scale)
    {
        var size = m.GetLength(0);
        // For a version 1 symbol at scale 6 this is (21 + 8) × 6 = 174 pixels.
        var side = (size + 8) * scale;
        var header = Encoding.ASCII.GetBytes($"P5\n{side} {side}\n255\n");
        var pixels = new byte[side * side];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                // Maps a pixel to its module, less the border: at scale 6, pixels 0 to 23 give -4
                // to -1, which stay white, and pixel 24 gives module 0.
                int r = y / scale - 4, c = x / scale - 4;
                pixels[y * side + x] = r >= 0 && c >= 0 && r < size && c < size && m[r, c] ? (byte)0 : (byte)255;
            }
        return [.. header, .. pixels];
    }
}
