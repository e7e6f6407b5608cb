using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using RL = Raylib_cs;

namespace Ludo.Desktop.Tests;

/// <summary>The match scene in a real window, played with synthetic mouse input as a person would.</summary>
public sealed class MatchWindowTests
{
    [WindowFact]
    public void Tapping_the_dice_and_then_a_pawn_moves_the_pawn_on_screen()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-match-window-");
        try
        {
            PlayerPrefs.Store = new PreferenceStore(null);
            Credentials.Store = new CredentialStore(null);
            using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            new QuickStart(Network_Manager.GameType.Duel, quick: false, bots: false).Start();
            host.RunFrames(20);
            Assert.NotNull(Board_Manager.inst);

            // A six: every pawn of seat 0 may move, so the match waits for the player's choice.
            Offline_Manager.inst!.fairDices[0].Feed([6]);
            var window = FindWindow(host);
            var dice = ObjectCentre(host, "DiceButton");
            Click(host, window, dice);
            Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
            Assert.Equal(6, Gameplay_Manager.match.tData.dNum);

            RunFor(host, 1.5); // past the automatic-choice delay: four legal pawns, nothing happens by itself
            var before = Shot(host, dir, "before.png");
            var pawn1 = Board_Assistant.inst!.Get_Pawn(1)!;
            var at = Camera.Main!.WorldToScreenPoint(pawn1.Transform.Position);
            Click(host, window, new Vector2(at.X, at.Y));
            Assert.Equal(0, Gameplay_Manager.match.board![1]); // opened onto its start tile

            RunFor(host, 1.0); // the one-tile step
            var target = Board_Assistant.inst.Get_TilePos(0);
            // It shares the start tile with pawn 0, so the two stand side by side on it.
            Assert.True(Vector3.Distance(target, pawn1.Transform.Position) < 0.15f, "the pawn did not reach its start tile");
            var after = Shot(host, dir, "after.png");
            var to = Camera.Main.WorldToScreenPoint(target);
            Assert.True(Differs(before, after, (int)to.X, (int)to.Y, 10), "nothing changed on screen where the pawn went");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void RunFor(EngineHost host, double seconds)
    {
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }

    private static Vector2 ObjectCentre(EngineHost host, string name)
    {
        var rect = host.Loop.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == name);
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        return canvas.CanvasToScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    private static string FindWindow(EngineHost host)
    {
        for (var i = 0; i < 100; i++)
        {
            host.Loop.Step();
            var ids = RunTool("xdotool", "search", "--name", $"^{Program.Title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1];
        }
        throw new InvalidOperationException("the game window was not found with xdotool");
    }

    /// <summary>A click held across frames, as the window needs; the loop keeps running meanwhile.</summary>
    private static void Click(EngineHost host, string window, Vector2 at)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool")
        {
            ArgumentList = { "mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1" },
            UseShellExecute = false,
        })!;
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) host.Loop.Step();
        host.RunFrames(5);
    }

    private static string Shot(EngineHost host, DirectoryInfo dir, string name)
    {
        var path = Path.Combine(dir.FullName, name);
        host.Graphics.CaptureScreen(path);
        host.RunFrames(1);
        return path;
    }

    private static bool Differs(string a, string b, int x, int y, int radius)
    {
        var ia = RL.Raylib.LoadImage(a);
        var ib = RL.Raylib.LoadImage(b);
        try
        {
            for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                var ca = RL.Raylib.GetImageColor(ia, x + dx, y + dy);
                var cb = RL.Raylib.GetImageColor(ib, x + dx, y + dy);
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 60) return true;
            }
            return false;
        }
        finally
        {
            RL.Raylib.UnloadImage(ia);
            RL.Raylib.UnloadImage(ib);
        }
    }

    private static string RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }
}
