using Ludo.Engine;

namespace Ludo.Game.Tests.core;

/// <summary>
/// Start-up and scene flow on a manual clock: a splash scene carrying the game manager, a main menu
/// scene bringing the facades and a UI manager with "Loading", "Login" and "MainMenu", an empty match scene.
/// </summary>
public sealed class GameManagerTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameStores _stores = new();
    private readonly GameLoop _loop = new();
    private readonly List<int> _loaded = [];
    private readonly Dictionary<string, SceneObject> _menu = [];

    public GameManagerTests()
    {
        GameLoop.RethrowExceptions = true;
        _loop.Scenes.Register(Constants.Scene_Splash, "Splash", _ =>
            new SceneObject("Game_Manager").AddComponent(new Game_Manager { forPlayStore = true }));
        _loop.Scenes.Register(Constants.Scene_MainMenu, "MainMenu", _ => BuildMenu());
        _loop.Scenes.Register(Constants.Scene_InGame, "InGame", _ => { });
        _loop.Scenes.SceneLoaded += s => _loaded.Add(s.BuildIndex);
    }

    public void Dispose()
    {
        _loop.Dispose();
        Gameplay_Manager.match = default;
        Constants.ForPlayStore = false;
        GameLoop.RethrowExceptions = false;
        _stores.Dispose();
    }

    // The menu scene as the game builds it: its own UI manager and element list, and the facades
    // (which, like the UI manager, give way to the ones already alive when the menu loads again).
    private void BuildMenu()
    {
        _menu.Clear();
        var elements = new List<UI_Manager.UIElements>();
        foreach (var name in new[] { Constants.UI_Loading, Constants.UI_Menu_Login, Constants.UI_Menu_Main })
        {
            var panel = new SceneObject(name);
            panel.SetActive(false);
            _menu[name] = panel;
            elements.Add(new UI_Manager.UIElements(name, panel));
        }
        new SceneObject("UI").AddComponent(new UI_Manager { uiElements = elements });
        new SceneObject("Network").AddComponent<Network_Manager>();
        new SceneObject("Offline").AddComponent<Offline_Manager>();
    }

    private void Load(int index)
    {
        _loop.Scenes.LoadScene(index);
        _loop.Step(Frame);
    }

    private void Run(double seconds) => _loop.Advance(seconds, Frame);

    private bool Shown(string name) => _menu[name].ActiveSelf;

    [Fact]
    public void Start_up_makes_the_values_and_the_splash_gives_way_to_the_menu_after_three_seconds()
    {
        Load(Constants.Scene_Splash);

        Assert.NotNull(Game_Manager.inst);
        Assert.True(Util_GlobalValues.gValues.ContainsKey("P3_DImg"));
        Assert.True(Constants.ForPlayStore);
        Assert.NotNull(_loop.GetService<TweenSystem>());
        Run(2.9);
        Assert.Equal([Constants.Scene_Splash], _loaded);
        Run(0.2);

        Assert.Equal([Constants.Scene_Splash, Constants.Scene_MainMenu], _loaded);
        Assert.True(Game_Manager.inst is { IsGone: false });
    }

    // With no complete saved account, or a login that does not start (the online login is not part of
    // this build yet), the login screen follows as soon as the menu scene has loaded: nothing is left to
    // wait for.
    [Theory]
    [InlineData("", "")]
    [InlineData("+15550100", "")]
    [InlineData("", "secret")]
    [InlineData("+15550100", "secret")]
    public void The_menu_goes_from_loading_to_the_login_screen_on_its_first_frame(string user, string pass)
    {
        Load(Constants.Scene_Splash);
        Util_GlobalValues.Set_Value(Constants.GV_UserName, user);
        Util_GlobalValues.Set_Value(Constants.GV_UserPass, pass);

        Load(Constants.Scene_MainMenu);
        Assert.False(Game_Manager.inst!.IsInvoking(nameof(Game_Manager.AutoLogin)));
        Run(0.3);

        Assert.False(Shown(Constants.UI_Loading));
        Assert.True(Shown(Constants.UI_Menu_Login));
        Assert.False(Shown(Constants.UI_Menu_Main));
        Assert.Equal(Constants.UI_Menu_Login, Util_GlobalValues.Get_Value(Constants.UI_Active));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_menu_loaded_twice_one_match_event_enters_the_match_once(bool online)
    {
        Load(Constants.Scene_Splash);
        Load(Constants.Scene_MainMenu);
        Load(Constants.Scene_MainMenu);
        var entered = 0;
        Util_GlobalValues.Add_Listener(Constants.GV_MM_Pot, _ => entered++);
        var match = new Network_Manager.MatchData
        {
            cid = "m1",
            mmData = new Network_Manager.MatchMakingData { gameType = Network_Manager.GameType.Solo, pot = 0, platform = Network_Manager.Playtform.Local },
        };

        if (online) Network_Manager.inst!.Publish_Match(match);
        else Offline_Manager.inst!.Start_MatchMaking(match.mmData);
        _loop.Step(Frame);

        Assert.Equal(1, entered);
        Assert.Equal(Constants.Scene_InGame, _loaded[^1]);
        Assert.Equal((int)Constants.GameState.InGame, Util_GlobalValues.Get_Value(Constants.GP_GameState));

        // In the match scene the resume step listens no more.
        Network_Manager.inst!.Publish_Match(match);
        _loop.Step(Frame);
        Assert.Equal(1, entered);
    }

    [Fact]
    public void A_second_game_manager_from_a_reloaded_splash_destroys_itself_and_duplicates_nothing()
    {
        Load(Constants.Scene_Splash);
        var first = Game_Manager.inst;
        Run(1);

        _stores.Log.Clear();
        Load(Constants.Scene_Splash);
        _loop.Step(Frame);
        Run(3.1);

        Assert.Same(first, Game_Manager.inst);
        Assert.Single(_loop.FindObjectsOfType<Game_Manager>());
        Assert.DoesNotContain(_stores.Log.Messages, m => m.StartsWith("Trying to Add exisitng value", StringComparison.Ordinal));
        Assert.Equal(1, _loaded.Count(i => i == Constants.Scene_MainMenu));
    }

    [Fact]
    public void An_object_with_DontDestroy_survives_scene_loads()
    {
        Load(Constants.Scene_Splash);
        var kept = new SceneObject("Kept");
        kept.AddComponent<DontDestroy>();
        var child = new SceneObject("Child", kept);
        var dropped = new SceneObject("Dropped");

        Load(Constants.Scene_InGame);

        Assert.False(kept.IsGone);
        Assert.False(child.IsGone);
        Assert.True(dropped.IsGone);
    }
}
