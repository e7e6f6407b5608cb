/*
 * Serves the log of operator actions at /audit to the admin role, taking one page of entries from
 * ConsoleQueries and rendering it through Rows, which works on any sequence of entries.
 */
using System.Globalization;
using Ludo.Service.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>Every operator action, newest first: who, when, what and why.</summary>
public static class AuditPage
{
    public static void Map(WebApplication app) => app.Get("/audit", OperatorRoles.Admin, async r =>
    {
        // Only plain digits parse, so a missing, signed or overflowing value falls back to page 0,
        // and the page never goes negative.
        var page = int.TryParse(r.Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? Math.Min(p, 10_000) : 0;
        var rows = await r.Http.RequestServices.GetRequiredService<ConsoleQueries>().AuditAsync(null, page);
        // The 50 has to equal the default page size of AuditAsync, because a full page is what
        // brings up the older link.
        await r.PageAsync("Audit", Rows(rows) + "<p class=\"pager\">" + (page > 0 ? $"<a href=\"/audit?page={page - 1}\">newer</a>" : "") +
                                   (rows.Count == 50 ? $"<a href=\"/audit?page={page + 1}\">older</a>" : "") + "</p>");
    });

    public static string Rows(IEnumerable<AuditEntry> rows) => Table(["When", "Operator", "Action", "Player", "What", "Reason"], rows.Select(a => new[]
    {
        E(Time(a.Ticks)), E(a.OperatorName), E(a.Action), a.AccountId is { } id ? $"<a href=\"/players/{id}\">{id}</a>" : "", E(a.Subject), E(a.Reason),
    }), "No operator actions yet.");
}
