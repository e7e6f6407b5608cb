using Microsoft.AspNetCore.Builder;

namespace Ludo.Service.Operator.Web;

/// <summary>Chat reports with their lines; the game has no report button yet, so there are none to show.</summary>
public static class ReportsPage
{
    public static void Map(WebApplication app) => app.Get("/reports", OperatorRoles.Support, r =>
        r.PageAsync("Reports", "<p class=\"empty\">There are no chat reports.</p>"));
}
