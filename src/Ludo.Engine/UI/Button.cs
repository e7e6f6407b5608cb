namespace Ludo.Engine;

/// <summary>Raises <see cref="OnClick"/> when tapped while interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
