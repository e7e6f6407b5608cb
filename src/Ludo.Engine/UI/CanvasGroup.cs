namespace Ludo.Engine;

/// <summary>Fades and gates a UI subtree: alpha multiplies down the tree, and either flag off applies to every descendant.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Off: buttons, toggles and fields below do not react (they still catch presses).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: nothing below catches the pointer; presses go to what lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
