/*
 * Checks NetworkHandler's static and instance calls for login, lobby and rooms against the real
 * service. GameSide builds the handler and runs its first frame; the helpers Run and Join then
 * turn the success and failure callbacks into tasks that a test can await. Login comes first,
 * because rooms are refused without it, and it needs a device secret set beforehand, plus an
 * identity proof for an id not yet registered. Secret, proof and NetworkClient are static on
 * NetworkHandler, and a later login replaces the client.
 */
using Message = Ludo.Net.Message;
using ErrorCode = Ludo.Net.Protocol.ErrorCode;
using Ludo.Game;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>
/// The handler's state is static, so these tests rely on the collection to run one after another.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class NetworkHandlerTests(ServiceFixture fixture) : IDisposable
{
    private readonly GameSide _g = new(fixture.Service);
    private TestService S => fixture.Service;

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Turns a callback pair into one result: success gives true with the default code, failure
    /// gives false with the service's code and drops the text. If neither callback comes within 5
    /// seconds, the await throws a TimeoutException.
    /// </summary>
    private static Task<(bool Ok, ErrorCode Code)> Run(Action<Action, Action<ErrorCode, string>> op)
    {
        // The test goes on asynchronously, not inside the network callback that completes the
        // task.
        var tcs = new TaskCompletionSource<(bool, ErrorCode)>(TaskCreationOptions.RunContinuationsAsynchronously);
        op(() => tcs.TrySetResult((true, default)), (code, _) => tcs.TrySetResult((false, code)));
        return GameSide.Within(tcs);
    }

    /// <summary>
    /// Unlike Run, a failure here becomes an exception carrying code and message, for steps where
    /// the test cannot go on without the connection.
    /// </summary>
    private static Task<Connection> Join(Action<Action<Connection>, Action<ErrorCode, string>> op)
    {
        var tcs = new TaskCompletionSource<Connection>(TaskCreationOptions.RunContinuationsAsynchronously);
        op(c => tcs.TrySetResult(c), (code, m) => tcs.TrySetException(new InvalidOperationException(code + " " + m)));
        return GameSide.Within(tcs);
    }

    [Theory]
    [InlineData("9876543210")]
    [InlineData("pg0123456789abcdef0123456789abcdef")]
    [InlineData("")]
    public void The_derived_password_is_eight_base64_characters_the_same_on_every_run(string id)
    {
        // Eight base64 characters ending in "==" hold 3 + 1 = 4 bytes.
        var pw = NetworkHandler.DerivePassword(id);
        Assert.Equal(8, pw.Length);
        Assert.EndsWith("==", pw);
        // A copied string is a different object with the same characters, so the result must
        // follow from the content and not from the reference.
        Assert.Equal(pw, NetworkHandler.DerivePassword(new string(id.ToCharArray())));
        Assert.NotEqual(NetworkHandler.DerivePassword(id + "1"), pw);
    }

    /// <summary>
    /// Comparing two calls in one process cannot reveal a value that varies between processes, as
    /// .NET string hash codes do; a fixed literal can.
    /// </summary>
    [Fact]
    public void The_derived_password_is_pinned_so_that_every_build_agrees() =>
        Assert.Equal("NIIVUg==", NetworkHandler.DerivePassword("9876543210"));

    [Fact]
    public async Task IsUserRegistered_answers_from_the_existence_check()
    {
        var p = await S.NewPlayerAsync(withProfile: false);
        var yes = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        NetworkHandler.IsUserRegistered_s(p.UserName, r => yes.SetResult(r));
        Assert.True(await GameSide.Within(yes));
        var no = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        NetworkHandler.IsUserRegistered_s(TestService.NewNumber(), r => no.SetResult(r));
        Assert.False(await GameSide.Within(no));
    }

    [Fact]
    public async Task AuthenticateUser_registers_a_new_id_only_with_a_proof_and_logs_in_later_with_the_device_secret()
    {
        var number = TestService.NewNumber();
        NetworkHandler.SetDeviceSecret("device-secret-" + number);
        // The id is unknown to the service and no proof has been set, so a secret alone is refused
        // and no client is kept.
        var refused = await Run((ok, fail) => NetworkHandler.AuthenticateUser_s(number, ok, fail));
        Assert.Equal((false, ErrorCode.ProofRequired), refused);
        Assert.Null(NetworkHandler.NetworkClient);

        NetworkHandler.SetIdentityProof(await S.PhoneProofAsync(number));
        Assert.True((await Run((ok, fail) => NetworkHandler.AuthenticateUser_s(number, ok, fail))).Ok);
        var first = NetworkHandler.NetworkClient;
        Assert.NotNull(first);

        // the proof was spent with that request; the secret alone logs in now
        Assert.True((await Run((ok, fail) => NetworkHandler.AuthenticateUser_s(number, ok, fail))).Ok);
        Assert.NotSame(first, NetworkHandler.NetworkClient);

        // The id is registered by now, so a wrong secret is answered with InvalidPassword and no
        // longer with ProofRequired.
        NetworkHandler.SetDeviceSecret("another-device-secret-0123");
        Assert.Equal((false, ErrorCode.InvalidPassword), await Run((ok, fail) => NetworkHandler.AuthenticateUser_s(number, ok, fail)));
    }

    [Fact]
    public async Task The_test_server_switch_authenticates_under_the_test_game_id()
    {
        // Game_Id follows the switch each time it is read, so it can be flipped after the handler
        // has started, and flipped back.
        _g.Handler.useTestServer = true;
        Assert.Equal(GameSparksConstants.GameConfig.TEST_GAME_ID, _g.Handler.Game_Id);
        var p = await S.NewPlayerAsync(withProfile: false);
        NetworkHandler.SetDeviceSecret(p.Secret);
        Assert.True((await Run((ok, fail) => _g.Handler.LoginUser(p.UserName, ok, fail))).Ok);
        Assert.Equal(GameSparksConstants.GameConfig.TEST_GAME_ID, NetworkHandler.NetworkClient!.GameId);
        _g.Handler.useTestServer = false;
        Assert.Equal(GameSparksConstants.GameConfig.LIVE_GAME_ID, _g.Handler.Game_Id);
    }

    [Fact]
    public async Task Rooms_go_to_the_local_server_only_after_a_login_has_succeeded()
    {
        _g.Handler.useLocalServer = true;
        _g.Handler.localServerID = "127.0.0.1";
        // The port is expected to have no listener, so a room request sent there ends in
        // NetworkIssue. That error is the proof of the redirect, since the real service would have
        // answered.
        _g.Handler.localServerPort = Ludo.Service.Hosting.ServiceApp.FreePort();
        // The lambda drops the connection, because Run only needs to know that the join succeeded.
        Assert.Equal((false, ErrorCode.NotAuthenticated), await Run((ok, fail) => NetworkHandler.JoinLoginRoom_s(_ => ok(), fail)));

        var p = await S.NewPlayerAsync(withProfile: false);
        NetworkHandler.SetDeviceSecret(p.Secret);
        Assert.True((await Run((ok, fail) => _g.Handler.LoginUser(p.UserName, ok, fail))).Ok); // authentication itself is not redirected
        Assert.Equal((false, ErrorCode.NetworkIssue), await Run((ok, fail) => NetworkHandler.JoinLoginRoom_s(_ => ok(), fail)));
    }

    [Fact]
    public async Task JoinLobby_hands_back_an_open_lobby_connection_without_asking_again()
    {
        var p = await S.NewPlayerAsync();
        NetworkHandler.SetDeviceSecret(p.Secret);
        await Run((ok, fail) => _g.Handler.LoginUser(p.UserName, ok, fail));
        var first = await Join((ok, fail) => NetworkHandler.JoinLobby_s(ok, fail));

        Connection? again = null;
        NetworkHandler.JoinLobby_s(c => again = c, (_, _) => { });
        Assert.Same(first, again); // at once, on this thread: no request was made

        // Leaving drops the kept connection, so the next call has to ask the service and gets a
        // new one.
        _g.Handler.LeaveLobby();
        var second = await Join((ok, fail) => NetworkHandler.JoinLobby_s(ok, fail));
        Assert.NotSame(first, second);
    }

    [Fact]
    public async Task Finding_a_game_room_creates_one_with_the_criteria_and_the_next_player_joins_it()
    {
        // The pot is drawn from 1,000 to 1,000,999, so this search is unlikely to share its pot
        // with a room left by another test.
        var mm = new Network_Manager.MatchMakingData
        {
            gameType = Network_Manager.GameType.Duel,
            platform = Network_Manager.Playtform.Coin,
            pot = 1000 + Random.Shared.Next(1_000_000),
        };
        var criteria = NetworkHandler.SearchCriteria(mm);
        Assert.Equal(("M_FX1v1", "2"), (criteria["code"], criteria["plrCount"]));

        var a = await S.NewPlayerAsync(withProfile: false);
        NetworkHandler.SetDeviceSecret(a.Secret);
        await Run((ok, fail) => _g.Handler.LoginUser(a.UserName, ok, fail));
        // The search finds no room, so the handler creates one carrying the criteria as its room
        // data.
        var host = await Join((ok, fail) => NetworkHandler.JoinGameRoom_s(mm, ok, fail));
        Assert.Contains("Room Found : 0", _g.Log.Messages);
        Assert.Equal(criteria, Assert.Single(await a.Client.Multiplayer.ListRoomsAsync("GameRoom", criteria, 5, 0)).RoomData);

        // The second player logs in through the same handler, which replaces the client; the first
        // player's place in the room is held by the host connection.
        var b = await S.NewPlayerAsync(withProfile: false);
        NetworkHandler.SetDeviceSecret(b.Secret);
        await Run((ok, fail) => _g.Handler.LoginUser(b.UserName, ok, fail));
        var guest = await Join((ok, fail) => NetworkHandler.JoinGameRoom_s(mm, ok, fail));
        Assert.Contains("Room Found : 1", _g.Log.Messages);
        Assert.Equal(host.RoomId, guest.RoomId);

        Assert.Empty(await b.Client.Multiplayer.ListRoomsAsync("GameRoom", criteria, 5, 0)); // full: no longer listed
        // The handler now holds the guest's connection, so the host's has to be closed by hand.
        host.Disconnect();
        _g.Handler.LeaveGameRoom();
    }

    /// <summary>
    /// Each of these calls must cope with having no client and no open connection, since quitting
    /// can come before a login.
    /// </summary>
    [Fact]
    public void LogOut_before_any_login_closes_nothing_and_does_not_fail()
    {
        NetworkHandler.LogOut_s();
        _g.Handler.LeaveLobby();
        _g.Handler.LeaveGameRoom();
        NetworkHandler.LeaveLoginRoom_s();
        Assert.Null(NetworkHandler.NetworkClient);
    }

    /// <summary>
    /// The single frame stepped in GameSide's constructor runs Start. GameSide turns the switch off
    /// again when disposed.
    /// </summary>
    [Fact]
    public void Start_switches_the_client_to_secure_requests() => Assert.True(GameService.UseSecureApiRequests);
}
