/*
 * Binds each service route to a handler that reads the request, calls one of the injected services
 * and writes JSON back. Most handlers keep one order: resolve the caller where the route needs an
 * account, read the body, call the service, then write either the error or the value of its
 * outcome. The room socket route is different: it passes admission, key and connection checks
 * while it can still answer over plain HTTP, then upgrades and stays inside the handler until the
 * room session ends. The handlers share no mutable state of their own; limits, tickets and open
 * connections live in the services.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Economy;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Ludo.Service.Limits;
using Ludo.Service.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Ludo.Service.Http.HttpHelpers;

namespace Ludo.Service.Http;

/// <summary>The service's HTTP routes and the room WebSocket.</summary>
public static class Endpoints
{
    /// <summary>
    /// Only registers the handlers; their bodies run per request, with the services in their
    /// parameters resolved for that request.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // One immutable error captured by the handlers that find unreadable input themselves,
        // rather than leaving it to a service; InvalidArguments falls to the default status, 400.
        var invalid = new ServiceError(ErrorCode.InvalidArguments, "The request could not be read.");

        app.MapPost("/" + Routes.Authenticate, async (HttpContext ctx, AccountService accounts) =>
        {
            // ReadAsync gives null for an empty, malformed or over-16-KiB body, and that null goes
            // on to the service, whose outcome decides the answer. The address key is a range, the
            // unit of the per-address limits.
            var outcome = await accounts.AuthenticateAsync(await ReadAsync(ctx, ProtocolJson.Default.AuthRequest), AddressKey(ctx), ctx.RequestAborted);
            // ErrorAsync picks the status from the code and may wait first: RateLimited is held
            // for the configured delay and then sent as 429. The return matters, since Value may
            // be read only from a successful outcome.
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, new AuthResponse(outcome.Value!.Token, outcome.Value.NetId), ProtocolJson.Default.AuthResponse);
        });

        app.MapPost("/" + Routes.Logout, async (HttpContext ctx, AccountService accounts) =>
        {
            // No sign-in check comes first: the token, or null without a Bearer header, goes
            // straight to the service.
            await accounts.LogoutAsync(BearerToken(ctx), ctx.RequestAborted);
            // An ErrorBody with empty code and message is the success answer here, sent with
            // status 200.
            await WriteAsync(ctx, new ErrorBody("", ""), ProtocolJson.Default.ErrorBody);
        });

        app.MapPost("/" + Routes.ListRooms, async (HttpContext ctx, AccountService accounts, RoomService rooms) =>
        {
            // The account id is only tested for null, but SignedInAsync also stores it with the
            // request for the log lines.
            if (await SignedInAsync(ctx, accounts) == null) { await NotSignedIn(ctx); return; }
            var outcome = await rooms.ListAsync(await ReadAsync(ctx, ProtocolJson.Default.ListRoomsRequest));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, new ListRoomsResponse(outcome.Value!), ProtocolJson.Default.ListRoomsResponse);
        });

        app.MapPost("/" + Routes.CreateJoinRoom, async (HttpContext ctx, AccountService accounts, RoomService rooms) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await NotSignedIn(ctx); return; }
            var outcome = await rooms.CreateJoinAsync(account.Value, await ReadAsync(ctx, ProtocolJson.Default.CreateJoinRequest), AddressKey(ctx));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.JoinResponse);
        });

        app.MapPost("/" + Routes.JoinRoom, async (HttpContext ctx, AccountService accounts, RoomService rooms) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await NotSignedIn(ctx); return; }
            var outcome = await rooms.JoinAsync(account.Value, await ReadAsync(ctx, ProtocolJson.Default.JoinRequest), AddressKey(ctx));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.JoinResponse);
        });

        app.MapPost("/" + Routes.DiceLog, async (HttpContext ctx, AccountService accounts, RoomService rooms) =>
        {
            if (await SignedInAsync(ctx, accounts) == null) { await NotSignedIn(ctx); return; }
            var outcome = await rooms.DiceLogAsync(await ReadAsync(ctx, ProtocolJson.Default.DiceLogRequest));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.DiceLogBody);
        });

        app.MapPost("/" + Routes.PhoneSend, async (HttpContext ctx, PhoneCodeService codes) =>
        {
            var req = await ReadAsync(ctx, ProtocolJson.Default.PhoneSendRequest);
            var outcome = await codes.SendAsync(req, AddressKey(ctx), ctx.RequestAborted);
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            // A development service answers with the code, to the game that asked; a real one never has such a sender.
            if (ctx.RequestServices.GetService<ICodeSender>() is IAnswersWithCode dev && dev.TakeCode(req!.CountryCode + req.Number) is { } code)
                await WriteAsync(ctx, new PhoneSendAnswer("", "", code), ProtocolJson.Default.PhoneSendAnswer);
            else await WriteAsync(ctx, new ErrorBody("", ""), ProtocolJson.Default.ErrorBody);
        });

        app.MapPost("/" + Routes.PhoneVerify, async (HttpContext ctx, PhoneCodeService codes) =>
        {
            var outcome = await codes.VerifyAsync(await ReadAsync(ctx, ProtocolJson.Default.PhoneVerifyRequest), AddressKey(ctx), ctx.RequestAborted);
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.ProofResponse);
        });

        app.MapPost("/" + Routes.DeviceNonce, async (HttpContext ctx, DeviceProofService devices) =>
        {
            // Takes no body: the caller's address range is all the service needs to apply its
            // limits before it hands out a nonce.
            var outcome = await devices.NewNonceAsync(AddressKey(ctx));
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.DeviceNonceResponse);
        });

        app.MapPost("/" + Routes.DeviceVerify, async (HttpContext ctx, DeviceProofService devices) =>
        {
            // Uses up the nonce issued by the route above, so a second try with the same nonce
            // fails even if the first signature did not match.
            var outcome = await devices.VerifyAsync(await ReadAsync(ctx, ProtocolJson.Default.DeviceVerifyRequest), ctx.RequestAborted);
            if (!outcome.Ok) { await ErrorAsync(ctx, outcome.Error!); return; }
            await WriteAsync(ctx, outcome.Value!, ProtocolJson.Default.ProofResponse);
        });

        app.MapGet("/" + Routes.Catalog, (HttpContext ctx, Catalog catalog) =>
            WriteAsync(ctx, catalog.ToBody(), ProtocolJson.Default.CatalogResponse));

        app.MapPost("/" + Routes.StoreCheckout, async (HttpContext ctx, AccountService accounts, StoreStandIn store) =>
        {
            var account = await SignedInAsync(ctx, accounts);
            if (account == null) { await NotSignedIn(ctx); return; }
            var body = await ReadAsync(ctx, ProtocolJson.Default.CheckoutRequest);
            // Checked here because the next line reads ProductId from the body, where other routes
            // hand a null body to their service.
            if (body == null) { await ErrorAsync(ctx, invalid); return; }
            await WriteAsync(ctx, await store.CheckoutAsync(account.Value, body.ProductId, ctx.RequestAborted), ProtocolJson.Default.CheckoutResponse);
        });

        History.HistoryRoutes.Map(app);

        app.Map("/" + Routes.RoomSocket, async (HttpContext ctx, RoomService rooms, RoomConnections connections, ServiceLimits limits,
            ServiceSettings settings, ILoggerFactory logs, ClusterJoinKeys clusterKeys, Admission admission, IGrainFactory grains, FileShortage shortage,
            Matches.MatchStore store) =>
        {
            // Map accepts every HTTP method, so an ordinary request can reach this route and must
            // be turned away before the upgrade.
            if (!ctx.WebSockets.IsWebSocketRequest) { await ErrorAsync(ctx, invalid); return; }
            // The result is kept rather than acted on, because a full node refuses first, and only
            // a readable ticket can earn the rejoin attempt.
            var validKey = rooms.TryReadTicket(ctx.Request.Query["key"].ToString(), out var ticket);
            // A full node answers before any work; only a player of an open match coming back is asked about.
            using var place = admission.TryAdmit(rejoin: false)
                              ?? (validKey && await InOpenMatchAsync(ticket, grains, store) ? admission.TryAdmit(rejoin: true) : null);
            // Both attempts failed, or the second was never made. A place that was granted is held
            // until the handler ends, so it covers the whole life of the socket.
            if (place == null)
            {
                await FullAsync(ctx, admission, logs);
                return;
            }
            // From here on the ticket is used, so an unreadable key must stop now; returning also
            // gives the place back.
            if (!validKey)
            {
                await ErrorAsync(ctx, ErrorCode.AccessDenied, "The room key is not valid or has expired.");
                return;
            }
            using var close = Operations.ConnectionToken(ctx);
            // The key is spent before the connection is opened, so one refused by TryOpen has
            // still used up its key, and the player has to join again for a new one.
            using var registration = await clusterKeys.TrySpendAsync(ticket) ? connections.TryOpen(ticket, close) : null;
            if (registration == null)
            {
                await ErrorAsync(ctx, ErrorCode.AccessDenied, "The room key was used already, or too many connections are open; join again.");
                return;
            }
            rooms.Connected(ticket, AddressKey(ctx));
            using var logScope = logs.CreateLogger<RoomSocketRunner>().BeginScope(Operations.LogScope(ticket));
            // Refusals have to come before this line: once the upgrade is accepted, a status and
            // JSON body can no longer be sent.
            using var socket = await ctx.WebSockets.AcceptWebSocketAsync();
            var account = ServiceLimits.Key(ticket.AccountId);
            // The message allowance is keyed by account, not by socket, so a second connection of
            // the same account draws on the same one.
            var runner = new RoomSocketRunner(socket, rooms.CreateSession(ticket), settings.Limits, () => limits.MessagesByAccount.TryTake(account),
                logs.CreateLogger<RoomSocketRunner>(), ticket.AccountId, ticket.RoomId, shortage);
            // Awaiting here keeps the using declarations alive. They are released in reverse order
            // when it ends: socket, log scope, registration, close token, then the admission
            // place.
            await runner.RunAsync(close.Token);
        });
    }

    /// <summary>
    /// Whether the ticket's player is in a match that is still being played: the game room's own connection, or
    /// the sign-in and lobby a player needs to come back to it after the game restarted.
    /// </summary>
    private static async Task<bool> InOpenMatchAsync(RoomService.JoinTicket ticket, IGrainFactory grains, Matches.MatchStore store)
    {
        // A game ticket names its own room; for any other room type the store is asked for the
        // account's open match, and null means there is none.
        var room = ticket.RoomType == RoomTypes.Game ? ticket.RoomId : await store.OpenMatchRoomAsync(ticket.AccountId);
        return room != null && await grains.GetGrain<Grains.IGameRoomGrain>(room).IsPlaying(ticket.AccountId);
    }

    /// <summary>A full node's answer, its first refusal of a burst logged.</summary>
    private static Task FullAsync(HttpContext ctx, Admission admission, ILoggerFactory logs)
    {
        if (admission.Refuse(out var before))
            logs.CreateLogger(typeof(Admission).FullName!).LogWarning(
                "The node is full ({Open} of {Capacity} room connections): refusing new players ({Before} refused in the last burst)",
                admission.Open, admission.Capacity.Connections, before);
        // The class name is needed: this class's own FullAsync hides the statically imported one.
        return HttpHelpers.FullAsync(ctx);
    }

    internal static Task NotSignedIn(HttpContext ctx) =>
        ErrorAsync(ctx, ErrorCode.NotAuthenticated, "You are not signed in; sign in again.");
}
