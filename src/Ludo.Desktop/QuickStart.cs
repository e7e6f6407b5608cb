using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>Starts an offline match straight from the command line (until the menus take over).</summary>
internal sealed class QuickStart
{
    /// <summary>The level the command line chose for the computer opponents, or null for the pot menu's choice.</summary>
    public static Ludo.Rules.Bots.BotLevel? Level;

    private readonly Network_Manager.MatchMakingData _choice;
    /// <summary>
    /// Set by Start and cleared by the first match data, so updates that this object did not ask
    /// for do not enter a match.
    /// </summary>
    private bool _awaiting;

    public QuickStart(Network_Manager.GameType type, bool quick, bool bots)
    {
        _choice = Offline_Manager.CreateChoice(type, quick, bots);
        Offline_Manager.inst!.e_MatchData_Update += OnMatch;
        // Playing again repeats Start with the same choice.
        MatchScene.OnPlayAgain = Start;
    }

    public void Start()
    {
        _awaiting = true;
        if (Level is { } level) BotChoice.Level = level;
        Offline_Manager.inst?.Start_MatchMaking(_choice);
    }

    private void OnMatch(Network_Manager.MatchData mData)
    {
        if (!_awaiting) return;
        _awaiting = false;
        Game_Manager.Enter_Match(mData);
    }
}
