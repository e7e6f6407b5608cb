using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Reads the input source at the start of each frame and delivers it: keys and typed characters to the
/// input field being edited, presses to the topmost UI control under the pointer, and, when no UI element
/// is under it, taps to the topmost box collider. A click or tap counts only when the release lands on
/// the same control or collider as the press.
/// </summary>
public sealed class InputSystem : IFrameHook
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly IInputSource _source;
    private readonly SceneScan _scan = new();
    private readonly UiWalker _ui = new();
    private readonly bool[] _keys = new bool[AllKeys.Length];
    private Selectable? _pressedControl;
    private BoxCollider2D? _pressedCollider;
    private InputField? _focused;

    public InputSystem(IInputSource source) => _source = source;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>A UI graphic that catches presses was under the pointer at the start of this frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The input field being edited, if any.</summary>
    public InputField? FocusedField => _focused;

    public ReadOnlySpan<char> TypedCharacters => _source.TypedCharacters;

    public bool GetKeyDown(Key key) => _keys[(int)key];

    public void FrameStart(GameLoop loop)
    {
        _source.Poll();
        var held = _source.PrimaryButtonDown;
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = _source.PointerPosition;
        foreach (var k in AllKeys) _keys[(int)k] = _source.WasPressed(k);

        _scan.Scan(loop);
        _ui.Walk(_scan.Canvases);
        var hit = _ui.HitTest(PointerPosition);
        IsPointerOverUi = hit != null;

        DeliverKeys();
        if (PointerPressed) Press(hit);
        if (_pressedControl != null) _pressedControl.IsPressed = PointerHeld && UiWalker.ControlFor(hit) == _pressedControl;
        if (PointerReleased) Release(hit);
    }

    internal void Focus(InputField field)
    {
        if (_focused != null && _focused != field) _focused.DeactivateInputField();
        _focused = field;
    }

    internal void Unfocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    private void DeliverKeys()
    {
        if (_focused == null) return;
        foreach (var c in _source.TypedCharacters) _focused?.TypeCharacter(c);
        if (_keys[(int)Key.Backspace]) _focused?.Backspace();
        if (_keys[(int)Key.Enter]) _focused?.DeactivateInputField();
    }

    private void Press(Graphic? hit)
    {
        var control = UiWalker.ControlFor(hit);
        // A press anywhere but on the field being edited ends its editing.
        if (_focused != null && _focused != control) _focused.DeactivateInputField();
        _pressedControl = null;
        _pressedCollider = null;
        if (hit != null)
        {
            // The UI caught the press; a control that is not interactable swallows it.
            if (control != null && control.IsInteractable())
            {
                _pressedControl = control;
                control.IsPressed = true;
                control.PointerDown();
            }
            return;
        }
        _pressedCollider = TopColliderAt(PointerPosition);
    }

    private void Release(Graphic? hit)
    {
        if (_pressedControl != null)
        {
            var pressed = _pressedControl;
            _pressedControl = null;
            pressed.IsPressed = false;
            if (UiWalker.ControlFor(hit) == pressed && pressed.IsInteractable()) pressed.Click();
            return;
        }
        if (_pressedCollider != null)
        {
            var pressed = _pressedCollider;
            _pressedCollider = null;
            if (hit == null && pressed.IsActiveAndEnabled && TopColliderAt(PointerPosition) == pressed) Tap(pressed);
        }
    }

    /// <summary>The collider under a window point that draws on top: highest sorting order of its object's renderer, then latest in the hierarchy.</summary>
    private BoxCollider2D? TopColliderAt(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var point = new Vector2(world.X, world.Y);
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        foreach (var c in _scan.Colliders)
        {
            if (!c.OverlapPoint(point)) continue;
            var order = c.GetComponent<Renderer>()?.SortingOrder ?? 0;
            if (order < bestOrder) continue;
            best = c;
            bestOrder = order;
        }
        return best;
    }

    private static void Tap(BoxCollider2D collider)
    {
        foreach (var c in collider.SceneObject.Components.ToArray())
        {
            if (c is not IPointerTapHandler handler || !c.IsActiveAndEnabled) continue;
            try
            {
                handler.OnTap();
            }
            catch (Exception ex) when (!GameLoop.RethrowExceptions)
            {
                Log.Error($"{c}: tap handler failed: {ex}", c);
            }
        }
    }
}
