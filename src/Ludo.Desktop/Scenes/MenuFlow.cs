using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The normal run: the splash scene, the main menu, a match chosen on the pot menu, and back to the
/// menu from the match's end panels; a kept match's replay from the history, and back to it.
/// </summary>
internal static class MenuFlow
{
    /// <summary>The player chose "Play offline" in this run: back from a match they land on the main menu.</summary>
    public static bool PlayingOffline { get; set; }

    /// <summary>Registers the splash and main-menu scenes and points the end panels' buttons at the menu flow.</summary>
    public static void Register(EngineHost host)
    {
        host.Loop.Scenes.Register(SplashScene.BuildIndex, "Splash", SplashScene.Build);
        host.Loop.Scenes.Register(MainMenuScene.BuildIndex, "MainMenu", MainMenuScene.Build);
        host.Loop.Scenes.Register(ReplayScene.BuildIndex, "Replay", ReplayScene.Build);
        MatchScene.OnLeave = Leave_Match;
        MatchScene.OnPlayAgain = Play_Again;
    }

    /// <summary>Starts at the splash screen.</summary>
    public static void Start(EngineHost host)
    {
        Register(host);
        host.Loop.Scenes.LoadScene(SplashScene.BuildIndex);
    }

    /// <summary>Leaves the match for the main menu, as the exit function of the UI does.</summary>
    public static void Leave_Match()
    {
        if (Util_AdMob.Before_Leaving(Leave_Match)) return;
        // Out of a friends' table's match is away from the table too.
        if (PrivateTable.inst.State != null) PrivateTable.inst.Leave();
        if (UI_Manager.inst is { IsGone: false } ui) ui.Take_Action(UI_Manager.Action.Function, UI_Manager.Function_Target(nameof(UI_Manager.UI_ExitGame)), null);
        else SceneManager.LoadScene(MainMenuScene.BuildIndex);
    }

    /// <summary>
    /// The same offline match again: a new match from the same choice, straight into a fresh match scene.
    /// After an online duel it asks the other player for a rematch (the handshake of the chat lines).
    /// </summary>
    public static void Play_Again()
    {
        if (Util_AdMob.Before_Leaving(Play_Again)) return;
        var om = Offline_Manager.inst;
        var mm = Gameplay_Manager.match.mmData;
        // A friends' table asks for its rematch whatever its pot.
        if (!Gameplay_Manager.IsOfflinePlatform(mm.platform) && (mm.pot > 0 || PrivateTable.inst.State != null) && mm.gameType == Network_Manager.GameType.Duel &&
            UI_Manager.inst is { IsGone: false } ui)
        {
            ui.Take_Action(UI_Manager.Action.SendChat, UI_Manager.ControlPrefix + UI_Manager.ControlRematch, null);
            return;
        }
        if (om == null || !Gameplay_Manager.IsOfflinePlatform(mm.platform))
        {
            Leave_Match();
            return;
        }
        void Enter(Network_Manager.MatchData mData)
        {
            om.e_MatchData_Update -= Enter;
            Game_Manager.Enter_Match(mData);
        }
        om.e_MatchData_Update += Enter;
        mm.players = null;
        om.Start_MatchMaking(mm);
    }
}
