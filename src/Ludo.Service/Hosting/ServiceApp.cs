using System.Net;
using System.Net.Sockets;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Accounts;
using Ludo.Service.Data;
using Ludo.Service.Economy;
using Ludo.Service.Http;
using Ludo.Service.Identity;
using Ludo.Service.Limits;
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
        TemplatePlaceholders.Check(builder.Configuration);
        var settings = builder.Configuration.GetSection(ServiceSettings.Section).Get<ServiceSettings>() ?? new ServiceSettings();

        ConfigureKestrel(builder, settings);
        ConfigureOrleans(builder, settings);
        Dashboard.Configure(builder, settings);
        Operator.OperatorConsole.Add(builder, settings);

        var s = builder.Services;
        s.AddSingleton<ServiceKeys>();
        s.AddSingleton<Catalog>();
        s.AddSingleton<StoreStandIn>();
        s.AddSingleton<RegistrationWriter>();
        s.AddSingleton<AccountService>();
        s.AddSingleton<PhoneCodeService>();
        s.AddSingleton<DeviceProofService>();
        s.AddSingleton<LobbyService>();
        s.AddSingleton<RoomService>();
        s.AddSingleton<Tables.TableService>();
        s.AddSingleton<ServiceLimits>();
        s.AddSingleton<RoomConnections>();
        s.AddSingleton<ClusterJoinKeys>();
        s.AddSingleton(_ => NodeCapacity.Of(settings));
        s.AddSingleton<Admission>();
        s.AddSingleton<FileShortage>();
        s.AddSingleton<SocketBudget>();
        // Kestrel's socket listener, which out of open files tries again at once for as long as that lasts
        s.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory, ShortageAwareSockets>();
        AddCodeSender(s, settings);
        s.AddHostedService<CleanupService>();
        // Only a single node knows that every open match in the database was its own: a node of a cluster
        // starting would give back the pots of matches other nodes are playing.
        if (settings.Rooms.RefundOpenMatchesAtStart && !Clustering.IsMultiNode(settings.Cluster))
            s.AddHostedService<Matches.OpenMatchRefunds.AtStart>();
        overrides?.Invoke(s);
        if (!s.Any(d => d.ServiceType == typeof(ICodeSender)))
            throw new InvalidOperationException("A release build has no Development code sender: set Ludo:CodeSender to Http and Ludo:CodeGateway.");

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested && NodeFaults.Unreachable(ex) is { } fault)
            {
                // a node that is dying or has just died: expected for a moment, and the same call goes through again soon
                app.Logger.LogWarning("A node of the cluster could not be reached for {Path} of account {AccountId} ({Fault}); the client was asked to try again",
                    ctx.Request.Path.Value, ctx.Items[HttpHelpers.AccountItem], fault);
                await HttpHelpers.ErrorAsync(ctx, ErrorCode.NetworkIssue, NodeFaults.TryAgain);
                return;
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested && FileShortage.IsShortage(ex))
            {
                // out of open files (the database could not be opened): refused as a full node, said once a burst
                app.Services.GetRequiredService<FileShortage>().Met("serving " + ctx.Request.Path.Value);
                await HttpHelpers.FullAsync(ctx);
                return;
            }
            catch (Exception ex) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                // a real fault: the only kind that logs a trace
                app.Logger.LogError(ex, "Request {Path} failed", ctx.Request.Path.Value);
                await HttpHelpers.ErrorAsync(ctx, ErrorCode.InternalError, "The service could not do this right now. Please try again.");
                return;
            }
            // an expected refusal: one line, no trace; a flood of rate-limited calls stays out of the usual log
            if (ctx.Items[HttpHelpers.RefusalItem] is ErrorCode refused)
            {
                Operator.GameMetrics.Refused(refused.ToString());
                app.Logger.Log(refused is ErrorCode.RateLimited or ErrorCode.ServiceFull ? LogLevel.Debug : LogLevel.Information, "{Path} refused: {Code}", ctx.Request.Path.Value, refused);
            }
        });
        Endpoints.Map(app);
        Tables.TableEndpoints.Map(app);
        Operations.Map(app);
        Dashboard.Map(app, settings);
        return app;
    }

    private static void AddCodeSender(IServiceCollection s, ServiceSettings settings)
    {
        if (string.Equals(settings.CodeSender, "Http", StringComparison.OrdinalIgnoreCase))
        {
            HttpCodeSender.Check(settings.CodeGateway);
            s.AddSingleton<ICodeSender, HttpCodeSender>();
            return;
        }
        if (!string.Equals(settings.CodeSender, "Development", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown code sender '{settings.CodeSender}': use Http.");
#if DEBUG
        s.AddSingleton<ICodeSender, DevelopmentCodeSender>();
#endif
        // A release build registers no sender here: unless the host supplies its own (a test, the game's own
        // embedded service), Build refuses to go on.
    }

    /// <summary>Checks the keys, migrates the database, and on SQLite switches the file to write-ahead logging.</summary>
    public static async Task PrepareAsync(IServiceProvider services, CancellationToken ct = default)
    {
        _ = services.GetRequiredService<ServiceKeys>();
        var dbs = services.GetRequiredService<ILudoDb>();
        await using var db = dbs.Create();
        if (dbs.IsPostgres)
        {
            // Nodes of a cluster start together: one migrates while the others wait on this session's lock, since
            // EF's own lock lasts only one migration's transaction and a second node would create the next tables again.
            await db.Database.OpenConnectionAsync(ct);
            await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_lock(7461207)", ct);
            try
            {
                await db.Database.MigrateAsync(ct);
            }
            finally
            {
                await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_unlock(7461207)", CancellationToken.None);
            }
            return;
        }
        await db.Database.MigrateAsync(ct);
        await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
    }

    /// <summary>
    /// Starts the service, then checks every address Kestrel actually bound (from any source of configuration:
    /// Ludo:Listen, Kestrel:Endpoints, ...) before it serves a request: plain http only on loopback. An address
    /// that breaks the rule, or cannot be bound, stops the service with an InvalidOperationException.
    /// </summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        try
        {
            await app.StartAsync(ct);
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            await StopQuietlyAsync(app);
            throw new InvalidOperationException("The service could not listen: " + ex.Message, ex);
        }
        var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var refused = addresses.Where(a => !IsAllowedBinding(a)).ToList();
        if (addresses.Count == 0 || refused.Count > 0)
        {
            await StopQuietlyAsync(app);
            throw new InvalidOperationException(refused.Count > 0
                ? $"Plain http is served only on loopback; refusing to serve on {string.Join(", ", refused)} (set Ludo:Tls:CertificatePath and use https)."
                : "The service is not listening on any address.");
        }
        app.Services.GetRequiredService<ListenGuard>().Open = true;
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(NodeCapacity).FullName!)
            .LogInformation("{Capacity}; {Collector}", app.Services.GetRequiredService<Admission>().Capacity.Describe(), CollectorInfo.Describe());
    }

    /// <summary>An address Kestrel reports as bound: https anywhere; http only on a loopback address (not in IPv6-mapped form).</summary>
    public static bool IsAllowedBinding(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == "https") return true;
        if (uri.Scheme != "http") return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && !ip.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(ip);
    }

    private static async Task StopQuietlyAsync(WebApplication app)
    {
        try
        {
            using var t = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await app.StopAsync(t.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or InvalidOperationException)
        {
            // stopping what never fully started
        }
    }

    /// <summary>Opens the endpoints once <see cref="StartAsync"/> has checked them.</summary>
    internal sealed class ListenGuard
    {
        public volatile bool Open;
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
        if (ip.IsIPv4MappedToIPv6)
            throw new InvalidOperationException("Ludo:Listen must name an IPv4 address as itself (127.0.0.1), not in its IPv6 form.");
        var tls = uri.Scheme == "https" || !IPAddress.IsLoopback(ip);
        if (tls && string.IsNullOrEmpty(settings.Tls.CertificatePath))
            throw new InvalidOperationException("Listening anywhere but loopback, or on https, needs Ludo:Tls:CertificatePath.");
        if (!tls && uri.Scheme == "http" && !IPAddress.IsLoopback(ip))
            throw new InvalidOperationException("Plain http is served only on loopback.");

        builder.Services.AddSingleton<ListenGuard>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Every endpoint, whichever configuration made it, drops connections until StartAsync has checked them
            // all, and beyond Limits:ConnectionsPerAddress open connections of one address range.
            var guard = k.ApplicationServices.GetRequiredService<ListenGuard>();
            var limits = k.ApplicationServices.GetRequiredService<ServiceLimits>();
            k.ConfigureEndpointDefaults(lo => lo.Use(next => async ctx =>
            {
                var range = AddressPrefix.Of((ctx.RemoteEndPoint as IPEndPoint)?.Address);
                if (!guard.Open || !limits.Connections.TryEnter(range))
                {
                    ctx.Abort();
                    return;
                }
                try
                {
                    await next(ctx);
                }
                finally
                {
                    limits.Connections.Exit(range);
                }
            }));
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
        Clustering.Configure(builder, settings);
        builder.UseOrleans(silo => AddRoomGrainServices(silo, settings));
    }

    /// <summary>
    /// What the game rooms and their directory need on a silo: the settings, the clock, the account database,
    /// the match store, the room storage, and the notice that a node of the cluster died (for the node's room
    /// connections). The service's own silo has them from here, and so has each silo of a test cluster.
    /// </summary>
    public static void AddRoomGrainServices(ISiloBuilder silo, ServiceSettings settings)
    {
        var s = silo.Services;
        s.AddSingleton(settings);
        s.TryAddSingleton<ServiceClock>();
        ConfigureDatabase(s, settings);
        s.AddSingleton<Matches.MatchStore>();
        s.AddSingleton<History.MatchHistoryStore>();
        s.AddSingleton<Operator.ChatMutes>();
        s.AddSingleton<Tables.ChatSafety>();
        s.AddSingleton<NodeLoss>();
        if (Clustering.IsMultiNode(settings.Cluster)) s.AddHostedService<NodeLoss.Watcher>();
        RoomStorage.Add(silo, settings.Cluster);
    }

    private static void ConfigureDatabase(IServiceCollection services, ServiceSettings settings)
    {
        var d = settings.Database;
        if (string.Equals(d.Provider, "Postgres", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(d.ConnectionString))
                throw new InvalidOperationException("Ludo:Database:ConnectionString must be set for PostgreSQL.");
            services.AddPooledDbContextFactory<PostgresLudoDbContext>(o => QuietExpectedFailures(o.UseNpgsql(d.ConnectionString)));
            services.AddSingleton<ILudoDb>(sp => new LudoDb<PostgresLudoDbContext>(sp.GetRequiredService<IDbContextFactory<PostgresLudoDbContext>>(), true));
            return;
        }
        if (!string.Equals(d.Provider, "Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Unknown database provider '{d.Provider}': use Sqlite or Postgres.");
        var path = string.IsNullOrEmpty(d.Path) ? Path.Combine(DataFolder(), "service.db") : Path.GetFullPath(d.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        services.AddSingleton(sp => new SqliteConnectionBound(d.SqliteConnections, sp.GetRequiredService<ILoggerFactory>().CreateLogger<SqliteConnectionBound>()));
        services.AddPooledDbContextFactory<SqliteLudoDbContext>((sp, o) =>
            QuietExpectedFailures(o.UseSqlite(cs).AddInterceptors(new SqlitePragmas(), sp.GetRequiredService<SqliteConnectionBound>())));
        services.AddSingleton<ILudoDb>(sp => new LudoDb<SqliteLudoDbContext>(sp.GetRequiredService<IDbContextFactory<SqliteLudoDbContext>>(), false,
            sp.GetRequiredService<SqliteConnectionBound>()));
    }

    /// <summary>
    /// EF Core logs every failed statement with its trace, and a taken unique key (a spent proof, a used receipt)
    /// is an expected answer here. The service logs what it refuses in one line and real faults with their
    /// trace where it catches them, so EF's own lines go down to Debug.
    /// </summary>
    private static DbContextOptionsBuilder QuietExpectedFailures(DbContextOptionsBuilder o) =>
        o.ConfigureWarnings(w => w.Log(
            (Microsoft.EntityFrameworkCore.Diagnostics.CoreEventId.SaveChangesFailed, LogLevel.Debug),
            (Microsoft.EntityFrameworkCore.Diagnostics.RelationalEventId.CommandError, LogLevel.Debug)));

    /// <summary>The game's data folder (LUDO_DATA_DIR, else $XDG_DATA_HOME/ludo, else ~/.local/share/ludo).</summary>
    internal static string DataFolder()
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
