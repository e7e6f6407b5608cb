namespace Ludo.Engine.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1080, 1632, 918)]  // landscape: most of the screen, landscape
    [InlineData(1920, 1200, 1632, 1020)]
    [InlineData(1080, 1920, 918, 1632)]  // an upright monitor opens an upright window
    [InlineData(5120, 1440, 2176, 1224)] // ultra-wide: no flatter than 16:9
    [InlineData(1280, 1024, 1088, 870)]
    [InlineData(300, 200, 320, 320)]     // never below the smallest usable window
    public void A_window_opened_for_a_monitor_takes_most_of_it_in_its_orientation(int mw, int mh, int w, int h) =>
        Assert.Equal((w, h), WindowPlacement.Fit(mw, mh));

    private static readonly WindowPlacement.Rect Left = new(0, 0, 1920, 1080);
    private static readonly WindowPlacement.Rect Right = new(1920, 0, 1280, 1024);

    [Fact]
    public void A_remembered_place_is_kept_on_its_monitor_and_centred_when_that_monitor_is_gone()
    {
        WindowPlacement.Rect[] both = [Left, Right];
        var onRight = new WindowPlacement(2100, 50, 800, 900);
        Assert.Equal(onRight, onRight.FitTo(both));
        // Larger than its monitor: it shrinks to fit, where it is.
        Assert.Equal(onRight with { Height = 1024 }, (onRight with { Height = 1400 }).FitTo(both));
        // The right monitor unplugged: centred on the one there is, at its size.
        Assert.Equal(new WindowPlacement(560, 90, 800, 900, true), (onRight with { Fullscreen = true }).FitTo([Left]));
        // Its title bar above the top of every monitor: brought back.
        Assert.Equal(new WindowPlacement(560, 90, 800, 900), new WindowPlacement(300, -500, 800, 900).FitTo([Left]));
    }

    [Fact]
    public void The_place_is_kept_in_the_preferences_and_a_damaged_one_is_not_used()
    {
        var prefs = new PreferenceStore(null);
        Assert.Null(WindowPlacement.Load(prefs));
        var p = new WindowPlacement(-40, 25, 1280, 720, Fullscreen: true);
        p.Save(prefs);
        Assert.Equal(p, WindowPlacement.Load(prefs));
        prefs.SetInt(WindowPlacement.PrefWidth, 0);
        Assert.Null(WindowPlacement.Load(prefs));
    }

    [Fact]
    public void Full_screen_is_asked_of_the_current_window()
    {
        using var host = EngineHost.CreateHeadless();
        Assert.False(Screen.IsFullscreen);
        Screen.ToggleFullscreen();
        Assert.True(Screen.IsFullscreen);
        Assert.True(host.Headless!.Placement.Fullscreen);
        Screen.SetFullscreen(false);
        Assert.False(Screen.IsFullscreen);
    }
}
