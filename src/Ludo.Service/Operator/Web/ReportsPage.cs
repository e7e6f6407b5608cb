/*
 * Serves stored chat reports to operators, fifty at a time. The handler that Map registers takes a
 * zero-based page number from the query, reads that slice from the database and builds the table
 * with the Html helpers. Lines turns each report's stored chat JSON into the last column.
 */
using System.Globalization;
using Ludo.Service.Data;
using Ludo.Service.Tables;
using Microsoft.AspNetCore.Builder;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>Players' chat reports, newest first, each with the room's last lines at the time: read only.</summary>
public static class ReportsPage
{
    private const int PerPage = 50;

    public static void Map(WebApplication app) => app.Get("/reports", OperatorRoles.Support, async r =>
    {
        // Only plain digits parse, so a sign, a blank or an overflowing number gives page 0. The
        // cap keeps the offset at 500,000 rows or fewer, well inside an int.
        var page = int.TryParse(r.Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? Math.Min(p, 10_000) : 0;
        await using var db = r.Http.RequestServices.GetRequiredService<ILudoDb>().Create();
        // Id settles equal ticks; without it rows could repeat or vanish between pages.
        var rows = await (from x in db.Reports.AsNoTracking()
                          orderby x.CreatedTicks descending, x.Id descending
                          select x).Skip(page * PerPage).Take(PerPage).ToListAsync();
        var body = Table(["When", "Reporter", "Reported", "Match", "Reason", "Last lines"], rows.Select(x => new[]
        {
            E(Time(x.CreatedTicks)), $"<a href=\"/players/{x.ReporterId}\">{x.ReporterId}</a>", $"<a href=\"/players/{x.ReportedId}\">{x.ReportedId}</a>",
            E(x.MatchId), E(x.Reason), Lines(x.ChatLines),
        }), "There are no chat reports.");
        // No total is counted: a full page of 50 offers "older".
        await r.PageAsync("Reports", body + "<p class=\"pager\">" + (page > 0 ? $"<a href=\"/reports?page={page - 1}\">newer</a>" : "") +
                                     (rows.Count == PerPage ? $"<a href=\"/reports?page={page + 1}\">older</a>" : "") + "</p>");
    });

    // Each line as the room had it: the sender's name and the text, every value encoded.
    private static string Lines(string json)
    {
        var lines = ChatSafety.ReadLines(json);
        return lines.Count == 0 ? "" : "<ol>" + string.Concat(lines.Select(l => $"<li><b>{E(l.name)}</b>: {E(l.text)}</li>")) + "</ol>";
    }
}
