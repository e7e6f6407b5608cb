using Ludo.Operator.Tests.Support;
using Ludo.Service.Operator;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operator.Tests;

/// <summary>A suspension closes the player's connections at once and refuses sign-in with its text until it is lifted.</summary>
[Collection(ConsoleTests.Name)]
public sealed class SuspensionTests(ConsoleWorld world)
{
    [Fact]
    public async Task Suspending_a_player_in_the_lobby_closes_the_connection_and_refuses_sign_in_until_lifted()
    {
        var p = await world.Service.NewPlayerAsync();
        var id = await world.Service.AccountIdAsync(p);
        var desk = ActivatorUtilities.CreateInstance<PlayerDesk>(world.Service.Services);
        var lobby = await p.OpenAsync("LobbyRoom");
        await using (lobby)
        {
            Assert.Equal(PlayerDesk.Result.Invalid, await desk.SuspendAsync(id, "sup-a", " "));
            Assert.Equal(PlayerDesk.Result.Done, await desk.SuspendAsync(id, "sup-a", "abuse in chat"));
            await lobby.ClosedAsync();
        }
        Assert.Equal(PlayerDesk.Result.AlreadyDone, await desk.SuspendAsync(id, "sup-a", "again"));

        var refused = await world.SignInErrorAsync(p);
        Assert.Equal((Ludo.Net.Protocol.ErrorCode.AccessDenied, PlayerDesk.SuspendedText), (refused?.Code, refused?.Message));
        // the session the player had is gone too: no new room with the old client
        await Assert.ThrowsAnyAsync<Exception>(() => p.OpenAsync("LobbyRoom"));

        Assert.Equal(PlayerDesk.Result.Done, await desk.LiftAsync(id, "sup-b", "appeal accepted"));
        Assert.Null(await world.SignInErrorAsync(p));
        Assert.Equal(["suspend", "lift"], (await world.AuditAsync(id)).Select(a => a.Action));
    }
}
