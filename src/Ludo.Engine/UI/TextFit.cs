namespace Ludo.Engine;

/// <summary>Fits one line of text into a width.</summary>
public static class TextFit
{
    public const string Mark = "…";

    /// <summary>
    /// The text itself when it fits <paramref name="width"/>; else its longest head that fits with "…"
    /// after it (trailing spaces dropped, an emoji's two halves kept together), or "…" alone.
    /// <paramref name="measure"/> gives a line's width in the same units.
    /// </summary>
    public static string Ellipsize(string text, float width, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= width) return text;
        // The longest head that fits, found by halving: names are short, but any text may come here.
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(Head(text, mid) + Mark) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Head(text, lo) + Mark;
    }

    private static string Head(string text, int n)
    {
        if (n > 0 && n < text.Length && char.IsHighSurrogate(text[n - 1]) && char.IsLowSurrogate(text[n])) n--;
        return text[..n].TrimEnd();
    }
}
