/*
 * Drives a match in a real window with key presses and pointer moves sent by xdotool, then checks
 * the result in the game's own state and in screenshots. OpenMatch starts the match and RunFor
 * lets loop time pass between inputs. Dice are set through HeadlessMatch.NextRoll before the roll
 * key is pressed, so the course of play does not hang on luck. One test plays a duel to its end;
 * the other follows a single capturing move from hover to banner.
 */
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>Playing a match in a real window by keyboard and pointer, as a person would, with xdotool.</summary>
public sealed class MatchPlayWindowTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static EngineHost OpenMatch(Network_Manager.GameType type, bool quick, bool bots)
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = true });
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        new QuickStart(type, quick, bots).Start();
        host.RunFrames(20);
        return host;
    }

    /// <summary>
    /// Steps until the loop's unscaled clock has advanced by the given seconds, so the number of
    /// frames varies with the frame rate.
    /// </summary>
    private static void RunFor(EngineHost host, double seconds)
    {
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }

    [WindowFact]
    public void A_whole_match_is_played_by_keyboard()
    {
        using var host = OpenMatch(Network_Manager.GameType.Duel, quick: true, bots: true);
        FindWindow(host);
        // Escape asks whether to quit; Escape again cancels, and the match goes on.
        Key(host, "Escape");
        RunFor(host, 0.5);
        Assert.Equal(UI_Manager.QuitTitle, Util_MessageBox.Showing()?.text_Title!.Value);
        Key(host, "Escape");
        RunFor(host, 1);
        Assert.Null(Util_MessageBox.Showing());
        // The fixed seed makes the sequence of picks repeatable.
        var random = new Random(5);
        var (rolls, choices) = (0, 0);
        // A limit of 240 seconds on the loop's clock, so a stalled match ends in the assertion
        // after the loop and not in a hang.
        var deadline = host.Loop.Time.UnscaledTimeAsDouble + 240;
        while (!Gameplay_Manager.inst!.matchEnded && host.Loop.Time.UnscaledTimeAsDouble < deadline)
        {
            var m = Gameplay_Manager.match;
            // Seat 0 is the keyboard's. While another seat plays, or seat 0's turn is already
            // complete, frames just pass.
            if (m.turnSeatIndex != 0 || Gameplay_Manager.inst.playerTurnComplete)
            {
                host.Loop.Step();
                continue;
            }
            if (m.diceState != (int)Constants.DiceState.Rolled)
            {
                // Numbers that bring the player home: a six for a pawn in the yard, else what the leader needs.
                var board = m.board!;
                // A pawn at home (56) counts as -1 so that the other one leads. With pawns at 56
                // and 53 the need is 3; with 30 and 20 it is 26, which the clamp below cuts to 6.
                var need = board[0] < 0 || board[1] < 0 ? 6 : 56 - Math.Max(board[0] == 56 ? -1 : board[0], board[1] == 56 ? -1 : board[1]);
                HeadlessMatch.NextRoll(Math.Clamp(need, 1, 6));
                Key(host, "space");
                Assert.Equal((int)Constants.DiceState.Rolled, Gameplay_Manager.match.diceState);
                rolls++;
                continue;
            }
            var movable = PawnTargets.Movable();
            // With fewer than two movable pawns there is nothing to choose and the game goes on by
            // itself, so no key is sent.
            if (movable.Count < 2)
            {
                host.Loop.Step();
                continue;
            }
            // Choose by number or by Tab (the ring shows the choice), then move with Enter.
            var pick = random.Next(movable.Count);
            // Even choices use the number key and odd ones Tab. Both count positions among the
            // movable pawns, not pawn ids; the first Tab lands on position 0, so position 2 takes
            // three presses.
            if (choices % 2 == 0) Key(host, (pick + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            else for (var i = 0; i <= pick; i++) Key(host, "Tab");
            Assert.Equal(movable[pick], MatchKeys.inst!.Choice);
            Key(host, "Return");
            Assert.Equal(movable[pick], Gameplay_Manager.match.tData.pwnId);
            choices++;
        }
        Assert.True(Gameplay_Manager.inst.matchEnded, $"the match did not end ({rolls} rolls, {choices} choices)");
        RunFor(host, 3.5);
        Assert.True(UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Won)?.target is { ActiveInHierarchy: true }, "the won panel did not open");
        // Two choices are enough to have gone through both the number branch and the Tab branch.
        Assert.True(choices >= 2, "too few choices between pawns came up for both number keys and Tab");
    }

    [WindowFact]
    public void Hovering_a_pawn_rings_its_landing_tile_and_its_capture_gets_a_banner()
    {
        var shots = Directory.CreateTempSubdirectory("ludo-play-window-");
        try
        {
            using var host = OpenMatch(Network_Manager.GameType.Solo, quick: false, bots: true);
            var window = FindWindow(host);
            // Pawn 0 at progress 2 and pawn 1 at 10; seat 1's pawn at its 44 stands on tile 5, three ahead.
            HeadlessMatch.SetBoard((0, 2), (1, 10), (4, 44));
            RunFor(host, 1);
            HeadlessMatch.NextRoll(3);
            Key(host, "space");
            RunFor(host, 1.5);

            var tile = Camera.Main!.WorldToScreenPoint(Board_Assistant.inst!.Get_TilePos(5));
            // Parks the pointer in the corner so that the first screenshot holds no hover marks to
            // compare against.
            Xdotool(host, "mousemove", "--window", window, "5", "5");
            var before = Shot(host, shots, "before-hover.png");
            var body = PawnTargets.Picture(0).Rect;
            Xdotool(host, "mousemove", "--window", window, ((int)(body.X + body.Width / 2)).ToString(), ((int)(body.Y + body.Height / 2)).ToString());
            RunFor(host, 0.3);
            var preview = host.Loop.FindObjectOfType<MovePreview>()!;
            // Pawn 0 goes from progress 2 by the rolled 3 to tile 5, where pawn 4 stands.
            Assert.Equal((0, 5), (preview.Pawn, preview.LandingTile));
            var hover = Shot(host, shots, "hover-preview.png");
            Assert.True(MatchWindowTests.Differs(before, hover, (int)tile.X, (int)tile.Y, 14), "nothing marks the landing tile on screen");

            // Pawn 0 has not moved since its rectangle was read, so the hover point still hits it.
            Click(host, window, new Vector2(body.X + body.Width / 2, body.Y + body.Height / 2));
            // -1 is the yard: the captured pawn is already back there in the board state, before
            // the banner is looked at.
            Assert.Equal(-1, Gameplay_Manager.match.board![4]);
            RunFor(host, 0.25);
            var banner = host.Loop.FindObjectOfType<EventBanner>()!;
            Assert.Equal(MatchEvents.Kind.Capture, banner.Current?.Kind);
            var shot = Shot(host, shots, "capture-banner.png");
            var boardCentre = Camera.Main.WorldToScreenPoint(banner.Board.Transform.Position);
            // Compared with the hover shot, not the first one, so the landing mark seen earlier is
            // in both pictures.
            Assert.True(MatchWindowTests.Differs(hover, shot, (int)boardCentre.X, (int)boardCentre.Y, 20), "no banner over the board");
            // Has to come before the finally block, which deletes the folder with the screenshots.
            Keep(shots);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }
}
