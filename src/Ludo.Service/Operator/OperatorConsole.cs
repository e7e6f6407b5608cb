using System.Net;
using Ludo.Service.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Ludo.Service.Operator;

/// <summary>
/// The operator's console: a web application of its own inside the service process, on its own listener
/// (never the players' port), started and stopped with the service. Its pages use the service's database,
/// clock and connections.
/// </summary>
public static class OperatorConsole
{
    /// <summary>Registers the console when it is enabled; a listener setting that cannot be served stops the service here.</summary>
    public static void Add(WebApplicationBuilder builder, ServiceSettings service)
    {
        var settings = builder.Configuration.GetSection(OperatorSettings.Section).Get<OperatorSettings>() ?? new OperatorSettings();
        builder.Services.AddSingleton(settings);
        if (!settings.Enabled) return;
        var endpoint = CheckListen(settings, service.Listen);
        AddMetrics(builder);
        builder.Services.AddSingleton(sp => new OperatorConsoleHost(sp, settings, endpoint));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<OperatorConsoleHost>());
    }

    /// <summary>The meters /metrics serves: ASP.NET Core's, the runtime's, Orleans' and the game's own.</summary>
    private static void AddMetrics(WebApplicationBuilder builder)
    {
        builder.Logging.AddProvider(new MatchMetricsLogger.Provider());
        // the match log's lines reach the counters whatever the console's log level is
        builder.Logging.AddFilter<MatchMetricsLogger.Provider>(null, LogLevel.Information);
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter("Microsoft.Orleans")
            .AddMeter(GameMetrics.MeterName)
            .AddPrometheusExporter());
        builder.Services.AddSingleton(sp => new ConsoleMetrics(app =>
            app.MapPrometheusScrapingEndpoint("/metrics", sp.GetRequiredService<MeterProvider>(), null, null)));
    }

    /// <summary>
    /// The console's address and whether it needs TLS: http only on a loopback address, https (with a
    /// certificate) anywhere, and never the players' port.
    /// </summary>
    public static (IPAddress Ip, int Port, bool Tls) CheckListen(OperatorSettings settings, string playersListen)
    {
        if (!Uri.TryCreate(settings.Listen, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new InvalidOperationException("Ludo:Operator:Listen must be an http or https address, such as http://127.0.0.1:5090.");
        IPAddress ip;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out ip!))
            throw new InvalidOperationException("Ludo:Operator:Listen must name an IP address (or localhost).");
        if (ip.IsIPv4MappedToIPv6)
            throw new InvalidOperationException("Ludo:Operator:Listen must name an IPv4 address as itself (127.0.0.1), not in its IPv6 form.");
        var loopback = IPAddress.IsLoopback(ip);
        if (!loopback && uri.Scheme == "http")
            throw new InvalidOperationException(
                "The operator's console serves plain http only on loopback; off loopback use https with Ludo:Operator:CertificatePath.");
        var tls = uri.Scheme == "https";
        if (tls && string.IsNullOrEmpty(settings.CertificatePath))
            throw new InvalidOperationException("An https operator's console needs Ludo:Operator:CertificatePath.");
        if (uri.Port != 0 && Uri.TryCreate(playersListen, UriKind.Absolute, out var players) && players.Port == uri.Port)
            throw new InvalidOperationException($"The operator's console needs a port of its own, not the players' port {uri.Port}.");
        if (settings.IdleMinutes < 1 || settings.FailuresBeforeLock < 1 || settings.LockMinutes < 1 || settings.SecondApprovalAbove < 0)
            throw new InvalidOperationException("Ludo:Operator:IdleMinutes, FailuresBeforeLock and LockMinutes are at least 1, SecondApprovalAbove at least 0.");
        return (ip, uri.Port, tls);
    }

    /// <summary>
    /// The service's own program turns the console on (loopback, port 5090) unless the setting says otherwise;
    /// the game's embedded service and the tests do not get one unless they ask.
    /// </summary>
    public static string[] WithDefault(string[] args)
    {
        var named = args.Any(a => a.Contains("Ludo:Operator:Enabled", StringComparison.OrdinalIgnoreCase))
                    || Environment.GetEnvironmentVariable("Ludo__Operator__Enabled") != null;
        return named ? args : ["--Ludo:Operator:Enabled=true", .. args];
    }
}
