namespace Ludo.Engine;

/// <summary>A UI element that draws into its <see cref="RectTransform"/>: an image or a text.</summary>
public abstract class Graphic : Component, IColored
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on this graphic is caught (by it or a control above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The control whose state tints this graphic (normal, pressed, disabled).</summary>
    internal Selectable? TintSource { get; set; }

    protected internal override void Awake() => _ = RectTransform;
}
