using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A table given at the start (--join CODE, or a vornek://join/CODE link): joined once the player has signed in
/// and the main menu is up; a link whose code could not be read is told once instead.
/// </summary>
internal sealed class FriendsFlow : Component
{
    /// <summary>The table code from the command line or a link, already read as a code.</summary>
    public static string? PendingCode
    {
        get => FriendsTables.PendingCode;
        set => FriendsTables.PendingCode = value;
    }

    /// <summary>What to tell about a link whose code was refused; told once.</summary>
    public static string? LinkRefused;

    protected override void Update()
    {
        var ui = UI_Manager.inst;
        if (ui == null || Util_MessageBox.Showing() != null) return;
        var menu = ui.Get_UIElement(Constants.UI_Menu_Main)?.target is { ActiveInHierarchy: true };
        var login = ui.Get_UIElement(Constants.UI_Menu_Login)?.target is { ActiveInHierarchy: true };
        if (LinkRefused is { } text && (menu || login))
        {
            LinkRefused = null;
            Util_MessageBox.Show(FriendsTables.Title, text, Util_MessageBox.BTN.Okay, null);
            return;
        }
        if (menu && ui.Get_UIElement(Constants.UI_Loading)?.target is not { ActiveSelf: true }) FriendsTables.Join_Pending();
    }
}
