using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Runs offline matches through the real components on a loop without a window: the surviving
/// managers, the match scene, the controller and the turn cycle. Used by the simulator and tests.
/// </summary>
public sealed class OfflineMatchRunner
{
    public const int MatchSceneIndex = Constants.Scene_InGame;

    private readonly GameLoop _loop;
    private readonly Action<MatchSceneParts>? _decorate;

    public OfflineMatchRunner(GameLoop loop, int seed, Action<MatchSceneParts>? decorate = null)
    {
        _loop = loop;
        _decorate = decorate;
        Random = new Random(seed);
        TweenSystem.For(loop);
        if (!Util_GlobalValues.gValues.ContainsKey(Constants.GE_Timer)) Game_Manager.Create_GlobalValues();

        var managers = new SceneObject("Managers");
        Offline = managers.AddComponent<Offline_Manager>();
        Offline.random = Random;
        Ui = managers.AddComponent<UI_Manager>();
        SceneObject.DontDestroyOnLoad(managers);

        if (!loop.Scenes.HasScene(MatchSceneIndex))
            loop.Scenes.Register(MatchSceneIndex, "InGame", _ => BuildScene());
        Offline.e_MatchData_Update += OnFirstMatchEvent;
    }

    public Random Random { get; }

    /// <summary>
    /// Start the next match in the match scene already loaded instead of loading it again (the
    /// simulator's speed); the scene's components are put back to their start-of-match state.
    /// </summary>
    public bool ReuseScene { get; set; }
    public Offline_Manager Offline { get; }
    public UI_Manager Ui { get; }
    public MatchSceneParts? Scene { get; private set; }

    /// <summary>Names of the end panels opened in this match, in order.</summary>
    public List<string> EndPanels { get; } = [];

    public bool Ended => EndPanels.Count > 0;

    private bool _awaitingScene;

    /// <summary>Starts a match as the pot menu does; the match scene loads on the next frame.</summary>
    public void Start(Network_Manager.GameType type, bool quick, bool againstBots)
    {
        EndPanels.Clear();
        var mm = Offline_Manager.CreateChoice(type, quick, againstBots);
        _awaitingScene = true;
        Offline.Start_MatchMaking(mm);
    }

    // What the start-up flow does with the first match event.
    private void OnFirstMatchEvent(Network_Manager.MatchData mData)
    {
        if (!_awaitingScene) return;
        _awaitingScene = false;
        if (ReuseScene && Scene is { } parts && !parts.Root.IsGone && _loop.Scenes.ActiveScene.BuildIndex == MatchSceneIndex)
        {
            Restart(parts, mData);
            return;
        }
        Game_Manager.Enter_Match(mData);
    }

    private static void Restart(MatchSceneParts parts, Network_Manager.MatchData mData)
    {
        parts.Manager.StopAllCoroutines();
        foreach (var pawn in parts.Pawns) pawn.StopAllCoroutines();
        parts.Manager.GameWon = false;
        var g = parts.Gameplay;
        g.CancelInvoke();
        g.matchEnded = false;
        g.playerTurnComplete = false;
        foreach (var panel in new[] { Constants.UI_Menu_Won, Constants.UI_Menu_Lost, Constants.UI_Menu_Rematch })
            parts.Root.Find(panel)?.SetActive(false);
        Gameplay_Manager.match = mData;
        Util_GlobalValues.Set_Value(Constants.GP_GameState, (int)Constants.GameState.InGame);
        g.Update_Match(mData);
    }

    private void BuildScene()
    {
        Scene = MatchSceneFactory.Build(parts =>
        {
            parts.Gameplay.random = Random;
            parts.Gameplay.om = Offline;
            parts.Gameplay.um = Ui;
            foreach (var name in new[] { Constants.UI_Menu_Won, Constants.UI_Menu_Lost, Constants.UI_Menu_Rematch })
            {
                var panel = new SceneObject(name, parts.Root);
                panel.SetActive(false);
                panel.AddComponent<PanelProbe>().OnShown = () => EndPanels.Add(name);
                Ui.Add_UIElement(name, panel);
            }
            _decorate?.Invoke(parts);
        });
    }

    private sealed class PanelProbe : Component
    {
        public Action? OnShown;
        protected override void OnEnable() => OnShown?.Invoke();
    }
}
