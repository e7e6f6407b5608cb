using System.Diagnostics;
using Ludo.Game;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Two game processes side by side against one test service on loopback, each signed in with a saved account.
/// The first meets a searcher who leaves before the start: it follows the service back to searching, its search
/// screen shows it, and the second game refills the room. In the match the second player never acts, so the service
/// plays its turns until its time has run out three times: both end screens say why the match ended. Set
/// LUDO_SCREENSHOTS to a folder to keep the pictures and the logs.
/// </summary>
public sealed class MatchLeaverWindowTests
{
    [WindowFact]
    public async Task A_searcher_who_leaves_before_the_start_sends_the_other_back_to_searching_and_a_refilled_match_ends_saying_why()
    {
        await using var service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000",
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var url = service.Endpoint.BaseUri.ToString();
        var spots = await TwoPlayerWindowTests.Spots.MeasureAsync(service, url);
        var leaver = await service.NewPlayerAsync(displayName: "Leaves");
        var stays = await service.NewPlayerAsync(displayName: "Stays");
        var comes = await service.NewPlayerAsync(displayName: "Comes");
        var shots = Directory.CreateTempSubdirectory("ludo-leaver-shots-");
        static GameWindowOptions SignedIn(Player p) => new(Prepare: folder => GameWindow.SaveAccount(folder, p.UserName, p.Secret));

        // The searcher who will leave opens the room of the table the first game chooses (the menu's quick coin duel).
        var table = NetworkHandler.SearchCriteria(new Network_Manager.MatchMakingData
        {
            platform = Network_Manager.Playtform.Coin, pot = 100, gameType = Network_Manager.GameType.Duel, quick = true,
        });
        await using var room = new RoomConnection(await leaver.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, table));
        using var first = new GameWindow("stays", url, 0, false, SignedIn(stays), "--autoplay");
        GameWindow? second = null;
        try
        {
            first.WaitFor("Screen open: " + Constants.UI_Menu_Main, 60);
            TwoPlayerWindowTests.ChoosePot(first, spots);
            first.WaitFor("Game room: " + RoomMessages.MatchMakingComplete, 30);
            Message m;
            do m = await room.NextAsync(30000);
            while (m.Type != RoomMessages.MatchMakingComplete);
            room.Send(new Message(RoomMessages.CancelMatchMaking));
            await room.ClosedAsync();

            // The room searches again, and so does the first game, on its search screen.
            first.WaitFor("Game room: " + RoomMessages.MatchMakingUpdate, 30);
            var back = first.Position;
            // the search screen keeps moving (its spinner): the picture is for a person to look at
            Thread.Sleep(1500);
            first.Shot(shots, "searching-again.png");
            Assert.True(first.Saw("Screen open: " + Constants.UI_Menu_Search, 0), "the search screen never opened");

            // The second game refills the room; the match starts on both.
            second = new GameWindow("comes", url, 600, false, SignedIn(comes));
            second.WaitFor("Screen open: " + Constants.UI_Menu_Main, 60);
            TwoPlayerWindowTests.ChoosePot(second, spots);
            foreach (var w in new[] { first, second }) w.WaitFor("Game room: " + RoomMessages.ChallengeStart, 30);
            Assert.False(first.Saw("Match not Found", back), "the first game gave the search up");
            Assert.False(first.Saw("Screen open: " + Constants.UI_Menu_Main, back), "the first game went back to the main menu");

            // The second player never acts: after its third time-out the match is the first's, and both screens say why.
            foreach (var w in new[] { first, second }) w.WaitFor("Forfeit of seat", 240);
            first.WaitFor("Screen open: " + Constants.UI_Menu_Won, 30);
            second.WaitFor("Screen open: " + Constants.UI_Menu_Lost, 30);
            foreach (var w in new[] { first, second })
            {
                Assert.Contains(": ran out of time, which ended it", w.Log());
                w.WaitUntilStill();
                w.Shot(shots, "ended-" + w.Name + ".png");
            }
            foreach (var w in new[] { first, second }) w.AssertNeverNamed(new[] { leaver, stays, comes }.SelectMany(p => new[] { p.UserName, p.Secret }));
        }
        catch
        {
            GameWindow.ShotFailed(shots, first, second);
            throw;
        }
        finally
        {
            second?.Dispose();
            WindowDriver.Keep(shots);
        }
    }
}
