using System.Net;
using System.Net.Sockets;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Service.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The built-in service with two games on one machine: a game that found another game's service answering looks
/// again when asked after that game closed, and starts its own on this machine's data.
/// </summary>
public sealed class EmbeddedServiceTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("ludo-embedded-");
    private readonly CredentialStore _credentialsBefore = Credentials.Store;

    public EmbeddedServiceTests()
    {
        DataPaths.Override(_data.FullName);
        Credentials.Store = new CredentialStore(Path.Combine(_data.FullName, "secure"));
    }

    public void Dispose()
    {
        EmbeddedService.Stop();
        Credentials.Store = _credentialsBefore;
        DataPaths.Override(null);
        try { _data.Delete(recursive: true); } catch (IOException) { }
    }

    private static bool PortFree()
    {
        try
        {
            using var l = new TcpListener(IPAddress.Loopback, 5080);
            l.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The step comes back on the frame loop, as it does in the game.
    private static void Ensure()
    {
        using var loop = new GameLoop();
        TweenSystem.For(loop);
        Net_GameSparks.inst = null;
        var done = false;
        EmbeddedService.Ensure(() => done = true);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done && DateTime.UtcNow < until)
        {
            loop.Step(1 / 60.0);
            Thread.Sleep(5);
        }
        Assert.True(done, "the service step did not run");
    }

    [Fact]
    public async Task A_game_that_used_another_games_service_starts_its_own_once_that_one_has_gone()
    {
        if (!PortFree()) return; // something else on this machine holds the built-in service's port

        // Another game's service answers on the port: this game starts none of its own.
        var other = await TestService.StartAsync(null, "--Ludo:Listen=http://127.0.0.1:5080");
        try
        {
            Ensure();
            Assert.False(EmbeddedService.Running);
        }
        finally
        {
            await other.DisposeAsync();
        }

        // That game closed: asked again, this one starts its own there.
        Ensure();
        Assert.True(EmbeddedService.Running);
        Assert.True(File.Exists(Path.Combine(_data.FullName, "service", "service.db")));
    }
}
