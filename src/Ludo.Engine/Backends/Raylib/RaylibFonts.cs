using System.Diagnostics;
using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// A TrueType face loaded at a few pixel sizes: glyphs are rasterised once per size, and text is drawn from
/// the nearest size at or above what is asked so that small and large text both stay crisp.
/// </summary>
internal sealed class RaylibFontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 48, 96];

    private readonly RL.Font[] _fonts;
    private readonly bool _builtIn;

    private RaylibFontSet(RL.Font[] fonts, bool builtIn)
    {
        _fonts = fonts;
        _builtIn = builtIn;
    }

    /// <summary>Extra spacing between glyphs: the built-in pixel font needs some, TrueType faces none.</summary>
    public float Spacing(float size) => _builtIn ? size / 10f : 0f;

    public RL.Font For(float size)
    {
        if (_builtIn) return _fonts[0];
        for (var i = 0; i < Sizes.Length - 1; i++)
            if (size <= Sizes[i] * 1.2f) return _fonts[i];
        return _fonts[^1];
    }

    /// <summary>Loads the face; null when the file is missing or is not a font.</summary>
    public static RaylibFontSet? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var codepoints = Codepoints();
        var fonts = new RL.Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            var f = RL.Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!RL.Raylib.IsFontValid(f) || f.Texture.Id == 0)
            {
                for (var j = 0; j < i; j++) RL.Raylib.UnloadFont(fonts[j]);
                return null;
            }
            RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
            fonts[i] = f;
        }
        return new RaylibFontSet(fonts, builtIn: false);
    }

    public static RaylibFontSet BuiltIn() => new([RL.Raylib.GetFontDefault()], builtIn: true);

    /// <summary>The system's sans-serif face as fontconfig names it, or null.</summary>
    public static string? FindSystemSans()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) return null;
            return p.ExitCode == 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Latin-1 and Latin Extended-A (players' names: Ş, ğ, ł, ő …), and the symbols the game's texts use
    /// (currency, arrows, marks, typographic punctuation).
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        foreach (var c in "€₹£¥•…×÷−–—‘’“”←→↑↓✓✔✕✖★☆♥♦♣♠©®™°±◀▶") list.Add(c);
        return [.. list];
    }

    public void Dispose()
    {
        if (_builtIn) return;
        foreach (var f in _fonts) RL.Raylib.UnloadFont(f);
    }
}
