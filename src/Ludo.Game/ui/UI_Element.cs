using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Sits on the root of every named screen, panel and popup. Each time the element becomes active it
/// decides whether the shared title bar and the blocking overlay show, and it plays its open and close
/// sounds when its tween effects start. Buttons bind to its <c>UI_*_Element</c> operations.
/// </summary>
public sealed class UI_Element : Component
{
    /// <summary>This element decides whether the title bar ("TITLE") shows.</summary>
    public bool set_Title = true;

    /// <summary>Show the title bar (when <see cref="set_Title"/>), else hide it.</summary>
    public bool use_Title;

    /// <summary>This element decides whether the blocking overlay ("BG_Block") shows.</summary>
    public bool set_BGBlock = true;

    /// <summary>Show the overlay just under this element (when <see cref="set_BGBlock"/>), else hide it.</summary>
    public bool use_BGBlock;

    /// <summary>The element's effects; looked up on the same object at first use when the scene leaves it unset.</summary>
    public Util_Tween? tween;

    public Sound_Manager.SoundName openSFX = Sound_Manager.SoundName.UI_PopUp;
    public Sound_Manager.SoundName closeSFX = Sound_Manager.SoundName.UI_PopDwn;

    // Start events already carrying this element's sound: hooked once however often the element is enabled.
    private readonly HashSet<Util_Tween.TweenConfig> _hooked = [];

    /// <summary>
    /// Makes <paramref name="obj"/> a UI element with the standard "Open" and "Close" effects (unless it
    /// already has effects) and registers it under its name with the UI manager. The object should start
    /// inactive: the "Open" effect activates it.
    /// </summary>
    public static UI_Element Setup(SceneObject obj, bool useTitle = false, bool useBGBlock = false, bool register = true)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var fx = obj.GetComponent<Util_Tween>() ?? Util_Tween.AddStandard(obj);
        var element = obj.GetComponent<UI_Element>();
        if (element == null)
        {
            // The overlay and the title bar must not decide about themselves, or enabling them would open them again.
            var shared = obj.Name is Constants.UI_BG_Block or Constants.UI_Title;
            element = new UI_Element
            {
                tween = fx,
                use_Title = useTitle,
                use_BGBlock = useBGBlock,
                set_Title = !shared,
                set_BGBlock = !shared,
            };
            obj.AddComponent(element);
        }
        if (register) UI_Manager.inst?.Add_UIElement(obj.Name, obj);
        return element;
    }

    /// <summary>The element's tween component, looked up on the same object at first use.</summary>
    public Util_Tween? get_Tween => tween ??= GetComponent<Util_Tween>();

    protected override void OnEnable() => Run_EnableSteps();

    /// <summary>
    /// The steps run each time the element becomes active (and again on a forced open): title bar,
    /// blocking overlay placed just under this element, and the open and close sounds hooked once.
    /// </summary>
    public void Run_EnableSteps()
    {
        var manager = UI_Manager.inst;
        if (manager != null && !manager.IsGone)
        {
            if (set_Title)
                manager.Take_Action(use_Title ? UI_Manager.Action.Open : UI_Manager.Action.Close, Constants.UI_Title, null);
            if (set_BGBlock)
            {
                if (use_BGBlock)
                {
                    var block = manager.Take_Action(UI_Manager.Action.Open, Constants.UI_BG_Block, null);
                    if (block != null) Place_Under(block);
                }
                else
                {
                    manager.Take_Action(UI_Manager.Action.Close, Constants.UI_BG_Block, null);
                }
            }
        }
        Hook_Sounds();
    }

    // The overlay goes right before this element among their siblings, so it covers everything drawn
    // earlier and lies under the element. Taking the element's index minus one would put an overlay
    // that comes later in the list one place too low, under the sibling before the element.
    private void Place_Under(SceneObject block)
    {
        if (block == SceneObject || block.Parent != SceneObject.Parent) return;
        var mine = SceneObject.SiblingIndex;
        var at = block.SiblingIndex < mine ? mine - 1 : mine;
        block.SetSiblingIndex(at);
    }

    private void Hook_Sounds()
    {
        if (tween == null) return;
        foreach (var cfg in tween.tweenConfigs)
        {
            if (cfg == null || !_hooked.Add(cfg)) continue;
            if (cfg.name == Util_Tween.EffectOpen) cfg.onStart.AddListener(() => Sound_Manager.PlayAudio(openSFX));
            else if (cfg.name == Util_Tween.EffectClose) cfg.onStart.AddListener(() => Sound_Manager.PlayAudio(closeSFX));
            else _hooked.Remove(cfg);
        }
    }

    public void UI_Enable_Element(string target) => UI_Manager.inst?.Take_Action(UI_Manager.Action.Enable, target, null);

    public void UI_Disable_Element(string target) => UI_Manager.inst?.Take_Action(UI_Manager.Action.Disable, target, null);

    public void UI_Open_Element(string target) => UI_Manager.inst?.Take_Action(UI_Manager.Action.Open, target, null);

    public void UI_Close_Element(string target) => UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, target, null);
}
