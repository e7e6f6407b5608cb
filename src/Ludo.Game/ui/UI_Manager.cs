using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Registry of the named UI elements of the scenes; opens and closes them by name with their tween
/// effects, keeps the back stack for the back key, and dispatches the UI actions that controls and game
/// code raise. One manager lives across scene loads; each scene brings its own element list.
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

    public Game_Manager? gm;
    public Network_Manager? nm;
    public Sound_Manager? sm;

    /// <summary>The registry, in registration order; the scene fills it.</summary>
    public List<UIElements> uiElements = [];

    /// <summary>The back stack; its top is the last element opened.</summary>
    public List<UIElements> activeElement = [];

    /// <summary>Rematch requests seen in the current match, 0 to 3.</summary>
    public int remReq;

    /// <summary>
    /// How a store build starts a purchase by product identifier, once the store purchasing library has
    /// initialised; none until then (and on the desktop), and an IAP action then does nothing.
    /// </summary>
    public static System.Action<string>? StorePurchase;

    /// <summary>The store page opened by an IAP action outside store builds (a setting).</summary>
    public static string StorePageUrl => GameSettings.Get("LUDO_STORE_PAGE_URL", "StorePageUrl", "https://vornek-ludo.example/store");

    private GameLoop? _loop;

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(ref inst, this, survivesSceneLoads: true))
        {
            // The survivor takes this scene's registry (the list itself, so elements the scene adds
            // after creating the manager still arrive) and keeps its back stack and rematch count.
            inst!.uiElements = uiElements;
            return;
        }
        _loop = Loop;
        _loop.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnEnable()
    {
        if (inst != this) return;
        gm = Game_Manager.inst;
        nm = Network_Manager.inst;
        sm = Sound_Manager.inst;
    }

    protected override void Update()
    {
        if (inst != this) return;
        // Escape over a full-screen advertisement closes only the advertisement (in its LateUpdate).
        if (Input.GetKeyDown(Key.Escape) && !CustomAdsManager.FullScreen_Showing()) Back_Key();
    }

    protected override void OnDestroy()
    {
        if (inst != this) return;
        if (_loop != null) _loop.Scenes.SceneLoaded -= OnSceneLoaded;
        inst = null;
    }

    // Rematch requests belong to one match: a new scene, whether the rematch itself or the menu, starts from none.
    private void OnSceneLoaded(Scene scene) => remReq = 0;

    // ---------------- registry ----------------

    /// <summary>
    /// The first record registered under <paramref name="name"/> (ordinal), or nothing, with the warning
    /// "Popup Not Found". A record whose object was destroyed with an earlier scene no longer counts.
    /// </summary>
    public UIElements? Get_UIElement(string name)
    {
        foreach (var e in uiElements)
            if (string.Equals(e.name, name, StringComparison.Ordinal) && !IsDead(e))
                return e;
        Util_Debug.LogWarning("Popup Not Found " + name);
        return null;
    }

    /// <summary>Appends a record unless one with that name is registered (a record of a destroyed object gives way).</summary>
    public void Add_UIElement(string name, SceneObject? element)
    {
        for (var i = 0; i < uiElements.Count; i++)
        {
            if (!string.Equals(uiElements[i].name, name, StringComparison.Ordinal)) continue;
            if (!IsDead(uiElements[i])) return;
            uiElements[i] = new UIElements(name, element);
            return;
        }
        uiElements.Add(new UIElements(name, element));
    }

    private static bool IsDead(UIElements e) => e.target != null && e.target.IsGone;

    // ---------------- actions ----------------

    /// <summary>
    /// Runs one UI action. For Enable, Disable, Open and Close it returns the element's object when the
    /// name is registered, else none. Main thread only; see <see cref="Take_Action_ThreadSafe"/>.
    /// </summary>
    public SceneObject? Take_Action(Action action, string target, object? value)
    {
        target ??= "";
        switch (action)
        {
            case Action.Enable:
            {
                if (Element(target) is not { } obj) return null;
                if (!obj.ActiveSelf) obj.SetActive(true);
                else obj.GetComponent<UI_Element>()?.Run_EnableSteps();
                return obj;
            }
            case Action.Disable:
            {
                if (Element(target) is not { } obj) return null;
                obj.SetActive(false);
                return obj;
            }
            case Action.Open:
                return Open(target);
            case Action.Close:
                return Close(target);
            case Action.IAP:
                Purchase(target);
                return null;
            case Action.GlobalValue:
                Util_GlobalValues.Set_Value(target, value, false);
                return null;
            case Action.Function:
                Run_Function(target);
                return null;
            case Action.SendChat:
                if (target.Length > 0) ByName.Call(nameof(Network_Manager), nameof(Network_Manager.Challenge_ChatMsg), target);
                return null;
            case Action.Customize:
                ByName.Call(nameof(Net_GameSparks), nameof(Net_GameSparks.Customize), target, value as string);
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Runs <see cref="Take_Action"/> 0.1 s later from the frame loop; safe from any thread (service
    /// callbacks use it). Returns at once.
    /// </summary>
    public void Take_Action_ThreadSafe(Action action, string target, object? value)
    {
        var manager = this;
        TweenSystem.For(SceneObject.Loop).DelayedCall(SceneObject, Constants.GT_TimeInvoke,
            () => manager.Take_Action(action, target, value));
    }

    // The registered object of a name; none (with the warning) when unknown, or registered without one.
    private SceneObject? Element(string name) => Get_UIElement(name)?.target;

    private static bool IsStackFree(string name) =>
        name is Constants.UI_BG_Block or Constants.UI_Title or Constants.UI_Loading;

    private void Push(string name, UIElements record)
    {
        if (IsStackFree(name)) return;
        if (activeElement.Count == 0 || activeElement[^1] != record) activeElement.Add(record);
    }

    private void Pop(string name, UIElements record)
    {
        if (IsStackFree(name)) return;
        if (activeElement.Count > 0 && activeElement[^1] == record) activeElement.RemoveAt(activeElement.Count - 1);
    }

    // The screen in front, also in the log: what a player saw last is the first question of a report.
    private static void Opened(string name)
    {
        Util_GlobalValues.Set_Value(Constants.UI_Active, name);
        Util_Debug.Log("Screen open: " + name);
    }

    private SceneObject? Open(string name)
    {
        if (Get_UIElement(name) is not { } record || record.target is not { } obj) return null;
        var ui = obj.GetComponent<UI_Element>();
        if (ui == null)
        {
            // Plain panels (the match scene's end panels and chat bubbles) have no effects: they simply show.
            Push(name, record);
            obj.SetActive(true);
            Opened(name);
            return obj;
        }

        Push(name, record);
        var fx = ui.get_Tween;
        if (obj.ActiveSelf && fx != null && fx.IsTweening() && fx.lastEffect == Util_Tween.EffectClose)
        {
            // Re-opened while still closing: the close would hide it at its end, so finish it now and open afresh.
            fx.Stop_Tween();
        }

        if (obj.ActiveSelf)
        {
            ui.Run_EnableSteps();
            Util_Debug.Log("Force Open :" + name);
            Opened(name);
        }
        else
        {
            if (fx == null)
            {
                Util_Debug.LogWarning("No tween effects on " + name);
                return obj;
            }
            var handle = fx.Execute_Effect(Util_Tween.EffectOpen);
            if (handle.IsNone) return obj;
            handle.SetOnComplete(() => Opened(name));
        }

        switch (name)
        {
            case Constants.UI_Menu_Pot:
                ByName.Call(nameof(CustomAdsManager), nameof(CustomAdsManager.ShowAd_s), true);
                break;
            case Constants.UI_Menu_Main:
                ByName.Call(nameof(CustomAdsManager), nameof(CustomAdsManager.ShowAd_s), false);
                break;
            case Constants.UI_Menu_Search or Constants.UI_PP_Store or Constants.UI_PP_Customize:
                ByName.Call(nameof(CustomAdsManager), nameof(CustomAdsManager.HideAllAd_S));
                break;
        }
        return obj;
    }

    private SceneObject? Close(string name)
    {
        if (Get_UIElement(name) is not { } record || record.target is not { } obj) return null;
        var ui = obj.GetComponent<UI_Element>();
        if (ui == null)
        {
            if (!obj.ActiveSelf) return obj;
            Pop(name, record);
            obj.SetActive(false);
            return obj;
        }

        var fx = ui.get_Tween;
        if (!obj.ActiveSelf)
        {
            // Closed while its open still waits out its delay: the open would show it after the close, so cancel it.
            if (fx != null && fx.IsTweening() && fx.lastEffect == Util_Tween.EffectOpen)
            {
                Tween.Cancel(fx.lastFX);
                Tween.Cancel(obj);
                Pop(name, record);
            }
            return obj;
        }

        if (name is Constants.UI_PP_Store or Constants.UI_PP_Customize)
            ByName.Call(nameof(CustomAdsManager), nameof(CustomAdsManager.ShowLastActiveAd_s));
        Pop(name, record);
        if (fx == null) Util_Debug.LogWarning("No tween effects on " + name);
        else fx.Execute_Effect(Util_Tween.EffectClose);
        return obj;
    }

    private void Purchase(string productId)
    {
        if (!Game_Manager.ForPlayStore)
        {
            Browser.Open(StorePageUrl);
            return;
        }
        StorePurchase?.Invoke(productId);
    }

    private void Run_Function(string target)
    {
        if (target.Length == 0) return;
        var method = "UI_" + target;
        if (!Has_UIFunction(method))
        {
            Util_Debug.LogWarning("UI function not found : " + method);
            return;
        }
        Invoke(method, 0f);
    }

    private static bool Has_UIFunction(string method) =>
        typeof(UI_Manager).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes) != null;

    // ---------------- back ----------------

    /// <summary>
    /// Steps back: with more than one element on the stack, closes the top one and opens the one under it
    /// again (forced open, without a tween, when it is still showing).
    /// </summary>
    public void UI_Back()
    {
        // Elements of an unloaded scene cannot be shown again; stepping back to them would strand the stack.
        activeElement.RemoveAll(IsDead);
        if (activeElement.Count <= 1) return;
        var top = activeElement[^1];
        Take_Action(Action.Close, top.name, null);
        // A top element that was no longer showing is not popped by its close; step past it all the same.
        if (activeElement.Count > 0 && activeElement[^1] == top) activeElement.RemoveAt(activeElement.Count - 1);
        if (activeElement.Count > 0) Take_Action(Action.Open, activeElement[^1].name, null);
    }
}
