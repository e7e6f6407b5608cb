/*
 * Lets finance operators settle payout requests, with a second confirmation for some of them. The
 * GET route lists open and decided payouts from PayoutDesk; each open one has an approve and a
 * reject form. The two POST routes hand the id, the operator's name and the typed text to the
 * desk, then redirect with the notice that fits its result. A first approval can leave a payout
 * waiting for a second operator, who confirms through the same approve route.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.ConsoleRequest;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>The payout queue: approve and mark paid with the payment reference, or reject with a reason.</summary>
public static class PayoutsPage
{
    public static void Map(WebApplication app)
    {
        app.Get("/payouts", OperatorRoles.Finance, async r =>
        {
            var desk = r.Http.RequestServices.GetRequiredService<PayoutDesk>();
            var settings = r.Http.RequestServices.GetRequiredService<OperatorSettings>();
            var waiting = await desk.ListAsync(false);
            var decided = await desk.ListAsync(true);
            // The form depends on the state. A first approval asks for the payment reference; a
            // confirmation sends the stored one along as a hidden field, so the second operator
            // sees it but does not type it again. Rejecting stays possible in both states.
            var body = $"<p>Payouts above {N(settings.SecondApprovalAbove)} cash need a second finance operator to confirm.</p>" +
                Table(["Payout", "Player", "Amount", "Method", "Details", "Asked", "State", "Decision"], waiting.Select(p => new[]
                {
                    N(p.Id), $"<a href=\"/players/{p.AccountId}\">{E(p.UserName)}</a>", N(p.Amount), E(p.Method), E(p.Details), E(Time(p.CreatedTicks)),
                    p.State == PayoutDesk.AwaitingSecond ? $"approved by {E(p.FirstOperator)} (reference {E(p.Reference)}); waiting for a second operator" : "waiting",
                    (p.State == PayoutDesk.AwaitingSecond
                        ? r.PostForm($"/payouts/{p.Id}/approve", Hidden("reference", p.Reference), "Confirm and mark paid")
                        : r.PostForm($"/payouts/{p.Id}/approve", Input("reference", "payment reference", 128), "Mark paid")) +
                    "<br>" + r.PostForm($"/payouts/{p.Id}/reject", Input("reason", "reason for rejecting"), "Reject and refund", danger: true),
                }), "No payouts are waiting.") +
                "<h2>Decided</h2>" +
                Table(["Payout", "Player", "Amount", "Decision", "By", "Reference or reason"], decided.Select(p => new[]
                {
                    N(p.Id), $"<a href=\"/players/{p.AccountId}\">{E(p.UserName)}</a>", N(p.Amount), E(p.State),
                    E(p.SecondOperator.Length > 0 ? p.FirstOperator + ", " + p.SecondOperator : p.FirstOperator),
                    E(p.State == PayoutDesk.Paid ? p.Reference : p.Reason),
                }), "None yet.");
            await r.PageAsync("Payouts", body);
        });
        app.Post("/payouts/{id}/approve", OperatorRoles.Finance, async r =>
        {
            // The desk tells first approval and confirmation apart; the result is Paid,
            // AwaitingSecond or a refusal such as SameOperator.
            var result = await r.Http.RequestServices.GetRequiredService<PayoutDesk>().ApproveAsync(r.Id() ?? 0, r.Name, r.Form("reference"));
            await r.RedirectAsync("/payouts", Text(result));
        });
        app.Post("/payouts/{id}/reject", OperatorRoles.Finance, async r =>
        {
            var result = await r.Http.RequestServices.GetRequiredService<PayoutDesk>().RejectAsync(r.Id() ?? 0, r.Name, r.Form("reason"));
            // Invalid is caught before Text, because there it asks for a payment reference, while
            // a rejection lacks a proper reason.
            await r.RedirectAsync("/payouts", result == PayoutDesk.Result.Invalid ? ConsoleTexts.NeedReason : Text(result));
        });
    }

    /// <summary>
    /// Results without a line of their own are reported as decided already, so a new Result value
    /// needs its own case here.
    /// </summary>
    private static string Text(PayoutDesk.Result result) => result switch
    {
        PayoutDesk.Result.Paid => ConsoleTexts.PayoutPaid,
        PayoutDesk.Result.AwaitingSecond => ConsoleTexts.PayoutAwaiting,
        PayoutDesk.Result.Rejected => ConsoleTexts.PayoutRejected,
        PayoutDesk.Result.SameOperator => ConsoleTexts.PayoutSameOperator,
        PayoutDesk.Result.NotFound => ConsoleTexts.NotFound,
        PayoutDesk.Result.Invalid => ConsoleTexts.PayoutNeedReference,
        _ => ConsoleTexts.PayoutDecided,
    };
}
