using System.Diagnostics;
using System.Text.Json;
using Ludo.Net.Protocol;
using Ludo.Service.Grains;
using Ludo.Service.Rooms;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

/// <summary>A searcher that takes a seat and never connects must not keep the searchers after it apart.</summary>
[Collection(RoomTests.Name)]
public sealed class GhostSeatTests(RoomFixture fixture)
{
    private const string Code = "QX1v1";

    private TestService S => fixture.Service;

    private static string SearchBody(long pot) =>
        JsonSerializer.Serialize(new CreateJoinRequest(null, RoomTypes.Game, true, Table.Criteria(Code, pot)), ProtocolJson.Default.CreateJoinRequest);

    [Fact]
    public async Task A_ghost_searcher_followed_by_two_real_ones_leaves_the_two_to_meet_in_one_room()
    {
        var pot = Table.NewPot();
        var (ghost, one, two, looker) = (await S.NewPlayerAsync(displayName: "Ghost"), await S.NewPlayerAsync(displayName: "First"),
            await S.NewPlayerAsync(displayName: "Second"), await S.NewPlayerAsync(withProfile: false));
        using var http = new HttpClient();
        var held = await S.PostAsync(http, Routes.CreateJoinRoom, SearchBody(pot), ghost.Client.Token);
        Assert.Equal(200, held.Status);
        var ghostRoom = JsonSerializer.Deserialize(held.Body, ProtocolJson.Default.JoinResponse)!.RoomId;

        // The first real searcher comes a moment later and takes the ghost's room; once its connection is in,
        // the ghost's older hold that never came keeps nobody out (well within the hold's grace), and the room
        // is listed with its free seat again.
        S.Clock.Advance(RoomDirectoryGrain.OrderMargin + TimeSpan.FromMilliseconds(100));
        var first = await Table.SearchAsync(one, Code, pot);
        Assert.Equal(ghostRoom, first.Room.Connection.RoomId);
        var t = Stopwatch.StartNew();
        while (!(await ListAsync(looker.Client.Token, pot)).Contains(ghostRoom))
        {
            // the seat is confirmed by a one-way notice of the room: its effect is waited for, bounded well inside the grace
            Assert.True(t.Elapsed < TimeSpan.FromMilliseconds(700), "the room with the ghost's hold was not listed again");
            await Task.Delay(20);
        }
        var second = await Table.SearchAsync(two, Code, pot);
        Assert.Equal(ghostRoom, second.Room.Connection.RoomId);
        foreach (var b in new[] { first, second })
        {
            var complete = await b.ExpectAsync(RoomMessages.MatchMakingComplete, RoomMessages.MatchMakingUpdate);
            Assert.Equal([first.NetId, second.NetId], RoomJson.Read(complete.GetString(1), RoomJson.Default.MatchMakingPlayers)!.players.Select(p => p.netId));
        }
    }

    [Fact]
    public async Task A_seat_whose_connection_never_comes_is_free_again_after_a_few_seconds()
    {
        var pot = Table.NewPot();
        var looker = await S.NewPlayerAsync(withProfile: false);
        using var http = new HttpClient();
        var rooms = new List<string>();
        // Two ghosts fill a duel's seats: the room is not listed while their holds are fresh.
        foreach (var name in new[] { "Ghost1", "Ghost2" })
            rooms.Add(JsonSerializer.Deserialize((await S.PostAsync(http, Routes.CreateJoinRoom, SearchBody(pot), (await S.NewPlayerAsync(displayName: name)).Client.Token)).Body,
                ProtocolJson.Default.JoinResponse)!.RoomId);
        Assert.Equal(rooms[0], rooms[1]);
        Assert.DoesNotContain(rooms[0], await ListAsync(looker.Client.Token, pot));
        S.Clock.Advance(RoomService.SeatHold + TimeSpan.FromSeconds(1));
        Assert.Contains(rooms[0], await ListAsync(looker.Client.Token, pot));
        var real = await Table.SearchAsync(await S.NewPlayerAsync(displayName: "Real"), Code, pot);
        Assert.Equal(rooms[0], real.Room.Connection.RoomId);
    }

    private async Task<List<string>> ListAsync(string token, long pot)
    {
        using var http = new HttpClient();
        var req = JsonSerializer.Serialize(new ListRoomsRequest(RoomTypes.Game, Table.Criteria(Code, pot), 100, 0), ProtocolJson.Default.ListRoomsRequest);
        var r = await S.PostAsync(http, Routes.ListRooms, req, token);
        return JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.ListRoomsResponse)!.Rooms.Select(x => x.Id).ToList();
    }
}
