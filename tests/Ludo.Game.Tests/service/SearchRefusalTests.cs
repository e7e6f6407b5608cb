/*
 * Starts its own test service with the AnyPot setting off, signs a player in and searches for a
 * pot of 777 through the game plug. The search must end in one room error that carries the
 * service's reason, and the not-found event must stay silent.
 */
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Service.Matches;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>A search the service refuses before any room is made ends with the service's reason, not "Match not Found".</summary>
[Collection(ServiceTests.Name)]
public sealed class SearchRefusalTests : IAsyncLifetime
{
    private TestService _service = null!;
    private GameSide _g = null!;

    public async Task InitializeAsync()
    {
        _service = await TestService.StartAsync(null, "--Ludo:Rooms:Tables:AnyPot=false", "--Ludo:Limits:CodesPerAddressPerHour=100000");
        _g = new GameSide(_service);
    }

    /// <summary>
    /// The game side goes first, while the service it is connected to still runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        _g.Dispose();
        await _service.DisposeAsync();
    }

    [Fact]
    public async Task A_search_for_a_table_the_service_does_not_offer_ends_with_its_reason()
    {
        var p = await _service.NewPlayerAsync();
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        Assert.NotNull(await GameSide.Within(done));
        var game = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        var errors = new List<string>();
        // Joins text and ending into one string, so a single comparison checks both and their
        // count.
        game.OnRoomErrorMessage += m => { lock (errors) errors.Add(m!.GetString(ErrorFields.Text) + "|" + m.GetString(ErrorFields.Ends)); };
        var notFound = 0;
        game.OnMatchNotFoundMessage += _ => Interlocked.Increment(ref notFound);

        // With AnyPot off, a pot of 777 matches no offered table, so the service turns the search
        // down.
        game.Request_MatchMaking(new Network_Manager.MatchMakingData { platform = Network_Manager.Playtform.Coin, pot = 777, gameType = Network_Manager.GameType.Duel });
        _g.StepUntil(() => { lock (errors) return errors.Count > 0; }, 15000);
        Assert.Equal([PotTables.NotOffered + "|" + RoomMessages.SearchEnded], errors);
        Assert.Equal(0, notFound);
    }
}
