/*
 * Drives the game's own sign-in components against a running service, with a loop that moves only
 * when a test steps it. The constructor clears the static state, builds one scene object with the
 * network, phone and lobby components, and runs a first frame. A test then sets the global values
 * a screen would set, calls the login method, and steps frames until the result shows in the
 * components or the log. Much of the state is static and outlives a test, so Dispose closes the
 * connection and puts it back. Tests in the same xUnit collection do not run in parallel, which
 * keeps them off each other's statics.
 */
using Ludo.Engine;
using Ludo.Service.Tests.Support;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests;

/// <summary>The account flow of the game against the real service on loopback, on a headless loop.</summary>
[Collection(ServiceTests.Name)]
public sealed class AccountFlowTests : IDisposable
{
    private readonly TestService _service;
    /// <summary>
    /// Field initialisers run before the constructor body, so the stores and the loop exist before
    /// the global values and components are created.
    /// </summary>
    private readonly GameStores _stores = new();
    private readonly GameLoop _loop = new();
    private readonly Network_Manager _nm;
    private readonly Net_GameSparks _net;
    private readonly Util_FirebaseAuth _phone;

    /// <summary>
    /// Clears the statics first, because the components added below would otherwise meet the
    /// instances and player data of an earlier test.
    /// </summary>
    public AccountFlowTests(ServiceFixture fixture)
    {
        _service = fixture.Service;
        NetworkHandler.ResetForTests();
        PlayServiceManager.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Util_FirebaseAuth.inst = null;
        Network_Manager.playerData = default;
        Constants.avatars.Clear();
        // A one-pixel texture stands in for each avatar, so no test depends on image files.
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path);
        Game_Manager.Create_GlobalValues();
        var obj = new SceneObject("Online");
        var handler = obj.AddComponent<NetworkHandler>();
        // The address of the test service is set before the first frame and before any login, so
        // the first request already goes to loopback.
        handler.serviceUrl = _service.Endpoint.BaseUri.ToString();
        handler.isActiveForPlay = true;
        obj.AddComponent<Plug_PlayerIO_Auth>();
        obj.AddComponent<Plug_PlayerIO_Lobby>();
        _phone = obj.AddComponent<Util_FirebaseAuth>();
        _net = obj.AddComponent<Net_GameSparks>();
        _nm = obj.AddComponent<Network_Manager>();
        _loop.Step(1 / 60.0);
    }

    /// <summary>
    /// Quit and logout reach the connection through the handler's statics, so they come before the
    /// reset. The stores go last, after the code that may still use them has stopped.
    /// </summary>
    public void Dispose()
    {
        NetworkHandler.Instance?.OnApplicationQuit();
        NetworkHandler.NetworkClient?.Logout();
        _loop.Dispose();
        NetworkHandler.ResetForTests();
        PlayServiceManager.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Util_FirebaseAuth.inst = null;
        Network_Manager.playerData = default;
        Constants.SpriteLoader = Constants.LoadFromResources;
        Constants.avatars.Clear();
        Ludo.Net.GameService.UseSecureApiRequests = false;
        _stores.Dispose();
    }

    /// <summary>
    /// Steps frames until the condition holds. The limit is real time, while each pass adds 1/60 s
    /// to the game clock and sleeps 2 ms, leaving the network threads time to answer. The condition
    /// is tested before the first step, so one that already holds costs no frame. A timeout carries
    /// the last ten log messages, which usually tell where the flow stopped.
    /// </summary>
    private void StepUntil(Func<bool> condition, int ms = 8000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new TimeoutException("Not reached. Log: " + string.Join(" / ", _stores.Log.Messages.TakeLast(10)));
            _loop.Step(1 / 60.0);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Brings the phone login to the point where a code is awaited. The number is passed without
    /// its country code; the verification id becoming "+91" plus the number is the sign that the
    /// request went through.
    /// </summary>
    private void Code_Requested(string number)
    {
        GV.Set_Value(Constants.GV_UserName, number);
        Assert.True(_nm.User_LogIn());
        StepUntil(() => _phone.phoneAuth_VID == "+91" + number);
        Assert.Equal("Phone", GV.Get_Value(Constants.GV_LoginType));
    }

    [Fact]
    public void A_new_number_signs_in_with_its_code_keeps_credentials_protected_and_logs_in_again_without_a_code()
    {
        // The log as the game keeps it: a file with every line, and the console with the warnings and errors.
        var logPath = Path.Combine(Path.GetDirectoryName(_stores.PrefsPath)!, "ludo.log");
        var console = new StringWriter();
        var stderr = Console.Error;
        // Standard error and the console level are process-wide, so the finally block below
        // restores them even when the sign-in times out.
        Console.SetError(console);
        Log.ConsoleLevel = LogLevel.Warning;
        string[] logFile;
        var number = TestService.NewNumber();
        string code;
        // The log file is closed at the end of this block, before its lines are read back.
        using (Log.ToFile(new LogFile(logPath)))
        {
            try
            {
                Code_Requested(number);
                // The code is read from the service itself, in place of a text message.
                code = _service.Codes.Last("+91" + number);
                GV.Set_Value(Constants.GV_OTP, code);
                _nm.Verify_OTP();
                StepUntil(() => _net.isLoggedIn);
            }
            finally
            {
                Log.ConsoleLevel = null;
                Console.SetError(stderr);
            }
        }
        logFile = File.ReadAllLines(logPath);
        // Proves that the file did record the sign-in; without it the search for secrets below
        // could pass on an empty log.
        Assert.Contains(logFile, l => l.EndsWith("Got Message : " + PlayerIOMessageType.USER_PROFILE_DATA, StringComparison.Ordinal));
        // Neither the number, the code, the device secret nor the profile (JSON, with the id) is in any line.
        var secrets = new[] { number, code, (string)GV.Get_Value(Constants.GV_UserPass)!, _net.userID, "m_nickname" };
        foreach (var line in logFile.Concat(console.ToString().Split('\n')).Concat(_stores.Log.Messages))
            foreach (var secret in secrets)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a log line holds '{secret}': {line}");

        // The default name drops the first six characters of the number: 1234567890 would give
        // Player7890.
        Assert.Equal("Player" + number[6..], Network_Manager.playerData.dName);
        Assert.Equal("Player" + number[6..], GV.Get_Value("P0" + Constants.GE_PL_Name));
        Assert.Equal(_net.userID, Network_Manager.playerData.netID);
        var password = (string)GV.Get_Value(Constants.GV_UserPass)!;
        Assert.True(password.Length >= 40);
        // The saved password must not be the one that can be worked out from the phone number
        // alone.
        Assert.NotEqual(NetworkHandler.DerivePassword(number), password);
        Assert.Equal(number, Credentials.Store.Get(Constants.GV_UserName));
        Assert.Equal(password, Credentials.Store.Get(Constants.GV_UserPass));
        // Finishes the save before the file is read, since a check for absence would pass on a
        // file not yet written. A missing file counts as empty.
        Util_GlobalValues.Save_Finish();
        var prefs = File.Exists(_stores.PrefsPath) ? File.ReadAllText(_stores.PrefsPath) : "";
        Assert.DoesNotContain(number, prefs);
        Assert.DoesNotContain(password, prefs);
        Assert.DoesNotContain(_stores.Log.Messages, m => m.Contains(password, StringComparison.Ordinal));

        // Log out, then the saved account logs in with the device secret alone: no new code.
        _net.User_LogOut();
        Assert.False(_nm.IsLoggedIn());
        Assert.True(_nm.User_LogIn());
        StepUntil(() => _net.isLoggedIn);
        // The last code issued for the number is still the first one, which shows that the second
        // login asked for none.
        Assert.Equal(code, _service.Codes.Last("+91" + number));
    }

    [Fact]
    public void A_wrong_code_says_so_plainly_and_leaves_the_player_logged_out()
    {
        var number = TestService.NewNumber();
        Code_Requested(number);
        var code = _service.Codes.Last("+91" + number);
        // Picks a code sure to differ from the issued one: "000000", or "111111" if the service
        // happened to issue "000000".
        GV.Set_Value(Constants.GV_OTP, code == "000000" ? "111111" : "000000");
        _nm.Verify_OTP();
        StepUntil(() => _stores.Log.Messages.Any(m => m.Contains(Network_Manager.Msg_WrongCode, StringComparison.Ordinal)));
        Assert.False(_net.isLoggedIn);
    }

    [Fact]
    public void A_registration_refused_after_verification_shows_the_service_reason()
    {
        // "Complete" without a proof from the service: the registration is refused.
        GV.Set_Value(Constants.GV_UserName, TestService.NewNumber());
        // User_LogIn is skipped here, so the name it would work with is set by hand before the
        // result is handed in.
        _net.userName = (string)GV.Get_Value(Constants.GV_UserName)!;
        _nm.On_PhoneAuthResult("Complete");
        StepUntil(() => _stores.Log.Messages.Any(m => m.StartsWith("Sign in: ", StringComparison.Ordinal)));
        Assert.False(_net.isLoggedIn);
        // Checked before the exact text, so that a bare "Sign in: " with no reason cannot pass.
        Assert.NotEmpty(_net.lastRefusal);
        Assert.Contains(_stores.Log.Messages, m => m == "Sign in: " + _net.lastRefusal);
    }

    /// <summary>
    /// Signs in three times: with a prompt, after a logout, and after a simulated restart. The
    /// single prompt counted at the end shows that the later two used the stored key.
    /// </summary>
    [Fact]
    public void Platform_sign_in_makes_one_device_key_and_signs_in_again_with_it()
    {
        var prompts = 0;
        PlayServiceManager.Prompt = answer => { prompts++; answer(true); };
        Assert.True(_nm.PlayService_User_Login());
        StepUntil(() => _net.isLoggedIn);
        var id = PlayServiceManager.UserId;
        Assert.StartsWith("pg", id);
        Assert.Equal(id, _net.userName);
        Assert.Equal("PlayService", GV.Get_Value(Constants.GV_LoginType));
        Assert.NotNull(Credentials.Store.Get(PlayServiceManager.DeviceKeyName));

        // Already signed in to the platform: true at once, without a prompt.
        bool? again = null;
        PlayServiceManager.Authenticate(ok => again = ok);
        // The variable stays null until the callback runs, so this fails if the answer comes later
        // and not within the call.
        Assert.True(again);

        // Logged out and in again in the same run: a fresh proof from the stored key, no second prompt.
        _net.User_LogOut();
        Assert.True(_nm.PlayService_User_Login());
        StepUntil(() => _net.isLoggedIn);
        Assert.Equal(id, _net.userName);

        // A new run: the stored key signs in with no prompt, as the same account.
        PlayServiceManager.ResetForTests();
        // The reset calls for a new prompt handler. This one declines, so an unwanted prompt would
        // both raise the count and stop the login.
        PlayServiceManager.Prompt = answer => { prompts++; answer(false); };
        _net.User_LogOut();
        // Empties the password kept from the earlier login, so the stored device key has to carry
        // this one.
        GV.Set_Value(Constants.GV_UserPass, "");
        Assert.True(_nm.PlayService_User_Login());
        StepUntil(() => _net.isLoggedIn);
        Assert.Equal(id, PlayServiceManager.UserId);
        Assert.Equal(1, prompts);
    }

    [Fact]
    public void A_declined_platform_prompt_reports_no_failure_and_the_next_press_asks_again()
    {
        // The first prompt is declined and the second accepted; a third would throw on the empty
        // queue.
        var answers = new Queue<bool>([false, true]);
        var prompts = 0;
        PlayServiceManager.Prompt = answer => { prompts++; answer(answers.Dequeue()); };

        _nm.PlayService_User_Login();
        // Nothing signals that a failure was not reported, so one second of game time (30 frames
        // of 1/30 s) is run before looking.
        for (var i = 0; i < 30; i++) _loop.Step(1 / 30.0);
        Assert.False(_net.isLoggedIn);
        Assert.DoesNotContain(_stores.Log.Messages, m => m.Contains(Network_Manager.Msg_PlayServiceFailed, StringComparison.Ordinal));
        // A declined prompt must leave no key behind, or the next press would have one to sign in
        // with and would not ask.
        Assert.Null(Credentials.Store.Get(PlayServiceManager.DeviceKeyName));

        _nm.PlayService_User_Login();
        StepUntil(() => _net.isLoggedIn);
        Assert.Equal(2, prompts);
    }

    [Fact]
    public void With_no_saved_user_name_login_returns_false_and_opens_nothing()
    {
        Assert.False(_nm.User_LogIn());
        // Runs a frame so that work queued by the login would have a chance to show before the
        // checks.
        _loop.Step(1 / 60.0);
        Assert.True(_net.queue_Callback.IsEmpty);
        Assert.Equal("", GV.Get_Value(Constants.GV_LoginType));
    }
}
