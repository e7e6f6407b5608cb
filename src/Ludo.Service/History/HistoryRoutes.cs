/*
 * Maps two POST routes that share one path: the session is resolved to an account first, then the
 * body is read and passed with that account to MatchHistoryStore, and the outcome goes back as an
 * error or as JSON.
 */
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Ludo.Service.Http.HttpHelpers;

namespace Ludo.Service.History;

/// <summary>The signed-in account's own match history: the list of its ended online matches and one match's turn log.</summary>
public static class HistoryRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/" + Routes.History, async (HttpContext ctx, AccountService accounts, MatchHistoryStore history) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await Http.Endpoints.NotSignedIn(ctx); return; }
            // The account comes from the sign-in and not from the body, so a request has no way to
            // name whose history it wants. RequestAborted ends the query when the client
            // disconnects.
            var outcome = await history.ListAsync(account.Value, await ReadAsync(ctx, ProtocolJson.Default.HistoryListRequest), ctx.RequestAborted);
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.HistoryListResponse);
        });

        app.MapPost("/" + Routes.MatchLog, async (HttpContext ctx, AccountService accounts, MatchHistoryStore history) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await Http.Endpoints.NotSignedIn(ctx); return; }
            var outcome = await history.LogAsync(account.Value, await ReadAsync(ctx, ProtocolJson.Default.MatchLogRequest), ctx.RequestAborted);
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.MatchLogBody);
        });
    }
}
