using System.Net.Sockets;
using System.Security.Cryptography;
using Ludo.Engine;
using Log = Ludo.Engine.Log;
using Ludo.Game;
using Ludo.Service.Hosting;
using Ludo.Service.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop;

/// <summary>The game service inside the game's process, on 127.0.0.1:5080, with its database in the user's data folder.</summary>
internal static class EmbeddedService
{
    private const int Port = 5080;
    private static readonly object Gate = new();
    private static readonly List<Action> Waiting = [];
    private static bool _ready, _starting;
    private static WebApplication? _app;

    /// <summary>
    /// Runs <paramref name="then"/> on the main thread once a service answers on the local port (started here when none
    /// does). A service another game runs is looked for again each time: that game may have closed since.
    /// </summary>
    public static void Ensure(Action then)
    {
        lock (Gate)
        {
            if (_ready && _app == null) _ready = false;
            if (_ready)
            {
                then();
                return;
            }
            Waiting.Add(then);
            if (_starting) return;
            _starting = true;
        }
        Task.Run(async () =>
        {
            try
            {
                if (!await AnswersAsync()) await StartAsync();
            }
            catch (Exception ex)
            {
                Log.Error("The game service could not be started here: " + ex.GetType().Name + ": " + ex.Message);
            }
            Action[] run;
            lock (Gate)
            {
                _ready = true;
                _starting = false;
                run = [.. Waiting];
                Waiting.Clear();
            }
            Net_GameSparks.Post(_ => { foreach (var a in run) a(); }, null);
        });
    }

    private static async Task<bool> AnswersAsync()
    {
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(600));
        try
        {
            await tcp.ConnectAsync("127.0.0.1", Port, cts.Token);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task StartAsync()
    {
        var folder = Path.Combine(DataPaths.EnsureDataFolder(), "service");
        Directory.CreateDirectory(folder);
        var app = ServiceApp.Build(
        [
            "--Ludo:Listen=http://127.0.0.1:" + Port,
            "--Ludo:Cluster:SiloPort=0",
            "--Ludo:Database:Path=" + Path.Combine(folder, "service.db"),
            "--Ludo:Secrets:ServiceKey=" + Key("EmbeddedService_ServiceKey"),
            "--Ludo:Secrets:StoreKey=" + Key("EmbeddedService_StoreKey"),
            // The game's own service is the store's stand-in: packs are "bought" through its checkout.
            "--Ludo:Store:StandIn=true",
            "--Logging:LogLevel:Default=Warning",
            // The silo's warnings at start are notes that server GC is off, as a game inside a desktop process keeps it.
            "--Logging:LogLevel:Orleans.Runtime.Silo=Error",
        ], s =>
        {
            s.AddSingleton<ICodeSender, NoticeCodeSender>();
            // The game owns the process: its signals end the game (which then stops the service), and
            // the service's lines go to the game's log rather than straight to the console.
            s.AddSingleton<IHostLifetime, GameOwnedLifetime>();
            s.AddLogging(b =>
            {
                b.ClearProviders();
                b.AddProvider(new GameLogProvider());
            });
        });
        await ServiceApp.PrepareAsync(app.Services);
        await ServiceApp.StartAsync(app);
        _app = app;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Log.Info("The game service runs inside the game on 127.0.0.1:" + Port);
    }

    /// <summary>A key of this machine's service, made once from a secure random source and kept with the credentials.</summary>
    private static string Key(string name)
    {
        var k = Credentials.Store.Get(name);
        if (string.IsNullOrEmpty(k))
        {
            k = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
            Credentials.Store.Set(name, k);
        }
        return k;
    }

    public static bool Running => _app != null;

    /// <summary>The running service's own services (its database for an operator's step), or none.</summary>
    internal static IServiceProvider? Services => _app?.Services;

    /// <summary>
    /// Stops the service this process started, if any (at the game's end, and by tests before their data
    /// folder goes: a service left running over a deleted database faults on its own threads).
    /// </summary>
    public static void Stop()
    {
        WebApplication? app;
        lock (Gate)
        {
            app = _app;
            _app = null;
            _ready = _starting = false;
        }
        if (app == null) return;
        try
        {
            // Called after the frame loop has ended (and by tests): waiting here blocks no frame.
#pragma warning disable RS0030
            app.StopAsync().Wait(TimeSpan.FromSeconds(3));
#pragma warning restore RS0030
            ((IDisposable)app).Dispose();
        }
        catch (Exception ex) when (ex is AggregateException or ObjectDisposedException)
        {
            Log.Warning("The game service did not stop cleanly: " + ex.GetType().Name);
        }
    }

    private sealed class GameOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(categoryName);

        public void Dispose() { }
    }

    private sealed class GameLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel != Microsoft.Extensions.Logging.LogLevel.None;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var level = logLevel switch
            {
                >= Microsoft.Extensions.Logging.LogLevel.Error => Ludo.Engine.LogLevel.Error,
                Microsoft.Extensions.Logging.LogLevel.Warning => Ludo.Engine.LogLevel.Warning,
                _ => Ludo.Engine.LogLevel.Info,
            };
            var text = "Service " + category + ": " + formatter(state, exception);
            if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            Ludo.Engine.Log.Write(level, text);
        }
    }

    // The code goes back in the answer to the game that asked (this one or another on this machine), which shows it
    // in its own window; this game's window never shows another's code.
    internal sealed class NoticeCodeSender : ICodeSender, IAnswersWithCode
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _codes = new(StringComparer.Ordinal);

        public Task SendAsync(string phoneNumber, string code, CancellationToken ct)
        {
            _codes[phoneNumber] = code;
            return Task.CompletedTask;
        }

        public string? TakeCode(string phoneNumber) => _codes.TryRemove(phoneNumber, out var code) ? code : null;
    }
}
