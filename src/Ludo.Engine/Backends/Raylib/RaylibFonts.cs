using System.Diagnostics;
using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// A TrueType face at a few pixel sizes: glyphs are rasterised once per size, and text is drawn from the
/// nearest size at or above what is asked so that small and large text both stay crisp. The smallest size
/// is made at load (it proves the file is a font); a larger one when text first asks for it, since the
/// largest one's glyph atlas is 8 MB and a small window never draws text that needs it.
/// </summary>
internal sealed unsafe class RaylibFontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 48, 84];

    private readonly RL.Font?[] _fonts;
    private readonly bool[] _failed = new bool[Sizes.Length];
    private readonly string? _path;
    private readonly bool _builtIn;

    private RaylibFontSet(RL.Font?[] fonts, string? path, bool builtIn)
    {
        _fonts = fonts;
        _path = path;
        _builtIn = builtIn;
    }

    /// <summary>Extra spacing between glyphs: the built-in pixel font needs some, TrueType faces none.</summary>
    public float Spacing(float size) => _builtIn ? size / 10f : 0f;

    /// <summary>The size's index in <see cref="Sizes"/> that text of <paramref name="size"/> pixels is drawn from.</summary>
    private static int SizeIndex(float size)
    {
        for (var i = 0; i < Sizes.Length - 1; i++)
            if (size <= Sizes[i] * 1.2f) return i;
        return Sizes.Length - 1;
    }

    public RL.Font For(float size)
    {
        if (_builtIn) return _fonts[0]!.Value;
        // A size that cannot be made falls back to the largest one made before it (the smallest always is).
        for (var i = SizeIndex(size); i >= 0; i--)
        {
            if (_fonts[i] is { } made) return made;
            if (_failed[i]) continue;
            if (Rasterise(_path!, Sizes[i]) is { } fresh)
            {
                _fonts[i] = fresh;
                return fresh;
            }
            _failed[i] = true;
            Log.Warning($"The font {Path.GetFileName(_path)} could not be made at {Sizes[i]} px; a smaller size is used.");
        }
        return _fonts[0]!.Value;
    }

    /// <summary>Loads the face; null when the file is missing or is not a font.</summary>
    public static RaylibFontSet? Load(string path)
    {
        if (!File.Exists(path)) return null;
        if (Rasterise(path, Sizes[0]) is not { } smallest) return null;
        var fonts = new RL.Font?[Sizes.Length];
        fonts[0] = smallest;
        return new RaylibFontSet(fonts, path, builtIn: false);
    }

    private static RL.Font? Rasterise(string path, int size)
    {
        var codepoints = Codepoints();
        var f = RL.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!RL.Raylib.IsFontValid(f) || f.Texture.Id == 0) return null;
        RL.Raylib.SetTextureFilter(f.Texture, RL.TextureFilter.Bilinear);
        // Text is drawn from the atlas texture; each glyph's own picture, which raylib keeps beside it,
        // serves only drawing into CPU images, which the game never does (2.4 MB over the three sizes).
        for (var i = 0; i < f.GlyphCount; i++)
        {
            RL.Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        NativeHeap.Trim();
        return f;
    }

    public static RaylibFontSet BuiltIn() => new([RL.Raylib.GetFontDefault()], null, builtIn: true);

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
        foreach (var f in _fonts)
            if (f is { } made) RL.Raylib.UnloadFont(made);
    }
}
