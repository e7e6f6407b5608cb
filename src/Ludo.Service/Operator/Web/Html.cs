/*
 * Turns values into text fit for the console's pages: E for markup, Q for a query value, N and
 * Time for numbers and moments. Pages import these statically and join the results into strings,
 * which Table can lay out as rows. Encoding happens once, where a value enters the markup, so
 * finished markup must not go through E again. Stylesheet styles the class names that the pages
 * write.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Ludo.Service.Operator.Web;

/// <summary>
/// The console's HTML, written by hand: every value from the database or a request goes through
/// <see cref="E(string?)"/>, so a name or a KYC field cannot become markup.
/// </summary>
public static class Html
{
    /// <summary>
    /// Null becomes an empty string. Quotes are encoded too, so the result also fits inside a
    /// quoted attribute.
    /// </summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// Groups the thousands whatever the server's culture: 1234567 gives "1,234,567". For display
    /// only; links and hidden fields need the plain digits.
    /// </summary>
    public static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes .NET ticks in UTC. Zero or less counts as no time and gives an empty string.
    /// </summary>
    public static string Time(long ticks) =>
        ticks <= 0 ? "" : new DateTime(ticks, DateTimeKind.Utc).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes "&amp;", "?", "=" and blanks, so a value cannot end its query parameter early:
    /// "a&amp;b" gives "a%26b".
    /// </summary>
    public static string Q(string? text) => Uri.EscapeDataString(text ?? "");

    /// <summary>A table: the header cells as given, each row's cells already made safe by the caller.</summary>
    public static string Table(string[] head, IEnumerable<string[]> rows, string empty)
    {
        var sb = new StringBuilder();
        // The rows can be any sequence and are walked once, so this flag tells whether there were
        // some; a count beforehand would walk a lazy sequence twice.
        var any = false;
        sb.Append("<table><thead><tr>");
        foreach (var h in head) sb.Append("<th>").Append(E(h)).Append("</th>");
        sb.Append("</tr></thead><tbody>");
        foreach (var r in rows)
        {
            any = true;
            sb.Append("<tr>");
            // The cell is written as it stands, because many cells hold links or forms. Plain text
            // must have gone through E before.
            foreach (var c in r) sb.Append("<td>").Append(c).Append("</td>");
            sb.Append("</tr>");
        }
        sb.Append("</tbody></table>");
        // Without rows the table built so far is dropped, header included, and only the encoded
        // empty text is returned.
        return any ? sb.ToString() : $"<p class=\"empty\">{E(empty)}</p>";
    }

    /// <summary>
    /// The class names are shared with the markup: "msg err" comes from Notice, "bad" from
    /// PostForm, "empty" from Table. Renaming one here means renaming it there.
    /// </summary>
    public const string Stylesheet = """
        :root { --ink: #1d2430; --muted: #5d6778; --line: #d8dde6; --bg: #f4f6f9; --card: #fff; --accent: #6b2fb3; --bad: #b3261e; --good: #1e7b34; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 14px/1.45 system-ui, "DejaVu Sans", sans-serif; color: var(--ink); background: var(--bg); }
        header { display: flex; align-items: center; gap: 18px; padding: 10px 20px; background: #241337; color: #fff; }
        header .brand { font-weight: 700; letter-spacing: .02em; }
        header nav a { color: #e6dcf5; text-decoration: none; margin-right: 14px; }
        header nav a.on { color: #fff; border-bottom: 2px solid #c9a6ff; }
        header .who { margin-left: auto; display: flex; gap: 10px; align-items: center; color: #d9cdee; }
        header .who form { margin: 0; }
        main { padding: 18px 22px; max-width: 1240px; }
        h1 { font-size: 20px; margin: 0 0 14px; }
        h2 { font-size: 16px; margin: 22px 0 8px; }
        .cards { display: grid; grid-template-columns: repeat(4, 1fr); gap: 12px; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 12px 14px; }
        .card .n { font-size: 24px; font-weight: 700; }
        .card .l { color: var(--muted); }
        table { border-collapse: collapse; width: 100%; background: var(--card); border: 1px solid var(--line); }
        th, td { text-align: left; padding: 6px 9px; border-bottom: 1px solid var(--line); vertical-align: top; }
        th { background: #eef1f6; font-weight: 600; }
        form.inline { display: inline-flex; gap: 6px; align-items: center; margin: 2px 0; }
        input, select, button { font: inherit; padding: 5px 8px; border: 1px solid #b9c0cc; border-radius: 5px; }
        button { background: var(--accent); color: #fff; border-color: var(--accent); cursor: pointer; }
        button.bad { background: var(--bad); border-color: var(--bad); }
        header button { background: transparent; border-color: #8f7bb0; color: #fff; padding: 3px 8px; }
        .msg { padding: 8px 12px; border-radius: 6px; background: #e8f4ea; color: var(--good); margin-bottom: 12px; }
        .msg.err { background: #fbeaea; color: var(--bad); }
        .empty { color: var(--muted); }
        .signin { max-width: 380px; margin: 60px auto; background: var(--card); border: 1px solid var(--line); border-radius: 10px; padding: 22px; }
        .signin label { display: block; margin: 10px 0 4px; color: var(--muted); }
        .signin input { width: 100%; }
        .signin button { margin-top: 16px; width: 100%; }
        .ok { color: var(--good); font-weight: 600; }
        .no { color: var(--bad); font-weight: 600; }
        .pager a { margin-right: 10px; }
        svg text { font-size: 10px; fill: var(--muted); }
        code { font-size: 12px; word-break: break-all; }
        """;
}
