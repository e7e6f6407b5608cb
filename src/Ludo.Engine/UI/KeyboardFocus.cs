using System.Numerics;

namespace Ludo.Engine;

/// <summary>Something that takes the navigation keys for itself while <see cref="ClaimsKeys"/> is true (a match's own keys).</summary>
public interface IKeyClaim
{
    bool ClaimsKeys { get; }
}

/// <summary>
/// Moving through the controls by keyboard. Tab and Shift+Tab step through the controls a click could reach, in
/// reading order (top to bottom, then left to right), wrapping round; the arrow keys go to the nearest control in
/// their direction. Enter or Space activates the focused control as a click would; a focused input field takes
/// typing, and Tab or an arrow leaves it. A control counts while it is interactable, drawn and the topmost thing
/// at its centre, so a dialog over a screen keeps the focus to itself. A control that stops counting gives the
/// focus back to the one focused before it, once that one counts again.
/// <para>The ring round the focused control shows from the first navigation key until the next press of the pointer.</para>
/// </summary>
public sealed class KeyboardFocus
{
    private const int Remembered = 16;

    // Controls that lost the focus to a screen or dialog over them, latest last.
    private readonly List<Selectable> _before = [];
    private readonly List<IKeyClaim> _claims = [];
    private readonly List<(Selectable Control, RectangleF Rect)> _order = [];
    private bool _restoring;

    /// <summary>The focused control, or none.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>The keyboard is in use: the ring is drawn round <see cref="Current"/>.</summary>
    public bool RingShown { get; private set; }

    public Color RingColor { get; set; } = Color.FromBytes(0, 226, 255);

    /// <summary>Drawn just outside the ring so that it also stands out on light controls.</summary>
    public Color RingEdgeColor { get; set; } = new(0f, 0f, 0f, 0.55f);

    /// <summary>Ring width, gap to the control and corner radius, in window pixels.</summary>
    public float RingWidth { get; set; } = 4f;

    public float RingGap { get; set; } = 4f;

    public float RingRadius { get; set; } = 14f;

    public void AddClaim(IKeyClaim claim)
    {
        if (!_claims.Contains(claim)) _claims.Add(claim);
    }

    public void RemoveClaim(IKeyClaim claim) => _claims.Remove(claim);

    private bool Claimed()
    {
        foreach (var c in _claims)
            if (c.ClaimsKeys) return true;
        return false;
    }

    /// <summary>A press of the pointer: the focus goes to the control pressed, or to none, and the ring hides.</summary>
    internal void PointerPressed(Selectable? control)
    {
        RingShown = false;
        _restoring = false;
        Current = control != null && control.IsInteractable() ? control : null;
    }

    /// <summary>This frame's keys: first the focus follows what disappeared or came back, then the keys move or activate it.</summary>
    internal void Frame(InputSystem input, UiWalker ui)
    {
        Follow(ui);
        if (Claimed()) return;

        var editing = input.FocusedField;
        if (editing != null && editing != Current)
        {
            // A field focused some other way (by code) holds the focus while it is edited.
            Current = editing;
            _restoring = false;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            input.Consume(Key.Tab);
            Step(ui, input.ShiftHeld ? -1 : 1);
            return;
        }
        ReadOnlySpan<(Key Key, Vector2 Dir)> arrows =
            [(Key.Left, new Vector2(-1, 0)), (Key.Right, new Vector2(1, 0)), (Key.Up, new Vector2(0, -1)), (Key.Down, new Vector2(0, 1))];
        foreach (var (key, dir) in arrows)
        {
            if (!input.GetKeyDown(key)) continue;
            input.Consume(key);
            Move(ui, dir);
            return;
        }
        // Space is text to a field being edited; Enter there has ended the editing already.
        if (editing != null || !RingShown || Current == null) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            Current.Click();
        }
    }

    /// <summary>Whether the control can have the focus this frame: interactable, drawn, on screen and the topmost thing at its centre.</summary>
    internal static bool Reachable(UiWalker ui, in UiControl c, out RectangleF rect)
    {
        rect = default;
        var s = c.Selectable;
        if (s.IsGone || !s.IsInteractable()) return false;
        var drawn = false;
        for (var i = c.First; i < c.End && !drawn; i++)
        {
            var n = ui.Nodes[i];
            drawn = n.Alpha * n.Graphic.Color.A > 0.02f;
        }
        if (!drawn) return false;
        rect = c.ScreenRect();
        var centre = Centre(rect);
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height) return false;
        return UiWalker.ControlFor(ui.HitTest(centre)) == s;
    }

    private bool Reachable(UiWalker ui, Selectable s)
    {
        foreach (var c in ui.Controls)
            if (c.Selectable == s) return Reachable(ui, c, out _);
        return false;
    }

    // The focused control went (its screen closed, a dialog opened over it): it is remembered, and the latest
    // remembered control that counts again takes the focus back.
    private void Follow(UiWalker ui)
    {
        if (Current != null && !Reachable(ui, Current))
        {
            var lost = Current;
            Current = null;
            _restoring = true;
            if (lost.IsGone) return;
            if (lost is InputField field) field.DeactivateInputField();
            Remember(lost);
        }
        if (Current != null || !_restoring) return;
        for (var i = _before.Count - 1; i >= 0; i--)
        {
            var s = _before[i];
            if (s.IsGone)
            {
                _before.RemoveAt(i);
                continue;
            }
            if (!Reachable(ui, s)) continue;
            _before.RemoveAt(i);
            Current = s;
            _restoring = false;
            return;
        }
    }

    private void Remember(Selectable s)
    {
        _before.Remove(s);
        _before.Add(s);
        if (_before.Count > Remembered) _before.RemoveAt(0);
    }

    /// <summary>Gives the focus, with its ring, to a control that game code chose (a list's row its keys moved to).</summary>
    public void Show(Selectable control) => Set(control);

    private void Set(Selectable? s)
    {
        if (Current is InputField old && old != s) old.DeactivateInputField();
        Current = s;
        _restoring = false;
        RingShown = true;
        if (s is InputField field) field.ActivateInputField();
    }

    /// <summary>The controls that count, in reading order: rows top to bottom (a row holds those whose centres lie level), each left to right.</summary>
    private void ReadingOrder(UiWalker ui)
    {
        _order.Clear();
        foreach (var c in ui.Controls)
            if (Reachable(ui, c, out var rect)) _order.Add((c.Selectable, rect));
        _order.Sort(static (a, b) => CentreY(a.Rect).CompareTo(CentreY(b.Rect)));
        var start = 0;
        while (start < _order.Count)
        {
            var first = _order[start].Rect;
            var end = start + 1;
            while (end < _order.Count && CentreY(_order[end].Rect) - CentreY(first) <= first.Height * 0.5f) end++;
            _order.Sort(start, end - start, Comparer<(Selectable, RectangleF Rect)>.Create(static (a, b) => a.Rect.X.CompareTo(b.Rect.X)));
            start = end;
        }
    }

    private static float CentreY(RectangleF r) => Centre(r).Y;

    private void Step(UiWalker ui, int by)
    {
        ReadingOrder(ui);
        if (_order.Count == 0) return;
        var at = -1;
        for (var i = 0; i < _order.Count; i++)
            if (_order[i].Control == Current) at = i;
        if (at < 0 && First() is { } first)
        {
            Set(first);
            return;
        }
        var next = at < 0 ? (by > 0 ? 0 : _order.Count - 1) : (at + by + _order.Count) % _order.Count;
        Set(_order[next].Control);
    }

    // The screen's own first control, when it has one that counts (the order holds only those).
    private Selectable? First()
    {
        foreach (var (control, _) in _order)
            if (control.FocusFirst) return control;
        return null;
    }

    /// <summary>To the nearest control whose centre lies that way: first within 45° of the direction, else anywhere on that side.</summary>
    private void Move(UiWalker ui, Vector2 dir)
    {
        ReadingOrder(ui);
        var from = -1;
        for (var i = 0; i < _order.Count; i++)
            if (_order[i].Control == Current) from = i;
        if (from < 0)
        {
            if (First() is { } first) Set(first);
            else if (_order.Count > 0) Set(_order[0].Control);
            return;
        }
        var origin = Centre(_order[from].Rect);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        foreach (var (control, rect) in _order)
        {
            if (control == Current) continue;
            var d = Centre(rect) - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var inCone = across <= along;
            // Off the straight line counts double, so that a control in line wins over one as near but to the side.
            var score = along + 2f * across;
            if (bestInCone && !inCone) continue;
            if (inCone == bestInCone && score >= bestScore) continue;
            best = control;
            bestScore = score;
            bestInCone = inCone;
        }
        if (best != null) Set(best);
        else RingShown = true;
    }

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
}
