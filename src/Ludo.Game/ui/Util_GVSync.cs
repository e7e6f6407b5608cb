using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Shows one global value on screen without code of its own: listens to the value and turns each change
/// into typed events (bool, int, float, formatted text, colour, sprite, object) whose receivers the scene
/// wires (a label's text, an image's sprite, an object's active state). Listens while its object is
/// enabled (<see cref="activeSync"/>) and, if asked, while it is disabled (<see cref="inactiveSync"/>).
/// </summary>
public sealed partial class Util_GVSync : Component
{
    public sealed class BoolEvent : TypedEvent<bool>;
    public sealed class IntEvent : TypedEvent<int>;
    public sealed class FloatEvent : TypedEvent<float>;
    public sealed class StringEvent : TypedEvent<string>;
    public sealed class ColorEvent : TypedEvent<Color>;
    public sealed class SpriteEvent : TypedEvent<Sprite?>;
    public sealed class ObjectEvent : TypedEvent<object?>;

    /// <summary>Key of the bound value; empty leaves the binding idle.</summary>
    public string syncValueName = "";

    public Util_GlobalValues.ValueType valueType = Util_GlobalValues.ValueType.Int;

    /// <summary>False: the handlers also run with the current value when listening starts.</summary>
    public bool changeCallbackOnly;

    public bool activeSync = true;
    public bool inactiveSync;

    public bool useBoolEvent;
    public bool invertBoolValue;
    public bool useComparison;
    public bool isGreaterThan;
    public float compairWithFlt = 1f;
    public string compairWithStr = "";
    public BoolEvent uBoolEvent = new();
    public Action<object?>? actionBool;

    public bool useIntEvent;
    public IntEvent uIntEvent = new();
    public Action<object?>? actionInt;

    public bool useFloatEvent;
    public FloatEvent uFloatEvent = new();
    public Action<object?>? actionFloat;

    public bool useStringEvent;

    /// <summary>A .NET numeric format ("N0", "0.00", "#,##0.#") for int and float values.</summary>
    public string stringFormat = "";
    public string preFix = "";
    public string postFix = "";
    public StringEvent uStringEvent = new();
    public Action<object?>? actionString;

    public bool useColorEvent;
    public Color mulColor = Color.White;
    public Color addColor = Color.Clear;
    public ColorEvent uColorEvent = new();
    public Action<object?>? actionColor;

    public bool useSpriteEvent;
    public SpriteEvent uSpriteEvent = new();
    public Action<object?>? actionSprite;

    public bool useObjectEvent;
    public ObjectEvent uObjectEvent = new();
    public Action<object?>? actionObject;

    /// <summary>Whether the binding listens now.</summary>
    public bool syncStatus;

    public int vInt;
    public float vFlt;
    public string vStr = "";
    public Color vClr = Color.Black;
    public Sprite? vSpr;
    public object? vObj;

    private bool _handlersReady;

    public int Set_CompairWithInt { set => compairWithFlt = value; }

    public float Set_CompairWithFloat { set => compairWithFlt = value; }

    public string Set_CompairWithString { set => compairWithStr = value ?? ""; }

    protected override void Awake() => Setup_Handlers();

    protected override void OnEnable() => Enable_Sync(activeSync);

    protected override void Start() => Enable_Sync(activeSync);

    protected override void OnDisable() => Enable_Sync(inactiveSync);

    protected override void OnDestroy() => Enable_Sync(false);

    /// <summary>Starts (true) or stops (false) listening; repeated calls never attach twice.</summary>
    public void Enable_Sync(bool status)
    {
        if (status == syncStatus || string.IsNullOrEmpty(syncValueName)) return;
        Setup_Handlers();
        syncStatus = status;
        var now = !changeCallbackOnly;
        if (status)
        {
            if (useBoolEvent) Util_GlobalValues.Add_Listener(syncValueName, actionBool!, now);
            if (Typed_Handler() is { } typed) Util_GlobalValues.Add_Listener(syncValueName, typed, now);
        }
        else
        {
            // Everything comes off, so a flag switched while listening cannot leave a handler behind.
            foreach (var handler in new[] { actionBool, actionInt, actionFloat, actionColor, actionString, actionSprite, actionObject })
                if (handler != null) Util_GlobalValues.Remove_Listener(syncValueName, handler);
        }
    }

    // ---- Simulated changes: the handlers run, the store is not touched ----

    public void Simulate_Change(bool value) => Simulate((object)value);

    public void Simulate_Change(int value) => Simulate((object)value);

    public void Simulate_Change(float value) => Simulate((object)value);

    public void Simulate_Change(string value) => Simulate(value);

    public void Simulate_Change(Color value) => Simulate((object)value);

    public void Simulate_Change(Sprite value) => Simulate(value);

    public void Simulate_Change(object? value) => Simulate(value);

    private void Simulate(object? value)
    {
        Setup_Handlers();
        if (useBoolEvent) actionBool!(value);
        Typed_Handler()?.Invoke(value);
    }

    // ---- Handlers ----

    public void OnBoolValueChange(object? value)
    {
        bool result;
        switch (valueType)
        {
            case Util_GlobalValues.ValueType.Int:
                if (value is not int i) return;
                vInt = i;
                var c = (int)compairWithFlt; // truncated toward zero
                result = !useComparison ? i != 0 : isGreaterThan ? i > c : i == c;
                break;
            case Util_GlobalValues.ValueType.Float:
                if (value is not float f) return;
                vFlt = f;
                result = !useComparison ? f != 0f : isGreaterThan ? f >= compairWithFlt : f == compairWithFlt;
                break;
            case Util_GlobalValues.ValueType.String:
                if (value is not (string or null)) return;
                var s = (string?)value;
                vStr = s ?? "";
                // A missing text counts as not empty.
                result = !useComparison ? s != "" : string.Equals(s, compairWithStr, StringComparison.Ordinal);
                break;
            case Util_GlobalValues.ValueType.Bool:
                if (value is not bool b) return;
                result = b;
                break;
            default:
                result = value != null;
                break;
        }
        uBoolEvent.Invoke(invertBoolValue ? !result : result);
    }

    public void OnIntValueChange(object? value)
    {
        if (value is not int i) return;
        vInt = i;
        uIntEvent.Invoke(i);
    }

    public void OnFloatValueChange(object? value)
    {
        if (value is not float f) return;
        vFlt = f;
        uFloatEvent.Invoke(f);
    }

    public void OnStringValueChange(object? value)
    {
        if (string.IsNullOrEmpty(stringFormat))
        {
            uStringEvent.Invoke(preFix + Convert.ToString(value, CultureInfo.InvariantCulture) + postFix);
            return;
        }
        string shown;
        try
        {
            switch (valueType)
            {
                case Util_GlobalValues.ValueType.String when value is string or null:
                    vStr = (string?)value ?? "";
                    shown = vStr;
                    break;
                case Util_GlobalValues.ValueType.Float when value is float f:
                    vFlt = f;
                    shown = f.ToString(stringFormat, CultureInfo.InvariantCulture);
                    break;
                case Util_GlobalValues.ValueType.Int when value is int i:
                    vInt = i;
                    shown = i.ToString(stringFormat, CultureInfo.InvariantCulture);
                    break;
                default:
                    return;
            }
        }
        catch (FormatException)
        {
            Util_Debug.LogError("Invalid format " + stringFormat, this);
            return;
        }
        uStringEvent.Invoke(preFix + shown + postFix);
    }

    public void OnColorValueChange(object? value)
    {
        if (value is not Color c)
        {
            Util_Debug.LogError("Unable to cast", this);
            return;
        }
        vClr = c * mulColor + addColor;
        uColorEvent.Invoke(vClr);
    }

    public void OnSpriteValueChange(object? value)
    {
        vSpr = value as Sprite;
        uSpriteEvent.Invoke(vSpr);
    }

    public void OnObjectValueChange(object? value)
    {
        vObj = value;
        uObjectEvent.Invoke(vObj);
    }

    // Each handler field holds exactly its own handler, however often this runs.
    private void Setup_Handlers()
    {
        if (_handlersReady) return;
        _handlersReady = true;
        actionBool = OnBoolValueChange;
        actionInt = OnIntValueChange;
        actionFloat = OnFloatValueChange;
        actionString = OnStringValueChange;
        actionColor = OnColorValueChange;
        actionSprite = OnSpriteValueChange;
        actionObject = OnObjectValueChange;
    }

    /// <summary>The one typed handler that listens: the first enabled in the order int, float, colour, text, sprite, object.</summary>
    private Action<object?>? Typed_Handler() =>
        useIntEvent ? actionInt
        : useFloatEvent ? actionFloat
        : useColorEvent ? actionColor
        : useStringEvent ? actionString
        : useSpriteEvent ? actionSprite
        : useObjectEvent ? actionObject
        : null;
}
