/*
 * Builds a game loop, a log capture and one object carrying the network, authentication and lobby
 * components, all aimed at a given test service. Tests construct it, start an operation and call
 * StepUntil, which advances frames until a condition holds. NetworkHandler keeps static state, so
 * it is reset both on construction and on disposal.
 */
using Ludo.Engine;
using Ludo.Game;
using Ludo.Service.Tests.Support;

namespace Ludo.Net.Tests;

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
        // Set before the first Step, so the components already have the address and the play flag
        // in their first frame.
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
    public void StepUntil(Func<bool> condition, int ms = 5000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The condition did not come true. Log: " + string.Join(" / ", Log.Messages.TakeLast(8)));
            Loop.Step(1 / 60.0);
            // Leaves real time for network replies, as a step simulates 1/60 s without waiting for
            // it.
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        // Quit and logout come before the loop and log are disposed, as they may still need both.
        Handler.OnApplicationQuit();
        NetworkHandler.NetworkClient?.Logout();
        Loop.Dispose();
        Log.Dispose();
        NetworkHandler.ResetForTests();
        GameService.UseSecureApiRequests = false;
    }
}
