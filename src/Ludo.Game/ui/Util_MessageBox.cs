using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// A modal message: a title, a text and any of the Okay, Cancel and Close buttons. Every box shown is a
/// fresh copy of one template placed in the scene; it reports the pressed button to its caller and is
/// destroyed after its closing effect. Scenes are code, so the template carries the code that builds a
/// copy (<see cref="builder"/>) instead of being cloned object by object.
/// </summary>
public sealed partial class Util_MessageBox : Component
{
    /// <summary>Button flags; a set is their bitwise OR. <see cref="ALL"/>, being 0, shows no button.</summary>
    [Flags]
    public enum BTN
    {
        ALL = 0,
        Okay = 1,
        Cancel = 2,
        Close = 4,
    }

    /// <summary>The template every box is copied from.</summary>
    public static Util_MessageBox? cloneInstance;

    public SceneObject? body;
    public Image? background;
    public Text? text_Title;
    public Text? text_Desc;
    public Button? button_Close;
    public Button? button_Okay;
    public Button? button_Cancel;

    /// <summary>
    /// Okay confirms something that cannot be undone (giving up a match): the box draws it in the warning
    /// colour, captioned <see cref="okayCaption"/> when one is given.
    /// </summary>
    public bool destructive;

    public string? okayCaption;

    /// <summary>The caller's answer handler; it decides whether the box closes.</summary>
    public Action<BTN>? userResponse;

    /// <summary>Builds a new box like this one under the given parent (inactive, or it is deactivated before use).</summary>
    public Func<SceneObject?, Util_MessageBox>? builder;

    private bool _wired;

    /// <summary>
    /// Shows a copy of the template and returns it. Without <paramref name="response"/> the box closes
    /// itself on any button; a caller's response should call <see cref="SelfDestruct"/> first, then act.
    /// </summary>
    public static Util_MessageBox? Show(string title, string desc, BTN reponse_BTN, Action<BTN>? response)
    {
        var template = cloneInstance;
        if (template == null || template.IsGone || template.builder == null)
        {
            Util_Debug.LogError("Message box template not found : " + title);
            return null;
        }
        var box = template.builder(template.SceneObject.Parent);
        box.builder ??= template.builder;
        if (box.SceneObject.ActiveSelf) box.SceneObject.SetActive(false);

        response ??= _ => box.SelfDestruct();
        box.Set(title, desc, reponse_BTN, response);
        box.GetComponent<Util_Tween>()?.Execute_Effect(Util_Tween.EffectOpen);
        box.SceneObject.SetActive(true);
        return box;
    }

    /// <summary>For scene buttons: a plain message with an Okay button.</summary>
    public void UI_Show(string desc) => Show("Message", desc, BTN.Okay, null);

    protected override void Awake()
    {
        Wire_Buttons();
        if (cloneInstance == null || cloneInstance.IsGone)
        {
            cloneInstance = this;
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (cloneInstance == this) cloneInstance = null;
    }

    public void Set(string title, string desc, BTN reponse_BTN, Action<BTN>? response)
    {
        if (text_Title != null) text_Title.Value = title ?? "";
        if (text_Desc != null) text_Desc.Value = desc ?? "";
        button_Close?.SceneObject.SetActive((reponse_BTN & BTN.Close) != 0);
        button_Okay?.SceneObject.SetActive((reponse_BTN & BTN.Okay) != 0);
        button_Cancel?.SceneObject.SetActive((reponse_BTN & BTN.Cancel) != 0);
        userResponse = response;
        background?.SceneObject.SetActive(true);
        body?.SetActive(true);
        ReScale();
    }

    /// <summary>Hides the body for a moment (1/30 s to 0.1 s after the call), so it is laid out afresh before it shows.</summary>
    public void ReScale()
    {
        Invoke(nameof(Set_Hidden), 0.0333f);
        Invoke(nameof(Set_Visible), 0.1f);
    }

    /// <summary>Wired to the buttons: Close 4, Okay 1, Cancel 2. The response decides what happens.</summary>
    public void OnClick_Button(int btnID) => userResponse?.Invoke((BTN)btnID);

    public void Set_Visible() => body?.SetActive(true);

    public void Set_Hidden() => body?.SetActive(false);

    /// <summary>The newest box on screen that has not been answered away, or none.</summary>
    public static Util_MessageBox? Showing()
    {
        var loop = GameLoop.Current;
        if (loop == null) return null;
        Util_MessageBox? found = null;
        foreach (var box in loop.FindObjectsOfType<Util_MessageBox>())
            if (box != cloneInstance && !box._closing && box.SceneObject.ActiveInHierarchy) found = box;
        return found;
    }

    /// <summary>Answers as a player who waves the box away: Cancel when it has one, else Close, else Okay.</summary>
    public void Answer_Dismissed()
    {
        if (button_Cancel is { SceneObject.ActiveSelf: true }) OnClick_Button((int)BTN.Cancel);
        else if (button_Close is { SceneObject.ActiveSelf: true }) OnClick_Button((int)BTN.Close);
        else OnClick_Button((int)BTN.Okay);
    }

    private bool _closing;

    /// <summary>Runs the closing effect and destroys the box half a second after it ends (at once without effects).</summary>
    public void SelfDestruct()
    {
        _closing = true;
        var tween = GetComponent<Util_Tween>();
        if (tween == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var fx = tween.Execute_Effect(Util_Tween.EffectClose);
        if (fx.IsNone) return;
        Invoke(nameof(Destroy_Box), fx.Delay + fx.Duration + 0.5f);
    }

    private void Destroy_Box() => SceneObject.Destroy(SceneObject);

    private void Wire_Buttons()
    {
        if (_wired) return;
        _wired = true;
        button_Close?.OnClick.AddListener(() => OnClick_Button((int)BTN.Close));
        button_Okay?.OnClick.AddListener(() => OnClick_Button((int)BTN.Okay));
        button_Cancel?.OnClick.AddListener(() => OnClick_Button((int)BTN.Cancel));
    }
}
