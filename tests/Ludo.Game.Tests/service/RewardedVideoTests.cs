/*
 * Drives the rewarded-video flow frame by frame against a running service and checks what the
 * client shows and what the service stores. The constructor clears static singletons, builds the
 * scene objects in code and replaces the two message-box delegates with lists the tests read;
 * Dispose puts the delegates back and clears the statics again. Each test logs a new player in,
 * presses the video button through UI_Manager and steps the loop by hand, while the service's
 * answers arrive in real time. Coins are compared on both sides: in the client's global values and
 * in the profile the service returns.
 */
using Ludo.Engine;
using Ludo.Service.Tests.Support;
using GV = Ludo.Game.Util_GlobalValues;

namespace Ludo.Game.Tests;

/// <summary>
/// "PlayVid" with the house video against the real service on loopback: a video watched to its end earns
/// the coin reward once, one closed early earns nothing, and past the daily limit the service's refusal shows.
/// </summary>
[Collection(ServiceTests.Name)]
public sealed class RewardedVideoTests : IDisposable
{
    /// <summary>
    /// Must be a whole number, because the constructor casts it to int for HouseVideoAds: 2.5 would
    /// play for 2 seconds while the tests still stepped for 2.5.
    /// </summary>
    private const float VideoSeconds = 2f;

    private readonly TestService _service;
    private readonly GameStores _stores = new();
    private readonly GameLoop _loop = new();
    private readonly Net_GameSparks _net;
    private readonly Network_Manager _nm;
    private readonly UI_Manager _ui;
    private readonly HouseVideo _video;
    private readonly List<string> _rewardBoxes = [];
    private readonly List<string> _serviceBoxes = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so these two fields hold the delegates
    /// as they were before the lists replaced them.
    /// </summary>
    private readonly Action<string, string> _oldRewardBox = Util_AdMob.ShowBox;
    private readonly Action<string, string> _oldServiceBox = Plug_PlayerIO_Lobby.ShowMessageBox;

    public RewardedVideoTests(ServiceFixture fixture)
    {
        _service = fixture.Service;
        // These statics outlive a test, so an instance left by an earlier one must not be found by
        // the components added below.
        NetworkHandler.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Util_AdMob.inst = null;
        HouseVideo.inst = null;
        Network_Manager.playerData = default;
        Constants.SpriteLoader = path => new Sprite(new Texture2D(path, 1, 1), path);
        Game_Manager.Create_GlobalValues();
        TweenSystem.For(_loop);
        // The two lists keep different halves of a box: the title for rewards, the text for
        // service messages.
        Util_AdMob.ShowBox = (title, _) => _rewardBoxes.Add(title);
        Plug_PlayerIO_Lobby.ShowMessageBox = (_, text) => _serviceBoxes.Add(text);

        var obj = new SceneObject("Online");
        var handler = obj.AddComponent<NetworkHandler>();
        handler.serviceUrl = _service.Endpoint.BaseUri.ToString();
        handler.isActiveForPlay = true;
        obj.AddComponent<Plug_PlayerIO_Auth>();
        obj.AddComponent<Plug_PlayerIO_Lobby>();
        obj.AddComponent<Util_FirebaseAuth>();
        _net = obj.AddComponent<Net_GameSparks>();
        _nm = obj.AddComponent<Network_Manager>();
        _ui = new SceneObject("UI").AddComponent<UI_Manager>();
        var screen = new SceneObject("HouseVideo");
        _video = (HouseVideo)screen.AddComponent(new HouseVideo { root = new SceneObject("Root", screen) });
        new SceneObject("Util_AdMob").AddComponent(new Util_AdMob { service = new HouseVideoAds((int)VideoSeconds) });
        _loop.Step(1 / 60.0);
    }

    public void Dispose()
    {
        Util_AdMob.ShowBox = _oldRewardBox;
        Plug_PlayerIO_Lobby.ShowMessageBox = _oldServiceBox;
        // Both calls go through NetworkHandler's statics, so they come before ResetForTests. The
        // null checks let teardown go on when no handler or client was set.
        NetworkHandler.Instance?.OnApplicationQuit();
        NetworkHandler.NetworkClient?.Logout();
        _loop.Dispose();
        NetworkHandler.ResetForTests();
        Net_GameSparks.inst = null;
        Network_Manager.inst = null;
        Util_AdMob.inst = null;
        Util_AdMob.s_onRewardedComplete = null;
        HouseVideo.inst = null;
        Network_Manager.playerData = default;
        Constants.SpriteLoader = Constants.LoadFromResources;
        _stores.Dispose();
    }

    /// <summary>
    /// Steps whole frames until at least the given time has passed, so 1.5 seconds takes about 90
    /// frames and may overshoot by a fraction of one. Zero steps nothing.
    /// </summary>
    private void Step(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 1 / 60.0) _loop.Step(1 / 60.0);
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no step. The
    /// limit is wall-clock time, not game time, and the short sleep leaves the network time to
    /// answer; on timeout the last ten log messages go into the exception.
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

    // Answers stay on the loopback: a few frames with short pauses let them arrive.
    private void Settle()
    {
        // 60 frames make one second of game time and at least 300 ms of real time.
        for (var i = 0; i < 60; i++)
        {
            _loop.Step(1 / 60.0);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// A new player for each call keeps one test's coins and claims out of the next. Login is
    /// complete only when both the game session and the lobby connection are up; the frames after
    /// that let remaining answers arrive before a test reads its starting coins.
    /// </summary>
    private async Task<Player> Logged_In()
    {
        var player = await _service.NewPlayerAsync();
        GV.Set_Value(Constants.GV_UserName, player.UserName);
        GV.Set_Value(Constants.GV_UserPass, player.Secret);
        Assert.True(_nm.User_LogIn());
        StepUntil(() => _net.isLoggedIn && Plug_PlayerIO_Lobby.inst?.connection is { Connected: true });
        Settle();
        return player;
    }

    /// <summary>
    /// Asks the service through the player's own lobby call instead of the game client, so the
    /// result does not depend on what the client displays.
    /// </summary>
    private static async Task<long> ServiceCoins(Player player)
    {
        var m = await player.LobbyAsync("PL_REFRESH");
        return Plug_PlayerIO_Auth.PlayerProfile.FromJson(m.GetString(0))!.m_coin;
    }

    /// <summary>
    /// A missing or non-int value reads as 0, so the tests compare against a reading taken
    /// beforehand.
    /// </summary>
    private int Coins => GV.Get_Value(Constants.GV_Coin) as int? ?? 0;

    [Fact]
    public async Task A_video_watched_to_its_end_earns_the_coin_reward_once_and_says_so()
    {
        var player = await Logged_In();
        var before = await ServiceCoins(player);
        var shown = Coins;

        _ui.UI_PlayVid();
        Assert.True(_video.IsPlaying);
        // Stops half a second short of the 2-second end, where the video must still play and no
        // reward may have shown.
        Step(VideoSeconds - 0.5);
        Assert.True(_video.IsPlaying);
        Assert.Empty(_rewardBoxes);
        StepUntil(() => _rewardBoxes.Count > 0);
        Assert.False(_video.IsPlaying);
        // More frames after the first box give a second reward time to show up before the counts
        // are checked.
        Settle();

        Assert.Equal([Util_AdMob.RewardTitle], _rewardBoxes);
        Assert.Equal(shown + 50, Coins);
        Assert.Equal(before + 50, await ServiceCoins(player));
        Assert.Empty(_serviceBoxes);
    }

    [Fact]
    public async Task A_video_closed_early_earns_nothing()
    {
        var player = await Logged_In();
        var before = await ServiceCoins(player);
        var shown = Coins;

        _ui.UI_PlayVid();
        Step(VideoSeconds / 2);
        _video.Close();
        Assert.False(_video.IsPlaying);
        // Closed at 1 second; another 4 seconds go well past the point where the video would have
        // ended, so a late reward would be caught.
        Step(VideoSeconds * 2);
        Settle();

        Assert.Empty(_rewardBoxes);
        Assert.Equal(shown, Coins);
        Assert.Equal(before, await ServiceCoins(player));
    }

    [Fact]
    public async Task Past_the_daily_limit_the_service_refusal_shows_and_no_reward_is_claimed()
    {
        var player = await Logged_In();
        // Three claims made directly at the service use up the day's allowance. The starting coins
        // are read afterwards, so these rewards are not mistaken for one from the video.
        for (var i = 0; i < 3; i++) Assert.Equal("PL_COIN", (await player.LobbyAsync("PL_COIN")).Type);
        var before = await ServiceCoins(player);
        var shown = Coins;

        _ui.UI_PlayVid();
        Step(VideoSeconds + 0.1);
        StepUntil(() => _serviceBoxes.Count > 0);
        Settle();

        Assert.Equal(["No more rewards today. Come back tomorrow!"], _serviceBoxes);
        Assert.Empty(_rewardBoxes);
        Assert.Equal(shown, Coins);
        Assert.Equal(before, await ServiceCoins(player));
    }
}
