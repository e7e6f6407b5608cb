using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Orleans.Dashboard;

namespace Ludo.Service.Hosting;

/// <summary>
/// The Orleans dashboard, by setting (off by default), on a listener of its own that must be a loopback
/// address: its pages show every node, grain type and call rate, and nothing in it asks who is looking.
/// The player-facing listener never serves it, and its own listener serves nothing else. Two of its
/// features stay off: the live log stream, and the grain-state page, which calls grains' parameterless
/// methods by id and would show a running match's dice seed, the secret the players' commitment rests on.
/// </summary>
public static class Dashboard
{
    public const string Prefix = "/dashboard";

    private static readonly PathString GrainState = Prefix + "/GrainState";

    /// <summary>Marks the dashboard's routes, so that each listener serves only its own.</summary>
    private sealed class DashboardRoute;

    /// <summary>The dashboard's address when it is on; refuses one that is not plain http on a loopback address.</summary>
    internal static IPEndPoint? Endpoint(ServiceSettings settings)
    {
        var d = settings.Dashboard;
        if (!d.Enabled) return null;
        if (!Uri.TryCreate(d.Listen, UriKind.Absolute, out var uri) || uri.Scheme != "http")
            throw new InvalidOperationException("Ludo:Dashboard:Listen must be an http address on loopback, such as http://127.0.0.1:8090.");
        if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) || ip.IsIPv4MappedToIPv6 || !IPAddress.IsLoopback(ip))
            throw new InvalidOperationException(
                "The dashboard listens on a loopback address only (such as http://127.0.0.1:8090): it shows the whole cluster to anyone who reaches it and asks nobody who they are. Reach it from elsewhere through an SSH tunnel.");
        if (uri.Port == 0)
            throw new InvalidOperationException("Ludo:Dashboard:Listen needs a port of its own, such as http://127.0.0.1:8090.");
        if (Uri.TryCreate(settings.Listen, UriKind.Absolute, out var main) && main.Port == uri.Port)
            throw new InvalidOperationException("Ludo:Dashboard:Listen needs a port of its own, not that of Ludo:Listen: the players' listener never serves the dashboard.");
        return new IPEndPoint(ip, uri.Port);
    }

    public static void Configure(WebApplicationBuilder builder, ServiceSettings settings)
    {
        if (Endpoint(settings) is not { } at) return;
        builder.UseOrleans(silo => silo.AddDashboard(o => o.HideTrace = true));
        builder.WebHost.ConfigureKestrel(k => k.Listen(at));
    }

    public static void Map(WebApplication app, ServiceSettings settings)
    {
        if (Endpoint(settings) is not { } at) return;
        app.Use((ctx, next) =>
        {
            var onDashboardListener = ctx.Connection.LocalPort == at.Port && ctx.Connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local);
            var dashboardRoute = ctx.GetEndpoint()?.Metadata.GetMetadata<DashboardRoute>() != null;
            if (onDashboardListener != dashboardRoute)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            if (ctx.Request.Path.StartsWithSegments(GrainState, StringComparison.OrdinalIgnoreCase))
            {
                ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
                return ctx.Response.WriteAsync("The grain-state page is off in this service.\n");
            }
            return next(ctx);
        });
        app.MapOrleansDashboard(Prefix).WithMetadata(new DashboardRoute());
    }
}
