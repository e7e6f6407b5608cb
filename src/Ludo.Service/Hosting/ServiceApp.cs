using System.Net;
using System.Net.Sockets;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Economy;
using Ludo.Service.Http;
using Ludo.Service.Identity;
using Ludo.Service.Lobby;
using Ludo.Service.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Service.Hosting;

/// <summary>Builds the service: Kestrel and an Orleans silo in one process, the account database, the routes.</summary>
public static class ServiceApp
{
    /// <summary>
    /// The service host for <paramref name="args"/> (configuration keys on the command line, such as
    /// --Ludo:Listen=http://127.0.0.1:0). <paramref name="overrides"/> may replace services (tests).
    /// </summary>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? overrides = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = builder.Configuration.GetSection(ServiceSettings.Section).Get<ServiceSettings>() ?? new ServiceSettings();

        ConfigureKestrel(builder, settings);
        ConfigureOrleans(builder, settings);
        ConfigureDatabase(builder.Services, settings);

        var s = builder.Services;
        s.AddSingleton(settings);
        s.TryAddSingleton<ServiceClock>();
        s.AddSingleton<ServiceKeys>();
        s.AddSingleton<Catalog>();
        s.AddSingleton<RegistrationWriter>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<PhoneCodeService>();
        s.AddSingleton<DeviceProofService>();
        s.AddSingleton<LobbyService>();
        s.AddSingleton<RoomService>();
        s.AddSingleton<Matches.MatchStore>();
        if (!string.Equals(settings.CodeSender, "Development", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown code sender '{settings.CodeSender}'; this build has only 'Development'.");
        s.AddSingleton<ICodeSender, DevelopmentCodeSender>();
        s.AddHostedService<CleanupService>();
        if (settings.Rooms.RefundOpenMatchesAtStart) s.AddHostedService<Matches.OpenMatchRefunds.AtStart>();
        overrides?.Invoke(s);

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                app.Logger.LogError(ex, "Request {Path} failed", ctx.Request.Path.Value);
                await HttpHelpers.ErrorAsync(ctx, ErrorCode.InternalError, "The service could not do this right now. Please try again.");
            }
        });
        Endpoints.Map(app);
        return app;
    }

    /// <summary>Checks the keys, migrates the database, and on SQLite switches the file to write-ahead logging.</summary>
    public static async Task PrepareAsync(IServiceProvider services, CancellationToken ct = default)
    {
        _ = services.GetRequiredService<ServiceKeys>();
        var dbs = services.GetRequiredService<ILudoDb>();
        await using var db = dbs.Create();
        await db.Database.MigrateAsync(ct);
        if (!dbs.IsPostgres) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
    }

    /// <summary>A TCP port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void ConfigureKestrel(WebApplicationBuilder builder, ServiceSettings settings)
    {
        if (!Uri.TryCreate(settings.Listen, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new InvalidOperationException("Ludo:Listen must be an http or https address, such as http://127.0.0.1:5080.");
        IPAddress ip;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out ip!))
            throw new InvalidOperationException("Ludo:Listen must name an IP address (or localhost).");
        var tls = uri.Scheme == "https" || !IPAddress.IsLoopback(ip);
        if (tls && string.IsNullOrEmpty(settings.Tls.CertificatePath))
            throw new InvalidOperationException("Listening anywhere but loopback, or on https, needs Ludo:Tls:CertificatePath.");
        if (!tls && uri.Scheme == "http" && !IPAddress.IsLoopback(ip))
            throw new InvalidOperationException("Plain http is served only on loopback.");

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(ip, uri.Port, lo =>
            {
                lo.Protocols = HttpProtocols.Http1;
                if (tls) lo.UseHttps(settings.Tls.CertificatePath, settings.Tls.CertificatePassword);
            });
        });
    }

    private static void ConfigureOrleans(WebApplicationBuilder builder, ServiceSettings settings)
    {
        var c = settings.Cluster;
        var siloPort = c.SiloPort == 0 ? FreePort() : c.SiloPort;
        var gatewayPort = c.GatewayPort == 0 ? FreePort() : c.GatewayPort;
        builder.UseOrleans(silo => silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: c.ServiceId, clusterId: c.ClusterId));
    }

    private static void ConfigureDatabase(IServiceCollection services, ServiceSettings settings)
    {
        var d = settings.Database;
        if (string.Equals(d.Provider, "Postgres", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(d.ConnectionString))
                throw new InvalidOperationException("Ludo:Database:ConnectionString must be set for PostgreSQL.");
            services.AddPooledDbContextFactory<PostgresLudoDbContext>(o => o.UseNpgsql(d.ConnectionString));
            services.AddSingleton<ILudoDb>(sp => new LudoDb<PostgresLudoDbContext>(sp.GetRequiredService<IDbContextFactory<PostgresLudoDbContext>>(), true));
            return;
        }
        if (!string.Equals(d.Provider, "Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown database provider '{d.Provider}': use Sqlite or Postgres.");
        var path = string.IsNullOrEmpty(d.Path) ? Path.Combine(DataFolder(), "service.db") : Path.GetFullPath(d.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        services.AddPooledDbContextFactory<SqliteLudoDbContext>(o => o.UseSqlite(cs).AddInterceptors(new SqlitePragmas()));
        services.AddSingleton<ILudoDb>(sp => new LudoDb<SqliteLudoDbContext>(sp.GetRequiredService<IDbContextFactory<SqliteLudoDbContext>>(), false));
    }

    /// <summary>The game's data folder (LUDO_DATA_DIR, else $XDG_DATA_HOME/ludo, else ~/.local/share/ludo).</summary>
    private static string DataFolder()
    {
        var env = Environment.GetEnvironmentVariable("LUDO_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "ludo");
    }
}
