using Ludo.Service.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Hosting;

/// <summary>
/// The routes a load balancer or an operator polls. /health: the process answers (200 while it runs).
/// /ready: the node should be sent players: started, not stopping, not full, and its database answers; 503
/// with the reason otherwise. A node that is asked to stop turns unready at once, closes its room connections
/// (the clients rejoin elsewhere), and lets its silo deactivate its grains before the process exits.
/// </summary>
public static class Operations
{
    public const string HealthRoute = "/health";
    public const string ReadyRoute = "/ready";

    private static readonly TimeSpan DatabaseCheckTimeout = TimeSpan.FromSeconds(2);

    public static void Map(WebApplication app)
    {
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Operations).FullName!);
        lifetime.ApplicationStopping.Register(() => log.LogInformation("Stopping: no longer ready, closing room connections, deactivating grains"));

        app.MapGet(HealthRoute, () => Results.Text("ok\n"));
        app.MapGet(ReadyRoute, async (HttpContext ctx, ILudoDb dbs, Limits.Admission admission) =>
        {
            var why = await WhyNotReadyAsync(lifetime, dbs, admission, log, ctx.RequestAborted);
            return why == null ? Results.Text("ready\n") : Results.Text(why + "\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }

    /// <summary>Null when the node is ready; otherwise a short reason for the operator.</summary>
    internal static async Task<string?> WhyNotReadyAsync(IHostApplicationLifetime lifetime, ILudoDb dbs, Limits.Admission admission, ILogger log, CancellationToken ct)
    {
        if (lifetime.ApplicationStopping.IsCancellationRequested) return "stopping";
        if (!lifetime.ApplicationStarted.IsCancellationRequested) return "starting";
        // A full node still serves its players; new ones are better sent to another node.
        if (admission.IsFull) return "full";
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(DatabaseCheckTimeout);
        try
        {
            await using var db = dbs.Create();
            if (await db.Database.CanConnectAsync(timeout.Token)) return null;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            // the database did not answer in time
        }
        catch (System.Data.Common.DbException ex)
        {
            log.LogWarning("Readiness: the database refused a connection ({Error})", ex.GetType().Name);
        }
        return "database unavailable";
    }

    /// <summary>The ids every log line of a room connection carries (as a scope: shown with IncludeScopes, as in the JSON console format).</summary>
    internal static Dictionary<string, object> LogScope(Rooms.RoomService.JoinTicket ticket) => new()
    {
        ["AccountId"] = ticket.AccountId,
        ["RoomType"] = ticket.RoomType,
        ["RoomId"] = ticket.RoomId,
    };

    /// <summary>A room connection's token: cancelled when the client goes or the node stops.</summary>
    internal static CancellationTokenSource ConnectionToken(HttpContext ctx) =>
        CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, ctx.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
}
