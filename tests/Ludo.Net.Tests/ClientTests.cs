/*
 * Exercises the network client against the shared test service: signing in, joining and listing
 * rooms, messages, disconnects and logout. Calls come in two shapes, callbacks that arrive on the
 * client's own delivery thread and Async methods that throw ServiceException with an error code.
 * Room connections raise OnMessage and OnDisconnect, so tests subscribe before the step that
 * triggers the event and wait on a TaskCompletionSource. The service outlives each test, so tests
 * use new players and, for rooms, data of their own.
 */
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Net.Tests;

[Collection(ServiceTests.Name)]
public sealed class ClientTests(ServiceFixture fixture)
{
    private TestService S => fixture.Service;

    /// <summary>
    /// Bounds the wait at 5 seconds, so a callback that does not come fails the test with a
    /// TimeoutException instead of hanging it.
    /// </summary>
    private static async Task<T> Within<T>(TaskCompletionSource<T> tcs) => await tcs.Task.WaitAsync(TimeSpan.FromSeconds(5));

    [Fact]
    public async Task Results_and_errors_arrive_on_the_delivery_thread()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        var ok = new TaskCompletionSource<(Client, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The thread name is taken inside the callback, since the test itself resumes elsewhere.
        // An error is set as an exception, so the await below rethrows it.
        GameService.Authenticate(S.Endpoint, TestService.GameId, "simpleuser", TestService.Args(p.UserName, secret: p.Secret),
            c => ok.SetResult((c, Thread.CurrentThread.Name)), e => ok.SetException(new ServiceException(e)));
        var (client, thread) = await Within(ok);
        Assert.Equal("Ludo.Net callbacks", thread);
        Assert.Equal(p.Client.ConnectUserId, client.ConnectUserId);

        var failed = new TaskCompletionSource<(ServiceError, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The arguments hold a username and no secret, which the service answers with
        // AccessDenied. The roles are swapped: here a success is what fails the test.
        GameService.Authenticate(S.Endpoint, TestService.GameId, "simpleuser",
            new Dictionary<string, string> { ["checkusername"] = "true", ["username"] = p.UserName },
            _ => failed.SetException(new InvalidOperationException("no success expected")),
            e => failed.SetResult((e, CallbackThread.Default.IsCurrent)));
        var (error, onThread) = await Within(failed);
        Assert.True(onThread);
        Assert.Equal(ErrorCode.AccessDenied, error.Code);
    }

    [Fact]
    public async Task A_service_that_is_not_there_fails_with_a_network_code()
    {
        // A port just found free has no listener, so connecting fails and no service error can
        // come back.
        var dead = ServiceEndpoint.Loopback(Ludo.Service.Hosting.ServiceApp.FreePort());
        var e = await Assert.ThrowsAsync<ServiceException>(() =>
            GameService.AuthenticateAsync(dead, TestService.GameId, "simpleuser", TestService.Args("9000000000")));
        Assert.Equal(ErrorCode.NetworkIssue, e.Error.Code);
    }

    [Fact]
    public async Task A_room_connection_raises_messages_then_one_disconnect_notice_in_order()
    {
        var p = await S.NewPlayerAsync();
        var events = new List<string>();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var coin = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var conn = await p.Client.Multiplayer.CreateJoinRoomAsync("$service-room$", "LobbyRoom", true, null);
        conn.OnMessage += (_, m) =>
        {
            lock (events) events.Add(m.Type);
            if (m.Type == "PL_COIN") coin.TrySetResult();
        };
        conn.OnDisconnect += (_, reason) => { lock (events) events.Add("closed"); done.TrySetResult(); };
        conn.Send(new Message("PL_REFRESH"));
        conn.Send(new Message("PL_COIN"));
        // the answer to the last request is in: anything raised after the close notice would be out of order
        await coin.Task.WaitAsync(TimeSpan.FromSeconds(5));
        conn.Disconnect();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(["UserProfileData", "PL_COIN", "closed"], events);
        Assert.False(conn.Connected);
        conn.Send(new Message("PL_COIN")); // after the close: dropped, no exception
    }

    [Fact]
    public async Task The_service_closing_a_connection_is_reported_with_its_reason()
    {
        var p = await S.NewPlayerAsync();
        var conn = await p.Client.Multiplayer.CreateJoinRoomAsync("$service-room$", "LobbyRoom", true, null);
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        conn.OnDisconnect += (_, r) => reason.TrySetResult(r);
        // 200 messages sent at once exceed what the service accepts, so it closes the connection
        // itself; the reason text reaches the handler.
        for (var i = 0; i < 200; i++) conn.Send(new Message("PL_NOPE"));
        Assert.Equal("too many messages", await reason.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task A_development_server_takes_every_later_room_operation()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        // Nothing listens on this port, so a NetworkIssue shows that the room call went to the
        // development server and not to the service the player signed in to.
        p.Client.Multiplayer.DevelopmentServer = ServiceEndpoint.ForServer("127.0.0.1", Ludo.Service.Hosting.ServiceApp.FreePort());
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.ListRoomsAsync("GameRoom", null, 1, 0));
        Assert.Equal(ErrorCode.NetworkIssue, e.Error.Code);
        // Null returns to the normal service: the list call now succeeds, and is empty for a code
        // no room has.
        p.Client.Multiplayer.DevelopmentServer = null;
        Assert.Empty(await p.Client.Multiplayer.ListRoomsAsync("GameRoom", new Dictionary<string, string> { ["code"] = "none" }, 1, 0));
    }

    [Fact]
    public async Task Game_rooms_are_listed_by_their_data_and_joined_by_id()
    {
        var a = await S.NewPlayerAsync(withProfile: false);
        var b = await S.NewPlayerAsync(withProfile: false);
        var code = "M_FX1v1";
        // A random pot from 1000 to 1000999 keeps rooms of other tests on the shared service out
        // of the exact count below.
        var pot = (1000 + Random.Shared.Next(1_000_000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var data = new Dictionary<string, string> { ["code"] = code, ["pot"] = pot, ["plrCount"] = "2" };
        var host = await a.Client.Multiplayer.CreateJoinRoomAsync(null, "GameRoom", true, data);
        Assert.StartsWith("g", host.RoomId);

        // The filter names two of the three room fields; the room still matches and brings back
        // plrCount, which was not asked for.
        var found = await b.Client.Multiplayer.ListRoomsAsync("GameRoom", new Dictionary<string, string> { ["code"] = code, ["pot"] = pot }, 1, 0);
        var room = Assert.Single(found);
        Assert.Equal((host.RoomId, "2"), (room.Id, room.RoomData["plrCount"]));
        // Values match as a whole: for a pot of 5000 this asks for 50000, which must not find the
        // room by its prefix.
        Assert.Empty(await b.Client.Multiplayer.ListRoomsAsync("GameRoom", new Dictionary<string, string> { ["code"] = code, ["pot"] = pot + "0" }, 1, 0));

        var guest = await b.Client.Multiplayer.JoinRoomAsync(room.Id);
        Assert.Equal(host.RoomId, guest.RoomId);
        var missing = await Assert.ThrowsAsync<ServiceException>(() => b.Client.Multiplayer.JoinRoomAsync("g-no-such-room"));
        Assert.Equal(ErrorCode.RoomNotFound, missing.Error.Code);
        host.Disconnect();
        guest.Disconnect();
    }

    [Fact]
    public async Task After_logout_the_client_opens_nothing_and_its_connections_close()
    {
        var p = await S.NewPlayerAsync();
        var conn = await p.Client.Multiplayer.CreateJoinRoomAsync("$service-room$", "LobbyRoom", true, null);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before Logout, or the close could pass unseen.
        conn.OnDisconnect += (_, _) => closed.TrySetResult();
        p.Client.Logout();
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        var e = await Assert.ThrowsAsync<ServiceException>(() => p.Client.Multiplayer.CreateJoinRoomAsync("$service-room$", "LobbyRoom", true, null));
        Assert.Equal(ErrorCode.NotAuthenticated, e.Error.Code);
    }
}
