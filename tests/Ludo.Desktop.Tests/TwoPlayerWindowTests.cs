using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Service.Tests.Support;
using Microsoft.EntityFrameworkCore;
using static Ludo.Desktop.Tests.ScreenDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Two people at two computers: two game processes side by side on one display, each over a data folder
/// of its own, against one test service on loopback. Each signs in with a phone code typed into its own
/// screens, both choose the same coin pot, meet and play the duel to its end — one playing itself
/// (<c>--autoplay</c>), the other from the keyboard — and the service's wallets show the pot taken and the
/// prize paid. What the processes show is read from their logs and from their F12 pictures. Set
/// LUDO_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class TwoPlayerWindowTests
{
    private const int Welcome = 1000, Pot = 100, Prize = 180;

    [WindowFact]
    public async Task Two_game_processes_sign_in_with_phone_codes_meet_on_a_coin_pot_and_play_the_duel_to_its_end()
    {
        // Every turn is played by the players here: a turn the service had to play would show in a log.
        await using var service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=" + Welcome,
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var url = service.Endpoint.BaseUri.ToString();
        var spots = await Spots.MeasureAsync(service, url);
        var shots = Directory.CreateTempSubdirectory("ludo-two-players-shots-");
        // The side that plays itself has the turn reminder off: its window is in the background all match.
        using var auto = new GameWindow("auto", url, 0, turnReminder: false, "--autoplay");
        using var keys = new GameWindow("keys", url, 600, turnReminder: true);
        try
        {
            // Both sign in as a person does: the number, the code the service sent, Verify.
            var numbers = new Dictionary<GameWindow, string> { [auto] = TestService.NewNumber(), [keys] = TestService.NewNumber() };
            foreach (var (w, number) in numbers)
            {
                w.WaitFor("Screen open: " + Constants.UI_Menu_Login, 60);
                w.Click(spots.Phone);
                w.Type(number);
                w.Click(spots.SendCode);
            }
            foreach (var (w, number) in numbers)
            {
                // The code field opens over the login screen by itself once no code was read automatically.
                w.WaitFor("PhoneAuth : CodeSent", 10);
                w.WaitFor("Screen open: " + Constants.UI_Menu_Login, 30);
                // The code panel's overlay has faded in (the loading screen's close is shorter): the field is there to tap.
                w.WaitFor("Screen open: " + Constants.UI_BG_Block, 10);
                w.Click(spots.Code);
                w.Type(service.Codes.Last("+91" + number));
                w.Click(spots.Verify);
                w.WaitFor("Screen open: " + Constants.UI_Menu_Main, 30);
            }
            foreach (var (_, number) in numbers) Assert.Equal(Welcome, await CoinsAsync(service, number));

            // The same coin pot on both pot menus; the first waits on the search screen until the second comes.
            ChoosePot(auto, spots);
            // logged once the search screen's opening effect has ended
            auto.WaitFor("Screen open: " + Constants.UI_Menu_Search, 10);
            auto.Shot(shots, "search.png");
            ChoosePot(keys, spots);
            foreach (var w in new[] { auto, keys }) w.WaitFor("Game room: " + Ludo.Net.Protocol.RoomMessages.ChallengeStart, 30);

            // The keyboard side: Space rolls, Enter chooses the first pawn that may move, Enter again moves it.
            var watch = Stopwatch.StartNew();
            var matchShot = false;
            while (!(auto.Saw(Ended) && keys.Saw(Ended)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(6), "the duel did not end in 6 minutes.\n" + auto.Tail() + "\n" + keys.Tail());
                keys.Key("space");
                keys.Key("Return");
                keys.Key("Return");
                if (!matchShot && watch.Elapsed > TimeSpan.FromSeconds(12))
                {
                    matchShot = true;
                    keys.Shot(shots, "online-match.png");
                }
            }
            var winner = auto.Saw("Screen open: " + Constants.UI_Menu_Won) ? auto : keys;
            var loser = winner == auto ? keys : auto;
            Assert.True(loser.Saw("Screen open: " + Constants.UI_Menu_Lost), "the other side shows no lost panel");
            Assert.False(winner.Saw("Screen open: " + Constants.UI_Menu_Lost));
            // Nothing stands over the results: a first match owes no house interstitial.
            foreach (var w in new[] { winner, loser })
                Assert.False(w.Saw(Util_AdMob.Msg_InterstitialNotLoaded), w.Name + ": an interstitial came over the result");
            winner.Shot(shots, "online-won.png");
            loser.Shot(shots, "online-lost.png");

            // The service's wallets: the winner's pot back with the rest of the prize, the loser's pot gone.
            await CoinsBecomeAsync(service, numbers[winner], Welcome - Pot + Prize);
            Assert.Equal(Welcome - Pot, await CoinsAsync(service, numbers[loser]));

            // Play again on both end panels: the handshake, then a new match with new pots.
            foreach (var w in new[] { winner, loser }) w.Click(spots.PlayAgain);
            foreach (var w in new[] { winner, loser }) w.WaitFor("Game room: " + Ludo.Net.Protocol.RoomMessages.ChallengeStart, 30);
            await CoinsBecomeAsync(service, numbers[winner], Welcome - 2 * Pot + Prize);
            Assert.Equal(Welcome - 2 * Pot, await CoinsAsync(service, numbers[loser]));
            // the new match is under way on the keyboard side's screen
            keys.WaitFor("Game room: " + Ludo.Net.Protocol.RoomMessages.ChallengeTurnTaken, 30);
            keys.Shot(shots, "online-rematch.png");

            // The players played every turn themselves, and no log line names a number or a code.
            foreach (var w in new[] { auto, keys })
            {
                Assert.DoesNotContain("The service played this turn for you", w.Log());
                w.AssertNeverNamed(numbers.Values.SelectMany(number => new[] { number, service.Codes.Last("+91" + number) }));
            }
        }
        catch
        {
            GameWindow.ShotFailed(shots, auto, keys);
            throw;
        }
        finally
        {
            WindowDriver.Keep(shots);
        }
    }

    private const string Ended = "Screen open: Game"; // GameWon or GameLost

    internal static void ChoosePot(GameWindow w, Spots spots)
    {
        w.Click(spots.Play);
        w.WaitFor("Screen open: " + Constants.UI_Menu_Pot, 10);
        // Each arrow slides the row of tables; the next tap comes when it has come to rest, as a person's would.
        foreach (var step in spots.ToTable)
        {
            w.Click(step);
            w.WaitUntilStill();
        }
        foreach (var at in spots.Choices) w.Click(at);
        // The confirmation slides in from below; its Okay is where it was measured once the screen is still.
        w.WaitUntilStill();
        w.Click(spots.Okay);
    }

    private static async Task CoinsBecomeAsync(TestService service, string number, long expected)
    {
        var watch = Stopwatch.StartNew();
        while (await CoinsAsync(service, number) != expected && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(50);
        Assert.Equal(expected, await CoinsAsync(service, number));
    }

    private static async Task<long> CoinsAsync(TestService service, string number)
    {
        await using var db = service.Db.Create();
        var id = await db.Accounts.Where(a => a.UserName == number).Select(a => a.Id).SingleAsync();
        return await db.Wallets.Where(x => x.AccountId == id && x.Currency == (int)Ludo.Service.Wallets.Currency.Coin).Select(x => x.Balance).SingleOrDefaultAsync();
    }

    /// <summary>
    /// Where a person taps, in window pixels: the same screens at the same size, laid out by the game's own
    /// scenes headless in this process, and walked the same way (the coin table, a quick duel, its first pot).
    /// </summary>
    internal sealed record Spots(Vector2 Phone, Vector2 SendCode, Vector2 Code, Vector2 Verify, Vector2 Play,
        List<Vector2> ToTable, List<Vector2> Choices, Vector2 Okay, Vector2 PlayAgain)
    {
        public static async Task<Spots> MeasureAsync(TestService service, string url)
        {
            var data = Directory.CreateTempSubdirectory("ludo-two-players-spots-");
            try
            {
                Vector2 phone, send, code, verify;
                using (var host = StartGame(data, url, headless: true))
                {
                    Assert.True(RunLive(host, () => Shown(Constants.UI_Menu_Login), 30), "the login screen did not open");
                    (phone, send) = (WindowDriver.Centre(host, "Phone"), WindowDriver.Centre(host, "SendCode"));
                    UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_Btn_OTP, null);
                    host.Loop.Advance(1.5);
                    (code, verify) = (WindowDriver.Centre(host, "Code"), WindowDriver.Centre(host, "Verify"));
                }

                var account = await service.NewPlayerAsync(displayName: "Spots");
                var saved = new CredentialStore(Path.Combine(data.FullName, "credentials"));
                saved.Set(Constants.GV_UserName, account.UserName);
                saved.Set(Constants.GV_UserPass, account.Secret);
                using (var host = StartGame(data, url, headless: true))
                {
                    Assert.True(RunLive(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 30), "the main menu did not open");
                    var play = Tap(host, "Play");
                    Assert.True(RunUntil(host, () => Shown(Constants.UI_Menu_Pot), 5, 0.05), "the pot menu did not open");
                    var menu = host.Loop.FindObjectsOfType<UI_MatchMaking>().Single();
                    var toTable = new List<Vector2>();
                    for (var i = 0; i < 8 && menu.selected != 2; i++)
                    {
                        toTable.Add(Tap(host, menu.selected < 2 ? "Next" : "Prev"));
                        host.Loop.Advance(0.6);
                    }
                    Assert.Equal(2, menu.selected);
                    var choices = new List<Vector2>();
                    if (menu.game != Network_Manager.GameType.Duel) choices.Add(Tap(host, "Duel"));
                    if (!menu.quick) choices.Add(Tap(host, "QuickSwitch"));
                    choices.Add(Tap(host, "PotA"));
                    choices.Add(Tap(host, "PlayButton"));
                    Assert.True(RunUntil(host, () => Boxes(host).Count == 1, 5, 0.05), "no confirmation");
                    host.Loop.Advance(1.5);
                    var okay = WindowDriver.Centre(Boxes(host)[0].button_Okay!.SceneObject);
                    return new Spots(phone, send, code, verify, play, toTable, choices, okay, PlayAgainSpot());
                }
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        // The end panel's Play again, on a match scene of the same size.
        internal static Vector2 PlayAgainSpot()
        {
            using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
            UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Won, null);
            match.Run(1.5);
            return WindowDriver.Centre(match.Host, "PlayAgain");
        }

        private static Vector2 Tap(EngineHost host, string name)
        {
            var at = WindowDriver.Centre(host, name);
            host.Tap(at);
            host.Loop.Advance(0.2);
            return at;
        }
    }

    // The sign-in waits on the service's answers, which come in real time: the game's clock follows the wall
    // clock here, so that its own time-outs (counted in game time) cannot run out before a loaded machine answers.
    internal static bool RunLive(EngineHost host, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(10);
            var now = watch.Elapsed.TotalSeconds;
            host.Loop.Step(now - last);
            last = now;
        }
        return true;
    }
}
