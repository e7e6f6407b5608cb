using System.Globalization;

namespace Ludo.Game;

/// <summary>
/// The chat at a friends' table while its seats fill: the last lines, each with who said it (an
/// emoji comes as its number), and the way the player's own quick lines and emoji go to the table.
/// </summary>
public static class TableChat
{
    public const int Kept = 4;

    public sealed record Line(string SenderId, string Name, string Text, int Emoji);

    private static readonly List<Line> s_lines = [];

    public static event Action? Changed;

    public static IReadOnlyList<Line> Lines => s_lines;

    /// <summary>At a table whose seats are filling: the table screen's chat is the one in use (after a match the end screen's is).</summary>
    public static bool AtTable => PrivateTable.inst.State is { stage: Ludo.Net.Protocol.TableStages.Open };

    /// <summary>A line that came to the table (shown only as chat safety allows).</summary>
    public static void Add(string senderId, string name, string text)
    {
        if (!ChatSafety.Shows(senderId, text)) return;
        var emoji = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        s_lines.Add(new Line(senderId, name, emoji >= 0 ? "" : text, emoji));
        if (s_lines.Count > Kept) s_lines.RemoveAt(0);
        Changed?.Invoke();
    }

    /// <summary>The player's own quick line or emoji number, to the table.</summary>
    public static void Say(string text)
    {
        if (!ChatSafety.MaySend(text)) return;
        PrivateTable.inst.Chat(text);
    }

    public static void Clear()
    {
        if (s_lines.Count == 0) return;
        s_lines.Clear();
        Changed?.Invoke();
    }
}
