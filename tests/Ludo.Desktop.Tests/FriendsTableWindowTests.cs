using System.Diagnostics;
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using static Ludo.Desktop.Tests.ScreenDriver;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Two friends at two computers: two game processes side by side against one test service on loopback, each
/// signed in with a saved account. The first opens a free table from "Play with friends" and copies its code
/// (the desktop's clipboard, read here as a third program would); the second types the code in (in small
/// letters) and joins; both play the match to its end (seat 0 plays itself in both) and, at the Duel, ask for
/// the rematch, which starts at the same table. At a Solo table the host seats two computers, which the service plays. Set LUDO_SCREENSHOTS to a folder to keep the pictures and logs.
/// </summary>
public sealed class FriendsTableWindowTests
{
    [WindowTheory]
    [InlineData("duel")]
    [InlineData("solo")]
    public async Task A_friend_joins_a_free_table_by_its_code_typed_in_and_both_play_the_match_to_its_end(string kind)
    {
        var solo = kind == "solo";
        await using var service = await TestService.StartAsync(null, "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000",
            "--Ludo:Rooms:ComputerTurnSeconds=0.3");
        var url = service.Endpoint.BaseUri.ToString();
        var spots = await Spots.MeasureAsync(service, url);
        var hostPlayer = await service.NewPlayerAsync(displayName: "Asha");
        var friendPlayer = await service.NewPlayerAsync(displayName: "Ben");
        var shots = Directory.CreateTempSubdirectory("ludo-friends-shots-");
        static GameWindowOptions SignedIn(Player p) => new(Prepare: folder =>
        {
            var saved = new CredentialStore(Path.Combine(folder, "secure"));
            saved.Set(Constants.GV_UserName, p.UserName);
            saved.Set(Constants.GV_UserPass, p.Secret);
        });
        using var host = new GameWindow("host-" + kind, url, 0, false, SignedIn(hostPlayer), "--autoplay");
        using var friend = new GameWindow("friend-" + kind, url, 600, false, SignedIn(friendPlayer), "--autoplay");
        try
        {
            foreach (var w in new[] { host, friend }) w.WaitFor("Screen open: " + Constants.UI_Menu_Main, 60);

            // The host: Play with friends, Create a table, the game (Duel and free are chosen already), Okay.
            host.Click(spots.Friends);
            host.WaitFor("Screen open: " + Constants.UI_Menu_Friends, 10);
            host.Click(spots.Create);
            host.WaitFor("Screen open: " + Constants.UI_PP_CreateTable, 10);
            if (solo)
            {
                host.Click(spots.Solo);
                host.Click(spots.Quick);
            }
            host.Click(spots.Okay);
            host.WaitFor("Table: 1 of " + (solo ? 4 : 2) + " seats taken", 20);
            host.WaitFor("Screen open: " + Constants.UI_Menu_Table, 10);
            host.Click(spots.Copy);
            var code = ReadClipboard();
            host.WaitUntilStill();
            host.Shot(shots, kind + "-table-host.png");

            // The friend types it in small letters and presses Enter.
            friend.Click(spots.Friends);
            friend.WaitFor("Screen open: " + Constants.UI_Menu_Friends, 10);
            friend.Click(spots.CodeField);
            friend.Type(code.ToLowerInvariant());
            friend.Key("Return");
            friend.WaitFor("Screen open: " + Constants.UI_Menu_Table, 20);
            host.WaitFor("Table: 2 of", 10);

            if (solo)
            {
                // Two computers fill the empty seats, at the level chosen under the seats.
                host.Click(spots.AddComputer[0]);
                host.WaitFor("Table: 3 of 4", 10);
                host.Click(spots.AddComputer[1]);
                host.WaitFor("Table: 4 of 4", 10);
            }
            friend.Click(spots.Ready);
            host.WaitFor((solo ? "Table: 4 of 4 seats taken, 3 ready" : "Table: 2 of 2 seats taken, 1 ready"), 10);
            friend.WaitUntilStill();
            friend.Shot(shots, kind + "-table-friend.png");
            host.Click(spots.Start);
            foreach (var w in new[] { host, friend }) w.WaitFor("Game room: " + RoomMessages.ChallengeStart, 30);

            var watch = Stopwatch.StartNew();
            var matchShot = false;
            while (!(host.Saw(Ended) && friend.Saw(Ended)))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(8), "the match did not end in 8 minutes.\n" + host.Tail() + "\n" + friend.Tail());
                Thread.Sleep(500);
                // Early in the match: two autoplaying seats can finish a duel in about ten seconds.
                if (!matchShot && watch.Elapsed > TimeSpan.FromSeconds(1) && !friend.Saw(Ended))
                {
                    matchShot = true;
                    friend.Shot(shots, kind + "-match.png");
                    // C opens the chat box, with the other players' cards; Escape closes it again.
                    friend.Type("c");
                    friend.WaitFor("Screen open: " + Constants.UI_PP_ChatBox, 10);
                    friend.Shot(shots, kind + "-match-chat.png");
                    friend.Key("Escape");
                }
            }
            foreach (var w in new[] { host, friend })
            {
                Assert.True(w.Saw("Screen open: " + Constants.UI_Menu_Won) || w.Saw("Screen open: " + Constants.UI_Menu_Lost), w.Name + " shows no end screen");
                w.Shot(shots, kind + "-end-" + w.Name + ".png");
                // No log line carries the table's code.
                Assert.DoesNotContain(code, w.Log());
            }
            // At most one of the two people won.
            Assert.False(host.Saw("Screen open: " + Constants.UI_Menu_Won) && friend.Saw("Screen open: " + Constants.UI_Menu_Won));

            if (!solo)
            {
                // Play again on both end screens: the rematch at the same table, as at a public one.
                foreach (var w in new[] { host, friend }) w.Click(spots.PlayAgain);
                foreach (var w in new[] { host, friend }) w.WaitFor("Game room: " + RoomMessages.ChallengeStart, 30);
                friend.WaitFor("Game room: " + RoomMessages.ChallengeTurnTaken, 30);
                friend.Shot(shots, kind + "-rematch.png");
            }
        }
        catch
        {
            foreach (var w in new[] { host, friend })
            {
                try { w.Shot(shots, "failed-" + w.Name + ".png"); }
                catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException) { }
            }
            throw;
        }
        finally
        {
            WindowDriver.Keep(shots);
        }
    }

    private const string Ended = "Screen open: Game"; // GameWon or GameLost

    // The desktop's clipboard as another program reads it: a small window of this process asks for it.
    private static string ReadClipboard()
    {
        using var reader = EngineHost.CreateWindow("clipboard reader", 200, 200);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            reader.RunFrames(1);
            if (TableCodes.Normalize(Clipboard.GetText()) is { } code) return code;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "no table code on the clipboard: \"" + Clipboard.GetText() + "\"");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Where a person clicks, in window pixels: the same screens at the same size, laid out headless in this process
    /// with a table of each kind shown on them.
    /// </summary>
    private sealed record Spots(Vector2 Friends, Vector2 Create, Vector2 Solo, Vector2 Quick, Vector2 Okay, Vector2 CodeField,
        Vector2 Copy, Vector2[] AddComputer, Vector2 Ready, Vector2 Start, Vector2 PlayAgain)
    {
        public static async Task<Spots> MeasureAsync(TestService service, string url)
        {
            var data = Directory.CreateTempSubdirectory("ludo-friends-spots-");
            try
            {
                var account = await service.NewPlayerAsync(displayName: "Spots");
                var saved = new CredentialStore(Path.Combine(data.FullName, "credentials"));
                saved.Set(Constants.GV_UserName, account.UserName);
                saved.Set(Constants.GV_UserPass, account.Secret);
                using var host = StartGame(data, url, headless: true);
                Assert.True(TwoPlayerWindowTests.RunLive(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 30), "the main menu did not open");
                var friends = WindowDriver.Centre(host, "PlayWithFriends");
                Open(host, Constants.UI_Menu_Friends);
                var (create, field) = (WindowDriver.Centre(host, "Create"), WindowDriver.Centre(host, "CodeField"));
                Open(host, Constants.UI_PP_CreateTable);
                var (solo, quick, okay) = (WindowDriver.Centre(host, "Solo"), WindowDriver.Centre(host, "QuickSwitch"), WindowDriver.Centre(host, "Okay"));
                UI_Manager.inst!.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_CreateTable, null);
                UI_Manager.inst!.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Friends, null);
                TableFixture.Seat(host, TableFixture.HostsFreeSolo with { seats = [TableFixture.HostsFreeSolo.seats[0], TableFixture.HostsFreeSolo.seats[1]] });
                Open(host, Constants.UI_Menu_Table);
                var table = UI_Manager.inst!.Get_UIElement(Constants.UI_Menu_Table)!.Value.target!;
                Vector2 In(string row, string name) => WindowDriver.Centre(table.FindDeep(row)!.FindDeep(name)!);
                var copy = WindowDriver.Centre(host, "Copy");
                var start = WindowDriver.Centre(host, "Start");
                // After one computer has sat down, the next empty seat is the last.
                Vector2[] add = [In("Seat2", "AddComputer"), In("Seat3", "AddComputer")];
                TableFixture.Seat(host, TableFixture.JoinedCoinDuel);
                var ready = WindowDriver.Centre(host, "Ready");
                TableFixture.Leave(host);
                Network_Manager.playerData = default;
                return new Spots(friends, create, solo, quick, okay, field, copy, add, ready, start, TwoPlayerWindowTests.Spots.PlayAgainSpot());
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        private static void Open(EngineHost host, string name)
        {
            UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, name, null);
            host.Loop.Advance(1.5);
        }
    }
}
