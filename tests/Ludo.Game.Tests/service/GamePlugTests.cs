/*
 * Tests how the game-room component turns room messages, closed rooms and cancelled searches into
 * events for the rest of the game. Most tests call OnMessage or OnDisconnect directly, so no room
 * is needed; the last signs a player in and uses a real connection. The constructor subscribes a
 * recorder to the component's events, and the tests compare the recorded names and the count of
 * calls to LeaveGame. That hook is static, so Dispose replaces it with one that does nothing.
 */
using Ludo.Net;
using Message = Ludo.Net.Message;
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>
/// Shares one service with the other tests of this collection and runs in turn with them, which
/// matters because LeaveGame is static.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class GamePlugTests : IDisposable
{
    private readonly ServiceFixture _fixture;
    private readonly GameSide _g;
    private readonly Plug_PlayerIO_Game _plug;
    private readonly List<string> _raised = [];
    private int _leftGame;

    public GamePlugTests(ServiceFixture fixture)
    {
        _fixture = fixture;
        _g = new GameSide(fixture.Service);
        _plug = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        Plug_PlayerIO_Game.LeaveGame = () => Interlocked.Increment(ref _leftGame);
        // Records the event's name, with "()" added when it came without a message, so
        // "notfound()" means a null message. The lock allows for events raised off the test's
        // thread.
        void On(string name, Message? m) { lock (_raised) _raised.Add(name + (m == null ? "()" : "")); }
        _plug.OnMatchUpdatedMessage += m => On("update", m);
        _plug.OnMatchFoundMessage += m => On("found", m);
        _plug.OnMatchNotFoundMessage += m => On("notfound", m);
        _plug.OnChallengeSentMessage += m => On("sent", m);
        _plug.OnChallengeIssuedMessage += m => On("issued", m);
        _plug.OnChallengeAcceptedMessage += m => On("accepted", m);
        _plug.OnChallengeStartedMessage += m => On("start", m);
        _plug.OnChallengeTurnTakenMessage += m => On("turn", m);
        _plug.OnChallengeChatMessage += m => On("chat", m);
        _plug.OnChallengeRejoin += m => On("rejoin", m);
        _plug.OnChallengeWonMessage += m => On("won", m);
        _plug.OnChallengeLostMessage += m => On("lost", m);
        _plug.OnChallengeDrawnMessage += m => On("drawn", m);
        _plug.OnScriptMessage += m => On("script", m);
        _plug.OnRoomErrorMessage += m => On("error", m);
    }

    public void Dispose()
    {
        Plug_PlayerIO_Game.LeaveGame = () => { };
        _g.Dispose();
    }

    /// <summary>
    /// Returns a copy made under the lock, so a comparison does not run over a list that is still
    /// growing.
    /// </summary>
    private string[] Raised() { lock (_raised) return [.. _raised]; }

    /// <summary>
    /// A null expectation means that no event may be raised. The won, lost, drawn and script events
    /// do exist on the component, yet the message types of similar name must not raise them.
    /// </summary>
    [Theory]
    [InlineData(RoomMessages.MatchMakingUpdate, "update")]
    [InlineData(RoomMessages.MatchMakingComplete, "found")]
    [InlineData(RoomMessages.ChallengeSent, "sent")]
    [InlineData(RoomMessages.ChallengeIssued, "issued")]
    [InlineData(RoomMessages.ChallengeAccepted, "accepted")]
    [InlineData(RoomMessages.ChallengeStart, "start")]
    [InlineData(RoomMessages.ChallengeRejoin, "rejoin")]
    [InlineData(RoomMessages.ChallengeTurnTaken, "turn")]
    [InlineData(RoomMessages.ChallengeChat, "chat")]
    [InlineData(RoomMessages.Error, "error")]
    [InlineData("ChallengeWon", null)]
    [InlineData("ChallengeLost", null)]
    [InlineData("ScriptMessage", null)]
    [InlineData("Challenge_Drawn", null)]
    [InlineData("IG_RD", null)]
    public void Each_room_message_raises_its_one_event_and_others_are_ignored(string type, string? expected)
    {
        _plug.OnMessage(this, Message.Create(type, "x"));

        Assert.Equal(expected == null ? [] : [expected], Raised());
    }

    /// <summary>
    /// The stated clock is used as it is, in seconds, with no grace added: "4000" gives 4 and
    /// "30500" gives 30.5. Zero, negative and unreadable values fall back to the same 10 seconds as
    /// a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]            // a service that does not say: its own defaults, 8 s and 2 s of grace
    [InlineData("4000", 4)]
    [InlineData("30500", 30.5)]
    [InlineData("0", 10)]
    [InlineData("soon", 10)]
    [InlineData("-5000", 10)]
    [InlineData("99999999999999", 120)] // never longer than two minutes
    public void A_start_or_rejoin_sets_how_long_a_dropped_match_is_tried_again_from_the_service_turn_clock(string? clockMs, double seconds)
    {
        foreach (var type in new[] { RoomMessages.ChallengeStart, RoomMessages.ChallengeRejoin })
        {
            // For the silent service the array ends just before the clock's index, so the field is
            // absent and not merely empty.
            var f = Enumerable.Repeat("", clockMs == null ? StartFields.TurnClockMs : StartFields.Count).ToArray();
            if (clockMs != null) f[StartFields.TurnClockMs] = clockMs;
            // No row expects 1, so a message that leaves the window untouched fails, also on the
            // second pass.
            _plug.reconnectWindow = 1;
            _plug.OnMessage(this, Message.Create(type, [.. f]));
            Assert.Equal(seconds, _plug.reconnectWindow);
        }
    }

    [Fact]
    public void Events_without_subscribers_are_harmless_and_a_match_found_ends_the_search()
    {
        var bare = _g.Handler.SceneObject.AddComponent<Plug_PlayerIO_Game>();
        Action<Message?> h = _ => { };
        bare.OnChallengeChatMessage += h;
        // Adding and then removing the only handler leaves the event null again, the state in
        // which a plain call would throw.
        bare.OnChallengeChatMessage -= h;
        bare.CallBack_ChallengeChat(null);
        bare.CallBack_MatchNotFound(null);

        _plug.Request_MatchMaking(default); // no one signed in: the join fails at once
        _g.StepUntil(() => Raised().Contains("notfound()"));
        Assert.False(_plug.isInMatchMakingMode);
    }

    /// <summary>
    /// The flag is set by hand to stand for a running search. Only a close during a search that was
    /// not cancelled counts as "not found"; the other two closes leave the game screen once and
    /// raise nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "notfound()")] // the room closed while searching
    [InlineData(true, true, true, null)]           // a cancelled search leaves the game screen
    [InlineData(false, false, true, null)]         // a room that closes during a match leaves the game screen
    public void A_closed_room_ends_the_search_or_leaves_the_game(bool searching, bool cancelled, bool leaves, string? raised)
    {
        _plug.isInMatchMakingMode = searching;
        if (cancelled) _plug.CancelMatchMaking();
        // Drops whatever the cancel itself raised, so that only the effect of the close is
        // compared.
        lock (_raised) _raised.Clear();

        _plug.OnDisconnect(this, "closed");

        Assert.Equal(leaves ? 1 : 0, _leftGame);
        Assert.Equal(raised == null ? [] : [raised], Raised());
    }

    [Fact]
    public void A_matched_room_that_closes_before_the_start_is_a_failed_search_and_after_a_refusal_that_ends_it_closes_quietly()
    {
        _plug.isInMatchMakingMode = true;
        _plug.OnMessage(this, Message.Create(RoomMessages.MatchMakingComplete, "room", "{}"));
        // Being matched is not yet being in a match: a close at this point still reports a failed
        // search and does not leave the game screen.
        _plug.OnDisconnect(this, "no match found");
        Assert.Equal(["found", "notfound()"], Raised());
        Assert.Equal(0, _leftGame);

        lock (_raised) _raised.Clear();
        _plug.isInMatchMakingMode = true;
        // The second field marks the refusal as the end of the search. The error event has then
        // told the player already, so the close that follows must add neither "notfound()" nor a
        // call to LeaveGame.
        _plug.OnMessage(this, Message.Create(RoomMessages.Error, "You don't have enough coins for this pot.", RoomMessages.SearchEnded));
        _plug.OnDisconnect(this, "cannot pay");
        Assert.Equal(["error"], Raised());
        Assert.Equal(0, _leftGame);
    }

    /// <summary>
    /// The player is signed in first so that the join really reaches the service; without a login
    /// it would fail at once and no late connection would arrive.
    /// </summary>
    [Fact]
    public async Task A_connection_that_arrives_after_a_cancel_is_closed_and_never_kept()
    {
        var p = await _fixture.Service.NewPlayerAsync();
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        Assert.NotNull(await GameSide.Within(done));

        var mm = new Network_Manager.MatchMakingData { platform = Network_Manager.Playtform.Coin, pot = 100, gameType = Network_Manager.GameType.Duel };
        _plug.Request_MatchMaking(mm);
        _plug.CancelMatchMaking(); // before the room has answered

        // Waits for the connection through the handler, which still receives it after the cancel.
        // The component's own field stays null, so the closing has to be watched on this
        // reference.
        _g.StepUntil(() => _g.Handler.GameRoomConnection != null);
        var arrived = _g.Handler.GameRoomConnection!;
        _g.StepUntil(() => !arrived.Connected);
        Assert.Null(_plug.connection);
        // One more frame gives a message already queued the chance to be raised before "found" is
        // ruled out.
        _g.Loop.Step(1 / 60.0);
        Assert.DoesNotContain("found", Raised());

        // Requests without a connection send nothing and fail nothing.
        _plug.Request_CreateChallenge("C_FXDuel", 2, ["a", "b"], "hi");
        _plug.Request_LogChallengeEvent("c1", RoomMessages.MovePawn, -1);
    }
}
