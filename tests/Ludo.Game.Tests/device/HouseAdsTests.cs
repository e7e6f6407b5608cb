/*
 * Exercises the house advertising slots at three levels: a single slot drawing, refreshing and
 * releasing pictures, the manager choosing between banner and icons, and the screens and scenes
 * that drive the manager. The fixture replaces the picture loader, unloader and browser with
 * recorders, so tests judge behaviour by the paths asked for and released, by which slots are
 * showing and by the links opened. Its random source is seeded, which makes the loops that wait
 * for a certain picture or icon repeatable.
 */
using Ludo.Engine;
using Ludo.Game.Tests.ui;
using static Ludo.Game.Tests.device.HouseAdsFixture;

namespace Ludo.Game.Tests.device;

/// <summary>The house banner, icons and interstitial as the screens open and close, and where a tap leads.</summary>
public sealed class HouseAdsTests : IDisposable
{
    private readonly HouseAdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps the requests under one path and cuts off the prefix and slash: for "Probe", the
    /// request "Probe/3" gives 3, while those of the fixture's own slots under "Pics" are left out.
    /// </summary>
    private int[] Numbers(string path) =>
        _f.Asked.Where(p => p.StartsWith(path + "/", StringComparison.Ordinal)).Select(p => int.Parse(p[(path.Length + 1)..])).ToArray();

    /// <summary>
    /// The maximum is exclusive, so 3 gives pictures 1 and 2, and 7 gives 1 to 6. A maximum of 1
    /// would leave an empty range, yet picture 1 is still drawn.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(7, new[] { 1, 2, 3, 4, 5, 6 })]
    public void A_slot_draws_its_pictures_from_one_up_to_not_including_its_maximum(int max, int[] expected)
    {
        var slot = Slot(_f.Manager.SceneObject, "Probe", max, "Probe");
        // Enough draws for each possible number to turn up, and for a number out of range to
        // betray itself.
        for (var i = 0; i < 300; i++) slot.Show();
        Assert.Equal(expected, Numbers("Probe").Distinct().Order().ToArray());
        Assert.True(Showing(slot));
        Assert.Equal("Probe/" + slot.shownPicture, slot.adSprite!.Name);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(0, false)]
    public void The_stand_alone_banner_shows_one_of_its_six_pictures_and_says_when_it_has(int pictures, bool loads)
    {
        // With 0 the fixture's loader returns null for whatever number the banner draws, which is
        // the failing case.
        _f.Pictures = pictures;
        var obj = new SceneObject("Banner");
        var shown = new SceneObject("Shown", obj);
        shown.SetActive(false);
        var banner = new CustomBanner { bannerObj = shown, bannerImg = shown.AddComponent<Image>() };
        var loaded = 0;
        // Subscribed before the component is added, so a load during the add or the first frame is
        // counted.
        banner.OnLoaded += () => loaded++;
        obj.AddComponent(banner);
        _f.Ui.Ui.Loop.Step(UiFixture.Frame);
        Assert.Equal((loads, loads ? 1 : 0), (shown.ActiveSelf, loaded));
        // Exactly one request in both cases: a failed load is not tried again with another number.
        Assert.Matches("^Banner/[1-6]$", Assert.Single(_f.Asked));
        Assert.Equal(loads, banner.LoadedSprite != null);
    }

    [Fact]
    public void The_interstitial_lets_its_picture_go_when_it_hides_and_loads_it_again_when_it_shows()
    {
        _f.Interstitial.releaseWhenHidden = true;
        _f.Interstitial.Show();
        // Noted while the slot shows, since the path of the picture to be released is built from
        // the number on screen.
        var shown = "Pics/" + _f.Interstitial.shownPicture;
        Assert.Empty(_f.Released);

        _f.Interstitial.Hide();
        Assert.Equal([shown], _f.Released);
        Assert.Null(_f.Interstitial.adImg!.Sprite);
        _f.Interstitial.Hide();
        Assert.Single(_f.Released); // nothing held, nothing let go twice

        _f.Interstitial.Show();
        Assert.NotNull(_f.Interstitial.adImg.Sprite);
        Assert.Equal(2, _f.Asked.Count);
        // The banner keeps its pictures: small, and shown again every few seconds.
        _f.Banner.Show();
        // The banner has not been given releaseWhenHidden, so the single release counted below is
        // still the interstitial's.
        _f.Banner.Hide();
        Assert.Single(_f.Released);
    }

    [Fact]
    public void The_house_video_holds_its_pictures_only_while_it_plays()
    {
        var loaded = new List<string>();
        var released = new List<string>();
        HouseVideo.inst = null;
        var obj = new SceneObject("HouseVideo");
        var slide = new SceneObject("Slide", obj).AddComponent<Image>();
        // The loader and unloader are set before the component is added, so a load at start-up
        // would be recorded and fail the empty check below.
        var video = (HouseVideo)obj.AddComponent(new HouseVideo
        {
            root = new SceneObject("Root", obj),
            slide = slide,
            slidePaths = ["HouseAd/1", "HouseAd/2"],
            loadSlide = path =>
            {
                loaded.Add(path);
                return new Sprite(new Texture2D(path, 4, 4), path);
            },
            unloadSlide = released.Add,
        });
        _f.Ui.Ui.Loop.Step(UiFixture.Frame);
        Assert.Empty(loaded);

        // Both ways of ending must release the pictures. The second pass also proves that a closed
        // video can load and play again.
        foreach (var closedEarly in new[] { true, false })
        {
            loaded.Clear();
            released.Clear();
            video.Play(1f, _ => { });
            _f.Ui.Ui.Loop.Step(UiFixture.Frame);
            Assert.Equal(["HouseAd/1", "HouseAd/2"], loaded);
            Assert.Equal("HouseAd/1", slide.Sprite!.Name);
            Assert.Empty(released);
            // Otherwise the one-second video runs out by itself; the limit of 90 frames turns a
            // video that never ends into a failed assertion instead of an endless loop.
            if (closedEarly) video.Close();
            else
                for (var i = 0; i < 90 && video.IsPlaying; i++) _f.Ui.Ui.Loop.Step(UiFixture.Frame);
            Assert.False(video.IsPlaying);
            // Both slides are let go, even when closing early means that the second was never
            // reached.
            Assert.Equal(["HouseAd/1", "HouseAd/2"], released);
            Assert.Empty(video.Slides);
            Assert.Null(slide.Sprite);
        }
        // Destroyed and stepped here, while the fixture's loop still exists to process it.
        SceneObject.Destroy(obj);
        _f.Ui.Ui.Loop.Step(UiFixture.Frame);
    }

    [Fact]
    public void A_missing_picture_leaves_the_slot_as_it_was()
    {
        // Six pictures exist and the banner draws from 1 to 6, so this first show is sure to load
        // one.
        _f.Banner.Show();
        var before = _f.Banner.adSprite;
        _f.Pictures = 0;
        for (var i = 0; i < 20; i++) _f.Banner.Show();
        Assert.Same(before, _f.Banner.adSprite);
        Assert.True(Showing(_f.Banner));

        // Once hidden, the slot does not fall back on its earlier picture: a show that loads
        // nothing leaves it hidden.
        _f.Banner.Hide();
        _f.Banner.Show();
        Assert.False(Showing(_f.Banner));
    }

    [Fact]
    public void Showing_the_icon_twice_in_a_row_keeps_exactly_one_icon_on_screen_and_hides_the_banner()
    {
        // False asks for the banner and true for an icon.
        CustomAdsManager.ShowAd_s(false);
        Assert.True(Showing(_f.Banner));
        var seen = new HashSet<CustomAdPlacement>();
        for (var i = 0; i < 40; i++)
        {
            CustomAdsManager.ShowAd_s(true);
            // Showing is the predicate here: exactly one icon may satisfy it, whether the draw
            // repeats the last icon or switches to the other.
            Assert.Single(_f.Icons, Showing);
            Assert.True(Showing(_f.Manager.lastActiveIcon!));
            Assert.Same(_f.Manager.lastActiveIcon, _f.Manager.lastActiveAdPlacement);
            seen.Add(_f.Manager.lastActiveIcon!);
        }
        Assert.False(Showing(_f.Banner));
        Assert.Equal(2, seen.Count); // both icons come up, at random
    }

    [Fact]
    public void An_inactive_manager_shows_and_hides_nothing_but_still_brings_back_the_slot_remembered_earlier()
    {
        // Done while the manager is still active, so that the banner is the remembered slot when
        // it is switched off.
        CustomAdsManager.ShowAd_s(false);
        _f.Manager.isActive = false;

        CustomAdsManager.HideAllAd_S();
        CustomAdsManager.HideBanner_s();
        CustomAdsManager.ShowAd_s(true);
        CustomAdsManager.ShowIcon_S();
        CustomAdsManager.ShowInterstitial_s();
        // Still showing because the two hide calls above did nothing.
        Assert.True(Showing(_f.Banner));
        Assert.DoesNotContain(_f.Icons, Showing);
        Assert.False(Showing(_f.Interstitial));
        Assert.Same(_f.Banner, _f.Manager.lastActiveAdPlacement);

        // Hidden on the slot itself, since the inactive manager would ignore the request. Bringing
        // back the remembered slot does not depend on isActive.
        _f.Banner.Hide();
        CustomAdsManager.ShowLastActiveAd_s();
        Assert.True(Showing(_f.Banner));
    }

    [Fact]
    public void The_screens_show_hide_and_bring_back_the_house_slots_and_the_match_scene_hides_them()
    {
        var ui = _f.Ui;
        foreach (var name in new[] { Constants.UI_Menu_Main, Constants.UI_Menu_Pot, Constants.UI_PP_Store, Constants.UI_Menu_Search })
            ui.Element(name);

        ui.Open(Constants.UI_Menu_Main);
        Assert.True(Showing(_f.Banner));
        ui.Open(Constants.UI_Menu_Pot);
        Assert.False(Showing(_f.Banner));
        // Kept so that the check after the store closes can demand this same icon, not just a
        // newly drawn one.
        var icon = Assert.Single(_f.Icons, Showing);

        ui.Open(Constants.UI_PP_Store);
        Assert.DoesNotContain(_f.Icons, Showing);
        ui.Run();
        ui.Close(Constants.UI_PP_Store);
        Assert.True(Showing(icon)); // the last one comes back
        ui.Open(Constants.UI_Menu_Search);
        Assert.DoesNotContain(_f.Icons, Showing);

        ui.Open(Constants.UI_Menu_Pot);
        _f.LoadScene(Constants.Scene_InGame);
        Assert.DoesNotContain(_f.Icons, Showing);
        Assert.False(Showing(_f.Banner));
        // Called on the slot directly, past the manager: the slot itself refuses in the match
        // scene, as the fixture sets showInGameScene for the interstitial alone.
        _f.Banner.Show(); // nothing of the menus shows over a match
        Assert.False(Showing(_f.Banner));

        // The scene is empty, so the camera, canvas and menu panel are built by hand before the
        // menu can open; the slots have lived through both loads.
        _f.LoadScene(Constants.Scene_MainMenu);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().OrthographicSize = 960f;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>().SceneObject;
        var menu = new SceneObject(Constants.UI_Menu_Main, canvas);
        menu.AddComponent<Image>();
        menu.SetActive(false);
        UI_Element.Setup(menu, false, false);
        ui.Open(Constants.UI_Menu_Main);
        Assert.True(Showing(_f.Banner));
    }

    [Fact]
    public void A_refreshing_slot_changes_its_picture_on_time_while_it_shows_and_stops_when_hidden()
    {
        _f.Banner.canRefresh = true;
        _f.Banner.refreshIn = 5;
        _f.Banner.Show();
        // Drops the request made by Show, so what is counted from here on comes from refreshing.
        _f.Asked.Clear();
        // With a period of 5 s, nothing is due at 4.9 s, the first change has come by 5.1 s and
        // the second by 10.1 s.
        _f.Ui.Run(4.9);
        Assert.Empty(_f.Asked);
        _f.Ui.Run(0.2);
        Assert.Single(_f.Asked);
        _f.Ui.Run(5);
        Assert.Equal(2, _f.Asked.Count);

        _f.Banner.Hide();
        // Long enough for two more changes if hiding had not stopped the timer.
        _f.Ui.Run(12);
        Assert.Equal(2, _f.Asked.Count);
    }

    [Fact]
    public void A_tap_follows_the_picture_on_screen_into_the_game_and_its_choices_reach_the_menu()
    {
        // Starts at 1, a value that none of the links sets, so the 2 read later can only come from
        // the tapped one.
        Util_GlobalValues.Add_Value(Constants.GV_MM_Game, 1, Util_GlobalValues.ValueType.Int);
        Util_GlobalValues.Add_Value(Constants.GV_MM_Quick, false, Util_GlobalValues.ValueType.Bool);
        _f.Ui.Element(Constants.UI_Menu_Pot);
        _f.Ui.Element(Constants.UI_PP_SpinWheel);
        // Picture n follows entry n - 1: picture 2 leads to the pot screen with game 2, and
        // picture 6 to the web link.
        _f.Banner.adLinks =
        [
            HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Game, 0)),
            HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Game, 2)),
            HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Quick, true)),
            HouseLinks.Screen(Constants.UI_Menu_Pot),
            HouseLinks.Screen(Constants.UI_PP_SpinWheel),
            HouseLinks.WebLink,
        ];
        // The picture is drawn at random, so the banner is shown again until number 2 comes up;
        // the limit ends the loop and the next assertion reports a miss.
        for (var i = 0; i < 60 && _f.Banner.shownPicture != 2; i++) _f.Banner.Show();
        Assert.Equal(2, _f.Banner.shownPicture);

        _f.Banner.BtnEvent_ClickOnAd();
        Assert.Equal(2, Util_GlobalValues.Get_Value(Constants.GV_MM_Game));
        Assert.Equal(Constants.UI_Menu_Pot, _f.Ui.Stack[^1]);
        Assert.Empty(_f.Launcher.Opened);

        // The big pot's link names its table and pot as the menu remembers them.
        Util_GlobalValues.Add_Value(Constants.GV_MM_Board, "B0", Util_GlobalValues.ValueType.String);
        Util_GlobalValues.Add_Value(Constants.GV_MM_Pot, 0, Util_GlobalValues.ValueType.Int);
        Assert.True(HouseLinks.Open(HouseLinks.Screen(Constants.UI_Menu_Pot, (Constants.GV_MM_Board, "B4"), (Constants.GV_MM_Pot, 2000))));
        Assert.Equal(("B4", 2000), (Util_GlobalValues.Get_Value(Constants.GV_MM_Board), Util_GlobalValues.Get_Value(Constants.GV_MM_Pot)));

        for (var i = 0; i < 60 && _f.Banner.shownPicture != 6; i++) _f.Banner.Show();
        // Needs no check of the picture first: the other five lead to screens, so the browser
        // would have recorded nothing.
        _f.Banner.BtnEvent_ClickOnAd();
        Assert.Equal(new Uri(HouseLinks.WebPageUrl), Assert.Single(_f.Launcher.Opened));
    }

    /// <summary>
    /// The refused cases are a foreign site, a script, a known setting with an unacceptable value
    /// and a setting that links may not change.
    /// </summary>
    [Theory]
    [InlineData("https://tracker.example.net/ad?id=1", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("vornek:open/PotMenu?MM_Board=../../x", false)]
    [InlineData("vornek:open/PotMenu?Password=1", false)]
    [InlineData("https://vornek-ludo.example/rules", true)]
    public void Links_lead_only_to_the_game_and_its_own_site(string link, bool opens)
    {
        // The setting and the screen both exist, so a refusal comes from the link check and not
        // from a missing target.
        Util_GlobalValues.Add_Value(Constants.GV_MM_Board, "B0", Util_GlobalValues.ValueType.String);
        _f.Ui.Element(Constants.UI_Menu_Pot);
        Assert.Equal(opens, HouseLinks.Open(link));
        Assert.Equal(opens, _f.Launcher.Opened.Count == 1);
        Assert.Equal("B0", Util_GlobalValues.Get_Value(Constants.GV_MM_Board));
        // No case may open a screen: the refused links must stop before that, and the accepted one
        // goes to the browser.
        Assert.Empty(_f.Ui.Stack);
    }
}
