/*
 * Builds the operators' web application inside the running service and puts its pages behind
 * sessions and roles. Build sets up a separate host with its own container, borrows some objects
 * from the service's provider, and maps the pages. A request first passes the middleware, which
 * sets the headers and checks the form token of a POST, and then reaches its endpoint. Endpoints
 * mapped through Get and Post are wrapped by Guard, which settles session, password change and
 * role before the handler sees a ConsoleRequest.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Ludo.Service.Data;
using Ludo.Service.Hosting;
using Ludo.Service.Rooms;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Ludo.Service.Operator.Web.Html;

namespace Ludo.Service.Operator.Web;

/// <summary>
/// The console's web application: security headers, the antiforgery check of every POST, the session
/// cookie, sign-in with password and code, and each page behind its role.
/// </summary>
public static class ConsoleApp
{
    /// <summary>
    /// Guard looks for the session under this name alone, so after a rename browsers holding the
    /// old cookie are sent to sign in again.
    /// </summary>
    public const string CookieName = "vornek_operator";

    public static WebApplication Build(IServiceProvider service, OperatorSettings settings, (IPAddress Ip, int Port, bool Tls) endpoint)
    {
        // The empty builder brings no server, logging or configuration of its own, so whatever the
        // console needs has to be added explicitly below.
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // UseKestrelCore leaves HTTPS support out, which is why it is added by a second call.
        b.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        b.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // 32768 bytes, the largest body Kestrel accepts for any console form.
            k.Limits.MaxRequestBodySize = 32 * 1024;
            k.Listen(endpoint.Ip, endpoint.Port, lo =>
            {
                lo.Protocols = HttpProtocols.Http1;
                if (endpoint.Tls)
                    lo.UseHttps(X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath, settings.CertificatePassword));
            });
        });
        var s = b.Services;
        // the service's own filters decide what is written; this one only passes lines on
        b.Logging.ClearProviders().SetMinimumLevel(LogLevel.Trace).AddProvider(new ConsoleLogging(service.GetRequiredService<ILoggerFactory>()));
        s.AddRouting();
        // form tokens only need to outlive a session, and the console's sessions end with the process
        s.AddDataProtection().UseEphemeralDataProtectionProvider();
        s.AddAntiforgery(o =>
        {
            o.Cookie.Name = "vornek_operator_form";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // With Always, antiforgery throws on a request that did not come over TLS, so a plain
            // HTTP endpoint has to use SameAsRequest.
            o.Cookie.SecurePolicy = endpoint.Tls ? CookieSecurePolicy.Always : CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__form";
            o.SuppressXFrameOptionsHeader = true; // sent below with the other headers
        });
        // Services registered as instances are the very objects the provider returned, so the
        // console shares their state with the service and this container does not dispose them.
        // Those registered by type, such as OperatorSessions, are created here and belong to this
        // application alone.
        s.AddSingleton(settings);
        s.AddSingleton(service.GetRequiredService<ILudoDb>());
        s.AddSingleton(service.GetRequiredService<ServiceClock>());
        s.AddSingleton(service.GetRequiredService<ServiceKeys>());
        s.AddSingleton(service.GetRequiredService<RoomConnections>());
        s.AddSingleton(service.GetRequiredService<IGrainFactory>());
        s.AddSingleton<OperatorAccounts>();
        s.AddSingleton<OperatorSessions>();
        s.AddSingleton<PayoutDesk>();
        s.AddSingleton<PlayerDesk>();
        s.AddSingleton<KycDesk>();
        s.AddSingleton<ConsoleQueries>();
        s.AddSingleton(service.GetRequiredService<ChatMutes>());
        // Metrics are optional: GetService gives null when the service has not registered them,
        // and the mapping below is then skipped.
        var metrics = service.GetService<ConsoleMetrics>();

        var app = b.Build();
        var secure = endpoint.Tls;
        // Headers are set before anything is written, since they cannot change once the response
        // has started; the refusal below therefore carries them too.
        app.Use(async (ctx, next) =>
        {
            var h = ctx.Response.Headers;
            // With default-src 'none' and no script-src, the browser runs no scripts, and inline
            // styles are blocked as well. A page that needs either will not work until this policy
            // changes.
            h["Content-Security-Policy"] = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h["X-Content-Type-Options"] = "nosniff";
            h["X-Frame-Options"] = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            // the value antiforgery itself sets, so it finds nothing to override
            h["Cache-Control"] = "no-cache, no-store";
            h["Pragma"] = "no-cache";
            // One year in seconds (365 * 86400), sent only over TLS because browsers ignore this
            // header on plain HTTP.
            if (secure) h["Strict-Transport-Security"] = "max-age=31536000";
            // The token check covers POST alone, so an action that changes data must be mapped
            // with Post, not Get.
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                var af = ctx.RequestServices.GetRequiredService<IAntiforgery>();
                // The content type is tested first, so a POST that is not a form is refused
                // without looking for a token. Returning without calling next keeps the endpoint
                // from running.
                if (!ctx.Request.HasFormContentType || !await af.IsRequestValidAsync(ctx))
                {
                    await ConsoleRequest.WriteAsync(ctx, 400,
                        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Refused</title><link rel=\"stylesheet\" href=\"/console.css\"></head>" +
                        "<body><main><h1>Refused</h1><p>This form did not come from the console, or it has expired. Go back, reload the page and try again.</p></main></body></html>");
                    return;
                }
            }
            await next(ctx);
        });

        // Mapped without Guard, so pages shown before sign-in can load their styles.
        app.MapGet("/console.css", (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/css; charset=utf-8";
            return ctx.Response.WriteAsync(Stylesheet);
        });
        metrics?.Map(app);
        SignInPages.Map(app, secure);
        OverviewPage.Map(app);
        PlayerPages.Map(app);
        KycPage.Map(app);
        PayoutsPage.Map(app);
        MatchesPage.Map(app);
        ReportsPage.Map(app);
        AuditPage.Map(app);
        OperatorsPage.Map(app);
        return app;
    }

    /// <summary>
    /// A page or action for a signed-in operator of <paramref name="role"/> (null: any role). Without a session
    /// the browser goes to the sign-in; with the first password still in use, to the password change; with
    /// another role, a 403.
    /// </summary>
    public static RequestDelegate Guard(string? role, Func<ConsoleRequest, Task> handler) => async ctx =>
    {
        // The order of the checks matters: role comes last, so an operator who must change the
        // password is sent there whatever the page. A /password route mapped through this guard
        // would redirect to itself for such an operator.
        var session = ctx.RequestServices.GetRequiredService<OperatorSessions>().Touch(ctx.Request.Cookies[CookieName]);
        if (session == null)
        {
            ctx.Response.Redirect("/signin");
            return;
        }
        if (session.MustChangePassword)
        {
            ctx.Response.Redirect("/password");
            return;
        }
        var req = new ConsoleRequest(ctx, session, ctx.RequestServices.GetRequiredService<IAntiforgery>());
        if (role != null && !req.May(role))
        {
            await req.PageAsync("Not allowed", $"<p>Your role ({E(session.Role)}) cannot open this page: it needs {E(role)}.</p>", 403);
            return;
        }
        await handler(req);
    };

    public static void Get(this IEndpointRouteBuilder app, string pattern, string? role, Func<ConsoleRequest, Task> handler) =>
        app.MapGet(pattern, Guard(role, handler));

    /// <summary>
    /// The handler can rely on the form token having been checked already, because the middleware
    /// in Build runs before any endpoint.
    /// </summary>
    public static void Post(this IEndpointRouteBuilder app, string pattern, string? role, Func<ConsoleRequest, Task> handler) =>
        app.MapPost(pattern, Guard(role, handler));

    /// <summary>
    /// Accepts digits only: "42" gives 42, while "-1", " 42", a missing route value or a number too
    /// large for a long gives null, which the handler has to deal with.
    /// </summary>
    public static long? Id(this ConsoleRequest r, string key = "id") =>
        long.TryParse(r.Http.Request.RouteValues[key]?.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v : null;
}
