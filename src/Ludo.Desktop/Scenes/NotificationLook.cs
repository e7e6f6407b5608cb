/*
 * Builds the toast card with empty title and body texts and hands both to a Util_Toast component,
 * which the caller gets back to fill and show.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>The in-game toast: a card at the top of the overlay, where notifications show without a desktop service.</summary>
internal static class NotificationLook
{
    public static Util_Toast Build_Toast(SceneObject overlay)
    {
        var holder = new SceneObject("Toast", overlay);
        var card = Panel(holder, "ToastCard", new Vector2(0, 770), new Vector2(960, 190), Deep, 40);
        // Panel already turns raycasts off for the inner body; this does so for the rim.
        card.RaycastTarget = false;
        var bell = SceneKit.Panel(card.SceneObject, "Bell", Centre, new Vector2(-390, 0), new Vector2(110, 110), Gold, 55);
        bell.RaycastTarget = false;
        SceneKit.Label(bell.SceneObject, "Mark", "!", 70, TextAnchor.MiddleCenter, Ink);
        // Centred at 70 and 780 wide, the text starts at -320, just right of the bell's edge at
        // -335.
        var title = Text(card.SceneObject, "Title", "", 48, new Vector2(70, 36), new Vector2(780, 64), TextAnchor.MiddleLeft, Gold);
        var body = Text(card.SceneObject, "Body", "", 36, new Vector2(70, -34), new Vector2(780, 90), TextAnchor.MiddleLeft, Paper);
        // The component sits on the holder, not on the card it gets as root.
        return (Util_Toast)holder.AddComponent(new Util_Toast { root = card.SceneObject, titleTxt = title, bodyTxt = body });
    }
}
