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

/// <summary>
/// The game service inside the game's process, on 127.0.0.1:5080, with its database in the user's data folder, or in the
/// one of the game that hosted it last (<see cref="EmbeddedServiceData"/>).
/// </summary>
internal static class EmbeddedService
{
    private const int Port = 5080;
    private static readonly object Gate = new();
    private static readonly List<Action> Waiting = [];
    private static bool _ready, _starting;
    private static WebApplication? _app;
    private static FileStream? _lock;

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
        var own = Path.Combine(DataPaths.EnsureDataFolder(), "service");
        var folder = EmbeddedServiceData.Choose(own);
        // A game that has just closed may still be letting its service go: its lock goes with it in a moment.
        var held = EmbeddedServiceData.TryLock(folder);
        for (var i = 0; held == null && i < 20; i++)
        {
            await Task.Delay(250);
            if (await AnswersAsync()) return;
            held = EmbeddedServiceData.TryLock(folder);
        }
        if (held == null)
        {
            Log.Warning("The game service's data is in use by another game's service that does not answer; none is started here");
            return;
        }
        WebApplication? app = null;
        try
        {
            var keys = new CredentialStore(Path.Combine(folder, "secure"));
            app = ServiceApp.Build(
            [
                "--Ludo:Listen=http://127.0.0.1:" + Port,
                "--Ludo:Cluster:SiloPort=0",
                "--Ludo:Database:Path=" + Path.Combine(folder, EmbeddedServiceData.DatabaseFile),
                "--Ludo:Secrets:ServiceKey=" + Key(keys, "EmbeddedService_ServiceKey", folder == own),
                "--Ludo:Secrets:StoreKey=" + Key(keys, "EmbeddedService_StoreKey", folder == own),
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
            lock (Gate)
            {
                _app = app;
                _lock = held;
            }
        }
        catch
        {
            // a service that did not start (stopped already when it could not listen) lets the data go only once it is gone
            (app as IDisposable)?.Dispose();
            held.Dispose();
            throw;
        }
        EmbeddedServiceData.Note(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        Log.Info("The game service runs inside the game on 127.0.0.1:" + Port);
    }

    /// <summary>
    /// A key of this service's data, made once from a secure random source and kept beside its database (the keys sign
    /// what the database holds: join keys, receipts, operators' secrets). A service folder of this game's own takes
    /// the key this game kept with its credentials before.
    /// </summary>
    private static string Key(CredentialStore keys, string name, bool ownFolder)
    {
        var k = keys.Get(name);
        if (!string.IsNullOrEmpty(k)) return k;
        k = ownFolder ? Credentials.Store.Get(name) : null;
        if (string.IsNullOrEmpty(k)) k = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        keys.Set(name, k);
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
        FileStream? held;
        lock (Gate)
        {
            app = _app;
            held = _lock;
            _app = null;
            _lock = null;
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
        finally
        {
            // the data is free for the next game's service once this one has let go of it
            held?.Dispose();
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
