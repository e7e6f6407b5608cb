using System.Globalization;
using System.Text;

namespace Ludo.Service.Lobby;

/// <summary>
/// Text a person typed, as the service keeps and shows it: no control characters (NUL among them), no
/// direction overrides or zero-width characters (format characters), no unpaired surrogates, private-use
/// or unassigned code points, no line or paragraph separators. Both databases then store it the same way.
/// </summary>
public static class PlainText
{
    public static bool IsClean(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            // EnumerateRunes turns an unpaired surrogate into U+FFFD
            if (r == Rune.ReplacementChar) return false;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The text with every character <see cref="IsClean"/> refuses left out, but the zero-width joiner that joins
    /// emoji: what a chat line or a report's reason keeps of what was typed.
    /// </summary>
    public static string Strip(string text)
    {
        if (IsClean(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (r == Rune.ReplacementChar) continue;
            switch (Rune.GetUnicodeCategory(r))
            {
                case UnicodeCategory.Format when r.Value != 0x200D:
                case UnicodeCategory.Control:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    continue;
            }
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>1 to <paramref name="maxDigits"/> ASCII digits and nothing else (no sign, blank, NUL or other digit).</summary>
    public static bool IsDigits(string text, int maxDigits) => text.Length >= 1 && text.Length <= maxDigits && text.All(char.IsAsciiDigit);
}
