/*
 * Starts a Solo match with bots on a headless host, then changes the window size under it and
 * measures where things are drawn. xUnit builds a new instance for each test, so the constructor
 * gives each one a fresh match at 540x960 and Dispose ends its host. After a resize two frames are
 * run before anything is measured, so the layout can react first. The measuring is left to
 * MatchLayoutChecks, which finds objects by name in the current GameLoop.
 */
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>The match screen headless, its window resized under it: the layout follows every change of shape.</summary>
public sealed class MatchLayoutSceneTests : IDisposable
{
    private readonly EngineHost _host;

    public MatchLayoutSceneTests()
    {
        // Both stores are replaced before CreateManagers, so managers that read them while
        // starting up meet these and not ones left by another test.
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        new QuickStart(Network_Manager.GameType.Solo, quick: false, bots: true).Start();
        _host.RunFrames(20);
        MatchLayoutChecks.LongNames();
        _host.RunFrames(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Resizing_the_window_lays_the_match_out_again_for_each_shape_and_back()
    {
        // The baseline is taken at 540x960, which is also the last size in the list, so the final
        // comparison shows that passing through the other shapes leaves no drift.
        var upright = Places();
        // Sizes and the least share of the short side the board takes there: upright and taller; nearly
        // square upright (the reference's height keeps the rows of panels); nearly square landscape (the
        // column beside the board takes its part); 16:10, 16:9, ultra-wide, 4:3; and back.
        (int W, int H, float Board)[] sizes =
        [
            (600, 1200, 0.95f), (1000, 1100, 0.6f), (1000, 990, 0.75f), (1280, 800, 0.95f),
            (1920, 1080, 0.95f), (2560, 1080, 0.95f), (800, 600, 0.95f), (540, 960, 0.95f),
        ];
        foreach (var (w, h, share) in sizes)
        {
            _host.Headless!.Resize(w, h);
            _host.RunFrames(2);
            // The share scales with the short side: at 1000x990 a share of 0.75 asks for a board
            // at least 742.5 px wide.
            var faults = MatchLayoutChecks.Faults(_host.Graphics, share);
            Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
        }
        Assert.Equal(upright, Places());
    }

    [Fact]
    public void The_house_interstitial_keeps_its_picture_and_its_cross_on_the_window_in_every_shape()
    {
        // The interstitial is opened once and stays up through the loop, so the sizes test the
        // relayout of an open ad, not a fresh opening.
        CustomAdsManager.s_instance!.ShowInterstitial();
        foreach (var (w, h) in new[] { (540, 960), (1600, 900), (1920, 1080), (2560, 1080), (800, 600) })
        {
            _host.Headless!.Resize(w, h);
            _host.RunFrames(2);
            var ad = CustomAdsManager.s_instance!.interstitial!;
            foreach (var part in new[] { ad.adImg!.SceneObject, MatchLayoutChecks.Named("CloseAd") })
            {
                var r = MatchLayoutChecks.OnScreen(part);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h, $"{part.Name} at {w}x{h}: {r}");
            }
        }
    }

    [Fact]
    public void The_end_card_shows_its_buttons_whole_and_the_rematch_offer_clear_of_them_in_every_shape()
    {
        // The win is declared directly, without playing; the 60 frames below let both panels open
        // before they are measured.
        Gameplay_Manager.inst!.OnMatchWon();
        UI_Manager.inst!.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Rematch, null); // a duel's, shown here over the solo's card
        _host.RunFrames(60);
        foreach (var (w, h) in new[] { (540, 960), (1920, 1080), (1280, 800), (2560, 1080), (800, 600) })
        {
            _host.Headless!.Resize(w, h);
            _host.RunFrames(2);
            var offer = MatchLayoutChecks.OnScreen(MatchLayoutChecks.Named(Constants.UI_Menu_Rematch));
            foreach (var name in new[] { "PlayAgain", "Leave" })
            {
                var r = MatchLayoutChecks.OnScreen(MatchLayoutChecks.Named(name));
                // These bounds are exact, while Overlap below forgives half a pixel.
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h, $"{name} at {w}x{h}: {r}");
                Assert.False(MatchLayoutChecks.Overlap(r, offer), $"the rematch offer {offer} lies over {name} {r} at {w}x{h}");
            }
        }
    }

    /// <summary>
    /// The names come in a fixed order, so two lists can be compared place by place.
    /// </summary>
    private static List<RectangleF> Places() =>
        Enumerable.Range(0, 4).Select(s => $"P{s}_Panel").Concat(["DiceButton", "QuitButton", "ChatButton"])
            .Select(n => MatchLayoutChecks.OnScreen(MatchLayoutChecks.Named(n))).ToList();
}
