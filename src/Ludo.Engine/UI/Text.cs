namespace Ludo.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the rectangle's height are not drawn.</summary>
    Truncate,

    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow,
}

/// <summary>
/// A text in its rectangle: aligned, wrapped at word breaks when <see cref="Wrap"/> is on (and at '\n'
/// always). <see cref="FontSize"/> is the line height in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = [];
    private readonly List<float> _lineWidths = [];
    private string _layoutText = "";
    private float _layoutSize;
    private float _layoutWidth;
    private float _layoutScale;
    private bool _layoutWrap;
    private bool _layoutEllipsis;
    private Font? _layoutFont;
    private bool _layoutValid;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 36f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>A line wider than the rectangle is cut and ends in "…" (for names and other single lines).</summary>
    public bool Ellipsis { get; set; }

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Line advance as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The font, or null for the backend's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Drawn at the end of the text while an input field edits it.</summary>
    internal bool ShowCaret { get; set; }

    /// <summary>The lines as drawn at the last layout (cut, wrapped, ellipsised).</summary>
    public IReadOnlyList<string> Lines => _lines;

    internal IReadOnlyList<float> LineWidths => _lineWidths;

    /// <summary>
    /// Breaks the text into lines for a rectangle <paramref name="width"/> wide; redone only when something
    /// changed. Widths are measured at the size the text is drawn (<paramref name="pixelsPerUnit"/>), since
    /// a font's small and large faces differ a little in their advances.
    /// </summary>
    internal void Layout(IGraphicsBackend? backend, float width, float pixelsPerUnit = 1f)
    {
        var text = Value ?? "";
        if (!(pixelsPerUnit > 0)) pixelsPerUnit = 1f;
        _measureScale = pixelsPerUnit;
        if (_layoutValid && string.Equals(text, _layoutText, StringComparison.Ordinal) && _layoutSize == FontSize && _layoutWidth == width
            && _layoutScale == pixelsPerUnit
            && _layoutWrap == Wrap && _layoutEllipsis == Ellipsis && _layoutFont == Font)
            return;
        _layoutValid = true;
        _layoutText = text;
        _layoutSize = FontSize;
        _layoutWidth = width;
        _layoutScale = pixelsPerUnit;
        _layoutWrap = Wrap;
        _layoutEllipsis = Ellipsis;
        _layoutFont = Font;
        _lines.Clear();
        _lineWidths.Clear();
        if (text.Length == 0) return;

        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!Wrap || Measure(backend, paragraph) <= width)
            {
                AddLine(backend, Ellipsis ? TextFit.Ellipsize(paragraph, width, s => Measure(backend, s)) : paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(backend, candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) AddLine(backend, line);
                line = BreakLongWord(backend, word, width);
            }
            AddLine(backend, line);
        }
    }

    /// <summary>Emits full-width pieces of a word wider than the line and returns what is left of it.</summary>
    private string BreakLongWord(IGraphicsBackend? backend, string word, float width)
    {
        while (word.Length > 1 && Measure(backend, word) > width)
        {
            // The longest head that fits (one character at least), found by halving: trying every length
            // took seconds for a long word.
            int lo = 1, hi = word.Length - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (Measure(backend, word[..mid]) <= width) lo = mid;
                else hi = mid - 1;
            }
            var n = lo;
            // Never between the two halves of a character outside the basic plane (an emoji).
            if (char.IsHighSurrogate(word[n - 1]) && char.IsLowSurrogate(word[n])) n = n > 1 ? n - 1 : n + 1;
            if (n >= word.Length) break;
            AddLine(backend, word[..n]);
            word = word[n..];
        }
        return word;
    }

    private void AddLine(IGraphicsBackend? backend, string line)
    {
        _lines.Add(line);
        _lineWidths.Add(Measure(backend, line));
    }

    private float _measureScale = 1f;

    private float Measure(IGraphicsBackend? backend, string s) =>
        backend != null ? backend.MeasureText(Font, s, FontSize * _measureScale).X / _measureScale : s.Length * FontSize * 0.5f;
}
