/*
 * Carries an operator from the sign-in form to a server-side session and out again. Posting the
 * form checks the credentials through OperatorAccounts, opens an entry in OperatorSessions and
 * puts its id in a cookie; later requests find the entry through that cookie. An operator who must
 * change the password is sent to /password first, where the handlers need that session to know
 * whose password to change. Both forms are drawn by the private helpers inside one shared page
 * shell.
 */
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>Sign-in (name, password and code on one form), the first sign-in's password change, and sign-out.</summary>
public static class SignInPages
{
    /// <summary>
    /// With secure set, the cookie is marked Secure even when the request reached this process over
    /// plain HTTP; otherwise the mark follows the request's own scheme.
    /// </summary>
    public static void Map(WebApplication app, bool secure)
    {
        app.MapGet("/signin", ctx => Form(ctx, ""));
        app.MapPost("/signin", async ctx =>
        {
            var f = ctx.Request.Form;
            var accounts = ctx.RequestServices.GetRequiredService<OperatorAccounts>();
            // A missing field reads as empty text. Only the name is trimmed, since blanks may
            // belong to a password.
            var (result, op) = await accounts.SignInAsync(f["name"].ToString().Trim(), f["password"].ToString(), f["code"].ToString());
            if (result != OperatorAccounts.SignInResult.Ok || op == null)
            {
                await Form(ctx, result == OperatorAccounts.SignInResult.Locked ? ConsoleTexts.Locked : ConsoleTexts.WrongSignIn, 401);
                return;
            }
            var sessions = ctx.RequestServices.GetRequiredService<OperatorSessions>();
            // Ends the session this browser already had before its cookie is overwritten;
            // afterwards the old id would no longer be at hand to close it.
            sessions.Close(ctx.Request.Cookies[ConsoleApp.CookieName]);
            var id = sessions.Open(op.Id, op.Name, op.Role, op.MustChangePassword);
            // no Expires: a session cookie, and the server ends the session after the idle time anyway
            ctx.Response.Cookies.Append(ConsoleApp.CookieName, id, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = secure || ctx.Request.IsHttps,
                Path = "/",
                IsEssential = true,
            });
            // Redirecting after the post means a reload does not send the credentials again.
            ctx.Response.Redirect(op.MustChangePassword ? "/password" : "/");
        });

        app.MapGet("/password", async ctx =>
        {
            if (Session(ctx) == null)
            {
                ctx.Response.Redirect("/signin");
                return;
            }
            await PasswordForm(ctx, "");
        });
        app.MapPost("/password", async ctx =>
        {
            var session = Session(ctx);
            if (session == null)
            {
                ctx.Response.Redirect("/signin");
                return;
            }
            var f = ctx.Request.Form;
            var next = f["password"].ToString();
            // Differing entries short-circuit, so the account is asked to change nothing; a
            // refusal by ChangePasswordAsync ends in the same 400 form.
            if (next != f["again"].ToString()
                || !await ctx.RequestServices.GetRequiredService<OperatorAccounts>().ChangePasswordAsync(session.OperatorId, next))
            {
                await PasswordForm(ctx, ConsoleTexts.PasswordTooShort, 400);
                return;
            }
            // The session took this flag from the account when it opened, so it is cleared here
            // too, and only once the change has succeeded.
            session.MustChangePassword = false;
            ctx.Response.Redirect("/?msg=" + Q(ConsoleTexts.PasswordChanged));
        });

        app.MapPost("/signout", ctx =>
        {
            // The server's entry is closed as well as the cookie deleted, because deleting the
            // cookie only affects the browser.
            ctx.RequestServices.GetRequiredService<OperatorSessions>().Close(ctx.Request.Cookies[ConsoleApp.CookieName]);
            ctx.Response.Cookies.Delete(ConsoleApp.CookieName);
            ctx.Response.Redirect("/signin");
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Null means the cookie leads to no session; the password handlers then redirect to /signin.
    /// </summary>
    private static OperatorSessions.Entry? Session(HttpContext ctx) =>
        ctx.RequestServices.GetRequiredService<OperatorSessions>().Touch(ctx.Request.Cookies[ConsoleApp.CookieName]);

    /// <summary>
    /// An empty error leaves the message box out, as on the first GET; a failed sign-in passes its
    /// text with status 401.
    /// </summary>
    private static Task Form(HttpContext ctx, string error, int status = 200) => ConsoleRequest.WriteAsync(ctx, status, Shell("Sign in",
        (error.Length > 0 ? $"<div class=\"msg err\">{E(error)}</div>" : "") +
        "<form method=\"post\" action=\"/signin\">" + Token(ctx) +
        "<label for=\"name\">Operator</label><input id=\"name\" name=\"name\" autocomplete=\"username\" maxlength=\"32\" required autofocus>" +
        "<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" maxlength=\"256\" required>" +
        "<label for=\"code\">Code from the authenticator</label><input id=\"code\" name=\"code\" inputmode=\"numeric\" autocomplete=\"one-time-code\" maxlength=\"8\" required>" +
        "<button>Sign in</button></form>"));

    /// <summary>
    /// The length limits here act in the browser only; the post handler relies on
    /// ChangePasswordAsync for its answer.
    /// </summary>
    private static Task PasswordForm(HttpContext ctx, string error, int status = 200) => ConsoleRequest.WriteAsync(ctx, status, Shell("Choose your password",
        (error.Length > 0 ? $"<div class=\"msg err\">{E(error)}</div>" : "") +
        "<p>The password you were given works once. Choose your own: at least 12 characters.</p>" +
        "<form method=\"post\" action=\"/password\">" + Token(ctx) +
        "<label for=\"password\">New password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"new-password\" minlength=\"12\" maxlength=\"256\" required>" +
        "<label for=\"again\">Once more</label><input id=\"again\" name=\"again\" type=\"password\" autocomplete=\"new-password\" minlength=\"12\" maxlength=\"256\" required>" +
        "<button>Save the password</button></form>"));

    private static string Token(HttpContext ctx) => ConsoleRequest.TokenField(ctx, ctx.RequestServices.GetRequiredService<IAntiforgery>());

    /// <summary>
    /// The title is encoded here but the body goes in as markup, so callers must encode any value
    /// they put into it.
    /// </summary>
    private static string Shell(string title, string body) =>
        $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{E(title)} · Vornek Ludo operator</title>" +
        $"<link rel=\"stylesheet\" href=\"/console.css\"></head><body><div class=\"signin\"><p class=\"empty\">Vornek Ludo · operator</p><h1>{E(title)}</h1>{body}</div></body></html>";
}
