/*
 * Runs a bot match from parsed command-line options through GameRun's own loop, with a frame hook
 * that watches seat 0 and closes the headless window to end it.
 */
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

public sealed class GameRunTests
{
    [Fact]
    public void With_autoplay_seat_0_plays_itself_in_the_normal_loop_and_the_end_saves_the_preferences()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "ludo-run-" + Guid.NewGuid().ToString("N") + ".json");
        MenuFlowFreshStart.Begin(prefs);
        try
        {
            Assert.True(Program.TryParseArgs(["--play", "bots", "--autoplay"], out var options, out _));
            using var host = EngineHost.CreateHeadless(540, 960);
            var run = new GameRun(host, options);
            run.Start();
            // Counts seat 0's turns in which it rolled, and ends the run (as the close button does) after three.
            var rolls = new SeatZeroRolls(host.Headless!, 3, maxFrames: 60 * 60);
            host.Loop.AddHook(rolls);

            // Blocks until the hook sets ShouldClose; 0 is the status of a normal end.
            Assert.Equal(0, run.Loop());
            // The hook also closes the window at its frame limit, so the count shows which of the
            // two ended the run.
            Assert.True(rolls.Turns >= 3, $"seat 0 rolled in {rolls.Turns} turns of a minute's play");
            // Read while the host is still undisposed, so the saving has to come from the run
            // itself.
            Assert.Contains("\"Pref_SFX\"", File.ReadAllText(prefs));
        }
        finally
        {
            PlayerPrefs.Store = new PreferenceStore(null);
            File.Delete(prefs);
        }
    }

    private sealed class SeatZeroRolls(Ludo.Engine.Backends.HeadlessBackend window, int enough, int maxFrames) : IFrameHook
    {
        private bool _rolledThisTurn;
        private int _frames;

        public int Turns { get; private set; }

        public void Render(GameLoop loop)
        {
            var m = Gameplay_Manager.match;
            // The dice can stay Rolled over many frames, and a turn may hold several rolls. The
            // flag lets the turn count once and clears only when another seat is on turn.
            if (Gameplay_Manager.inst != null && m.turnSeatIndex == 0 && m.diceState == (int)Constants.DiceState.Rolled)
            {
                if (!_rolledThisTurn) Turns++;
                _rolledThisTurn = true;
            }
            else if (m.turnSeatIndex != 0) _rolledThisTurn = false;
            // At 60 frames a second the caller's limit of 3600 is one minute.
            if (Turns >= enough || ++_frames >= maxFrames) window.ShouldClose = true;
        }
    }
}
