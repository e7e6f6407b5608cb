using Ludo.Game;
using Ludo.Service.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>A window test that needs a network namespace of its own: skipped, with the reason, where none can be made.</summary>
public sealed class NetworkWindowFactAttribute : FactAttribute
{
    public NetworkWindowFactAttribute() => Skip = WindowFactAttribute.NoDisplay() ?? SharedNetwork.Unavailable;
}

/// <summary>
/// Two games of one person on one machine, each over a data folder of its own, in a network namespace of the
/// test's own (so that 127.0.0.1:5080 is theirs alone): the first hosts the built-in service and the second signs
/// in to it; the first closes, and the second says the service cannot be reached, starts its own on the same data
/// and signs in again with its saved account. Set LUDO_SCREENSHOTS to a folder to keep the pictures and logs.
/// </summary>
public sealed class ServiceTakeoverWindowTests
{
    private const string Hosting = "The game service runs inside the game on 127.0.0.1:5080";

    [NetworkWindowFact]
    public async Task When_the_game_hosting_the_service_closes_the_other_says_so_starts_its_own_on_the_same_data_and_signs_in_again()
    {
        // The accounts exist only in the first game's service database, as after the two signed in there before.
        var hostData = Directory.CreateTempSubdirectory("ludo-takeover-data-");
        var database = Path.Combine(hostData.FullName, "service", "service.db");
        Player host, other;
        await using (var service = await TestService.StartAsync(null, "--Ludo:Database:Path=" + database))
        {
            host = await service.NewPlayerAsync(displayName: "Hosts");
            other = await service.NewPlayerAsync(displayName: "Stays");
        }
        var run = Directory.CreateTempSubdirectory("ludo-takeover-run-");
        var shots = Directory.CreateTempSubdirectory("ludo-takeover-shots-");
        using var network = new SharedNetwork();
        var environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = run.FullName };
        GameWindowOptions Options(Player p, DirectoryInfo? data) => new(network, environment, folder =>
        {
            if (data != null) CopyFolder(data.FullName, folder);
            GameWindow.SaveAccount(folder, p.UserName, p.Secret);
        });
        using var first = new GameWindow("hosts", null, 0, false, Options(host, hostData));
        GameWindow? second = null;
        try
        {
            first.WaitFor(Hosting, 60);
            first.WaitFor("Screen open: " + Constants.UI_Menu_Main, 60);
            second = new GameWindow("stays", null, 600, false, Options(other, null));
            second.WaitFor("Screen open: " + Constants.UI_Menu_Main, 60);
            // The second game signed in to the first one's service and runs none of its own.
            Assert.False(second.Saw(Hosting, 0), "the second game started a service while the first one's answered");

            Assert.Equal(0, first.Quit(30));
            second.WaitFor("The game service cannot be reached", 30);
            second.Shot(shots, "service-lost.png");
            second.WaitFor("The game service goes on with the data of the game that hosted it last", 30);
            second.WaitFor(Hosting, 30);
            second.WaitFor("Signed in again after the game service came back", 60);
            // the notice closes by itself once the game is signed in again
            second.WaitUntilStill();
            second.Shot(shots, "signed-in-again.png");
            // its own data folder never held a service database: the one it runs on is the first game's
            Assert.False(File.Exists(Path.Combine(second.DataFolder, "service", "service.db")));
            foreach (var w in new[] { first, second })
            {
                Assert.DoesNotContain("[Error]", w.Console);
                w.AssertNeverNamed(new[] { host, other }.SelectMany(p => new[] { p.UserName, p.Secret }));
            }
        }
        catch
        {
            GameWindow.ShotFailed(shots, first, second);
            throw;
        }
        finally
        {
            // the game running the service goes first: its database is in the other's folder
            second?.Dispose();
            WindowDriver.Keep(shots);
            run.Delete(recursive: true);
            hostData.Delete(recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
