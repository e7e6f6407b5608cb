/*
 * Runs the game headless with a table code or join link handed over as at launch, and checks what
 * the player ends up with. Each test parses arguments with Program.TryParseArgs and copies the
 * result into a static field of FriendsFlow before StartGame, then steps the game until the
 * expected screen or box shows. Those fields outlive a test, so each one resets what it set in a
 * finally block.
 */
using Ludo.Desktop.Scenes;
using Ludo.Game;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using static Ludo.Desktop.Tests.ScreenDriver;

namespace Ludo.Desktop.Tests;

/// <summary>A table code given at the start (--join, or a join link) is joined once the player has signed in.</summary>
public sealed class JoinAtStartTests
{
    [Fact]
    public async Task A_code_given_at_the_start_is_joined_after_the_automatic_sign_in_and_the_table_screen_opens()
    {
        // Both message limits are raised far up so that the quick traffic of a test does not run
        // into them.
        await using var service = await TestService.StartAsync(null, "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var url = service.Endpoint.BaseUri.ToString();
        var hostPlayer = await service.NewPlayerAsync(displayName: "Asha");
        await using var table = new RoomConnection(await hostPlayer.Client.Multiplayer.CreateTableAsync(new CreateTableRequest("Duel", false, TableCurrencies.Free, 0)));
        Message m;
        // Other messages may come before the first table state, and only the state carries the
        // code, so they are read and dropped.
        do m = await table.NextAsync(10000);
        while (m.Type != TableMessages.State);
        var code = RoomJson.Read(m.TryGetString(0), TableJson.Default.TableStateJson)!.code;

        var data = Directory.CreateTempSubdirectory("ludo-join-at-start-");
        try
        {
            var friend = await service.NewPlayerAsync(displayName: "Ben");
            // The account is stored before the game starts, so the sign-in needs no input.
            var saved = new Ludo.Engine.CredentialStore(Path.Combine(data.FullName, "credentials"));
            saved.Set(Constants.GV_UserName, friend.UserName);
            saved.Set(Constants.GV_UserPass, friend.Secret);
            // As the command line reads it, in small letters with a dash.
            Assert.True(Program.TryParseArgs(["--join", code[..3].ToLowerInvariant() + "-" + code[3..].ToLowerInvariant()], out var options, out _));
            // A code K7M2QX was passed as k7m-2qx; the code check below compares with the
            // service's own spelling.
            FriendsFlow.PendingCode = options.Join;
            using var host = StartGame(data, url, headless: true);
            try
            {
                Assert.True(TwoPlayerWindowTests.RunLive(host, () => Shown(Constants.UI_Menu_Table), 40), "the table screen did not open");
                Assert.Equal(code, PrivateTable.inst.Code);
                // Two seats: the table's creator and the friend who joined by code.
                Assert.Equal(2, PrivateTable.inst.State!.seats.Count);
                Assert.Null(FriendsFlow.PendingCode); // joined once, not again on the next visit to the menu
            }
            finally
            {
                // Runs while the host still exists, since its using scope ends after this block.
                PrivateTable.inst.Leave();
                FriendsFlow.PendingCode = null;
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_link_whose_code_cannot_be_one_opens_the_game_and_says_so_once_joining_nothing()
    {
        Assert.True(Program.TryParseArgs(["vornek://join/NOT-A-CODE"], out var options, out _));
        Assert.Null(options.Join);
        FriendsFlow.LinkRefused = options.LinkRefused;
        var data = Directory.CreateTempSubdirectory("ludo-join-link-");
        try
        {
            using var host = StartGame(data, "http://127.0.0.1:9/", headless: true);
            Assert.True(RunUntil(host, () => Box(host, FriendsTables.Title) != null, 20), "nothing was said about the link");
            Assert.Equal(Program.LinkCodeRefused, Box(host, FriendsTables.Title)!.text_Desc!.Value);
            Box(host, FriendsTables.Title)!.Answer_Dismissed();
            // The condition never holds, so this just runs three seconds, time for a second box to
            // appear if the refusal were repeated.
            RunUntil(host, () => false, 3);
            Assert.Null(Box(host, FriendsTables.Title));
            Assert.Null(FriendsFlow.PendingCode);
        }
        finally
        {
            FriendsFlow.LinkRefused = null;
            data.Delete(recursive: true);
        }
    }
}
