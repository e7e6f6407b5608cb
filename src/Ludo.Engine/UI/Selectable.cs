namespace Ludo.Engine;

/// <summary>
/// A control the pointer can press: button, toggle, input field. A press reaches the first control on or
/// above the graphic that caught it; a click is a press released over the same control.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    /// <summary>The first Tab (or arrow) on a screen with no focus yet comes here, when it counts, instead of to the top left.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>The graphic tinted by the control's state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target != null && _target.TintSource == this) _target.TintSource = null;
            _target = value;
            if (_target != null) _target.TintSource = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether every canvas group above lets it react; refreshed each frame.</summary>
    internal bool GroupsAllow { get; set; } = true;

    public bool IsInteractable() => Interactable && GroupsAllow && IsActiveAndEnabled;

    internal Color CurrentTint => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    protected internal override void Awake()
    {
        if (_target == null) TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>A press went down on this control.</summary>
    internal virtual void PointerDown() { }

    /// <summary>A press was released over this control.</summary>
    internal abstract void Click();
}
