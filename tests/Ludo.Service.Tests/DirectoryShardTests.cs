/*
 * Tests the room directory when it is split into shards, one grain for each kind of search.
 * DirectoryShardTests plays real searches and matches on the shared service: who meets whom,
 * rejoining by id, and what a shard still knows after it is deactivated. DirectoryCapTests starts
 * a service with a cap of four rooms and creates rooms over plain HTTP without connecting to them,
 * so that listings, the cap and expiry can be checked exactly. There, time moves only by the test
 * clock and Prune is called by hand.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Rooms;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;

namespace Ludo.Service.Tests;

/// <summary>The room directory kept in one grain per kind of search: who meets whom, joins by id, listings, the cap, a moved shard.</summary>
[Collection(RoomTests.Name)]
public sealed class DirectoryShardTests(RoomFixture fixture)
{
    private TestService S => fixture.Service;
    private IGrainFactory Grains => S.Services.GetRequiredService<IGrainFactory>();
    /// <summary>
    /// The shard is worked out from the room id alone, with no lookup. The ! holds for ids of rooms
    /// opened by a search, the only ones passed here.
    /// </summary>
    private IRoomDirectoryGrain ShardOf(string roomId) => Grains.GetGrain<IRoomDirectoryGrain>(RoomShards.OfRoomId(roomId)!);

    /// <summary>
    /// Only the first row changes the pot, by 1 * 1000; the others keep it equal, so the code alone
    /// must separate the two searches.
    /// </summary>
    [Theory]
    [InlineData("QX1v1", "QX1v1", 1)] // another pot
    [InlineData("QX1v1", "FX1v1", 0)] // quick or not
    [InlineData("QX1v1", "Q1v1", 0)]  // coins or cash
    [InlineData("QXDM", "QX2v2", 0)]  // another game, the same player count
    public async Task Searches_of_another_kind_go_to_another_shard_and_never_meet(string codeA, string codeB, int potStep)
    {
        var pot = Table.NewPot();
        var a = await Table.SearchAsync(await S.NewPlayerAsync(), codeA, pot);
        var b = await Table.SearchAsync(await S.NewPlayerAsync(), codeB, pot + potStep * 1000);
        Assert.NotEqual(RoomShards.OfRoomId(a.Room.Connection.RoomId), RoomShards.OfRoomId(b.Room.Connection.RoomId));
        Assert.True(await ShardOf(a.Room.Connection.RoomId).Exists(a.Room.Connection.RoomId));
        Assert.False(await ShardOf(b.Room.Connection.RoomId).Exists(a.Room.Connection.RoomId));
        // Each searcher is told of one player, itself, so neither was counted into the other's
        // room.
        foreach (var bot in new[] { a, b })
            Assert.Equal("1", (await bot.ExpectAsync(RoomMessages.MatchMakingUpdate)).GetString(0));

        // a third player of the first kind meets the first, in the first one's room
        var c = await Table.SearchAsync(await S.NewPlayerAsync(), codeA, pot);
        Assert.Equal(a.Room.Connection.RoomId, c.Room.Connection.RoomId);
        Assert.Equal("2", (await a.ExpectAsync(RoomMessages.MatchMakingUpdate)).GetString(0));
    }

    /// <summary>
    /// FXDM seats four, so eight concurrent searches must give rooms of 4 and 4. A race in seating
    /// would show as a third room or an uneven split.
    /// </summary>
    [Fact]
    public async Task Eight_searchers_of_one_kind_at_once_fill_exactly_two_rooms()
    {
        var pot = Table.NewPot();
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => S.NewPlayerAsync()));
        var bots = await Task.WhenAll(players.Select(p => Table.SearchAsync(p, "FXDM", pot)));
        var rooms = bots.GroupBy(b => b.Room.Connection.RoomId).ToList();
        Assert.Equal([4, 4], rooms.Select(g => g.Count()));
        foreach (var room in rooms)
        {
            // All four players of a room must receive the very same player list.
            var lists = new List<string>();
            foreach (var bot in room) lists.Add((await bot.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate)).GetString(1));
            Assert.Single(lists.Distinct());
        }
    }

    [Fact]
    public async Task Matches_in_two_shards_are_rejoined_by_id_refused_to_others_and_their_dice_logs_found()
    {
        var one = await Table.MatchedAsync(S, "QX1v1");
        var two = await Table.MatchedAsync(S, "QX2v2");
        await one.StartAsync();
        await two.StartAsync();
        Assert.NotEqual(RoomShards.OfRoomId(one.RoomId), RoomShards.OfRoomId(two.RoomId));

        var back = one.Bots[1];
        await back.Room.DisposeAsync();
        back.Room = new RoomConnection(await back.Player.Client.Multiplayer.JoinRoomAsync(one.RoomId));
        RoomFixture.Opened.Add(back.Room);
        Assert.Equal(one.MatchId, (await back.ExpectAsync(RoomMessages.ChallengeRejoin)).GetString(StartFields.ChallengeId));
        // This player belongs to the first match only. The second is in play, so an outsider gets
        // RoomIsFull.
        var e = await Assert.ThrowsAsync<ServiceException>(() => back.Player.Client.Multiplayer.JoinRoomAsync(two.RoomId));
        Assert.Equal(ErrorCode.RoomIsFull, e.Error.Code);

        foreach (var t in new[] { one, two })
        {
            await t.PlayToEndAsync();
            var log = await t.Bots[0].Player.Client.Multiplayer.GetDiceLogAsync(t.MatchId);
            // Compares the stored dice log with the rolls the table saw, in order, so a log found
            // in the wrong shard would fail.
            Assert.Equal(t.Rolls, log.rolls.Select(r => (r.player, r.die)));
        }
    }

    [Fact]
    public async Task A_shard_that_is_deactivated_still_knows_its_rooms_in_play_and_their_members()
    {
        var t = await Table.MatchedAsync(S, "QX1v1");
        await t.StartAsync();
        var back = t.Bots[0];
        await back.Room.DisposeAsync();

        // Drops the grain's memory once it is idle, so whatever the shard knows afterwards was
        // read back from storage.
        await ShardOf(t.RoomId).Cast<IGrainManagementExtension>().DeactivateOnIdle();
        // the next call finds a new activation, which has only what was written
        Assert.True(await ShardOf(t.RoomId).Exists(t.RoomId));

        back.Room = new RoomConnection(await back.Player.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        RoomFixture.Opened.Add(back.Room);
        Assert.Equal(t.MatchId, (await back.ExpectAsync(RoomMessages.ChallengeRejoin)).GetString(StartFields.ChallengeId));
        // The member's return alone does not prove that the member list survived; refusing a
        // stranger does.
        var stranger = await S.NewPlayerAsync();
        var e = await Assert.ThrowsAsync<ServiceException>(() => stranger.Client.Multiplayer.JoinRoomAsync(t.RoomId));
        Assert.Equal(ErrorCode.RoomIsFull, e.Error.Code);
        // and its room is not opened a second time by a search of its kind
        var searcher = await Table.SearchAsync(await S.NewPlayerAsync(), t.Code, t.Pot);
        Assert.NotEqual(t.RoomId, searcher.Room.Connection.RoomId);
    }
}

/// <summary>Listings and the room cap over shards, on a service of their own with a cap of four rooms.</summary>
public sealed class DirectoryCapTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit runs before each test on a new instance, so every test
    /// begins with a service and a directory of its own.
    /// </summary>
    private TestService S = null!;

    /// <summary>
    /// The limit on codes is raised because the tests make many players from one address.
    /// </summary>
    public async Task InitializeAsync() => S = await TestService.StartAsync(null, "--Ludo:Rooms:MaxRooms=4", "--Ludo:Limits:CodesPerAddressPerHour=100000");

    public async Task DisposeAsync() => await S.DisposeAsync();

    private static Dictionary<string, string> Data(string code, long pot) => Table.Criteria(code, pot);

    // A create-or-join without its connection: the room is held for the join key's life. The room id, or the refusal's code.
    private async Task<(string Id, string Code)> TryCreateAsync(string code, long pot, string? name = null, Player? by = null)
    {
        // A new player for each call unless one is given: an account may wait on at most three
        // rooms, so a single one would be refused before the cap of four is reached.
        var p = by ?? await S.NewPlayerAsync(withProfile: false);
        using var http = new HttpClient();
        var body = System.Text.Json.JsonSerializer.Serialize(new CreateJoinRequest(name, "GameRoom", true, Data(code, pot)), ProtocolJson.Default.CreateJoinRequest);
        var r = await S.PostAsync(http, Routes.CreateJoinRoom, body, p.Client.Token);
        // On success the code is empty, and on a refusal the id is empty, so a caller can tell the
        // outcome from either.
        return r.Status == 200 ? (System.Text.Json.JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.JoinResponse)!.RoomId, "") : ("", r.Code);
    }

    private async Task<string> CreateAsync(string code, long pot, string? name = null)
    {
        var (id, refusal) = await TryCreateAsync(code, pot, name);
        Assert.Equal("", refusal);
        return id;
    }

    private async Task<List<string>> ListAsync(Dictionary<string, string>? criteria)
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        return (await p.Client.Multiplayer.ListRoomsAsync("GameRoom", criteria, 100, 0)).Select(r => r.Id).ToList();
    }

    [Fact]
    public async Task Listings_span_the_shards_in_creation_order_and_the_cap_counts_every_shard()
    {
        var r1 = await CreateAsync("FX1v1", 10);
        var r2 = await CreateAsync("FX1v1", 20);
        var named = "room-of-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(named, await CreateAsync("QXDM", 10, named));
        // the name keeps the shard it was made in, whatever a later create-or-join brings
        Assert.Equal(named, await CreateAsync("FX1v1", 30, named));

        // Three rooms in three shards come back in the order they were made, not grouped by shard.
        Assert.Equal([r1, r2, named], await ListAsync(null));
        // Criteria may be partial: the code alone finds both pots, and plrCount alone finds only
        // the four-player room.
        Assert.Equal([r1, r2], await ListAsync(new() { ["code"] = "M_FX1v1" }));
        Assert.Equal([r2], await ListAsync(Data("FX1v1", 20)));
        Assert.Equal([named], await ListAsync(new() { ["plrCount"] = "4" }));
        // The second create-or-join under the name brought this pot, but the room kept its first
        // data, so nothing is listed here.
        Assert.Empty(await ListAsync(Data("FX1v1", 30)));

        Assert.Equal("InvalidArguments", (await TryCreateAsync("FX1v1", 40, "bad~name")).Code);

        // four rooms in four shards fill the cap; a fifth kind is refused, a search that finds a room is not
        var r4 = await CreateAsync("F1v1", 10);
        Assert.Equal("RoomIsFull", (await TryCreateAsync("FX2v2", 10)).Code);
        // Finding an existing room takes no new place under the cap, so this works while it is
        // full.
        Assert.Equal(r1, await CreateAsync("FX1v1", 10));
        var grains = S.Services.GetRequiredService<IGrainFactory>();
        // Neither the refused creation nor the search that found r1 changed the count.
        Assert.Equal(4, await grains.GetGrain<IRoomShardIndexGrain>("GameRoom").Reserved());

        // rooms nobody connected to are gone after the join key's life, and their room under the cap with them
        S.Clock.Advance(RoomService.JoinKeyLifetime + TimeSpan.FromSeconds(1));
        foreach (var id in new[] { r1, r2, r4 })
            await grains.GetGrain<IRoomDirectoryGrain>(RoomShards.OfRoomId(id)!).Prune();
        // The named room's shard is reached through the data it was first made with, QXDM and pot
        // 10, not through its id.
        await grains.GetGrain<IRoomDirectoryGrain>(RoomShards.Of(Matches.GameCode.FromRoomData(Data("QXDM", 10))!)).Prune();
        Assert.Equal(0, await grains.GetGrain<IRoomShardIndexGrain>("GameRoom").Reserved());
        Assert.Empty(await ListAsync(null));
        // The same request was refused while the cap was full; it passes now that the places have
        // been given back.
        await CreateAsync("FX2v2", 10);
        var late = await S.NewPlayerAsync(withProfile: false);
        var e = await Assert.ThrowsAsync<ServiceException>(() => late.Client.Multiplayer.JoinRoomAsync(named));
        Assert.Equal(ErrorCode.RoomNotFound, e.Error.Code);
    }

    /// <summary>
    /// The three pots lie in three shards, so the limit must be counted across them. With only
    /// three of four places taken, the fourth request is refused for the account and not for the
    /// cap, as its code RateLimited shows.
    /// </summary>
    [Fact]
    public async Task An_account_waits_for_a_first_connection_to_at_most_three_rooms_over_every_shard()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        foreach (var pot in new[] { 1, 2, 3 }) Assert.Equal("", (await TryCreateAsync("FXDM", pot, by: p)).Code);
        Assert.Equal("RateLimited", (await TryCreateAsync("QX1v1", 4, by: p)).Code);
    }
}
