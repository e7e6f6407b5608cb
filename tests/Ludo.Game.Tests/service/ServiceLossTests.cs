/*
 * Signs a player in, waits for the lobby, then shuts the test service down under the running game.
 * First the lobby has to call ServiceUnreachable; then a search has to end with the service-lost
 * text through the room error event, while the not-found event stays silent. The class starts its
 * own service, since stopping the shared one would fail the collection's other tests.
 */
using Ludo.Game;
using Ludo.Net;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;
using Message = Ludo.Net.Message;

namespace Ludo.Game.Tests;

/// <summary>The game's service goes away under a signed-in game: the game says so instead of answering as if it were there.</summary>
[Collection(ServiceTests.Name)]
public sealed class ServiceLossTests : IAsyncLifetime
{
    private TestService _service = null!;
    private GameSide _g = null!;
    private int _unreachable;

    public async Task InitializeAsync()
    {
        _service = await TestService.StartAsync(null, "--Ludo:Limits:CodesPerAddressPerHour=100000");
        _g = new GameSide(_service);
        // A static hook, replaced by a counter; Interlocked because it may be called off the
        // test's thread.
        Plug_PlayerIO_Lobby.ServiceUnreachable = () => Interlocked.Increment(ref _unreachable);
    }

    public async Task DisposeAsync()
    {
        // Puts the hook back to posting the news to the current Network_Manager, if there is one.
        Plug_PlayerIO_Lobby.ServiceUnreachable = () => Net_GameSparks.Post(_ => Network_Manager.inst?.On_Service_Unreachable(), null);
        _g.Dispose();
        // The test has disposed the service itself by then, so a second disposal must do no harm.
        await _service.DisposeAsync();
    }

    [Fact]
    public async Task A_service_that_went_away_is_reported_as_unreachable_by_the_lobby_and_by_a_search()
    {
        var p = await _service.NewPlayerAsync();
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        Assert.NotNull(await GameSide.Within(done));
        // Without a joined lobby there would be no connection to lose.
        _g.StepUntil(() => _g.Lobby.connection is { Connected: true });
        var game = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        var errors = new List<string>();
        game.OnRoomErrorMessage += m => { lock (errors) errors.Add(m!.GetString(ErrorFields.Text) + "|" + m.GetString(ErrorFields.Ends)); };
        var notFound = 0;
        game.OnMatchNotFoundMessage += _ => Interlocked.Increment(ref notFound);

        await _service.DisposeAsync(); // the game that hosted it closed
        _g.StepUntil(() => Volatile.Read(ref _unreachable) > 0, 15000);

        game.Request_MatchMaking(new Network_Manager.MatchMakingData { platform = Network_Manager.Playtform.Coin, pot = 100, gameType = Network_Manager.GameType.Duel });
        _g.StepUntil(() => { lock (errors) return errors.Count > 0; }, 15000);
        Assert.Equal([Network_Manager.Msg_ServiceLost + "|" + RoomMessages.SearchEnded], errors);
        Assert.Equal(0, notFound); // not "No user is searching for this Pot"
    }
}
