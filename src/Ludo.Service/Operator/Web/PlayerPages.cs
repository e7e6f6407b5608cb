/*
 * Serves the player search, the page of one player and the actions that support and finance take
 * on it. The player page gathers its sections from ConsoleQueries, KycDesk, PayoutDesk and
 * ChatMutes, and shows an action's form only to a role that may use it. Each form posts to a route
 * below, which requires that same role, passes the work to PlayerDesk under the operator's name,
 * and redirects to the player's page with a notice chosen from the result.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Service.Lobby;
using Ludo.Service.Wallets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.ConsoleRequest;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>Player search, one player's page, and the actions on it: suspend and lift (support), wallet corrections (finance).</summary>
public static class PlayerPages
{
    public static void Map(WebApplication app)
    {
        app.Get("/players", null, async r =>
        {
            // An empty search text is passed on as well, so the page runs its query on the first
            // visit too.
            var q = r.Query("q");
            var rows = await r.Http.RequestServices.GetRequiredService<ConsoleQueries>().SearchAsync(q);
            var body = $"<form method=\"get\" action=\"/players\" class=\"inline\"><input name=\"q\" value=\"{E(q)}\" placeholder=\"user name, id or display name\" maxlength=\"64\"><button>Search</button></form><h2>Players</h2>" +
                       Table(["Id", "User name", "Display name", "KYC", "State"], rows.Select(p => new[]
                       {
                           $"<a href=\"/players/{p.Id}\">{p.Id}</a>", E(p.UserName), E(p.DisplayName), E(KycState(p.IapState)),
                           p.Suspended ? "<span class=\"no\">suspended</span>" : "active",
                       }), "No player matches.");
            await r.PageAsync("Players", body);
        });

        app.Get("/players/{id}", null, async r =>
        {
            var q = r.Http.RequestServices.GetRequiredService<ConsoleQueries>();
            // Both patterns must match before id and p can be used below. An unreadable id stops
            // here without a query; an unknown player stops after one. Either way the answer is a
            // full page with status 404.
            if (r.Id() is not { } id || await q.PlayerAsync(id) is not { } p)
            {
                await r.PageAsync("Player", $"<p>{E(ConsoleTexts.NotFound)}</p>", 404);
                return;
            }
            // NumberStyles.None takes digits only, so "-1", "abc" and a number too big for int all
            // give page 0. Larger pages are cut: 10001 becomes 10000.
            var page = int.TryParse(r.Query("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var pg) ? Math.Min(pg, 10_000) : 0;
            var balances = await q.BalancesAsync(id);
            var (ledger, more) = await q.LedgerAsync(id, page);
            var suspension = await q.SuspensionAsync(id);
            // Given an id, the queue holds this player's submissions only; the KYC section below
            // shows the first of them.
            var kyc = await r.Http.RequestServices.GetRequiredService<KycDesk>().QueueAsync(id);
            var payouts = await r.Http.RequestServices.GetRequiredService<PayoutDesk>().ListAsync(false, id);
            var matches = await q.MatchesOfAsync(id);
            var audit = await q.AuditAsync(id, 0);

            // A table of a single row, so its text for the empty case never appears.
            var body = Table(["Id", "User name", "Net id", "Display name", "KYC", "Coins", "Cash"], [[
                p.Id.ToString(CultureInfo.InvariantCulture), E(p.UserName), E(p.NetId), E(p.DisplayName), E(KycState(p.IapState)), N(balances[Currency.Coin]), N(balances[Currency.Cash]),
            ]], "");
            body += "<h2>Suspension</h2>";
            if (suspension != null)
                body += $"<p><span class=\"no\">Suspended</span> since {E(Time(suspension.SinceTicks))} by {E(suspension.OperatorName)}: {E(suspension.Reason)}</p>";
            else body += "<p>Not suspended.</p>";
            // Only the form that fits the present state is offered: suspend without a suspension,
            // lift with one.
            if (r.May(OperatorRoles.Support))
                body += suspension == null
                    ? r.PostForm($"/players/{id}/suspend", Input("reason", "reason for the suspension"), "Suspend", danger: true)
                    : r.PostForm($"/players/{id}/lift", Input("reason", "reason for lifting"), "Lift the suspension");
            var muted = await r.Http.RequestServices.GetRequiredService<ChatMutes>().MutedUntilAsync(id);
            body += "<h2>Chat</h2>" + (muted is { } until ? $"<p><span class=\"no\">Muted</span> until {E(Time(until.Ticks))}.</p>" : "<p>Not muted.</p>");
            // The values are hours, so 168 is 7 days. Zero stands for lifting and is offered only
            // while a mute runs; the mute route reads it the same way.
            if (r.May(OperatorRoles.Support))
                body += r.PostForm($"/players/{id}/mute",
                    "<select name=\"hours\"><option value=\"1\">1 hour</option><option value=\"24\">1 day</option><option value=\"168\">7 days</option>" +
                    (muted != null ? "<option value=\"0\">lift the mute</option>" : "") + "</select>" + Input("reason", "reason"), "Mute chat");
            if (r.May(OperatorRoles.Finance))
            {
                // A fresh random key of 16 bytes, 32 hex digits, goes into each rendering of the
                // form. Sending the same form twice repeats its key, from which CorrectAsync can
                // tell a repeat from a new correction. Reloading the page makes a new key, so an
                // equal amount can then be booked on purpose.
                body += "<h2>Wallet correction</h2>" + r.PostForm($"/players/{id}/correct",
                    Hidden("form", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))) +
                    "<select name=\"currency\"><option value=\"Coin\">coins</option><option value=\"Cash\">cash</option></select>" +
                    "<input name=\"amount\" type=\"number\" step=\"1\" placeholder=\"+100 or -100\" required>" + Input("reason", "reason"), "Correct");
            }
            // A waiting submission takes precedence; without one, the state stored with the player
            // is shown.
            body += "<h2>KYC</h2>" + (kyc.Count == 0 ? $"<p>{E(KycState(p.IapState))}.</p>" : $"<p>Waiting for review: submission <code>{E(kyc[0].SubmissionId)}</code> (see KYC).</p>");
            body += "<h2>Pending payouts</h2>" + Table(["Payout", "Amount", "Method", "Asked"],
                payouts.Select(x => new[] { N(x.Id), N(x.Amount), E(x.Method), E(Time(x.CreatedTicks)) }), "None.");
            // The match page requires the support role, so other operators see the bare id and no
            // link.
            body += "<h2>Matches</h2>" + (matches.Count == 0 ? "<p class=\"empty\">No matches with a pot.</p>"
                : "<p>" + string.Join(" · ", matches.Select(m => r.May(OperatorRoles.Support) ? $"<a href=\"/matches?q={Q(m)}\">{E(m)}</a>" : E(m))) + "</p>");
            body += "<h2>Reports</h2><p class=\"empty\">There are no chat reports.</p>";
            body += "<h2>Ledger</h2>" + Table(["Row", "When", "Currency", "Amount", "Balance after", "Reason", "Key"],
                ledger.Select(l => new[] { N(l.Id), E(Time(l.Ticks)), E(l.Currency.ToString()), N(l.Amount), N(l.BalanceAfter), E(l.Reason), $"<code>{E(l.Key)}</code>" }), "No ledger rows.");
            // Page 0 is the newest and has no "newer" link; "older" appears only when LedgerAsync
            // reported more rows.
            body += "<p class=\"pager\">" + (page > 0 ? $"<a href=\"/players/{id}?page={page - 1}\">newer</a>" : "") + (more ? $"<a href=\"/players/{id}?page={page + 1}\">older</a>" : "") + "</p>";
            body += "<h2>Audit</h2>" + AuditPage.Rows(audit);
            await r.PageAsync("Player " + p.UserName, body);
        });

        app.Post("/players/{id}/suspend", OperatorRoles.Support, async r =>
        {
            // An id that cannot be read becomes 0 and is left to the desk to judge; the redirect
            // then goes to "/players/0".
            var id = r.Id() ?? 0;
            var result = await r.Http.RequestServices.GetRequiredService<PlayerDesk>().SuspendAsync(id, r.Name, r.Form("reason"));
            // Whatever is not listed counts as a missing or unfit reason.
            await r.RedirectAsync($"/players/{id}", result switch
            {
                PlayerDesk.Result.Done => ConsoleTexts.Suspended,
                PlayerDesk.Result.AlreadyDone => ConsoleTexts.AlreadySuspended,
                PlayerDesk.Result.NotFound => ConsoleTexts.NotFound,
                _ => ConsoleTexts.NeedReason,
            });
        });
        app.Post("/players/{id}/mute", OperatorRoles.Support, async r =>
        {
            var id = r.Id() ?? 0;
            // Signs are refused, so hours cannot be negative. Text that is no number skips the
            // desk and counts as Invalid.
            var result = int.TryParse(r.Form("hours"), NumberStyles.None, CultureInfo.InvariantCulture, out var hours)
                ? await r.Http.RequestServices.GetRequiredService<PlayerDesk>().MuteAsync(id, hours, r.Name, r.Form("reason"))
                : PlayerDesk.Result.Invalid;
            // Done covers both directions: more than 0 hours was a mute, 0 hours a lift.
            await r.RedirectAsync($"/players/{id}", result switch
            {
                PlayerDesk.Result.Done => hours > 0 ? ConsoleTexts.Muted : ConsoleTexts.Unmuted,
                PlayerDesk.Result.NotFound => ConsoleTexts.NotFound,
                _ => ConsoleTexts.NeedReason,
            });
        });
        app.Post("/players/{id}/lift", OperatorRoles.Support, async r =>
        {
            var id = r.Id() ?? 0;
            var result = await r.Http.RequestServices.GetRequiredService<PlayerDesk>().LiftAsync(id, r.Name, r.Form("reason"));
            await r.RedirectAsync($"/players/{id}", result switch
            {
                PlayerDesk.Result.Done => ConsoleTexts.Lifted,
                PlayerDesk.Result.AlreadyDone => ConsoleTexts.NotSuspended,
                _ => ConsoleTexts.NeedReason,
            });
        });
        app.Post("/players/{id}/correct", OperatorRoles.Finance, async r =>
        {
            var id = r.Id() ?? 0;
            // Enum.TryParse also accepts bare numbers, even undefined ones, hence the IsDefined
            // test. The amount may have a leading sign but no separators or decimals: "+100" and
            // "-100" pass, "1,000" and "1.5" do not. Zero passes here too and is left to
            // CorrectAsync.
            if (!Enum.TryParse<Currency>(r.Form("currency"), out var currency) || !Enum.IsDefined(currency)
                || !long.TryParse(r.Form("amount"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            {
                await r.RedirectAsync($"/players/{id}", ConsoleTexts.BadAmount);
                return;
            }
            // The last argument is the form's hidden key; a correction already made comes back as
            // AlreadyDone and gets its own notice.
            var result = await r.Http.RequestServices.GetRequiredService<PlayerDesk>().CorrectAsync(id, currency, amount, r.Name, r.Form("reason"), r.Form("form"));
            // The default text asks for both amount and reason, since a refusal from the desk does
            // not say here which was wrong.
            await r.RedirectAsync($"/players/{id}", result switch
            {
                PlayerDesk.Result.Done => ConsoleTexts.Corrected,
                PlayerDesk.Result.AlreadyDone => ConsoleTexts.CorrectedAlready,
                PlayerDesk.Result.BelowZero => ConsoleTexts.BelowZero,
                PlayerDesk.Result.NotFound => ConsoleTexts.NotFound,
                _ => ConsoleTexts.BadAmount,
            });
        });
    }

    /// <summary>
    /// The stored number is cast without a check; a value that matches none of the three named
    /// states reads as "no KYC" and does not throw.
    /// </summary>
    public static string KycState(int state) => (IapStates)state switch
    {
        IapStates.Kyc => "KYC sent, waiting",
        IapStates.Withdraw => "KYC approved",
        IapStates.Complete => "KYC approved, withdrawn",
        _ => "no KYC",
    };
}
