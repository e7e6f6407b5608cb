using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules.Bots;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Hard opponents chosen with the mouse on the computer's table in a real window, upright and wide, and the match
/// they play: each computer seat's panel names its level and the computer plays its own turns.
/// Set LUDO_SCREENSHOTS to a folder to keep the pictures of the table and the match.
/// </summary>
public sealed class BotLevelWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    public void Hard_opponents_chosen_on_the_pot_menu_play_the_match_and_their_panels_name_the_level(int width, int height)
    {
        var shots = Directory.CreateTempSubdirectory("ludo-bot-level-");
        try
        {
            MenuFlowFreshStart.Begin();
            using var host = EngineHost.CreateWindow(Program.Title, width, height, new WindowSettings { VSync = true });
            GameBootstrap.CreateManagers(host, headlessAudio: true);
            MenuFlow.Start(host);
            var window = FindWindow(host);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Login), 20), "the login screen did not open");
            Click(host, window, Centre(host, "PlayOffline"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main) && Overlay(), 5), "the main menu did not show");
            Click(host, window, Centre(host, "Play"));
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot) && Overlay(), 5), "the pot menu did not show");
            // The tables' hint pages on as the arrow does; back to the computer's table.
            Click(host, window, Centre(host, "Next"));
            RunFor(host, 0.6);
            Click(host, window, Centre(host, "Prev"));
            RunFor(host, 0.6);
            var menu = host.Loop.FindObjectOfType<UI_MatchMaking>()!;
            Assert.Equal(0, menu.selected);
            Assert.Equal(BotLevel.Normal, BotChoice.Level);

            Click(host, window, Centre(host, "LevelHard"));
            Assert.Equal(BotLevel.Hard, BotChoice.Level);
            Shot(host, shots, $"pot-menu-levels-{width}x{height}.png");
            Click(host, window, Centre(host, "Solo"));
            Click(host, window, Centre(host, "PlayButton"));
            Assert.True(RunUntil(host, () => Board_Manager.inst != null && host.Loop.Scenes.ActiveScene.BuildIndex == MatchScene.BuildIndex, 5), "the match did not start");
            RunFor(host, 0.5);

            var panels = host.Loop.FindObjectsOfType<PlayerPanel>().OrderBy(p => p.Seat).ToList();
            Assert.Equal(["", "Computer · Hard", "Computer · Hard", "Computer · Hard"], panels.Select(p => p.LevelLabel.Value));
            Shot(host, shots, $"match-hard-{width}x{height}.png");

            // Seat 0 plays itself as a person would; the computers take their own turns, round to the last seat.
            Assert.Equal(0, Gameplay_Manager.match.turnSeatIndex);
            var seat0 = new SeatAutoPlayer(new Random(1));
            Assert.True(RunUntil(host, () =>
            {
                seat0.Act();
                return Gameplay_Manager.match.turnSeatIndex == 3 || Gameplay_Manager.match.winnerIDs is { Count: > 0 };
            }, 30, 0.05), "the computer seats did not play their turns");
            Keep(shots);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    private static bool Active(string element) =>
        UI_Manager.inst!.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;

    private static bool Shown(string element) => Active(element) && Util_GlobalValues.Get_Value(Constants.UI_Active) as string == element;

    private static bool Overlay() => Util_Tutorial.inst?.visualBody is { ActiveInHierarchy: true };

    private static bool RunUntil(EngineHost host, Func<bool> condition, double seconds, double? dt = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds && dt == null) return false;
            if (dt != null && watch.Elapsed.TotalSeconds > seconds * 10) return false;
            if (dt is { } step) host.Loop.Step(step);
            else host.Loop.Step();
        }
        return true;
    }

    private static void RunFor(EngineHost host, double seconds)
    {
        var end = host.Loop.Time.UnscaledTimeAsDouble + seconds;
        while (host.Loop.Time.UnscaledTimeAsDouble < end) host.Loop.Step();
    }
}
