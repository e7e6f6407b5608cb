using Ludo.Net;
using Message = Ludo.Net.Message;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>A headless loop with the game's three service classes pointed at the test service.</summary>
public sealed class GameSide : IDisposable
{
    public GameSide(TestService service)
    {
        NetworkHandler.ResetForTests();
        Log = new LogCapture();
        Loop = new GameLoop();
        var obj = new SceneObject("Network");
        Handler = obj.AddComponent<NetworkHandler>();
        Handler.serviceUrl = service.Endpoint.BaseUri.ToString();
        Handler.isActiveForPlay = true;
        Auth = obj.AddComponent<Plug_PlayerIO_Auth>();
        Lobby = obj.AddComponent<Plug_PlayerIO_Lobby>();
        Loop.Step(1 / 60.0);
    }

    public GameLoop Loop { get; }
    public LogCapture Log { get; }
    public NetworkHandler Handler { get; }
    public Plug_PlayerIO_Auth Auth { get; }
    public Plug_PlayerIO_Lobby Lobby { get; }

    public static async Task<T> Within<T>(TaskCompletionSource<T> tcs, int ms = 5000) => await tcs.Task.WaitAsync(TimeSpan.FromMilliseconds(ms));

    /// <summary>Steps the loop until <paramref name="condition"/> holds (real time bounded).</summary>
    public void StepUntil(Func<bool> condition, int ms = 5000) =>
        StepUntil(Loop, condition, DateTime.UtcNow.AddMilliseconds(ms), () => "The condition did not come true. Log: " + string.Join(" / ", Log.Messages.TakeLast(8)));

    /// <summary>Steps <paramref name="loop"/> a frame at a time until <paramref name="condition"/> holds, up to a real-time deadline.</summary>
    public static void StepUntil(GameLoop loop, Func<bool> condition, DateTime deadline, Func<string> what)
    {
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what());
            loop.Step(1 / 60.0);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Handler.OnApplicationQuit();
        NetworkHandler.NetworkClient?.Logout();
        Loop.Dispose();
        Log.Dispose();
        NetworkHandler.ResetForTests();
        GameService.UseSecureApiRequests = false;
    }
}
