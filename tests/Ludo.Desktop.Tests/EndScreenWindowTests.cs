using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The end of a four-player match against the computer in a real window, played on from a late position:
/// the end screen names the winner, lists all four players in their order with what each did, and the
/// won screen celebrates. Set LUDO_SCREENSHOTS to a folder to keep end-four-player.png.
/// </summary>
public sealed class EndScreenWindowTests
{
    [WindowFact]
    public void A_four_player_match_ends_on_a_screen_with_the_winner_the_order_of_all_four_and_their_figures()
    {
        var shots = Directory.CreateTempSubdirectory("ludo-end-");
        try
        {
            MenuFlowFreshStart.Begin();
            using var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            Offline_Manager.inst!.random = new Random(7);
            new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true).Start();
            var window = FindWindow(host);
            var watch = Stopwatch.StartNew();
            while (Board_Manager.inst == null || host.Loop.Scenes.ActiveScene.BuildIndex != MatchScene.BuildIndex)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the match scene did not open");
                host.Loop.Step(0.05);
            }
            host.Loop.Step(0.05);

            // Late in the match: seat 0 is two and one tiles from home and rolls a 2, four 3s it cannot use, then a 1; the others
            // are too far off to finish in the rounds between.
            MatchSetup.Place(56, 56, 55, 54, 56, 56, 30, 20, 56, 40, 30, -1, 56, 56, 56, 10);
            Offline_Manager.inst.fairDices[0].Feed([2, 3, 3, 3, 3, 1]);
            var me = new SeatAutoPlayer(new Random(3));
            string[] ends = [Constants.UI_Menu_Won, Constants.UI_Menu_Lost];
            bool Ended() => ends.Any(e => UI_Manager.inst!.Get_UIElement(e) is { target.ActiveInHierarchy: true });
            for (var frame = 0; !Ended(); frame++)
            {
                Assert.True(frame < 20000 && watch.Elapsed < TimeSpan.FromMinutes(3), "the match did not end");
                me.Act();
                host.Loop.Step(0.1);
            }
            for (var i = 0; i < 25; i++) host.Loop.Step(0.05); // the opening effect, and the confetti under way
            // Looked at now: closing an interstitial below steps the loop until the click lands, which on a busy
            // machine can outlast the confetti's few seconds.
            var confettiFell = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Won) is { target: { ActiveInHierarchy: true } wonPanel } &&
                wonPanel.FindDeep("Confetti")!.GetComponent<Confetti>()!.Falling;
            // The house interstitial may come up over the end screen: closed by its cross, as a player would.
            if (host.Loop.FindObjectsOfType<RectTransform>().Any(r => r.SceneObject.Name == "CloseAd" && r.SceneObject.ActiveInHierarchy))
            {
                Click(host, window, Centre(host, "CloseAd"), 0.05);
                for (var i = 0; i < 10; i++) host.Loop.Step(0.05);
            }

            var m = Gameplay_Manager.match;
            var won = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Won)!.Value.target!.ActiveInHierarchy;
            var screen = UI_Manager.inst.Get_UIElement(won ? Constants.UI_Menu_Won : Constants.UI_Menu_Lost)!.Value.target!;
            var winnerSeat = m.mmData.players!.Single(p => p.netID == m.winnerIDs![0]).seatIndex;
            var winner = (string)Util_GlobalValues.Get_Value($"P{winnerSeat}{Constants.GE_PL_Name}")!;
            Assert.Equal(winner + " wins the match", screen.FindDeep("Headline")!.GetComponent<Text>()!.Value);

            var rows = Enumerable.Range(0, 4).Select(i => screen.FindDeep("Row" + i)!).ToList();
            Assert.All(rows, r => Assert.True(r.ActiveSelf));
            var names = rows.Select(r => r.Find("Name")!.GetComponent<Text>()!.Value.Replace(" (you)", "")).ToList();
            Assert.Equal(4, names.Distinct().Count());
            Assert.Equal(winner, names[0]);
            Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.FindDeep("Number")!.GetComponent<Text>()!.Value));
            var figures = Gameplay_Manager.inst!.figures;
            Assert.True(figures.Rolls.Sum() > 3, "the match was played on for a few turns");
            Assert.Equal(EndDetail.Figures(figures.Rolls[winnerSeat], figures.Sixes[winnerSeat], figures.Captures[winnerSeat]),
                rows[0].Find("Figures")!.GetComponent<Text>()!.Value);
            Assert.True(won);
            Assert.Equal("You won!", screen.FindDeep("Title")!.GetComponent<Text>()!.Value);
            Assert.True(confettiFell, "no confetti fell over the won screen");

            Shot(host, shots, "end-four-player.png");
            Keep(shots);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }
}
