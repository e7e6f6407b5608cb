using Ludo.Net.Protocol;
using Ludo.Service.Limits;
using Ludo.Service.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Message = Ludo.Net.Message;

namespace Ludo.Game.Tests;

/// <summary>A search on a service that takes no more players: the player reads why, and the game tries again.</summary>
public sealed class FullServiceTests : IAsyncLifetime
{
    private TestService _s = null!;
    private GameSide _g = null!;
    private Plug_PlayerIO_Game _plug = null!;
    private Admission _admission = null!;
    private readonly List<string> _notices = [];
    private readonly List<Message?> _errors = [];
    private RoomConnection? _filler;
    private Player _stranger = null!;

    public async Task InitializeAsync()
    {
        // room for the game's own lobby connection and one more, which a stranger takes
        _s = await TestService.StartAsync(null, "--Ludo:Limits:MaxConnections=2");
        _admission = _s.Services.GetRequiredService<Admission>();
        var stranger = _stranger = await _s.NewPlayerAsync();
        var p = await _s.NewPlayerAsync();
        _g = new GameSide(_s);
        _plug = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        Plug_PlayerIO_Game.FullNotice = text => { lock (_notices) _notices.Add(text); };
        _plug.OnRoomErrorMessage += m => { lock (_errors) _errors.Add(m); };
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        Assert.NotNull(await GameSide.Within(done));
        _g.StepUntil(() => _g.Lobby.connection is { Connected: true } && _admission.Open == 1);
        _filler = await stranger.OpenAsync("LobbyRoom");
        Assert.True(_admission.IsFull);
    }

    public async Task DisposeAsync()
    {
        Plug_PlayerIO_Game.FullNotice = _ => { };
        if (_filler != null) await _filler.DisposeAsync();
        _g.Dispose();
        await _s.DisposeAsync();
    }

    private static Network_Manager.MatchMakingData Duel() =>
        new() { platform = Network_Manager.Playtform.Coin, pot = 100, gameType = Network_Manager.GameType.Duel };

    private int Notices { get { lock (_notices) return _notices.Count; } }

    private int Errors { get { lock (_errors) return _errors.Count; } }

    /// <summary>Moves the game's clock and the service's together, a quarter second a frame, until <paramref name="condition"/> holds.</summary>
    private void RunUntil(Func<bool> condition, double maxGameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (var t = 0.0; !condition(); t += 0.25)
        {
            Assert.True(t <= maxGameSeconds && DateTime.UtcNow < deadline, "The condition did not come true.");
            _g.Loop.Step(0.25);
            _s.Clock.Advance(TimeSpan.FromSeconds(0.25));
            Thread.Sleep(2);
        }
    }

    /// <summary>Frames for <paramref name="gameSeconds"/> of the game's clock.</summary>
    private void Run(double gameSeconds)
    {
        for (var t = 0.0; t < gameSeconds; t += 0.25)
        {
            _g.Loop.Step(0.25);
            _s.Clock.Advance(TimeSpan.FromSeconds(0.25));
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task The_refusal_is_told_once_and_the_search_tries_again_after_a_pause_and_gets_in_once_there_is_room()
    {
        _plug.Request_MatchMaking(Duel());
        _g.StepUntil(() => Notices == 1);
        Assert.Equal(Admission.FullText, _notices[0]);
        Assert.Equal(1, _admission.Refused);
        Assert.True(_plug.isInMatchMakingMode);

        // the first pause is two seconds of the game's clock: nothing is tried before
        Run(1.5);
        Assert.Equal(1, _admission.Refused);

        await _filler!.DisposeAsync();
        _filler = null;
        // (the game's clock runs on while the try crosses the network)
        RunUntil(() => _plug.connection is { Connected: true }, 120);
        Assert.Equal((1, 1, 0), (_admission.Refused, Notices, Errors));
        Assert.True(_plug.isInMatchMakingMode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_the_search_stops_the_tries_and_a_search_never_let_in_ends_with_the_services_words(bool leave)
    {
        _plug.Request_MatchMaking(Duel());
        _g.StepUntil(() => Notices == 1);
        if (leave)
        {
            _plug.CancelMatchMaking();
            Run(Plug_PlayerIO_Game.FullRetryDelays.Sum() + 5);
            Assert.Equal((1, 0), (_admission.Refused, Errors));
            return;
        }
        // (each try takes a moment of real time, in which the game clock runs on)
        RunUntil(() => Errors == 1, 10 * Plug_PlayerIO_Game.FullRetryDelays.Sum());
        // the first try and one after each pause, each refused; told once, then the search ends with the words
        Assert.Equal(1 + Plug_PlayerIO_Game.FullRetryDelays.Length, _admission.Refused);
        Assert.Equal(1, Notices);
        var end = _errors[0]!;
        Assert.Equal((Admission.FullText, RoomMessages.SearchEnded), (end.TryGetString(ErrorFields.Text), end.TryGetString(ErrorFields.Ends)));
        Assert.False(_plug.isInMatchMakingMode);
    }

    [Fact]
    public async Task A_lobby_that_cannot_join_a_full_service_tells_the_player_why_and_keeps_trying()
    {
        var lobby = _g.Lobby.connection!;
        lobby.Disconnect();
        await using var second = await WhenFreeAsync();
        RunUntil(() => Notices == 1, 120);
        Assert.Equal(Admission.FullText, _notices[0]);

        // room again: the lobby's next try gets in
        await second.DisposeAsync();
        RunUntil(() => _g.Lobby.connection is { Connected: true } c && c != lobby, 240);
    }

    /// <summary>The stranger's second connection, in the place the game's lobby gave back.</summary>
    private async Task<RoomConnection> WhenFreeAsync()
    {
        for (var i = 0; i < 200 && _admission.Open != 1; i++) await Task.Delay(25);
        return await _stranger.OpenAsync("LobbyRoom");
    }
}
