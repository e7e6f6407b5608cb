/*
 * Wraps one operator request so a page handler can read its input, ask about the role and answer
 * with HTML or a redirect. A handler builds its body from strings, with PostForm, Hidden and Input
 * for the forms, then ends in PageAsync or RedirectAsync. PageAsync has Layout put header, menu
 * and notice around the body and passes the finished text to WriteAsync. RedirectAsync puts its
 * notice in the msg query value, which Notice reads back when the next page is laid out.
 */
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>One request of a signed-in operator: who it is, the form token, and the page around the content.</summary>
public sealed class ConsoleRequest(HttpContext http, OperatorSessions.Entry session, IAntiforgery antiforgery)
{
    /// <summary>
    /// A null role shows the link to every operator. Leaving out a link only shortens the menu:
    /// each route states its own role again where it is mapped.
    /// </summary>
    private static readonly (string Path, string Title, string? Role)[] Nav =
    [
        ("/", "Overview", null),
        ("/players", "Players", null),
        ("/kyc", "KYC", OperatorRoles.Finance),
        ("/payouts", "Payouts", OperatorRoles.Finance),
        ("/matches", "Matches", OperatorRoles.Support),
        ("/reports", "Reports", OperatorRoles.Support),
        ("/audit", "Audit", OperatorRoles.Admin),
        ("/operators", "Operators", OperatorRoles.Admin),
    ];

    public HttpContext Http { get; } = http;

    public OperatorSessions.Entry Session { get; } = session;

    public string Name => Session.Name;

    public bool May(string role) => OperatorRoles.Allows(Session.Role, role);

    /// <summary>
    /// A missing key gives an empty string, not null; a repeated key gives its values joined by
    /// commas.
    /// </summary>
    public string Query(string key) => Http.Request.Query[key].ToString();

    /// <summary>
    /// Trimmed, so a field of blanks alone reaches the handler as empty. The request must carry a
    /// form body, or reading Form throws.
    /// </summary>
    public string Form(string key) => Http.Request.Form[key].ToString().Trim();

    /// <summary>The hidden antiforgery field every form carries.</summary>
    public string TokenField() => TokenField(Http, antiforgery);

    public static string TokenField(HttpContext http, IAntiforgery antiforgery)
    {
        // This may set the antiforgery cookie, a response header, so it must run before the body
        // starts. Layout keeps to that by building the whole page as a string first.
        var t = antiforgery.GetAndStoreTokens(http);
        return $"<input type=\"hidden\" name=\"{E(t.FormFieldName)}\" value=\"{E(t.RequestToken)}\">";
    }

    /// <summary>A POST form with the token, the given fields (already safe) and one button.</summary>
    public string PostForm(string action, string fields, string button, bool danger = false) =>
        $"<form class=\"inline\" method=\"post\" action=\"{E(action)}\">{TokenField()}{fields}<button{(danger ? " class=\"bad\"" : "")}>{E(button)}</button></form>";

    public static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{E(name)}\" value=\"{E(value)}\">";

    /// <summary>
    /// The type goes in unencoded, so pass a literal. The browser alone applies maxlength and
    /// required; a handler can still get empty or longer text.
    /// </summary>
    public static string Input(string name, string placeholder, int maxLength = 256, string type = "text") =>
        $"<input type=\"{type}\" name=\"{E(name)}\" placeholder=\"{E(placeholder)}\" maxlength=\"{maxLength}\" required>";

    public Task PageAsync(string title, string body, int status = 200) => WriteAsync(Http, status, Layout(title, body));

    public Task RedirectAsync(string path, string message)
    {
        // A path that has a query already gets "&": "/players/7?page=2" becomes
        // "/players/7?page=2&msg=...".
        Http.Response.Redirect(path + (path.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "msg=" + Q(message));
        return Task.CompletedTask;
    }

    /// <summary>The message a redirect carried, shown only when it is one of the console's own texts.</summary>
    private string Notice()
    {
        var m = Query("msg");
        if (m.Length == 0) return "";
        if (!ConsoleTexts.IsKnown(m)) return "";
        return $"<div class=\"msg{(ConsoleTexts.IsError(m) ? " err" : "")}\">{E(m)}</div>";
    }

    private string Layout(string title, string body)
    {
        var path = Http.Request.Path.Value ?? "/";
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title))
            .Append(" · Vornek Ludo operator</title><link rel=\"stylesheet\" href=\"/console.css\"></head><body><header><span class=\"brand\">Vornek Ludo · operator</span><nav>");
        foreach (var (p, t, role) in Nav)
        {
            if (role != null && !May(role)) continue;
            // The root must match exactly, since every path starts with "/" and Overview would be
            // lit everywhere. The others match by prefix, so "/players/7" lights Players.
            var on = p == "/" ? path == "/" : path.StartsWith(p, StringComparison.Ordinal);
            sb.Append("<a href=\"").Append(p).Append('"').Append(on ? " class=\"on\"" : "").Append('>').Append(E(t)).Append("</a>");
        }
        sb.Append("</nav><span class=\"who\">").Append(E(Name)).Append(" (").Append(E(Session.Role)).Append(")")
            .Append("<form method=\"post\" action=\"/signout\">").Append(TokenField()).Append("<button>Sign out</button></form></span></header><main>")
            .Append("<h1>").Append(E(title)).Append("</h1>").Append(Notice()).Append(body).Append("</main></body></html>");
        return sb.ToString();
    }

    public static async Task WriteAsync(HttpContext http, int status, string html)
    {
        // Status and content type are headers, so they must be set before the first write.
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync(html);
    }
}
