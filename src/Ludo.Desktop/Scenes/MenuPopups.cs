using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The popups of the main menu, each a titled card over the blocking overlay: options (sound) with its
/// close cross, and the store's checkout sheet. The account's screens are built by <see cref="AccountScreens"/>.
/// </summary>
internal static class MenuPopups
{
    public static void Build(SceneObject canvas)
    {
        var options = Popup(canvas, Constants.UI_PP_Options, "Options", Teal, out _);
        var row = Panel(options, "SoundRow", new Vector2(0, 80), new Vector2(760, 150), CardHigh, 40);
        row.RaycastTarget = false;
        Text(row.SceneObject, "Caption", "Sound", 50, new Vector2(-150, 14), new Vector2(420, 64), TextAnchor.MiddleLeft);
        Text(row.SceneObject, "Detail", "music and effects", 32, new Vector2(-150, -34), new Vector2(420, 44), TextAnchor.MiddleLeft, Muted);
        var sound = Switch(row.SceneObject, "SoundSwitch", new Vector2(270, 0));
        SoundOption(sound);
        Text(options, "Version", "Vornek Ludo · made for the desktop", 32, new Vector2(0, -250), new Vector2(760, 50), TextAnchor.MiddleCenter, Muted);

        StoreScreen.BuildCheckout(canvas);
    }

    /// <summary>
    /// The sound switch shows the saved choice and saves each change at once, so that it holds after a
    /// restart; the sound itself follows the value wherever it is changed.
    /// </summary>
    private static void SoundOption(Toggle toggle)
    {
        toggle.SceneObject.AddComponent(new Util_GVSync
        {
            syncValueName = Constants.GV_Pref_SFX,
            valueType = Util_GlobalValues.ValueType.Bool,
        }.DriveToggle(toggle));
        toggle.OnValueChanged.AddListener(on =>
        {
            Util_GlobalValues.Set_Value(Constants.GV_Pref_SFX, on, true);
            PlayerPrefs.Save();
        });
        var follow = new Util_GVSync
        {
            syncValueName = Constants.GV_Pref_SFX,
            valueType = Util_GlobalValues.ValueType.Bool,
            useBoolEvent = true,
            changeCallbackOnly = true,
            inactiveSync = true,
        };
        follow.uBoolEvent.AddListener(on => Sound_Manager.inst?.EnableSounds(on));
        toggle.SceneObject.AddComponent(follow);
    }

    /// <summary>A popup element: a card with a coloured title band and a close cross, over the blocking overlay.</summary>
    private static SceneObject Popup(SceneObject canvas, string name, string title, Color color, out UI_Element element)
    {
        element = Element(canvas, name, useBGBlock: true);
        // Popups leave the title bar as the screen under them has it.
        element.set_Title = false;
        var card = Panel(element.SceneObject, "Card", new Vector2(0, 0), new Vector2(900, 1000), Card, 56);
        var band = SceneKit.Panel(card.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(860, 140), color, 46);
        band.RaycastTarget = false;
        Text(band.SceneObject, "Title", title, 66, new Vector2(0, -4), new Vector2(640, 100), TextAnchor.MiddleCenter, Ink);
        CloseCross(card.SceneObject, name, new Vector2(380, 410));
        return card.SceneObject;
    }

    internal static void Stat(SceneObject card, string name, string caption, string key, Vector2 position)
    {
        var box = Panel(card, name, position, new Vector2(330, 220), CardHigh, 40);
        box.RaycastTarget = false;
        var value = Text(box.SceneObject, "Value", "0", 90, new Vector2(0, 24), new Vector2(300, 110), TextAnchor.MiddleCenter, Gold);
        Util_GVSync.BindText(value, key, Util_GlobalValues.ValueType.Int, "#,##0");
        Text(box.SceneObject, "Caption", caption, 34, new Vector2(0, -66), new Vector2(300, 50), TextAnchor.MiddleCenter, Muted);
    }
}
