using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// The process-wide store of named, typed values that screens show and the match flow shares. Every value
/// has a change event; some are also kept across runs in the stored preferences under the same key.
/// Main thread only; no operation throws for a missing key.
/// </summary>
public static partial class Util_GlobalValues
{
    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Color = 3,
        Bool = 4,
        Sprite = 5,
        Object = 6,
    }

    /// <summary>One value: its payload, its fixed type and its change event.</summary>
    public struct GValues
    {
        public object? value;
        public ValueType type;
        public GEvent? onChange;
    }

    private static readonly Dictionary<string, GValues> _values = new(StringComparer.Ordinal);

    /// <summary>Every value by key (exact, case-sensitive).</summary>
    public static IReadOnlyDictionary<string, GValues> gValues => _values;

    /// <summary>
    /// Keys whose persistent form is an account credential: kept in the protected credential store,
    /// never in the plain preferences, and never written to the log.
    /// </summary>
    public static bool Is_Credential(string vName) => vName is Constants.GV_UserPass or Constants.GV_UserName;

    /// <summary>Creates <paramref name="vName"/>; on an existing key it sets the value instead (listeners run, the type stays).</summary>
    public static object? Add_Value(string vName, object? value, ValueType type, bool loadFromMemory = false)
    {
        if (vName == null)
        {
            Util_Debug.LogWarning("Trying to Add a value without a key; nothing is created.");
            return value;
        }
        if (_values.ContainsKey(vName))
        {
            Util_Debug.LogWarning("Trying to Add exisitng value : " + vName + ", Using Set_Value instead.");
            Set_Value(vName, value, false);
            return value;
        }
        _values.Add(vName, new GValues { value = value, type = type, onChange = new GEvent() });
        return loadFromMemory ? Load_Value(vName, true) : value;
    }

    /// <summary>
    /// Sets the value and runs the change event, which still sees the old value in the store. Without
    /// <paramref name="save"/>, setting the very object already held (reference identity) does nothing.
    /// </summary>
    public static bool Set_Value(string vName, object? value, bool save = false)
    {
        if (!TryGet(vName, out var rec))
        {
            Util_Debug.LogError(vName + " : Unable to SET value, GlobalKey does not exist.");
            return false;
        }
        if (!save && ReferenceEquals(value, rec.value)) return false;

        rec.onChange?.Invoke(vName, value);

        rec = _values[vName];
        rec.value = value;
        _values[vName] = rec;

        if (save) Save_Value(vName);
        return true;
    }

    public static object? Get_Value(string vName)
    {
        if (TryGet(vName, out var rec)) return rec.value;
        Util_Debug.LogError(vName + " : Unable to GET value, GlobalKey does not exist.");
        return null;
    }

    /// <summary>
    /// Reads the stored value of <paramref name="vName"/>, with the held value as the default;
    /// with <paramref name="setValue"/> it also sets and saves it.
    /// </summary>
    public static object? Load_Value(string vName, bool setValue = false)
    {
        if (!TryGet(vName, out var rec)) return null;

        if (!Stored_Has(vName))
            Util_Debug.Log("Requested Key is not avaiable in Database : " + vName);

        object result;
        switch (rec.type)
        {
            case ValueType.Int:
                result = Read_Int(vName, rec.value is int i ? i : 0);
                break;
            case ValueType.Float:
                result = Read_Float(vName, rec.value is float f ? f : 0f);
                break;
            case ValueType.String:
                result = Read_String(vName, rec.value as string ?? "");
                break;
            case ValueType.Bool:
                result = Read_Int(vName, rec.value is true ? 1 : 0) != 0;
                break;
            default:
                Util_Debug.LogWarning("Trying to Pref load unsupported value.");
                return null;
        }

        if (setValue) Set_Value(vName, result, true);
        return result;
    }

    /// <summary>Writes the held value to the stored preferences under its key.</summary>
    public static bool Save_Value(string vName)
    {
        if (!TryGet(vName, out var rec)) return false;
        return Write(vName, rec.type, rec.value);
    }

    /// <summary>Writes <paramref name="value"/> under <paramref name="vName"/>, only when the preferences already hold that entry; the store is not touched.</summary>
    public static bool Save_Value_In_Prefs(string vName, ValueType valueType, object? value)
    {
        if (vName == null || !Stored_Has(vName)) return false;
        return Write(vName, valueType, value);
    }

    /// <summary>Subscribes to the change event; with <paramref name="instaCallback"/> it is called at once with the held value.</summary>
    public static bool Add_Listener(string vName, Action<object?> callbackAction, bool instaCallback = false)
    {
        if (callbackAction == null || !TryGet(vName, out var rec) || rec.onChange == null) return false;
        rec.onChange.AddListener(callbackAction);
        if (instaCallback) GEvent.Call(vName, callbackAction, rec.value);
        return true;
    }

    public static bool Remove_Listener(string vName, Action<object?> callbackAction)
    {
        if (!TryGet(vName, out var rec) || rec.onChange == null) return false;
        rec.onChange.RemoveListener(callbackAction);
        return true;
    }

    /// <summary>Flushes pending preference writes to disk.</summary>
    public static void Save_Finish() => PlayerPrefs.Save();

    // A missing key, null included (keys can come from scene data): no operation throws for one.
    private static bool TryGet(string? vName, out GValues rec)
    {
        if (vName != null) return _values.TryGetValue(vName, out rec);
        rec = default;
        return false;
    }

    /// <summary>Forgets every value (tests only: the store otherwise lives for the whole process).</summary>
    internal static void ResetForTests() => _values.Clear();

    // ---- Stored forms: plain preferences, or the credential store for account credentials ----

    private static bool Write(string vName, ValueType type, object? value)
    {
        switch (type)
        {
            case ValueType.Int when value is int i:
                return Write_Int(vName, i);
            case ValueType.Float when value is float f:
                return Write_Text_Or(vName, f.ToString("R", CultureInfo.InvariantCulture), () => PlayerPrefs.SetFloat(vName, f));
            case ValueType.String when value is string or null:
                var s = (string?)value ?? "";
                return Write_Text_Or(vName, s, () => PlayerPrefs.SetString(vName, s));
            case ValueType.Bool when value is bool b:
                return Write_Int(vName, b ? 1 : 0);
            default:
                // Colours, sprites, objects, and a held value of the wrong kind, have no stored form.
                Util_Debug.LogWarning("Trying to Pref Save unsupported value.");
                return false;
        }
    }

    private static bool Write_Int(string vName, int v) =>
        Write_Text_Or(vName, v.ToString(CultureInfo.InvariantCulture), () => PlayerPrefs.SetInt(vName, v));

    private static bool Write_Text_Or(string vName, string asText, Action writePref)
    {
        if (!Is_Credential(vName))
        {
            writePref();
            return true;
        }
        var ok = Credentials.Store.Set(vName, asText);
        if (ok && PlayerPrefs.HasKey(vName)) PlayerPrefs.DeleteKey(vName);
        return ok;
    }

    private static bool Stored_Has(string vName)
    {
        if (!Is_Credential(vName)) return PlayerPrefs.HasKey(vName);
        Move_Credential_Out_Of_Prefs(vName);
        return Credentials.Store.Has(vName);
    }

    // An older build kept the account name in the plain preferences: move it into the credential store.
    private static void Move_Credential_Out_Of_Prefs(string vName)
    {
        if (!PlayerPrefs.HasKey(vName)) return;
        if (!Credentials.Store.Has(vName))
        {
            if (!Credentials.Store.Set(vName, PlayerPrefs.GetString(vName))) return;
        }
        PlayerPrefs.DeleteKey(vName);
    }

    private static int Read_Int(string vName, int def)
    {
        if (!Is_Credential(vName)) return PlayerPrefs.GetInt(vName, def);
        return int.TryParse(Credentials.Store.Get(vName), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    private static float Read_Float(string vName, float def)
    {
        if (!Is_Credential(vName)) return PlayerPrefs.GetFloat(vName, def);
        return float.TryParse(Credentials.Store.Get(vName), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : def;
    }

    private static string Read_String(string vName, string def) =>
        Is_Credential(vName) ? Credentials.Store.Get(vName) ?? def : PlayerPrefs.GetString(vName, def);
}
