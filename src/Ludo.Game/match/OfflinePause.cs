using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// An offline match stands still while a dialog covers it (the quit question, any message box, the blocking
/// overlay of a full-screen panel, a full-screen advertisement): the computer players' and the automatic moves'
/// deferred calls keep the time they had left. A walk already under way ends. An online match has a turn
/// clock on the service and never pauses.
/// </summary>
public sealed class OfflinePause : Component
{
    /// <summary>The match is offline and something covers it this frame.</summary>
    public bool Paused { get; private set; }

    protected override void Update()
    {
        var gm = Gameplay_Manager.inst;
        if (gm == null || gm.IsGone) return;
        var paused = Gameplay_Manager.IsOfflinePlatform(Gameplay_Manager.match.mmData.platform) && Covered();
        if (paused == Paused && gm.InvokesHeld == paused) return;
        Paused = paused;
        gm.InvokesHeld = paused;
    }

    protected override void OnDisable()
    {
        if (Gameplay_Manager.inst is { IsGone: false } gm) gm.InvokesHeld = false;
        Paused = false;
    }

    private static bool Covered() =>
        Util_MessageBox.Showing() != null || CustomAdsManager.FullScreen_Showing() ||
        UI_Manager.inst?.Get_UIElement(Constants.UI_BG_Block) is { target.ActiveInHierarchy: true };
}
