using System.Diagnostics;
using System.Text.Json;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Service.Tests;

/// <summary>A searcher that takes a seat and never connects must not keep the searchers after it apart.</summary>
[Collection(RoomTests.Name)]
public sealed class GhostSeatTests(RoomFixture fixture)
{
    private const string Code = "QX1v1";

    private TestService S => fixture.Service;

    [Fact]
    public async Task A_ghost_searcher_followed_by_two_real_ones_leaves_the_two_to_meet_in_one_room()
    {
        var pot = Table.NewPot();
        var ghost = await S.NewPlayerAsync(displayName: "Ghost");
        using var http = new HttpClient();
        var body = JsonSerializer.Serialize(new CreateJoinRequest(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria(Code, pot)), ProtocolJson.Default.CreateJoinRequest);
        var held = await S.PostAsync(http, Routes.CreateJoinRoom, body, ghost.Client.Token);
        Assert.Equal(200, held.Status);
        var ghostRoom = JsonSerializer.Deserialize(held.Body, ProtocolJson.Default.JoinResponse)!.RoomId;

        // The first real searcher takes the ghost's room; once its connection is in, the ghost's older hold
        // that never came keeps nobody out, and the room is listed with its free seat again.
        var first = await Table.SearchAsync(await S.NewPlayerAsync(displayName: "First"), Code, pot);
        Assert.Equal(ghostRoom, first.Room.Connection.RoomId);
        await ListedAsync(ghostRoom, Table.Criteria(Code, pot));
        var second = await Table.SearchAsync(await S.NewPlayerAsync(displayName: "Second"), Code, pot);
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
        using var http = new HttpClient();
        var body = JsonSerializer.Serialize(new CreateJoinRequest(null, Ludo.Service.Rooms.RoomTypes.Game, true, Table.Criteria(Code, pot)), ProtocolJson.Default.CreateJoinRequest);
        var rooms = new List<string>();
        // Two ghosts fill a duel's seats: the room is not listed while their holds are fresh.
        foreach (var name in new[] { "Ghost1", "Ghost2" })
            rooms.Add(JsonSerializer.Deserialize((await S.PostAsync(http, Routes.CreateJoinRoom, body, (await S.NewPlayerAsync(displayName: name)).Client.Token)).Body,
                ProtocolJson.Default.JoinResponse)!.RoomId);
        Assert.Equal(rooms[0], rooms[1]);
        Assert.DoesNotContain(rooms[0], await ListAsync(Table.Criteria(Code, pot)));
        S.Clock.Advance(Ludo.Service.Rooms.RoomService.SeatHold + TimeSpan.FromSeconds(1));
        Assert.Contains(rooms[0], await ListAsync(Table.Criteria(Code, pot)));
        var real = await Table.SearchAsync(await S.NewPlayerAsync(displayName: "Real"), Code, pot);
        Assert.Equal(rooms[0], real.Room.Connection.RoomId);
    }

    private async Task<List<string>> ListAsync(Dictionary<string, string> criteria)
    {
        using var http = new HttpClient();
        var token = (await S.NewPlayerAsync(withProfile: false)).Client.Token;
        var req = JsonSerializer.Serialize(new ListRoomsRequest(Ludo.Service.Rooms.RoomTypes.Game, criteria, 100, 0), ProtocolJson.Default.ListRoomsRequest);
        var r = await S.PostAsync(http, Routes.ListRooms, req, token);
        return JsonSerializer.Deserialize(r.Body, ProtocolJson.Default.ListRoomsResponse)!.Rooms.Select(x => x.Id).ToList();
    }

    // The first searcher's seat is confirmed by a one-way notice from its room: wait for its effect (bounded).
    private async Task ListedAsync(string roomId, Dictionary<string, string> criteria)
    {
        var t = Stopwatch.StartNew();
        while (!(await ListAsync(criteria)).Contains(roomId))
        {
            Assert.True(t.Elapsed < TimeSpan.FromSeconds(3), "the room with the ghost's hold was not listed again");
            await Task.Delay(20);
        }
    }
}
