/*
 * Lists the operators for an admin and lets a locked one be unlocked. The unlock button posts to
 * the second route, which has OperatorAccounts do the work, writes an audit row if that succeeded,
 * and redirects back to the list.
 */
using Ludo.Service.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>The operators (admin): their roles and locks. New operators are made with operator-add, which prints their secrets once.</summary>
public static class OperatorsPage
{
    public static void Map(WebApplication app)
    {
        app.Get("/operators", OperatorRoles.Admin, async r =>
        {
            // Read once, so every row is judged against the same moment. A lock is just an end
            // time: once it has passed, the row says active and offers no unlock button.
            var now = r.Http.RequestServices.GetRequiredService<ServiceClock>().UtcNow.Ticks;
            var ops = await r.Http.RequestServices.GetRequiredService<OperatorAccounts>().ListAsync();
            await r.PageAsync("Operators", "<p>Add an operator on the service's machine with <code>Ludo.Service operator-add NAME ROLE</code>.</p>" +
                Table(["Name", "Role", "Since", "Password", "State"], ops.Select(o => new[]
                {
                    E(o.Name), E(o.Role), E(Time(o.CreatedTicks)), o.MustChangePassword ? "one-time, not changed yet" : "own",
                    o.LockedUntilTicks > now ? $"locked until {E(Time(o.LockedUntilTicks))} " + r.PostForm($"/operators/{o.Id}/unlock", "", "Unlock") : "active",
                }), "No operators."));
        });
        app.Post("/operators/{id}/unlock", OperatorRoles.Admin, async r =>
        {
            // An id that cannot be read becomes 0.
            var ok = await r.Http.RequestServices.GetRequiredService<OperatorAccounts>().UnlockAsync(r.Id() ?? 0);
            if (ok)
            {
                var db = r.Http.RequestServices.GetRequiredService<Data.ILudoDb>();
                await using var c = db.Create();
                // Only a successful unlock is logged, under the name of the signed-in operator;
                // the row is stored by the save that follows.
                AuditLog.Add(c, r.Name, "operator-unlock", null, "operator " + r.Id(), "", r.Http.RequestServices.GetRequiredService<ServiceClock>().UtcNow.Ticks);
                await c.SaveChangesAsync();
            }
            await r.RedirectAsync("/operators", ok ? ConsoleTexts.Unlocked : ConsoleTexts.NotFound);
        });
    }
}
