/*
 * Plays matches in a real window with synthetic mouse clicks and judges them by the match state
 * and by pixels of saved pictures. Each test sets the static stores, creates the window and its
 * managers, starts a match with QuickStart and runs 20 frames before it touches a singleton such
 * as Board_Manager.inst. Dice are fed through Offline_Manager.fairDices, so a test knows what will
 * be rolled. RunFor lets time pass on the engine's own clock, and Differs compares two pictures
 * around one point.
 */
using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;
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
            var dice = Centre(host, "DiceButton");
            Click(host, window, dice);
            Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
            Assert.Equal(6, Gameplay_Manager.match.tData.dNum);

            RunFor(host, 1.5); // past the automatic-choice delay: four legal pawns, nothing happens by itself
            var before = Shot(host, dir, "before.png");
            var pawn1 = Board_Assistant.inst!.Get_Pawn(1)!;
            // The pawn's world position is projected to window pixels, because the click takes a
            // point on the screen.
            var at = Camera.Main!.WorldToScreenPoint(pawn1.Transform.Position);
            Click(host, window, new Vector2(at.X, at.Y));
            Assert.Equal(0, Gameplay_Manager.match.board![1]); // opened onto its start tile

            RunFor(host, 1.0); // the one-tile step
            var target = Board_Assistant.inst.Get_TilePos(0);
            // It shares the start tile with pawn 0, so the two stand side by side on it.
            Assert.True(Vector3.Distance(target, pawn1.Transform.Position) < 0.15f, "the pawn did not reach its start tile");
            var after = Shot(host, dir, "after.png");
            var to = Camera.Main.WorldToScreenPoint(target);
            // The first picture was taken before the click, so a pawn arriving at this point must
            // change pixels near it.
            Assert.True(Differs(before, after, (int)to.X, (int)to.Y, 10), "nothing changed on screen where the pawn went");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Movable_pawns_answer_clicks_anywhere_on_their_pictures_in_the_window()
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: false).Start();
        host.RunFrames(20);
        var window = FindWindow(host);
        // The fixed seed gives the same rolls, choices and click points for the same course of
        // play.
        var random = new Random(11);
        var clicks = 0;
        var places = new HashSet<string>();
        // Ends after 14 clicked choices, or after 200 passes if they do not come up.
        for (var turn = 0; turn < 200 && clicks < 14; turn++)
        {
            PawnTargets.WaitStill(host.Loop.Step, 6, () => host.Loop.Time.UnscaledTimeAsDouble);
            var m = Gameplay_Manager.match;
            if (m.diceState != (int)Constants.DiceState.Rolled)
            {
                // The upper bound of Next is exclusive, so this is a six half the time and
                // otherwise 1 to 5. Frequent sixes keep bringing pawns out of the yard.
                Offline_Manager.inst!.fairDices[m.seatPIndex![m.turnSeatIndex]].Feed([random.Next(10) < 5 ? 6 : random.Next(1, 6)]);
                Gameplay_Manager.inst!.TakeTurn_Dice();
                host.Loop.Step();
                continue;
            }
            var movable = PawnTargets.Movable();
            // With fewer than two movable pawns there is no choice to click, so time passes and
            // the match goes on by itself.
            if (movable.Count < 2)
            {
                RunFor(host, 1.2);
                continue;
            }
            var chosen = movable[random.Next(movable.Count)];
            Vector2 at;
            // Points that more than one pawn may rightly claim are drawn again, since the expected
            // pawn would be ambiguous there. Both calls use the same margin of 3.
            do at = PawnTargets.RandomPoint(random, PawnTargets.Grow(PawnTargets.Picture(chosen).Rect, 3));
            while (PawnTargets.Rightful(at, chosen, movable, 3).Count > 1);
            // Read before the click, which may move the pawn off this tile.
            var tile = Board_Manager.inst!.Pawn_Tile(chosen);
            Click(host, window, at);
            Assert.True(Gameplay_Manager.match.tData.pwnId == chosen, $"a click at {at} on pawn {chosen} (tile {tile}) was not taken");
            places.Add(tile >= 76 ? "yard" : Board_Manager.inst.Pawn_Group(chosen) > 1 ? "group" : "track");
            clicks++;
        }
        // Without this the test would pass even if hardly a choice had been clicked.
        Assert.True(clicks >= 10, $"only {clicks} choices came up");
        Assert.Contains("yard", places);
    }

    private static void RunFor(EngineHost host, double seconds)
    {
        // The end is measured in engine time, so the last step may overshoot it by part of a
        // frame.
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }

    internal static bool Differs(string a, string b, int x, int y, int radius)
    {
        var ia = RL.Raylib.LoadImage(a);
        var ib = RL.Raylib.LoadImage(b);
        try
        {
            // A radius of 10 looks at 21 × 21 pixels, and the first one that differs enough
            // settles it.
            for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                var ca = RL.Raylib.GetImageColor(ia, x + dx, y + dy);
                var cb = RL.Raylib.GetImageColor(ib, x + dx, y + dy);
                // The three channel differences are added up and alpha is ignored: 20 + 20 + 20 =
                // 60 is still the same, 21 + 20 + 20 = 61 is a change.
                if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 60) return true;
            }
            return false;
        }
        finally
        {
            // Raylib images live in unmanaged memory, so they are released on the early return
            // too.
            RL.Raylib.UnloadImage(ia);
            RL.Raylib.UnloadImage(ib);
        }
    }

}
