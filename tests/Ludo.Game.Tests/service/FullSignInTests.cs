/*
 * Checks that a saved account meeting a full service is told why, is not sent for a new phone
 * code, and gets in once a place is free. Setup signs a game in and out again, then lets a
 * stranger fill the service's two places; the test frees one and runs the game clock past the
 * first retry pause.
 */
using Ludo.Game.Tests.screens;
using Ludo.Service.Limits;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Game.Tests;

/// <summary>The saved account signing in while the service takes no more players.</summary>
public sealed class FullSignInTests : IAsyncLifetime
{
    private TestService _s = null!;
    private SignedInGame _g = null!;
    private Admission _admission = null!;
    private readonly List<RoomConnection> _fillers = [];

    public async Task InitializeAsync()
    {
        _s = await TestService.StartAsync(null, "--Ludo:Limits:MaxConnections=2");
        _admission = _s.Services.GetRequiredService<Admission>();
        var stranger = await _s.NewPlayerAsync();
        _g = new SignedInGame(_s);
        _g.Nm.User_LogOut();
        // The logout closes its connection in its own time; until that place is free, the stranger
        // could not take both.
        _g.StepUntil(() => _admission.Open == 0);
        // a stranger takes both places
        _fillers.Add(await stranger.OpenAsync("LobbyRoom"));
        _fillers.Add(await stranger.OpenAsync("LobbyRoom"));
        Assert.True(_admission.IsFull);
    }

    public async Task DisposeAsync()
    {
        foreach (var f in _fillers) await f.DisposeAsync();
        _g.Dispose();
        await _s.DisposeAsync();
    }

    [Fact]
    public async Task A_full_service_asks_for_no_code_says_why_and_the_saved_account_signs_in_once_there_is_room()
    {
        // Cleared so that a code request would show as a changed value.
        _g.Phone.phoneAuth_VID = "";
        Assert.True(_g.Nm.User_LogIn());
        _g.StepUntil(() => _g.Box(Network_Manager.Msg_ServiceLostTitle) != null);
        Assert.Equal(Admission.FullText, _g.Box(Network_Manager.Msg_ServiceLostTitle)!.text_Desc!.Value);
        Assert.Equal("", _g.Phone.phoneAuth_VID);
        Assert.False(_g.Net.isLoggedIn);

        await _fillers[0].DisposeAsync();
        // Taken off the list so that DisposeAsync does not close it a second time.
        _fillers.RemoveAt(0);
        _g.StepUntil(() => _admission.Open == 1);
        // the next try comes after the first pause of the game's clock
        _g.Run(Plug_PlayerIO_Game.FullRetryDelays[0] + 0.5);
        _g.StepUntil(() => _g.Net.isLoggedIn);
        Assert.Equal("", _g.Phone.phoneAuth_VID);
    }
}
