using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ludo.Net;
using Ludo.Net.Protocol;
using Microsoft.AspNetCore.Http;

namespace Ludo.Service.Http;

internal static class HttpHelpers
{
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>The body as <typeparamref name="T"/>, or null for a body that is too large or not that JSON.</summary>
    public static async Task<T?> ReadAsync<T>(HttpContext ctx, JsonTypeInfo<T> info) where T : class
    {
        if (ctx.Request.ContentLength > MaxBodyBytes) return null;
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                if (ms.Length + n > MaxBodyBytes) return null;
                ms.Write(buffer, 0, n);
            }
            return ms.Length == 0 ? null : JsonSerializer.Deserialize(ms.GetBuffer().AsSpan(0, (int)ms.Length), info);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static Task WriteAsync<T>(HttpContext ctx, T body, JsonTypeInfo<T> info, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(body, info)).AsTask();
    }

    public static Task ErrorAsync(HttpContext ctx, ServiceError e) => ErrorAsync(ctx, e.Code, e.Message);

    /// <summary>The item under which a refusal's code waits for the one log line the request writes.</summary>
    public const string RefusalItem = "ludo.refusal";

    public static async Task ErrorAsync(HttpContext ctx, ErrorCode code, string message)
    {
        ctx.Items[RefusalItem] = code;
        if (code == ErrorCode.RateLimited) await SlowRefusals.WaitAsync(ctx);
        await WriteAsync(ctx, new ErrorBody(code.ToString(), message), ProtocolJson.Default.ErrorBody, StatusOf(code));
    }

    /// <summary>The answer of a node that takes nothing more just now: 503, when to try again, and the words the game shows (in a header too, for a WebSocket client).</summary>
    public static Task FullAsync(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = Limits.Admission.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.Headers[Routes.RefusalHeader] = Limits.Admission.FullText;
        // a refused client comes back in a minute at the soonest: its connection is not kept open (a file) meanwhile
        ctx.Response.Headers.Connection = "close";
        return ErrorAsync(ctx, ErrorCode.ServiceFull, Limits.Admission.FullText);
    }

    public static string? BearerToken(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>The item under which the signed-in caller's account id waits for the request's log lines.</summary>
    public const string AccountItem = "ludo.account";

    /// <summary>The account of the request's session token, or null; kept with the request for its log lines.</summary>
    public static async Task<long?> SignedInAsync(HttpContext ctx, Accounts.AccountService accounts)
    {
        var account = await accounts.ResolveAsync(BearerToken(ctx), ctx.RequestAborted);
        if (account != null) ctx.Items[AccountItem] = account.Value;
        return account;
    }

    /// <summary>The caller's address range, the unit of the per-address limits.</summary>
    public static string AddressKey(HttpContext ctx) => Limits.AddressPrefix.Of(ctx.Connection.RemoteIpAddress);

    private static int StatusOf(ErrorCode code) => code switch
    {
        ErrorCode.NotAuthenticated => 401,
        ErrorCode.AccessDenied => 403,
        ErrorCode.UnknownUser or ErrorCode.RoomNotFound => 404,
        ErrorCode.RoomIsFull => 409,
        ErrorCode.RateLimited => 429,
        ErrorCode.InternalError or ErrorCode.UnknownError => 500,
        // only for a node of the cluster that could not be reached: the same call may go through a moment later
        ErrorCode.NetworkIssue => 503,
        ErrorCode.ServiceFull => 503,
        _ => 400,
    };
}

/// <summary>
/// A rate-limited caller hears so a little later (Limits:RefusalDelayMilliseconds): a loop that asks again at
/// once then asks a few times a second instead of thousands, and costs the service as little. How many wait at
/// once is bounded by the connections an address range may hold (Limits:ConnectionsPerAddress).
/// </summary>
internal static class SlowRefusals
{
    public static async Task WaitAsync(HttpContext ctx)
    {
        var delay = ctx.RequestServices.GetService(typeof(Hosting.ServiceSettings)) is Hosting.ServiceSettings s ? s.Limits.RefusalDelayMilliseconds : 0;
        if (delay <= 0) return;
        try
        {
            await Task.Delay(delay, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // the caller gave up waiting
        }
    }
}
