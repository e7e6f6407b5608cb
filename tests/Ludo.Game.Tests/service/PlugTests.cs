/*
 * Drives the game's sign-in and lobby plugs, mostly against a test service the collection shares.
 * Each test gets its own GameSide and sends a request with a callback, then steps frames or awaits
 * a TaskCompletionSource until the answer is in. A completed sign-in makes the lobby connect
 * without a further call. Some tests skip the service: they hand messages straight to
 * HandleMessage or HandleReply, or run with no connection. The lobby's notice hooks are static, so
 * Dispose has to put them back.
 */
using Message = Ludo.Net.Message;
using Ludo.Game;
using Ludo.Net;
using Ludo.Service.Tests.Support;

namespace Ludo.Game.Tests;

[Collection(ServiceTests.Name)]
public sealed class AuthPlugTests(ServiceFixture fixture) : IDisposable
{
    private readonly GameSide _g = new(fixture.Service);
    private TestService S => fixture.Service;

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Signs up through the plug and waits for its one answer: a PlayerProfile on success, null
    /// when the sign-in or the profile is refused.
    /// </summary>
    private async Task<object?> Register(string number, string secret, string name, string? proof)
    {
        // Request_Registration takes no proof, so it is set before the call, null included, to
        // replace one from an earlier call.
        NetworkHandler.SetIdentityProof(proof);
        // Without this option the awaiting test would run on inside TrySetResult, on the thread
        // that delivers the callback.
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Registration(number, secret, name, r => done.TrySetResult(r));
        return await GameSide.Within(done);
    }

    [Fact]
    public async Task A_new_account_creates_its_profile_in_the_login_room_then_the_lobby_connects()
    {
        var number = TestService.NewNumber();
        var profile = Assert.IsType<Plug_PlayerIO_Auth.PlayerProfile>(await Register(number, "secret-" + number, "Asha", await S.PhoneProofAsync(number)));
        Assert.Equal(("Asha", number, 500u), (profile.m_nickname, profile.m_username, profile.m_coin));
        Assert.Equal(["Red", "Blue", "Green", "Yellow"], profile.m_purchasedBoardSkins);
        Assert.Null(_g.Auth.OnAuthencationComplete);
        Assert.Contains("Got Message : CreateProfile", _g.Log.Messages);
        // The profile came as JSON with the player's id and number: neither reaches the log.
        Assert.DoesNotContain(_g.Log.Messages, l => l.Contains(number, StringComparison.Ordinal) || l.Contains("m_id", StringComparison.Ordinal));

        _g.StepUntil(() => _g.Lobby.connection is { Connected: true });
        Assert.True(SpinWait.SpinUntil(() => !_g.Auth.connection!.Connected, 3000)); // the login room is left
    }

    [Fact]
    public async Task A_login_with_a_profile_completes_without_creating_one_and_offers_the_player_name()
    {
        var p = await S.NewPlayerAsync(displayName: "Kept");
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        // Read before the answer is awaited, so the request has to set the name before it returns.
        // For a ten-digit number [6..] keeps the last four: 9000001234 offers Player1234.
        Assert.Equal("Player" + p.UserName[6..], _g.Auth.displayName);
        var profile = Assert.IsType<Plug_PlayerIO_Auth.PlayerProfile>(await GameSide.Within(done));
        Assert.Equal("Kept", profile.m_nickname);
        Assert.DoesNotContain("Got Message : CreateProfile", _g.Log.Messages);
    }

    [Fact]
    public async Task A_new_account_logging_in_is_offered_Player_and_its_last_four_digits()
    {
        var number = TestService.NewNumber();
        NetworkHandler.SetIdentityProof(await S.PhoneProofAsync(number));
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(number, "secret-" + number, r => done.TrySetResult(r));
        var profile = Assert.IsType<Plug_PlayerIO_Auth.PlayerProfile>(await GameSide.Within(done));
        Assert.Equal("Player" + number[6..], profile.m_nickname);
    }

    [Fact]
    public async Task A_platform_id_logging_in_is_offered_a_name_short_enough_for_a_profile()
    {
        // Cutting the first six characters, which suits a ten-digit number, would leave 28 here
        // and a name of 34; taking the last four gives 10.
        var id = "pg" + new string('a', 28) + "b7c9"; // a device account's user id: 34 characters
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(id, "secret-" + id, r => done.TrySetResult(r));
        Assert.Equal("Playerb7c9", _g.Auth.displayName);
        Assert.Null(await GameSide.Within(done)); // no proof and nothing registered: refused
    }

    [Fact]
    public async Task A_refused_sign_in_and_a_refused_profile_complete_with_nothing()
    {
        var number = TestService.NewNumber();
        Assert.Null(await Register(number, "secret-" + number, "NoProof", null));

        var other = TestService.NewNumber();
        // The proof is good here, so the sign-in passes and it is the 25-character name that the
        // service turns down.
        Assert.Null(await Register(other, "secret-" + other, "ThisNameIsFarTooLongForIt", await S.PhoneProofAsync(other)));
        Assert.True(NetworkHandler.NetworkClient!.IsLoggedOut);
    }

    [Fact]
    public void The_completion_runs_once_and_a_late_second_answer_finds_nothing()
    {
        var calls = 0;
        _g.Auth.OnAuthencationComplete = _ => calls++;
        var json = Message.Create("UserProfileData", "{\"m_id\":\"n1\",\"m_nickname\":\"A\",\"m_coin\":5}");
        _g.Auth.HandleMessage(null, json);
        _g.Auth.HandleMessage(null, json);
        _g.Auth.HandleMessage(null, new Message("ProfileCreationFailed"));
        Assert.Equal(1, calls);
        Assert.Null(_g.Auth.OnAuthencationComplete);
    }
}

/// <summary>
/// Covers how the lobby plug matches replies to callbacks, rejoins after a loss and tells the
/// player. It keeps one callback slot per kind of request.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class LobbyPlugTests(ServiceFixture fixture) : IDisposable
{
    private readonly GameSide _g = new(fixture.Service);
    /// <summary>
    /// Boxes the plug tried to show, in order; locked because the hook may run off the test's
    /// thread.
    /// </summary>
    private readonly List<(string Title, string Text)> _boxes = [];
    private TestService S => fixture.Service;

    public void Dispose()
    {
        // Later tests in this process would otherwise write into this instance's list.
        Plug_PlayerIO_Lobby.ShowMessageBox = Plug_PlayerIO_Lobby.DefaultMessageBox;
        Plug_PlayerIO_Lobby.ReconnectNotice = w => { if (w) Plug_PlayerIO_Lobby.ShowMessageBox(Plug_PlayerIO_Lobby.ReconnectingTitle, Plug_PlayerIO_Lobby.ReconnectingText); };
        _g.Dispose();
    }

    private async Task<Player> ConnectAsync()
    {
        Plug_PlayerIO_Lobby.ShowMessageBox = (t, x) => { lock (_boxes) _boxes.Add((t, x)); };
        var p = await S.NewPlayerAsync();
        NetworkHandler.SetDeviceSecret(p.Secret);
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Auth.Request_Authentication(p.UserName, p.Secret, r => done.TrySetResult(r));
        await GameSide.Within(done);
        _g.StepUntil(() => _g.Lobby.connection is { Connected: true });
        return p;
    }

    [Fact]
    public async Task A_dropped_lobby_joins_again_says_so_and_sends_what_waited_and_the_unanswered_receipt_once_more()
    {
        var p = await ConnectAsync();
        var notices = new List<bool>();
        Plug_PlayerIO_Lobby.ReconnectNotice = w => { lock (notices) notices.Add(w); };
        // The id is new on each run because the service remembers a receipt it has paid, and a
        // repeated one would add nothing.
        var receipt = StoreReceipt.Create(TestService.StoreKey, "r-" + Guid.NewGuid().ToString("N"), "cash_50", p.UserName);
        var bought = new TaskCompletionSource<Dictionary<string, object>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var dropped = _g.Lobby.connection!;
        _g.Lobby.Request_LogEvent_IAP("cash_50", receipt, m => bought.TrySetResult(m));
        dropped.Disconnect(); // the receipt may have gone or not; its reply is lost with the connection
        // Accepts a cleared field or a new connection, since the rejoin may be done before a frame
        // is checked.
        _g.StepUntil(() => _g.Lobby.connection == null || _g.Lobby.connection != dropped);

        // While it joins again a request waits, and the player is told once.
        var customised = new TaskCompletionSource<Dictionary<string, object>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Lobby.Request_LogEvent_Customize("Skin", "Green", m => customised.TrySetResult(m));
        var refreshed = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Lobby.Request_RefreshData(m => refreshed.TrySetResult(m));
        _g.StepUntil(() => bought.Task.IsCompleted && customised.Task.IsCompleted && refreshed.Task.IsCompleted, 10000);

        Assert.NotSame(dropped, _g.Lobby.connection);
        var cash = Assert.IsType<uint>((await bought.Task)!["cash"]);
        Assert.Equal("Green", (await customised.Task)!["Skin"]);
        Assert.IsType<Message>(await refreshed.Task);
        _g.StepUntil(() => { lock (notices) return notices.Count == 2; });
        Assert.Equal([true, false], notices);

        // The same receipt again changes nothing: it was paid once.
        var again = await Ask(r => _g.Lobby.Request_LogEvent_IAP("cash_50", receipt, r));
        // A second payment would show as a higher balance than the first answer gave.
        Assert.Equal(cash, again!["cash"]);
    }

    private static Task<Dictionary<string, object>?> Ask(Action<Action<Dictionary<string, object>?>> request)
    {
        var tcs = new TaskCompletionSource<Dictionary<string, object>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request(m => tcs.TrySetResult(m));
        return GameSide.Within(tcs);
    }

    [Fact]
    public async Task Without_a_connection_requests_answer_at_once_with_the_offline_result()
    {
        // Offline, a purchase gets a map with result false and a coin request gets null. coin and
        // refresh start as non-null, so the null checks prove that their callbacks ran before the
        // calls returned.
        Dictionary<string, object>? iap = null, coin = [];
        _g.Lobby.Request_LogEvent_IAP("cash_50", "receipt", m => iap = m);
        _g.Lobby.Request_LogEvent_Coin(m => coin = m);
        Assert.Equal(false, iap!["result"]);
        Assert.Null(coin);
        object? refresh = "";
        _g.Lobby.Request_RefreshData(m => refresh = m);
        Assert.Null(refresh);
    }

    [Fact]
    public async Task Replies_become_maps_and_an_error_shows_the_service_text_and_answers_nothing()
    {
        await ConnectAsync();
        // left is unsigned, so after 2, 1 and 0 it wraps to uint.MaxValue, which ends the loop; a
        // test for left >= 0 would hold for ever.
        for (var left = 2u; left != uint.MaxValue; left--)
        {
            var coin = await Ask(r => _g.Lobby.Request_LogEvent_Coin(r));
            Assert.Equal(left, coin!["AdLimit"]);
            // Each reward adds 50 to the starting 500: 550 with 2 left, 600 with 1, 650 with 0.
            Assert.Equal((500 + 50 * (3 - left)).ToString(), coin["Coin"]);
        }
        // The fourth claim is over the limit of three: the callback still runs, with null, and the
        // text goes to the box.
        Assert.Null(await Ask(r => _g.Lobby.Request_LogEvent_Coin(r)));
        _g.StepUntil(() => { lock (_boxes) return _boxes.Count == 1; });
        Assert.Equal("Message", _boxes[0].Title);
        Assert.Contains("tomorrow", _boxes[0].Text);

        var cust = await Ask(r => _g.Lobby.Request_LogEvent_Customize("Skin", "Green", r));
        Assert.Equal(("Green", "0"), (cust!["Skin"], cust["Cash"]));
        var kyc = await Ask(r => _g.Lobby.Request_LogEvent_KYC("IDT>0|IDN>A1|FNM>Asha|EML>a@b.in|DOB>1990|CTY>Pune|ST>0", r));
        Assert.Equal(("1", "0"), (kyc!["m_iapState"], kyc["Cash"]));
        var spin = await Ask(r => _g.Lobby.Request_LogEvent_Spin(r));
        Assert.True(spin!.ContainsKey("desc") && spin.ContainsKey("spin") && spin["SpinTime"] is long);

        var refreshed = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Lobby.Request_RefreshData(m => refreshed.TrySetResult(m));
        Assert.Equal("UserProfileData", Assert.IsType<Message>(await GameSide.Within(refreshed)).Type);
    }

    [Fact]
    public async Task Two_customisations_in_a_row_answer_only_the_second()
    {
        await ConnectAsync();
        var first = 0;
        var second = new TaskCompletionSource<Dictionary<string, object>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // No wait separates the two calls, so the second replaces this callback while the first
        // reply is still on its way.
        _g.Lobby.Request_LogEvent_Customize("Skin", "Blue", _ => first++);
        _g.Lobby.Request_LogEvent_Customize("Skin", "Yellow", m => second.TrySetResult(m));
        // one slot per kind: the first reply to come back goes to the second request's callback
        Assert.Equal("Blue", (await GameSide.Within(second))!["Skin"]);
        // The room answers in order: once a later request is answered, the second reply has come and gone too.
        var after = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _g.Lobby.Request_RefreshData(m => after.TrySetResult(m));
        Assert.NotNull(await GameSide.Within(after));
        Assert.Equal(0, first);
    }

    /// <summary>
    /// Each row gives a prize kind, its value and the keys expected, in order. "5_100" is split
    /// into Cash 5 and Coin 100; a kind with no entry of its own, or a value that is no number such
    /// as "lots", leaves the three common keys.
    /// </summary>
    public static TheoryData<string, string, string[]> SpinReplies => new()
    {
        { "Cash_Coin", "5_100", ["desc", "spin", "SpinTime", "Cash", "Coin"] },
        { "Cash", "5", ["desc", "spin", "SpinTime", "Cash"] },
        { "Board", "Lava", ["desc", "spin", "SpinTime", "Board"] },
        { "Jackpot", "7", ["desc", "spin", "SpinTime"] },
        { "Coin", "lots", ["desc", "spin", "SpinTime"] },
    };

    [Theory]
    [MemberData(nameof(SpinReplies))]
    public void Spin_replies_add_entries_by_prize_kind(string kind, string value, string[] keys)
    {
        Dictionary<string, object>? map = null;
        // The callback slot is private, so it is filled by reflection; renaming _spin still
        // compiles but fails here at run time.
        typeof(Plug_PlayerIO_Lobby).GetField("_spin", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(_g.Lobby, (Action<Dictionary<string, object>?>)(m => map = m));
        _g.Lobby.HandleReply(Message.Create("PL_SPIN", "A prize", "Slot_1", kind, value, "638000000000000000"));
        Assert.Equal(keys, map!.Keys);
        Assert.Equal(638000000000000000L, map["SpinTime"]);
        // Unboxing with (int) demands a boxed int, so a uint or a string in the map would throw.
        if (kind == "Cash_Coin") Assert.Equal((5, 100), ((int)map["Cash"], (int)map["Coin"]));
        Assert.Null(_g.Lobby.spinResponse);
    }

    [Fact]
    public void An_error_clears_only_its_own_slot_and_unknown_replies_change_nothing()
    {
        var set = (string name, Action<Dictionary<string, object>?> a) =>
            typeof(Plug_PlayerIO_Lobby).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_g.Lobby, a);
        var coin = "";
        set("_coin", m => coin = m == null ? "null" : "map");
        set("_cust", _ => { });
        // Neither type belongs to the two slots filled above, so both have to survive.
        _g.Lobby.HandleReply(Message.Create("PL_WD", "Pending", "100", 0u));
        _g.Lobby.HandleReply(Message.Create("PL_REDEEM", "x"));
        Assert.NotNull(_g.Lobby.coinResponse);
        _g.Lobby.HandleReply(Message.Create("PL_COIN", "Error", "No more rewards today."));
        Assert.Equal("null", coin);
        Assert.Null(_g.Lobby.coinResponse);
        Assert.NotNull(_g.Lobby.custResponse);
    }

    [Fact]
    public void A_failed_join_is_retried_after_waits_that_double_up_to_30_seconds()
    {
        // The wait is 0.5 s doubled for each further failure: the sixth gives 16, and the seventh
        // would give 32 but is held at 30.
        Assert.Equal([0.5f, 1f, 2f, 4f, 8f, 16f, 30f, 30f], Enumerable.Range(1, 8).Select(Plug_PlayerIO_Lobby.RetryDelay));
        // not signed in: every join fails at once
        _g.Lobby.SetupConnection();
        int Attempts() => _g.Log.Messages.Count(l => l.StartsWith("Lobby join failed", StringComparison.Ordinal));
        Assert.Equal(1, Attempts());
        // The checks straddle each due time by a little: at 0.45 s nothing, at 0.55 s the second
        // attempt; the next is due 1 s after that one, so nothing at 1.45 s and a third at 1.65 s.
        _g.Loop.Advance(0.45);
        Assert.Equal(1, Attempts());
        _g.Loop.Advance(0.1);
        Assert.Equal(2, Attempts());
        _g.Loop.Advance(0.9);
        Assert.Equal(2, Attempts());
        _g.Loop.Advance(0.2);
        Assert.Equal(3, Attempts());
        // Attempts fall near 0, 0.5, 1.5, 3.5, 7.5, 15.5, 31.5 and 61.5 s. The clock ends near
        // 61.65 s, so the eighth may or may not be in once frames round each wait up, and the
        // range allows for it.
        _g.Loop.Advance(60);
        Assert.InRange(Attempts(), 6, 8); // after 2, 4, 8, 16 and 30 s: a handful in a minute, not a flood
    }
}
