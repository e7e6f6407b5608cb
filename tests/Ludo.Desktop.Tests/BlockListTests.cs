using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using static Ludo.Desktop.Tests.ScreenDriver;

namespace Ludo.Desktop.Tests;

/// <summary>Blocking from a player's card and unblocking in the options, against the real service, on the headless scenes.</summary>
public sealed class BlockListTests
{
    [Fact]
    public async Task A_player_blocked_from_their_card_is_listed_in_the_options_kept_on_the_account_and_unblocked_there()
    {
        await using var service = await TestService.StartAsync(null, "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");
        var url = service.Endpoint.BaseUri.ToString();
        var asha = await service.NewPlayerAsync(displayName: "Asha");
        var ben = await service.NewPlayerAsync(displayName: "Ben");
        var data = Directory.CreateTempSubdirectory("ludo-block-list-");
        try
        {
            var saved = new CredentialStore(Path.Combine(data.FullName, "credentials"));
            saved.Set(Constants.GV_UserName, ben.UserName);
            saved.Set(Constants.GV_UserPass, ben.Secret);
            using var host = StartGame(data, url, headless: true);
            Assert.True(TwoPlayerWindowTests.RunLive(host, () => Shown(Constants.UI_Menu_Main) && !Active(Constants.UI_Loading), 40), "the main menu did not open");

            UI_PlayerCard.Show_For(asha.Client.ConnectUserId, "Asha", "1", computer: false);
            Assert.True(TwoPlayerWindowTests.RunLive(host, () => Shown(Constants.UI_PP_Player), 5), "the card did not open");
            host.Tap(WindowDriver.Centre(host, "Block"));
            Assert.True(TwoPlayerWindowTests.RunLive(host, () => UI_PlayerCard.inst!.IsBlocked, 10), "the block was not taken");
            Assert.Equal("Unblock", Find(host, Constants.UI_PP_Player, "Block", "Caption").GetComponent<Text>()!.Value);
            Assert.Equal(UI_PlayerCard.BlockedLine, Shown(host, Constants.UI_PP_Player, "State"));
            // Kept on the account: the service lists it for Ben wherever he signs in.
            Assert.Equal(["Asha"], Blocked(ben));
            UI_Manager.inst!.Take_Action(UI_Manager.Action.Close, Constants.UI_PP_Player, null);

            UI_Manager.inst.Take_Action(UI_Manager.Action.Open, Constants.UI_PP_Options, null);
            TwoPlayerWindowTests.RunLive(host, () => false, 1.2);
            host.Tap(WindowDriver.Centre(host, "BlockedPlayers"));
            Assert.True(TwoPlayerWindowTests.RunLive(host, () => Shown(BlockedPlayersScreen.Name) && Visible(host, BlockedPlayersScreen.Name, "Row0"), 10),
                "the list did not show the blocked player");
            Assert.Equal("Asha", Shown(host, BlockedPlayersScreen.Name, "Row0", "Name"));
            host.Tap(WindowDriver.Centre(Find(host, BlockedPlayersScreen.Name, "Row0", "Unblock")));
            Assert.True(TwoPlayerWindowTests.RunLive(host, () => Visible(host, BlockedPlayersScreen.Name, "Empty"), 10), "the list did not empty");
            Assert.Empty(Blocked(ben));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // The headless game is stepped on this test's thread, which the engine takes for its main thread: an await here
    // could go on elsewhere and then start the next screen's tweens off it, so the service is asked with a wait.
    private static List<string> Blocked(Player p) => Task.Run(() => BlockedAsync(p)).GetAwaiter().GetResult();

    private static async Task<List<string>> BlockedAsync(Player p)
    {
        var reply = await p.LobbyAsync(TableMessages.Blocked);
        return [.. RoomJson.Read(reply.GetString(0), TableJson.Default.BlockedListJson)!.blocked.Select(b => b.displayName)];
    }
}
