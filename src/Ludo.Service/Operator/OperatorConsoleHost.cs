/*
 * Starts and stops the operator's console together with the service around it. StartAsync builds
 * the web application from the service provider, the settings and the endpoint, starts it, and
 * checks the addresses the server really bound before it publishes the first one as Address.
 * StopAsync shuts down and disposes what StartAsync left in _app.
 */
using System.Net;
using Ludo.Service.Hosting;
using Ludo.Service.Operator.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Ludo.Service.Operator;

/// <summary>Runs the console's web application beside the service's own.</summary>
public sealed class OperatorConsoleHost(IServiceProvider service, OperatorSettings settings, (IPAddress Ip, int Port, bool Tls) endpoint) : IHostedService
{
    private WebApplication? _app;

    /// <summary>The address the console listens on, once started.</summary>
    public Uri? Address { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        GameMetrics.Observe(service.GetRequiredService<Rooms.RoomConnections>());
        var app = ConsoleApp.Build(service, settings, endpoint);
        await app.StartAsync(cancellationToken);
        _app = app;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        // The count is tested apart because All is true for an empty list; one address that is not
        // allowed is enough to throw.
        if (bound.Count == 0 || !bound.All(ServiceApp.IsAllowedBinding))
            throw new InvalidOperationException("The operator's console is not listening on an address it may serve: " + string.Join(", ", bound));
        // Taken from the server, since a configured port of 0 becomes a real port only when it is
        // bound.
        Address = new Uri(bound[0]);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app == null) return;
        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
        _app = null;
    }
}
