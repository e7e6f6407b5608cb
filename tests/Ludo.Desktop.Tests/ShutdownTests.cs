/*
 * Runs the game as a separate process, waits until its log reports the built-in service, ends it
 * in one of three ways and judges it by what it leaves behind: exit status, log, preferences file
 * and error output. The theory runs once for each Ending, with a fresh data folder each time.
 */
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The game as a player's process, after its built-in service has started (a returning player's saved
/// account signs in at the main menu): SIGTERM, Ctrl+C and the window's close button each end it with
/// status 0, its preferences written and the service stopped.
/// </summary>
public sealed class ShutdownTests
{
    public enum Ending { Sigterm, Sigint, CloseButton }

    [WindowTheory]
    [InlineData(Ending.Sigterm)]
    [InlineData(Ending.Sigint)]
    [InlineData(Ending.CloseButton)]
    public void The_game_ends_cleanly_and_saves_after_its_service_has_started(Ending ending)
    {
        var data = Directory.CreateTempSubdirectory("ludo-shutdown-");
        try
        {
            // The account must be in the folder before the process starts, because the game looks
            // for it there to sign in by itself.
            var saved = new CredentialStore(Path.Combine(data.FullName, "secure"));
            saved.Set(Ludo.Game.Constants.GV_UserName, "9876500000");
            saved.Set(Ludo.Game.Constants.GV_UserPass, "a-device-secret-of-a-returning-player-000000");
            var log = Path.Combine(data.FullName, Program.LogFileName);
            using var game = new GameProcess(data.FullName, Environment.GetEnvironmentVariable("DISPLAY"), ownNetwork: true, "--size", "600x800");

            var end = DateTime.UtcNow.AddSeconds(40);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("The game service runs inside the game", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < end, "the built-in service did not start. Log:\n" + (File.Exists(log) ? File.ReadAllText(log) : "(none)") + game.Errors);
                // Serves as the pause between two looks at the log and as a check: null means the
                // game still runs, so an early exit fails at once instead of after 40 seconds.
                Assert.Null(game.WaitForExit(0.2));
            }

            switch (ending)
            {
                case Ending.Sigterm: game.Signal(GameProcess.SIGTERM); break;
                case Ending.Sigint: game.Signal(GameProcess.SIGINT); break;
                // The title pattern is anchored at both ends so that only the game's main title
                // matches, and Trim removes the line end of the tool's output.
                default: X11.RequestClose(WindowDriver.RunTool("xdotool", "search", "--pid", game.Id.ToString(), "--name", $"^{Program.Title}$").Trim()); break;
            }
            var status = game.WaitForExit(20);
            Assert.True(status != null, "the game did not end");
            var text = File.ReadAllText(log);
            Assert.True(status == 0, $"exit status {status}. Log:\n{text}{game.Errors}");
            // The full stop matters: "Stopping." does not occur in "Stopping: the process was
            // asked to end.", so a close by button cannot pass with the signal's line.
            Assert.Contains(ending == Ending.CloseButton ? "INFO  Stopping." : "INFO  Stopping: the process was asked to end.", text);
            Assert.DoesNotContain("did not stop cleanly", text);
            var prefs = File.ReadAllText(Path.Combine(data.FullName, "prefs.json"));
            // The 600 comes from the --size argument above, which shows that this run's own width
            // was written.
            Assert.Contains($"\"{WindowPlacement.PrefWidth}\": 600", prefs);
            Assert.DoesNotContain("[Error]", game.Errors);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
