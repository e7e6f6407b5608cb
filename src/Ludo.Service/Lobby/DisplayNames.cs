using System.Globalization;
using System.Text;

namespace Ludo.Service.Lobby;

/// <summary>A display name: 1 to 20 printable characters, not only blanks.</summary>
public static class DisplayNames
{
    public const int MaxLength = 20;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || string.IsNullOrWhiteSpace(name)) return false;
        var e = name.EnumerateRunes();
        foreach (var r in e)
        {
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
        // EnumerateRunes turns an unpaired surrogate into U+FFFD, rejected above.
        return true;
    }
}
