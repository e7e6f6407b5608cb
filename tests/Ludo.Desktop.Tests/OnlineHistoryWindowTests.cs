using System.Diagnostics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Game.Tests;
using Ludo.Service.Tests.Support;
using static Ludo.Desktop.Tests.ScreenDriver;
using static Ludo.Desktop.Tests.WindowDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// An online duel won in a real window against a test service on loopback, then in the history: kept here with the
/// turns the service holds, its replay says "Dice verified"; and on a device that does not hold it, the history
/// fetches it from the service, shows it when it arrives and replays it.
/// </summary>
public sealed class OnlineHistoryWindowTests
{
    [WindowFact]
    public async Task An_online_match_is_replayed_with_its_dice_verified_from_this_device_and_from_the_service()
    {
        await using var service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000",
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var me = await service.NewPlayerAsync(displayName: "Window");
        var other = await service.NewPlayerAsync(displayName: "Rival");
        var url = service.Endpoint.BaseUri.ToString();
        var data = Directory.CreateTempSubdirectory("ludo-online-history-");
        try
        {
            using var host = OnlineWindowTests.Start(data, url, me);
            MatchHistory.Store = new HistoryStore(Path.Combine(data.FullName, HistoryStore.FileName));
            var window = FindWindow(host);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main), 30), "the signed-in main menu did not open");

            OnlineWindowTests.Search(host, window);
            var rival = OnlineClient.RunIsolatedAsync(url, other.UserName, other.Secret, new ClientPlan(1, true, 100, Seed: 5, GiveUpAtTurn: 24));
            Assert.True(RunUntil(host, () => Gameplay_Manager.inst != null && Gameplay_Manager.match.board != null, 30), "the match did not start");
            var player = new SeatAutoPlayer(new Random(3));
            Assert.True(RunUntil(host, () =>
            {
                player.Act();
                return Active(Constants.UI_Menu_Won) || Active(Constants.UI_Menu_Lost);
            }, 120, 0.05), "the duel did not end");
            Assert.Equal("", (await rival).Error);
            OnlineWindowTests.LeaveToMenu(host, window);
            // Kept at its end, its turns then fetched from the service.
            Assert.True(RunUntil(host, () => MatchHistory.Page(0, 5) is [{ HasTurns: true }], 15), "the match was not kept with its turns");

            var view = OpenHistory(host);
            Assert.Equal("Duel · quick · 100 coins", Shown(host, Constants.UI_PP_History, "Row0", "Title"));
            Assert.Equal("vs Rival", Shown(host, Constants.UI_PP_History, "Row0", "Opponents"));
            Assert.True(RunUntil(host, () => view.Note.Value == "", 10), "the service's list did not come: " + view.Note.Value);
            Assert.Equal(1, view.List.Count); // the service's copy of the kept match is not listed twice
            Replay(host, () => view.OpenSlot(0));

            // A device that does not hold the match: the list comes from the service, and the match with it.
            UI_Manager.inst!.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_History, null);
            RunUntil(host, () => false, 0.8);
            MatchHistory.Store = new HistoryStore(Path.Combine(data.FullName, "other-" + HistoryStore.FileName));
            view = OpenHistory(host);
            Assert.True(RunUntil(host, () => view.List.Count == 1, 10), "the service's match did not arrive: " + view.Note.Value);
            Assert.Equal("Won", Shown(host, Constants.UI_PP_History, "Row0", "Result"));
            Assert.Equal("Duel · quick · 100 coins", Shown(host, Constants.UI_PP_History, "Row0", "Title"));
            Click(host, window, Centre(host, "Row0"));
            Replay(host, () => { });
            Assert.Equal(1, MatchHistory.Store.Count); // fetched to open it, and kept
        }
        finally
        {
            MatchHistory.Store = null!;
            data.Delete(recursive: true);
        }
    }

    private static HistoryView OpenHistory(EngineHost host)
    {
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_History, null);
        Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_History), 5), "the history did not open");
        RunUntil(host, () => false, 0.8);
        return Find(host, Constants.UI_PP_History).GetComponent<HistoryView>()!;
    }

    // Opens the replay, checks its dice, and goes back to the history.
    private static void Replay(EngineHost host, Action open)
    {
        open();
        Assert.True(RunUntil(host, () => GameLoop.Current!.FindObjectsOfType<ReplayView>().Any(), 15), "the replay did not open");
        RunUntil(host, () => false, 0.5);
        var replay = GameLoop.Current!.FindObjectsOfType<ReplayView>().Single();
        Assert.Equal("Dice verified", replay.DiceLine.Value);
        Assert.True(replay.Transport.Steps > 10);
        Key(host, "End");
        Assert.Equal(replay.Transport.Steps, replay.Transport.Step);
        Key(host, "Escape");
        Assert.True(RunUntil(host, () => Shown(Constants.UI_PP_History), 20), "back from the replay the history did not open again");
    }

    private static bool Active(string element) =>
        UI_Manager.inst?.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy;
}
