using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Reads the input source at the start of each frame and delivers it: keys and typed characters to the
/// input field being edited, presses to the topmost UI control under the pointer, and, when no UI element
/// is under it, taps to the topmost box collider. A click or tap counts only when the release lands on
/// the same control or collider as the press. Then the navigation keys move the <see cref="Focus"/>.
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

    /// <summary>The keyboard focus over the controls.</summary>
    public KeyboardFocus Focus { get; } = new();

    /// <summary>The mouse wheel's turn this frame, in notches (positive: scroll up).</summary>
    public float WheelMove { get; private set; }

    /// <summary>A Shift key is held this frame.</summary>
    public bool ShiftHeld { get; private set; }

    public bool GetKeyDown(Key key) => _keys[(int)key];

    /// <summary>The key was used up by the UI: for the rest of the frame it reads as not pressed.</summary>
    internal void Consume(Key key) => _keys[(int)key] = false;

    public void FrameStart(GameLoop loop)
    {
        _source.Poll();
        var changes = _source.ButtonChanges;
        var wasHeld = PointerHeld;
        var held = _source.PrimaryButtonDown;
        PointerPressed = changes.Contains(true) || (held && !wasHeld);
        PointerReleased = changes.Contains(false) || (!held && wasHeld);
        PointerHeld = held;
        PointerPosition = _source.PointerPosition;
        foreach (var k in AllKeys) _keys[(int)k] = _source.WasPressed(k);
        ShiftHeld = _source.ShiftHeld;
        WheelMove = _source.WheelMove;

        _scan.Scan(loop);
        _ui.Walk(_scan.Canvases);
        var hit = _ui.HitTest(PointerPosition);
        IsPointerOverUi = hit != null;

        DeliverKeys();
        if (changes.IsEmpty)
        {
            if (PointerPressed) Press(hit);
        }
        else
        {
            // Every change in its order, so that a press and release within one frame still click.
            var down = wasHeld;
            foreach (var change in changes)
            {
                if (change == down) continue;
                down = change;
                if (change) Press(hit);
                else Release(hit);
            }
        }
        if (_pressedControl != null) _pressedControl.IsPressed = PointerHeld && UiWalker.ControlFor(hit) == _pressedControl;
        if (changes.IsEmpty && PointerReleased) Release(hit);
        Focus.Frame(this, _ui);
    }

    /// <summary>The control a press at a window point would reach, as the UI stood at this frame's start; null for none.</summary>
    public Selectable? ControlAt(Vector2 screen) => UiWalker.ControlFor(_ui.HitTest(screen));

    internal void FocusField(InputField field)
    {
        if (_focused != null && _focused != field) _focused.DeactivateInputField();
        _focused = field;
    }

    internal void UnfocusField(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    private void DeliverKeys()
    {
        if (_focused == null) return;
        foreach (var c in _source.TypedCharacters) _focused?.TypeCharacter(c);
        if (_keys[(int)Key.Backspace]) _focused?.Backspace();
        if (_keys[(int)Key.Paste]) _focused?.Paste(Clipboard.GetText());
        if (_keys[(int)Key.Enter] && _focused != null)
        {
            _focused.Submit();
            Consume(Key.Enter);
        }
    }

    private void Press(Graphic? hit)
    {
        var control = UiWalker.ControlFor(hit);
        Focus.PointerPressed(hit != null ? control : null);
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
        _pressedCollider = ColliderAt(PointerPosition);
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
            if (hit == null && pressed.IsActiveAndEnabled && ColliderAt(PointerPosition) == pressed) Tap(pressed);
        }
    }

    /// <summary>
    /// The collider a tap at a window point goes to, or null. Among the enabled colliders that contain the point,
    /// the one whose drawing (a sprite on its object or below it) covers the point and draws on top wins; where no
    /// drawing covers the point (the margin round a picture), the one whose drawing is nearest (its centre, when
    /// it draws nothing); then the highest sorting order among its drawings, then the latest in the hierarchy.
    /// </summary>
    public BoxCollider2D? ColliderAt(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        var point = new Vector2(world.X, world.Y);
        BoxCollider2D? best = null;
        var bestKey = default(HitKey);
        foreach (var c in _scan.Colliders)
        {
            if (!c.OverlapPoint(point)) continue;
            var key = DrawingAt(c, point);
            if (best != null && key.CompareTo(bestKey) < 0) continue;
            best = c;
            bestKey = key;
        }
        return best;
    }

    private readonly record struct HitKey(bool Covered, int CoverOrder, float Distance, int Order) : IComparable<HitKey>
    {
        public int CompareTo(HitKey b)
        {
            if (Covered != b.Covered) return Covered ? 1 : -1;
            if (Covered && CoverOrder != b.CoverOrder) return CoverOrder.CompareTo(b.CoverOrder);
            // Distances within a hair of each other count as equal, so that boxes on one spot fall to their order.
            if (!Covered && MathF.Abs(Distance - b.Distance) > 1e-4f) return b.Distance.CompareTo(Distance);
            return Order.CompareTo(b.Order);
        }
    }

    // The renderers of a collider's object and its active children: whether one draws over the point, the top
    // order of those that do, how far the nearest drawing is, and the top order of them all.
    private static HitKey DrawingAt(BoxCollider2D c, Vector2 point)
    {
        var covered = false;
        var coverOrder = int.MinValue;
        var order = int.MinValue;
        var distance = float.MaxValue;
        Visit(c.SceneObject);
        if (distance == float.MaxValue)
        {
            var centre = c.Transform.TransformPoint(new Vector3(c.Offset, 0f));
            distance = Vector2.Distance(point, new Vector2(centre.X, centre.Y));
        }
        return new HitKey(covered, coverOrder, distance, order == int.MinValue ? 0 : order);

        void Visit(SceneObject obj)
        {
            if (!obj.ActiveSelf || obj.IsGone) return;
            foreach (var comp in obj.Components)
            {
                if (comp is not Renderer { Enabled: true } r) continue;
                order = Math.Max(order, r.SortingOrder);
                if (r is not SpriteRenderer sr || !DrawnRect(sr, out var min, out var max)) continue;
                var local = sr.Transform.InverseTransformPoint(new Vector3(point, sr.Transform.Position.Z));
                var p = new Vector2(local.X, local.Y);
                if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
                {
                    covered = true;
                    coverOrder = Math.Max(coverOrder, r.SortingOrder);
                    distance = 0;
                    continue;
                }
                // How far outside, in world units (the picture's scale taken as even).
                var gap = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero).Length() * MathF.Abs(sr.Transform.LossyScale.X);
                distance = Math.Min(distance, gap);
            }
            foreach (var child in obj.Children) Visit(child);
        }
    }

    // The picture's rectangle in the renderer's own space, as it is drawn (pivot included).
    private static bool DrawnRect(SpriteRenderer sr, out Vector2 min, out Vector2 max)
    {
        var sprite = sr.Sprite;
        var texture = sprite?.Texture ?? sr.Material.MainTexture;
        min = max = default;
        if (texture == null || sr.Color.A <= 0f) return false;
        var size = sprite?.WorldSize ?? new Vector2(texture.Width, texture.Height) / 100f;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f);
        min = -pivot * size;
        max = min + size;
        return true;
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
