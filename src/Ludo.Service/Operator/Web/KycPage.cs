/*
 * Shows the waiting KYC submissions to finance operators and takes their decisions. The GET route
 * lists what KycDesk.QueueAsync returns, with an approve and a reject form in each row. Both forms
 * send the account and the submission id back, KycDesk decides on exactly that pair, and a
 * redirect to the queue shows the outcome.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.ConsoleRequest;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>The KYC queue; each decision names the submission shown, so newer details need a review of their own.</summary>
public static class KycPage
{
    /// <summary>
    /// Labels by position: the first names s.Fields[0], and so on. Their order must follow that of
    /// the submitted fields.
    /// </summary>
    private static readonly string[] Fields = ["ID type", "ID number", "Full name", "E-mail", "Date of birth", "City", "State"];

    public static void Map(WebApplication app)
    {
        app.Get("/kyc", OperatorRoles.Finance, async r =>
        {
            var queue = await r.Http.RequestServices.GetRequiredService<KycDesk>().QueueAsync();
            // A submission is split into labelled lines only when it has as many fields as there
            // are labels; any other count shows its whole text, so no index can run out of range.
            var body = Table(["Player", "Submission", "Details", "Decision"], queue.Select(s => new[]
            {
                $"<a href=\"/players/{s.AccountId}\">{E(s.UserName)}</a>",
                $"<code>{E(s.SubmissionId)}</code>",
                s.Fields.Length == Fields.Length
                    ? string.Join("<br>", Fields.Select((f, i) => $"{E(f)}: {E(s.Fields[i])}"))
                    : E(s.Text),
                r.PostForm("/kyc/approve", Hidden("account", s.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture)) + Hidden("submission", s.SubmissionId), "Approve") +
                "<br>" + r.PostForm("/kyc/reject", Hidden("account", s.AccountId.ToString(System.Globalization.CultureInfo.InvariantCulture)) + Hidden("submission", s.SubmissionId) +
                                               Input("reason", "reason for rejecting"), "Reject", danger: true),
            }), "No KYC submissions are waiting.");
            await r.PageAsync("KYC", body);
        });
        app.Post("/kyc/approve", OperatorRoles.Finance, async r =>
        {
            // An account that is no number never reaches the desk and counts as stale.
            var result = long.TryParse(r.Form("account"), out var id)
                ? await r.Http.RequestServices.GetRequiredService<KycDesk>().ApproveAsync(id, r.Form("submission"), r.Name)
                : KycDesk.Result.Stale;
            await r.RedirectAsync("/kyc", result == KycDesk.Result.Done ? ConsoleTexts.KycApproved : ConsoleTexts.KycStale);
        });
        app.Post("/kyc/reject", OperatorRoles.Finance, async r =>
        {
            var result = long.TryParse(r.Form("account"), out var id)
                ? await r.Http.RequestServices.GetRequiredService<KycDesk>().RejectAsync(id, r.Form("submission"), r.Name, r.Form("reason"))
                : KycDesk.Result.Stale;
            // Only rejecting needs a reason, so Invalid gets its own text here, while approving
            // answers everything but Done with the stale notice.
            await r.RedirectAsync("/kyc", result switch
            {
                KycDesk.Result.Done => ConsoleTexts.KycRejected,
                KycDesk.Result.Invalid => ConsoleTexts.NeedReason,
                _ => ConsoleTexts.KycStale,
            });
        });
    }
}
