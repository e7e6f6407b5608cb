using Ludo.Engine;

namespace Ludo.Game;

// Receivers for the usual screen objects, so that scene code reads as wiring:
//   Util_GVSync.BindText(coinLabel, Constants.GV_Coin, ValueType.Int, "N0");
//   panel.AddComponent(new Util_GVSync { syncValueName = "GP_GameState", useComparison = true, compairWithFlt = 4 }.DriveActive(badge));
// Only one typed kind listens per binding (int, float, colour, text, sprite, object, first wins), plus the bool event.
public sealed partial class Util_GVSync
{
    /// <summary>Shows the text event in <paramref name="text"/>.</summary>
    public Util_GVSync DriveText(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        useStringEvent = true;
        uStringEvent.AddListener(s => text.Value = s);
        return this;
    }

    /// <summary>Writes the text event into an input field without raising its change events.</summary>
    public Util_GVSync DriveInput(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        useStringEvent = true;
        uStringEvent.AddListener(field.SetTextWithoutNotify);
        return this;
    }

    public Util_GVSync DriveSprite(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        useSpriteEvent = true;
        uSpriteEvent.AddListener(s => image.Sprite = s);
        return this;
    }

    public Util_GVSync DriveColor(IColored graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        useColorEvent = true;
        uColorEvent.AddListener(c => graphic.Color = c);
        return this;
    }

    /// <summary>The float event (0 to 1) as the image's fill amount.</summary>
    public Util_GVSync DriveFill(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        useFloatEvent = true;
        uFloatEvent.AddListener(f => image.FillAmount = f);
        return this;
    }

    /// <summary>
    /// The bool event as <paramref name="target"/>'s active state. A binding on the target itself must
    /// keep listening while hidden (<see cref="inactiveSync"/>), and its object must have been active once.
    /// </summary>
    public Util_GVSync DriveActive(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        useBoolEvent = true;
        uBoolEvent.AddListener(target.SetActive);
        return this;
    }

    public Util_GVSync DriveToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        useBoolEvent = true;
        uBoolEvent.AddListener(toggle.SetIsOnWithoutNotify);
        return this;
    }

    public Util_GVSync DriveInteractable(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        useBoolEvent = true;
        uBoolEvent.AddListener(on => control.Interactable = on);
        return this;
    }

    /// <summary>Shows the value <paramref name="key"/> in <paramref name="text"/>: prefix, the value (formatted for numbers), suffix.</summary>
    public static Util_GVSync BindText(Text text, string key, Util_GlobalValues.ValueType type, string format = "", string preFix = "", string postFix = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var sync = new Util_GVSync { syncValueName = key, valueType = type, stringFormat = format, preFix = preFix, postFix = postFix }.DriveText(text);
        text.SceneObject.AddComponent(sync);
        return sync;
    }

    /// <summary>Shows the sprite value <paramref name="key"/> in <paramref name="image"/>.</summary>
    public static Util_GVSync BindSprite(Image image, string key)
    {
        ArgumentNullException.ThrowIfNull(image);
        var sync = new Util_GVSync { syncValueName = key, valueType = Util_GlobalValues.ValueType.Sprite }.DriveSprite(image);
        image.SceneObject.AddComponent(sync);
        return sync;
    }

    /// <summary>Tints <paramref name="graphic"/> with the colour value <paramref name="key"/>.</summary>
    public static Util_GVSync BindColor(Graphic graphic, string key)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var sync = new Util_GVSync { syncValueName = key, valueType = Util_GlobalValues.ValueType.Color }.DriveColor(graphic);
        graphic.SceneObject.AddComponent(sync);
        return sync;
    }

    /// <summary>
    /// Shows <paramref name="target"/> while the value <paramref name="key"/> tests true (non-zero, non-empty,
    /// present; inverted with <paramref name="invert"/>). The binding sits on the target and keeps listening while it is hidden.
    /// </summary>
    public static Util_GVSync BindActive(SceneObject target, string key, Util_GlobalValues.ValueType type, bool invert = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var sync = new Util_GVSync { syncValueName = key, valueType = type, invertBoolValue = invert, inactiveSync = true }.DriveActive(target);
        target.AddComponent(sync);
        return sync;
    }
}
