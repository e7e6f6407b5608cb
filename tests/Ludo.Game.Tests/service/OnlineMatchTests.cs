using Ludo.Net;
using Message = Ludo.Net.Message;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>A service of its own with coins for every new player, for whole online matches of game clients.</summary>
public sealed class OnlineFixture : IAsyncLifetime
{
    public TestService Service { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Service = await TestService.StartAsync(null, "--Ludo:Economy:WelcomeCoins=1000", "--Ludo:Limits:CodesPerAddressPerHour=100000",
            // the clients play on a game clock far faster than people can tap: the message limit is not looked at here
            "--Ludo:Limits:MessagesPerSecond=100000", "--Ludo:Limits:MessageBurst=100000");

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class OnlineTests : ICollectionFixture<OnlineFixture>
{
    public const string Name = "online";
}

[Collection(OnlineTests.Name)]
public sealed class OnlineMatchTests(OnlineFixture fixture, Xunit.Abstractions.ITestOutputHelper output)
{
    private static int _pot = 20;

    // (game type: 0 solo, 1 duel; quick; players)
    [Theory]
    [InlineData(1, false, 2)]
    [InlineData(0, true, 4)]
    public async Task Game_clients_play_a_whole_match_that_the_service_referees_and_see_its_boards_and_its_end(int gameType, bool quick, int count)
    {
        var pot = Interlocked.Increment(ref _pot);
        var players = new List<Player>();
        for (var i = 0; i < count; i++) players.Add(await fixture.Service.NewPlayerAsync(displayName: "Online" + i));

        var url = fixture.Service.Endpoint.BaseUri.ToString();
        var reports = await Task.WhenAll(players.Select((p, i) => OnlineClient.RunIsolatedAsync(url, p.UserName, p.Secret, new ClientPlan(gameType, quick, pot, Seed: i + 1))));

        foreach (var r in reports)
        {
            Log(r);
            Assert.Equal(0, r.Reconnects);
            Assert.Equal("", r.Error);
            Assert.True(r.Turns > 10, $"{r.NetId} saw {r.Turns} turns");
            Assert.Empty(r.Mismatches);
            Assert.Equal(reports[0].Winners, r.Winners);
            Assert.Equal(reports[0].Losers, r.Losers);
            Assert.True(r.DiceVerified);
            // The history kept the match with the service's turns: its replay ends on this board, its dice verified.
            Assert.True(r.HistoryBoard, $"{r.NetId}: the replay of the kept match does not end on the match's board");
            Assert.Equal("Dice verified", r.HistoryDice);
            // The pot leaves the shown wallet at the start, and the service's wallet is read back at the end.
            Assert.Equal(r.CoinBefore - pot, r.CoinAtStart);
            var won = r.Winners.Contains(r.NetId);
            Assert.Equal([won ? "GameWon" : "GameLost"], r.EndPanels);
        }
        // The clients' own copies of the game leave the service's assembly single: a service started later still starts.
        await (await TestService.StartAsync(null)).DisposeAsync();
        var winner = Assert.Single(reports, r => r.Winners.Take(1).Contains(r.NetId));
        Assert.True(winner.CoinAfter > winner.CoinBefore, $"the winner's coins went from {winner.CoinBefore} to {winner.CoinAfter}");
        Assert.Contains(reports, r => r.CoinAfter == r.CoinBefore - pot);
    }

    private void Log(ClientReport r) => output.WriteLine(
        $"{r.NetId}: {r.Turns} turns in {r.MatchSeconds:F1} s, coins {r.CoinBefore} → {r.CoinAtStart} → {r.CoinAfter}, reconnects {r.Reconnects}, " +
        $"search to match scene {r.StartToSceneMs:F0} ms, roll to dice median {Median(r.RollToDiceMs):F1} ms of {r.RollToDiceMs.Count} {r.Error}");

    private static double Median(List<double> xs) => xs.Count == 0 ? 0 : xs.Order().ElementAt(xs.Count / 2);

    [Fact]
    public async Task A_matched_player_who_leaves_before_the_start_is_replaced_and_the_refilled_match_plays_to_its_end()
    {
        var pot = Interlocked.Increment(ref _pot);
        var leaver = await fixture.Service.NewPlayerAsync(displayName: "Leaves");
        var a = await fixture.Service.NewPlayerAsync(displayName: "Stays");
        var b = await fixture.Service.NewPlayerAsync(displayName: "Comes");
        var url = fixture.Service.Endpoint.BaseUri.ToString();
        var criteria = new Dictionary<string, string>
        {
            [Ludo.Net.Protocol.RoomCriteria.Code] = Ludo.Net.Protocol.RoomCriteria.MatchMakingPrefix + "FX1v1",
            [Ludo.Net.Protocol.RoomCriteria.Pot] = pot.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [Ludo.Net.Protocol.RoomCriteria.PlayerCount] = "2",
        };

        // The first searcher is matched with the game client, then leaves before making the challenge it was to make.
        await using var room = new RoomConnection(await leaver.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, criteria));
        var stays = OnlineClient.RunIsolatedAsync(url, a.UserName, a.Secret, new ClientPlan(1, false, pot, Seed: 7, TimeoutSeconds: 60));
        Message m;
        do m = await room.NextAsync(30000);
        while (m.Type != Ludo.Net.Protocol.RoomMessages.MatchMakingComplete);
        room.Send(new Message(Ludo.Net.Protocol.RoomMessages.CancelMatchMaking));
        await room.ClosedAsync();

        // The client searches again, and the next searcher refills its room.
        var comes = OnlineClient.RunIsolatedAsync(url, b.UserName, b.Secret, new ClientPlan(1, false, pot, Seed: 8, TimeoutSeconds: 60));
        var reports = await Task.WhenAll(stays, comes);
        foreach (var r in reports)
        {
            Log(r);
            Assert.Equal("", r.Error);
            Assert.Empty(r.Mismatches);
            Assert.Single(r.EndPanels);
            Assert.Equal(r.CoinBefore - pot, r.CoinAtStart);
        }
        Assert.Equal(reports[0].MatchIds, reports[1].MatchIds);
    }

    [Fact]
    public async Task A_dropped_connection_comes_back_within_the_grace_and_a_restarted_game_rejoins_its_match_without_paying_again()
    {
        var pot = Interlocked.Increment(ref _pot);
        var a = await fixture.Service.NewPlayerAsync(displayName: "Drops");
        var b = await fixture.Service.NewPlayerAsync(displayName: "Restarts");
        var url = fixture.Service.Endpoint.BaseUri.ToString();

        // "Drops" loses its room connection at its 20th turn; "Restarts" closes its game at its 30th and starts it again.
        var dropping = OnlineClient.RunIsolatedAsync(url, a.UserName, a.Secret, new ClientPlan(1, true, pot, Seed: 1, DropAtTurn: 20));
        var first = await OnlineClient.RunIsolatedAsync(url, b.UserName, b.Secret, new ClientPlan(1, true, pot, Seed: 2, QuitAtTurn: 30));
        Log(first);
        Assert.True(first.Quit, first.Error);
        var again = await OnlineClient.RunIsolatedAsync(url, b.UserName, b.Secret, new ClientPlan(1, true, pot, Seed: 3));
        var dropped = await dropping;
        Log(again);
        Log(dropped);

        foreach (var r in new[] { dropped, again })
        {
            Assert.Equal("", r.Error);
            Assert.Empty(r.Mismatches);
            Assert.Single(r.EndPanels);
            Assert.Equal(dropped.Winners, r.Winners);
        }
        Assert.True(dropped.Reconnects >= 1);
        Assert.Equal(dropped.CoinBefore - pot, dropped.CoinAtStart);
        // The restarted game shows the wallet the service holds (the pot already out) and takes nothing more.
        Assert.True(again.Resumed);
        Assert.Equal(first.CoinBefore - pot, again.CoinBefore);
        Assert.Equal(again.CoinBefore, again.CoinAtStart);
        Assert.Equal(first.CoinBefore - pot + (again.Winners.Contains(again.NetId) ? UI_MatchMaking.PrizePool(Network_Manager.GameType.Duel, pot) : 0), again.CoinAfter);
    }

    [Fact]
    public async Task After_a_duel_both_ask_for_a_rematch_and_the_handshake_starts_a_new_match_with_new_pots()
    {
        var pot = Interlocked.Increment(ref _pot);
        var a = await fixture.Service.NewPlayerAsync(displayName: "First");
        var b = await fixture.Service.NewPlayerAsync(displayName: "Second");
        var url = fixture.Service.Endpoint.BaseUri.ToString();

        var reports = await Task.WhenAll(
            OnlineClient.RunIsolatedAsync(url, a.UserName, a.Secret, new ClientPlan(1, true, pot, Seed: 1, Rematches: 1)),
            OnlineClient.RunIsolatedAsync(url, b.UserName, b.Secret, new ClientPlan(1, true, pot, Seed: 2, Rematches: 1)));

        var prize = UI_MatchMaking.PrizePool(Network_Manager.GameType.Duel, pot);
        foreach (var r in reports)
        {
            Log(r);
            Assert.Equal("", r.Error);
            Assert.Empty(r.Mismatches);
            Assert.Equal(2, r.MatchIds.Distinct().Count());
            Assert.Equal(reports[0].MatchIds, r.MatchIds);
            Assert.Equal(2, r.EndPanels.Count);
            // Two pots taken, a prize for each match won, as the service's wallet says at the end.
            Assert.Equal(r.CoinBefore - 2 * pot + r.Wins * prize, r.CoinAfter);
        }
        Assert.Equal(2, reports.Sum(r => r.Wins));
    }
}
