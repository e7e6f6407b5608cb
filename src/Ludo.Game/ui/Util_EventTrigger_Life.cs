using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Raises events at the moments of its object's life. Wire the receivers before the component is added
/// (<c>obj.AddComponent(new Util_EventTrigger_Life { ... })</c>): on an active object it wakes at once.
/// </summary>
public sealed class Util_EventTrigger_Life : Component
{
    public UiEvent onAwake = new();
    public UiEvent onStart = new();
    public UiEvent onDestroy = new();
    public UiEvent onEnable = new();
    public UiEvent onDisable = new();

    protected override void Awake() => onAwake.Invoke();

    protected override void Start() => onStart.Invoke();

    protected override void OnEnable() => onEnable.Invoke();

    protected override void OnDisable() => onDisable.Invoke();

    protected override void OnDestroy() => onDestroy.Invoke();
}
