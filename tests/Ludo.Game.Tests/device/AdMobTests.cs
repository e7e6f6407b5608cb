/*
 * Checks which advertisement a player gets when the network service has one ready and when it has
 * none, and when an interstitial may appear around a match. Each test hands a service to Ads,
 * which adds the component and runs one frame, then drives it through static calls and reads the
 * result from the house slots, the captured log or the calls noted by FakeNetwork. The component
 * instance, the reward callback and the interstitial hook are static, so they are cleared around
 * each test.
 */
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using static Ludo.Game.Tests.device.HouseAdsFixture;

namespace Ludo.Game.Tests.device;

/// <summary>Network advertising on a desktop without a network: the house interstitial stands in, rewarded videos say no.</summary>
public sealed class AdMobTests : IDisposable
{
    private readonly HouseAdsFixture _f = new();
    private readonly FakeNetwork _network = new();

    public AdMobTests()
    {
        // Field initialisers run before this body, so the house slots already exist when the
        // statics are cleared.
        Util_AdMob.inst = null;
        Util_AdMob.s_onRewardedComplete = null;
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.Ended);
    }

    public void Dispose()
    {
        Util_AdMob.inst = null;
        Util_AdMob.s_onRewardedComplete = null;
        // The hook is a static delegate; left set, it would carry this test's advertising into the
        // next one.
        Gameplay_Manager.InterstitialAd = null;
        _f.Dispose();
    }

    private Util_AdMob Ads(IAdService service)
    {
        // The service and key are set before the component is added, so they are in place whenever
        // it starts; the frame after it gives it the chance to.
        var ads = (Util_AdMob)new SceneObject("Util_AdMob").AddComponent(new Util_AdMob { service = service, appKey = "0a1b2c3d4" });
        _f.Ui.Ui.Loop.Step(UiFixture.Frame);
        return ads;
    }

    [Fact]
    public void Without_a_network_the_house_interstitial_shows_and_no_rewarded_video_is_offered()
    {
        Ads(new NoAdNetwork());
        // False means that the network showed nothing, even though the house interstitial is now
        // on screen.
        Assert.False(Util_AdMob.Show_Interstitial());
        Assert.Contains(Util_AdMob.Msg_InterstitialNotLoaded, _f.Ui.Log.Messages);
        Assert.True(Showing(_f.Interstitial));

        var called = false;
        Assert.False(Util_AdMob.Show_RewardAd(() => called = true));
        Assert.Contains(Util_AdMob.Msg_RewardNotLoaded, _f.Ui.Log.Messages);
        // A refused video must not keep the callback, or a later reward could pay out for this
        // request.
        Assert.Null(Util_AdMob.s_onRewardedComplete);
        Assert.False(called);
    }

    [Fact]
    public void A_ready_network_interstitial_shows_instead_of_the_house_one_and_the_service_hears_of_its_key_and_of_pauses()
    {
        _network.Ready = true;
        Ads(_network);
        Assert.Equal(["init 0a1b2c3d4", "load"], _network.Calls);
        Assert.True(Util_AdMob.Show_Interstitial());
        Assert.Equal("show", _network.Calls[^1]);
        Assert.False(Showing(_f.Interstitial));

        // The window going to the background and back pauses and resumes the service, once each.
        var focused = false;
        // The probe reads the local variable at each poll, so changing it below is enough to move
        // the window between background and foreground.
        WindowFocus.Probe = () => focused;
        try
        {
            _f.Ui.Run(0.1);
            focused = true;
            _f.Ui.Run(0.1);
        }
        finally
        {
            // The probe is static, so it goes back to "focused" even when a frame throws.
            WindowFocus.Probe = () => true;
        }
        Assert.Equal(["pause True", "pause False"], _network.Calls.Where(c => c.StartsWith("pause", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_interstitial_never_covers_a_result_and_comes_once_in_three_matches_as_the_player_leaves_the_end_screen()
    {
        Util_AdMob.ResetForTests();
        Ads(new NoAdNetwork());
        var closer = _f.Interstitial.adRootObj!.AddComponent<CustomInterstitial>();
        closer.slot = _f.Interstitial;
        _f.LoadScene(Constants.Scene_InGame);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>().SceneObject;
        foreach (var panel in new[] { Constants.UI_Menu_Won, Constants.UI_Menu_Rematch })
        {
            var obj = new SceneObject(panel, canvas);
            obj.AddComponent<Image>();
            _f.Ui.Manager.Add_UIElement(panel, obj);
            _f.Ui.Open(panel);
        }
        var left = 0;
        // Passes itself as the continuation. When Before_Leaving returns true the advertisement
        // goes first and Leave is called again afterwards; when it returns false the player leaves
        // now and the count rises. In the third match the first call leaves the count at 2, and
        // the call after closing brings it to 3.
        void Leave()
        {
            if (!Util_AdMob.Before_Leaving(Leave)) left++;
        }

        // Two matches: the end screen stays clear and leaving goes at once.
        for (var match = 0; match < 2; match++)
        {
            // Stands for the end of a match; the five seconds that follow leave time for a delayed
            // interstitial to show itself wrongly.
            Gameplay_Manager.InterstitialAd!();
            _f.Ui.Run(5);
            Assert.False(Showing(_f.Interstitial));
            Leave();
        }
        Assert.Equal(2, left);

        // The third owes one: still not over the result, but between the end screen and what comes next.
        Gameplay_Manager.InterstitialAd!();
        _f.Ui.Run(5);
        Assert.False(Showing(_f.Interstitial));
        Leave();
        _f.Ui.Run(0.2);
        Assert.True(Showing(_f.Interstitial));
        Assert.Equal(2, left);
        _f.Ui.PressBack();
        Assert.False(Showing(_f.Interstitial));
        Assert.Equal([Constants.UI_Menu_Won, Constants.UI_Menu_Rematch], _f.Ui.Stack); // the end panels stay as they were
        _f.Ui.Run(0.1);
        Assert.Equal(3, left);

        // Paid: the next leave goes at once.
        Leave();
        Assert.Equal(4, left);
    }

    private sealed class FakeNetwork : IAdService
    {
        public List<string> Calls { get; } = [];
        public bool Ready { get; set; }

        public event Action<AdEvent, string>? Event
        {
            // The interface demands the event, but this fake raises none, so subscribers are
            // dropped.
            add { }
            remove { }
        }

        public void Initialise(string appKey) => Calls.Add("init " + appKey);
        public void LoadInterstitial() => Calls.Add("load");
        public bool IsInterstitialReady => Ready;
        public void ShowInterstitial() => Calls.Add("show");
        public bool IsRewardedVideoAvailable => false;
        public void ShowRewardedVideo() => Calls.Add("video");
        public void DisplayBanner() => Calls.Add("banner");
        public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }
}
