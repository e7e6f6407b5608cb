namespace Ludo.Service.Lobby;

/// <summary>
/// The tagged KYC text: IDT>n|IDN>..|FNM>..|EML>..|DOB>..|CTY>..|ST>n. Each tag must appear exactly once
/// and in this order; values are taken as sent (a "|" inside a value is allowed as long as it does not
/// form another tag).
/// </summary>
public static class KycForm
{
    public const int MaxLength = Data.Columns.KycText;

    private static readonly string[] Tags = ["IDT>", "|IDN>", "|FNM>", "|EML>", "|DOB>", "|CTY>", "|ST>"];

    public static bool TryParse(string? text, out string[] values)
    {
        values = [];
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || !text.StartsWith(Tags[0], StringComparison.Ordinal)) return false;
        var starts = new int[Tags.Length];
        for (var i = 0; i < Tags.Length; i++)
        {
            var at = text.IndexOf(Tags[i], StringComparison.Ordinal);
            if (at < 0 || text.IndexOf(Tags[i], at + 1, StringComparison.Ordinal) >= 0) return false; // missing or twice
            if (i > 0 && at < starts[i - 1] + Tags[i - 1].Length) return false; // out of order
            starts[i] = at;
        }
        var v = new string[Tags.Length];
        for (var i = 0; i < Tags.Length; i++)
        {
            var from = starts[i] + Tags[i].Length;
            var to = i + 1 < Tags.Length ? starts[i + 1] : text.Length;
            v[i] = text[from..to];
        }
        if (!IsIndex(v[0]) || !IsIndex(v[6])) return false;
        if (v[1].Length == 0 || v[2].Length == 0 || v[3].Length == 0 || v[4].Length == 0 || v[5].Length == 0) return false;
        if (!PlainText.IsClean(text)) return false;
        values = v;
        return true;
    }

    private static bool IsIndex(string s) => s.Length is > 0 and <= 4 && s.All(char.IsAsciiDigit);
}
