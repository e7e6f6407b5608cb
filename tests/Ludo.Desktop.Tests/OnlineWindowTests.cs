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
/// Online duels in a real window against a test service on loopback: the player signed in, the coin
/// table chosen on the pot menu, the search screen, the match with its turn clock, and the end screens
/// with the wallet read back. The other side is a whole game client of its own (headless, in its own
/// load context). Set LUDO_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class OnlineWindowTests
{
    private const double Fast = 0.05;

    [WindowFact]
    public async Task A_coin_duel_is_found_played_and_won_and_the_next_one_given_up_and_the_wallet_follows_the_service()
    {
        await using var service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000",
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var me = await service.NewPlayerAsync(displayName: "Window");
        var other = await service.NewPlayerAsync(displayName: "Rival");
        var url = service.Endpoint.BaseUri.ToString();
        var data = Directory.CreateTempSubdirectory("ludo-online-window-");
        var shots = Directory.CreateDirectory(Path.Combine(data.FullName, "shots"));
        const int pot = 100;

        using (var host = Start(data, url, me))
        {
            var window = FindWindow(host);
            Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Main), 30), "the signed-in main menu did not open");
            Assert.Equal(1000, Coin());

            // First duel: the rival gives it up at its 24th turn, so this side wins.
            Search(host, window);
            RunFor(host, 1.5);
            Shot(host, shots, "search.png");
            var rival = OnlineClient.RunIsolatedAsync(url, other.UserName, other.Secret, new ClientPlan(1, true, pot, Seed: 5, GiveUpAtTurn: 24));
            Assert.True(RunUntil(host, () => Gameplay_Manager.inst != null && Gameplay_Manager.match.board != null, 30), "the match did not start");
            Assert.Equal(1000 - pot, Coin());
            var player = new SeatAutoPlayer(new Random(3));
            var shotTaken = false;
            Assert.True(RunUntil(host, () =>
            {
                player.Act();
                if (!shotTaken && Gameplay_Manager.inst!.figures.Rolls[0] >= 4 && Gameplay_Manager.match.turnSeatIndex == 2)
                {
                    shotTaken = true;
                    Shot(host, shots, "online-match.png");
                }
                return Active(Constants.UI_Menu_Won) || Active(Constants.UI_Menu_Lost);
            }, 120, Fast), "the first duel did not end");
            Assert.True(Active(Constants.UI_Menu_Won));
            RunFor(host, 1.0);
            Shot(host, shots, "online-won.png");
            Assert.Contains("You won 180 coins", Texts(host, Constants.UI_Menu_Won));
            Assert.Contains(OnlineLook.DiceVerifiedText, Texts(host, Constants.UI_Menu_Won));
            var report = await rival;
            Assert.Equal("", report.Error);
            Assert.Equal(1000 - pot, report.CoinAfter);

            // Leaving reads the wallet back: the prize is in.
            LeaveToMenu(host, window);
            Assert.True(RunUntil(host, () => Coin() == 1000 - pot + 180, 10), $"the wallet shows {Coin()}, not the prize");

            // Second duel: this side gives it up through the quit dialog.
            Search(host, window);
            rival = OnlineClient.RunIsolatedAsync(url, other.UserName, other.Secret, new ClientPlan(1, true, pot, Seed: 6));
            Assert.True(RunUntil(host, () => Gameplay_Manager.inst != null && Gameplay_Manager.match.board != null, 30), "the second match did not start");
            RunFor(host, 1.0);
            // The room connection drops: the notice stands over the board while the match is joined again.
            Plug_PlayerIO_Game.inst!.connection!.Disconnect();
            // However fast the connection comes back, the notice stands long enough to be read.
            Assert.True(RunUntil(host, () => Visible(host, "Notice"), 5), "no reconnecting notice");
            var shownAt = host.Loop.Time.UnscaledTimeAsDouble;
            Shot(host, shots, "online-reconnecting.png");
            Assert.True(RunUntil(host, () => Util_GlobalValues.Get_Value(Constants.GP_Reconnecting) is false && !Visible(host, "Notice"), 12), "the match was not joined again");
            Assert.True(host.Loop.Time.UnscaledTimeAsDouble - shownAt >= OnlineLook.NoticeSeconds - 0.05, "the notice only flashed");
            Click(host, window, Centre(host, "QuitButton"));
            Assert.True(RunUntil(host, () => Boxes(host).Count == 1, 5), "the quit dialog did not open");
            Settle(host);
            Click(host, window, Centre(Boxes(host)[0].button_Okay!.SceneObject));
            Assert.True(RunUntil(host, () => Active(Constants.UI_Menu_Lost), 20, Fast), "giving up did not end the match");
            RunFor(host, 1.0);
            Shot(host, shots, "online-lost.png");
            Assert.Contains("Your pot of 100 coins is gone", Texts(host, Constants.UI_Menu_Lost));
            LeaveToMenu(host, window);
            Assert.True(RunUntil(host, () => Coin() == 1000 - 2 * pot + 180, 10), $"the wallet shows {Coin()} after the lost duel");
            report = await rival;
            Assert.Equal("", report.Error);
            Assert.Equal(1000 - 2 * pot + 180, report.CoinAfter);
        }
        Keep(shots);
    }

    // A player who signed in on this computer before: the saved account logs in by itself.
    internal static EngineHost Start(DirectoryInfo data, string url, Player account)
    {
        var saved = new CredentialStore(Path.Combine(data.FullName, "credentials"));
        saved.Set(Constants.GV_UserName, account.UserName);
        saved.Set(Constants.GV_UserPass, account.Secret);
        return StartGame(data, url);
    }

    // From the main menu to the search screen of the coin table's first pot, quick duel, as a person taps it.
    internal static void Search(EngineHost host, string window)
    {
        Click(host, window, Centre(host, "Play"));
        Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot), 5), "the pot menu did not open");
        var menu = host.Loop.FindObjectsOfType<UI_MatchMaking>().Single();
        for (var i = 0; i < 8 && menu.selected != 2; i++)
        {
            Click(host, window, Centre(host, menu.selected < 2 ? "Next" : "Prev"));
            RunFor(host, 0.6);
        }
        Assert.Equal(2, menu.selected);
        if (menu.game != Network_Manager.GameType.Duel) Click(host, window, Centre(host, "Duel"));
        if (!menu.quick) Click(host, window, Centre(host, "QuickSwitch"));
        Click(host, window, Centre(host, "PotA"));
        Click(host, window, Centre(host, "PlayButton"));
        Assert.True(RunUntil(host, () => Boxes(host).Count == 1, 5), "no confirmation");
        Settle(host);
        Click(host, window, Centre(Boxes(host)[0].button_Okay!.SceneObject));
        Assert.True(RunUntil(host, () => Active(Constants.UI_Menu_Search), 5), "the search screen did not open");
    }

    // Leave, as a person does: the house interstitial may stand over the end screen first, and is closed by its cross.
    internal static void LeaveToMenu(EngineHost host, string window)
    {
        for (var i = 0; i < 4 && !Shown(Constants.UI_Menu_Main); i++)
        {
            if (Active("CloseAd")) Click(host, window, Centre(host, "CloseAd"));
            else if (Visible(host, "Leave")) Click(host, window, Centre(host, "Leave"));
            RunUntil(host, () => Shown(Constants.UI_Menu_Main), 3);
        }
        Assert.True(Shown(Constants.UI_Menu_Main), "leaving did not reach the main menu");
    }

    private static bool Visible(EngineHost host, string name) =>
        host.Loop.FindObjectsOfType<RectTransform>().Any(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy);

    private static int Coin() => Util_GlobalValues.Get_Value(Constants.GV_Coin) is int c ? c : 0;

    private static string Texts(EngineHost host, string element) =>
        string.Join(" | ", UI_Manager.inst!.Get_UIElement(element)!.Value.target!.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Value));

    // The house interstitial's cross is no UI element of its own: found by its name.
    private static bool Active(string element) =>
        UI_Manager.inst?.Get_UIElement(element) is { target: { } t } && t.ActiveInHierarchy ||
        element == "CloseAd" && GameLoop.Current?.FindObjectsOfType<RectTransform>().Any(r => r.SceneObject.Name == element && r.SceneObject.ActiveInHierarchy) == true;

    private static void Settle(EngineHost host) => RunFor(host, 1.2);

    private static bool RunUntil(EngineHost host, Func<bool> condition, double seconds, double? dt = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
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
