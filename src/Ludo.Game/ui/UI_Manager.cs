using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Registry of the named UI elements of the scenes; opens and closes them by name and dispatches
/// the UI actions that controls and game code raise.
/// </summary>
public sealed partial class UI_Manager : Component
{
    public static UI_Manager? inst;

    public enum Action
    {
        None = 0,
        Enable = 1,
        Disable = 2,
        Open = 3,
        Close = 4,
        IAP = 5,
        GlobalValue = 6,
        Function = 7,
        SendChat = 8,
        Customize = 9,
    }

    /// <summary>A registered element: two records are equal exactly when their targets are the same object.</summary>
    public readonly struct UIElements(string name, SceneObject? target) : IEquatable<UIElements>
    {
        public readonly string name = name;
        public readonly SceneObject? target = target;

        public bool Equals(UIElements other) => ReferenceEquals(target, other.target);
        public override bool Equals(object? obj) => obj is UIElements o && Equals(o);
        public override int GetHashCode() => target?.GetHashCode() ?? 0;
        public static bool operator ==(UIElements a, UIElements b) => a.Equals(b);
        public static bool operator !=(UIElements a, UIElements b) => !a.Equals(b);
    }

    public List<UIElements> uiElements = [];
    public List<UIElements> activeElement = [];
    public int remReq;

    protected override void Awake()
    {
        if (inst != null && inst != this && !inst.IsGone)
        {
            // The surviving manager takes over the newcomer's scene registry.
            foreach (var e in uiElements) inst.Add_UIElement(e.name, e.target);
            SceneObject.Destroy(SceneObject);
            return;
        }
        inst = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public UIElements? Get_UIElement(string name)
    {
        // Elements of an unloaded scene are gone; forget them.
        uiElements.RemoveAll(e => e.target == null || e.target.IsDestroyed);
        foreach (var e in uiElements)
            if (string.Equals(e.name, name, StringComparison.Ordinal))
                return e;
        Util_Debug.LogWarning("Popup Not Found " + name);
        return null;
    }

    public void Add_UIElement(string name, SceneObject? element)
    {
        foreach (var e in uiElements)
            if (e.name == name && e.target != null && !e.target.IsDestroyed) return;
        uiElements.RemoveAll(e => e.name == name);
        uiElements.Add(new UIElements(name, element));
    }

    public SceneObject? Take_Action(Action action, string target, object? value)
    {
        switch (action)
        {
            case Action.Enable:
            {
                var e = Get_UIElement(target);
                if (e?.target == null) return null;
                if (!e.Value.target.ActiveSelf) e.Value.target.SetActive(true);
                return e.Value.target;
            }
            case Action.Disable:
            {
                var e = Get_UIElement(target);
                e?.target?.SetActive(false);
                return e?.target;
            }
            case Action.Open:
            {
                var e = Get_UIElement(target);
                if (e?.target == null) return null;
                if (target is not (Constants.UI_BG_Block or Constants.UI_Title or Constants.UI_Loading) &&
                    (activeElement.Count == 0 || activeElement[^1] != e.Value))
                    activeElement.Add(e.Value);
                e.Value.target.SetActive(true);
                Util_GlobalValues.Set_Value(Constants.UI_Active, target);
                return e.Value.target;
            }
            case Action.Close:
            {
                var e = Get_UIElement(target);
                if (e?.target == null) return null;
                activeElement.Remove(e.Value);
                e.Value.target.SetActive(false);
                return e.Value.target;
            }
            default:
                return null;
        }
    }

    /// <summary>Shows a chat line in the bubble of seat <paramref name="sIndex"/>.</summary>
    public void Show_ChallengeChat(int sIndex, string msg)
    {
        if (sIndex is < 0 or > 3) return;
        var prefix = "P" + sIndex;
        Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Chat, msg);
        Take_Action(Action.Open, prefix + Constants.UI_TT_ChalMsg, null);
    }
}
