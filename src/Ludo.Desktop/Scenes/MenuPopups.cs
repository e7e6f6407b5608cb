using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The popups of the main menu, each a titled card over the blocking overlay: the options (with the
/// rules and About screens they lead to) and the store's checkout sheet. The account's screens are built by <see cref="AccountScreens"/>.
/// </summary>
internal static class MenuPopups
{
    public static void Build(SceneObject canvas)
    {
        OptionsScreen.Build(canvas);
        HowToPlayScreen.Build(canvas);
        AboutScreen.Build(canvas);
        BlockedPlayersScreen.Build(canvas);

        StoreScreen.BuildCheckout(canvas);
    }

    internal static void Stat(SceneObject card, string name, string caption, string key, Vector2 position)
    {
        var box = Panel(card, name, position, new Vector2(330, 190), CardHigh, 40);
        box.RaycastTarget = false;
        var value = Text(box.SceneObject, "Value", "0", 90, new Vector2(0, 18), new Vector2(300, 110), TextAnchor.MiddleCenter, Gold);
        Util_GVSync.BindText(value, key, Util_GlobalValues.ValueType.Int, "#,##0");
        Text(box.SceneObject, "Caption", caption, 34, new Vector2(0, -58), new Vector2(300, 50), TextAnchor.MiddleCenter, Muted);
    }
}
