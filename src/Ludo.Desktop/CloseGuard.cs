using Ludo.Game;

namespace Ludo.Desktop;

/// <summary>
/// Stands between a close request of the window (its close button, the window manager's Alt+F4) and the end of
/// the run: during an online match the player is asked first, since a game that is gone loses its turns and
/// then its pot. Outside one, and for a stop the process was sent (SIGTERM), the run ends at once.
/// </summary>
internal sealed class CloseGuard
{
    public const string Title = "Leave the match?";
    public const string Text = "Leaving now gives the match up after three missed turns and can lose your pot. Leave anyway?";

    private bool _leave;
    private Util_MessageBox? _asking;

    /// <summary>Whether the run ends now, given whether the window asked to close in this frame.</summary>
    public bool Ends(bool closeRequested)
    {
        if (_leave) return true;
        if (!closeRequested) return false;
        if (!OnlineMatchRunning()) return true;
        if (_asking is { IsGone: false }) return false;
        Util_MessageBox? box = null;
        box = Util_MessageBox.Show(Title, Text, Util_MessageBox.BTN.Okay | Util_MessageBox.BTN.Cancel, answer =>
        {
            box?.SelfDestruct();
            _asking = null;
            if (answer == Util_MessageBox.BTN.Okay) _leave = true;
        });
        _asking = box;
        // Without a box to ask in, the close goes on rather than leaving the player with a window that will not close.
        return box == null;
    }

    /// <summary>An online match for a pot is on screen and has not ended.</summary>
    public static bool OnlineMatchRunning()
    {
        var m = Gameplay_Manager.match;
        return Gameplay_Manager.inst is { IsGone: false, matchEnded: false } && m.mmData.pot > 0 && !Gameplay_Manager.IsOfflinePlatform(m.mmData.platform);
    }
}
