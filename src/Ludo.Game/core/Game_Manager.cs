using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Lives for the whole run from the splash scene on: creates the global values, starts the tweens,
/// reacts to every scene load, logs the player in automatically, and takes the application into the
/// match scene when a match starts or resumes.
/// </summary>
public sealed partial class Game_Manager
{
    public static Game_Manager? inst;

    /// <summary>Setting: the build is made for the store (<see cref="GameSettings.StoreBuild"/>, off unless set).</summary>
    public bool forPlayStore = GameSettings.StoreBuild;

    /// <summary>
    /// Whether the rules library's lines go to the game's log: the dice calculator traces every list it cuts
    /// (thousands of lines a match), so the desktop keeps them only when asked to (--verbose).
    /// </summary>
    public static bool TraceRules { get; set; } = true;

    /// <summary>The store-build flag as copied from <see cref="forPlayStore"/> when the manager was created.</summary>
    public static bool ForPlayStore
    {
        get => Constants.ForPlayStore;
        set => Constants.ForPlayStore = value;
    }

    public UI_Manager? um;
    public Network_Manager? nm;
    public Offline_Manager? om;
    public Gameplay_Manager? gp;

    // The loop whose scene loads this manager follows; kept so the handler leaves the same loop it joined.
    private GameLoop? _loop;

    protected override void Awake()
    {
        // A reloaded splash scene brings another manager: the first one stays, with its values and subscriptions.
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true)) return;

        // The values live for the whole run: made once, even if the game was started without this manager first.
        if (!Util_GlobalValues.gValues.ContainsKey(Constants.GE_Timer)) Create_GlobalValues();
        Tween.Init(500);
        ForPlayStore = forPlayStore;
        // The rules library writes its lines through the game's log, when the game keeps them.
        if (TraceRules) Ludo.Rules.RulesLog.Log ??= line => Util_Debug.Log(line);

        _loop = Loop;
        _loop.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        if (_loop != null) _loop.Scenes.SceneLoaded -= OnSceneLoaded;
        Unsubscribe_Resume();
        inst = null;
    }

    /// <summary>Called by the engine after every scene load.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        switch (scene.BuildIndex)
        {
            case Constants.Scene_Splash:
                // A splash loaded again (after a log-out) starts its 3 s afresh rather than adding a second end.
                CancelInvoke(nameof(SplashScreen_End));
                Invoke(nameof(SplashScreen_End), Constants.GT_SplashTime);
                break;

            case Constants.Scene_MainMenu:
                um = UI_Manager.inst;
                nm = Live(Network_Manager.inst);
                om = Live(Offline_Manager.inst);
                Subscribe_Resume();
                um?.Take_Action(UI_Manager.Action.Open, Constants.UI_Loading, null);
                CancelInvoke(nameof(AutoLogin));
                // The scene is built and its pictures loaded by now: the automatic login starts on this
                // frame rather than after a fixed half second, which only kept the player waiting. "Loading"
                // stays while a saved account signs in, the real loading.
                Invoke(nameof(AutoLogin), 0f);
                AdjustBgMusicVolume(false);
                break;

            case Constants.Scene_InGame:
                um = UI_Manager.inst;
                gp = Live(Gameplay_Manager.inst);
                Unsubscribe_Resume();
                AdjustBgMusicVolume(true);
                break;
        }
    }

    /// <summary>Loads the main menu scene.</summary>
    public void SplashScreen_End()
    {
        // The start-up benchmark measures the first usable screen from this line.
        Util_Debug.Log("Splash over");
        Load_Scene(Constants.Scene_MainMenu);
    }

    /// <summary>Logs in with the saved account, or shows the login screen.</summary>
    public void AutoLogin()
    {
        string target;
        var net = Live(nm) ?? Live(Network_Manager.inst);
        if (net != null && net.IsLoggedIn())
        {
            target = Constants.UI_Menu_Main;
        }
        else if (string.IsNullOrEmpty(Util_GlobalValues.Get_Value(Constants.GV_UserName) as string) ||
                 string.IsNullOrEmpty(Util_GlobalValues.Get_Value(Constants.GV_UserPass) as string) ||
                 net == null || !net.User_LogIn())
        {
            target = Constants.UI_Menu_Login;
        }
        else
        {
            // The login runs; its own flow opens the next screen.
            return;
        }

        var ui = um ?? UI_Manager.inst;
        ui?.Take_Action(UI_Manager.Action.Close, Constants.UI_Loading, null);
        ui?.Take_Action(UI_Manager.Action.Open, target, null);
    }

    /// <summary>Takes the application into the match scene for the first match event after a match starts or resumes.</summary>
    public void Resume_Match(Network_Manager.MatchData mData)
    {
        Unsubscribe_Resume();
        Enter_Match(mData);
    }

    /// <summary>Loads the scene with build index <paramref name="buildIndex"/>.</summary>
    public void Load_Scene(int buildIndex) => SceneManager.LoadScene(buildIndex);

    /// <summary>Background music quietly under a match, at full volume elsewhere.</summary>
    public void AdjustBgMusicVolume(bool reduceVolume) => Sound_Manager.AdjustBgVolume(reduceVolume ? 0.05f : 1f);

    /// <summary>Registers the game's notification channel (high importance), which every local notification uses.</summary>
    public void Notification_Setup() =>
        Util_Notification.Register_Channel(NotificationChannelId, NotificationChannelName, Util_Notification.ImportanceHigh, NotificationChannelDescription);

    public const string NotificationChannelId = "NTF_Chnl";
    public const string NotificationChannelName = "Vornek_Notif";
    public const string NotificationChannelDescription = "Generic notifications";

    // Removing first keeps it at one subscription per source however often the menu loads.
    private void Subscribe_Resume()
    {
        Unsubscribe_Resume();
        if (nm != null) nm.e_MatchData_Update += Resume_Match;
        if (om != null) om.e_MatchData_Update += Resume_Match;
    }

    private void Unsubscribe_Resume()
    {
        if (nm != null) nm.e_MatchData_Update -= Resume_Match;
        if (om != null) om.e_MatchData_Update -= Resume_Match;
        // The sources of this run may have been replaced since they were taken; leave those too.
        if (Network_Manager.inst is { } n && n != nm) n.e_MatchData_Update -= Resume_Match;
        if (Offline_Manager.inst is { } o && o != om) o.e_MatchData_Update -= Resume_Match;
    }

    private static T? Live<T>(T? c) where T : Component => c != null && !c.IsGone ? c : null;
}
