using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ludo.Desktop;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

/// <summary>What the menus cost: the main-menu scene loaded and drawn once the splash is over, and a frame of the open menu.</summary>
internal static class MenuSetup
{
    /// <summary>A game at the end of its splash: managers, values, the splash scene built and drawn, pictures of the splash loaded.</summary>
    public static void AtSplashEnd(EngineHost host)
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        GameBootstrap.CreateManagers(host, headlessAudio: true);
        MenuFlow.Register(host);
        host.Loop.Scenes.LoadScene(SplashScene.BuildIndex);
        host.RunFrames(5);
        // The splash's own timer is not waited for: the benchmark loads the menu itself.
        Game_Manager.inst?.CancelInvoke(nameof(Game_Manager.SplashScreen_End));
    }

    /// <summary>The menu scene loaded and its first frame drawn.</summary>
    public static void LoadMenu(EngineHost host)
    {
        host.Loop.Scenes.LoadScene(MainMenuScene.BuildIndex);
        host.Loop.Step();
    }
}

/// <summary>Headless: building the main-menu scene and its first frame, pictures already loaded.</summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(540, 960);
        MenuSetup.AtSplashEnd(_host);
        MenuSetup.LoadMenu(_host);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Menu_scene_load() => MenuSetup.LoadMenu(_host);
}

/// <summary>
/// In a real window (run under xvfb-run), each launch a fresh process: the first load of the main-menu
/// scene after the splash, with its pictures read from disk and packed, until its first frame is drawn.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class WindowMenuStartBenchmarks
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateWindow("bench", 540, 960, new WindowSettings { VSync = false });
        MenuSetup.AtSplashEnd(_host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The menu as a person reaches it: the login screen open and settled, then the resident memory.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Util_GlobalValues.Get_Value(Constants.UI_Active) as string != Constants.UI_Menu_Login && DateTime.UtcNow < until) _host.Loop.Step();
        Console.WriteLine($"// resident memory with the menu open: {FrameMeter.ReadRssMegabytes():0} MB");
        _host.Dispose();
    }

    [Benchmark]
    public void First_menu_load() => MenuSetup.LoadMenu(_host);
}

/// <summary>One frame of the main menu with its title bar open, in a real window (run under xvfb-run), vsync off.</summary>
public class WindowMenuFrameBenchmarks
{
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateWindow("bench", 540, 960, new WindowSettings { VSync = false });
        MenuSetup.AtSplashEnd(_host);
        // A returning player: the one-time hints were seen before.
        PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialMenu), 1);
        PlayerPrefs.SetInt(Tutorial_Manager.Flag(MainMenuScene.TutorialPots), 1);
        MenuSetup.LoadMenu(_host);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Util_GlobalValues.Get_Value(Constants.UI_Active) as string != Constants.UI_Menu_Login && DateTime.UtcNow < until) _host.Loop.Step();
        UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, Constants.UI_Menu_Login, null);
        UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, Constants.UI_Menu_Main, null);
        until = DateTime.UtcNow.AddSeconds(5);
        while (Util_GlobalValues.Get_Value(Constants.UI_Active) as string != Constants.UI_Menu_Main && DateTime.UtcNow < until) _host.Loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// resident memory with the main menu open: {FrameMeter.ReadRssMegabytes():0} MB");
        _host.Dispose();
    }

    [Benchmark]
    public void Menu_frame() => _host.Loop.Step();
}
