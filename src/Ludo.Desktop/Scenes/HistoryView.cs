using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The history list at work: the rows in their places for the window of the list that shows, the bar beside
/// them, the wheel over the list, and the keys: Up and Down move the chosen row (the focus ring goes with it),
/// Page Up, Page Down, Home and End jump, Enter opens the focused row as a click does.
/// </summary>
internal sealed class HistoryView : Component, IKeyClaim
{
    public const string EmptyText = "No matches yet.\nThe matches you finish show here.";

    public HistorySlot[] Slots = [];
    public RectTransform Track = null!;
    public RectTransform Thumb = null!;
    public Text Note = null!;
    public Text Empty = null!;

    /// <summary>Opens the row at this index of the list.</summary>
    public Action<int>? Opened;

    public ScrollList List { get; } = new();

    private IReadOnlyList<HistoryRow> _rows = [];
    private int _shownTop = -1;
    private int _shownCount = -1;

    public IReadOnlyList<HistoryRow> Rows => _rows;

    /// <summary>The list changed (rows arrived from the service): the window and the choice stay where they were.</summary>
    public void SetRows(IReadOnlyList<HistoryRow> rows)
    {
        _rows = rows;
        List.Visible = Slots.Length;
        List.Count = rows.Count;
        _shownCount = -1;
        Refresh();
    }

    public void SetNote(string text) => Note.Value = text;

    /// <summary>Chooses a row and brings it into the window.</summary>
    public void Show(int index)
    {
        List.Select(index);
        Refresh();
    }

    protected override void OnEnable()
    {
        Loop.GetService<InputSystem>()?.Focus.AddClaim(this);
        List.Visible = Math.Max(1, Slots.Length);
        List.Select(0);
        _shownCount = -1;
        Refresh();
    }

    protected override void OnDisable() => Loop.GetService<InputSystem>()?.Focus.RemoveClaim(this);

    private KeyboardFocus? Focus => Loop.GetService<InputSystem>()?.Focus;

    private int SlotOf(Selectable? s)
    {
        for (var k = 0; k < Slots.Length; k++)
            if (Slots[k].Button == s) return k;
        return -1;
    }

    // Up and Down belong to the list while a row has the focus and the list can go that way; past its ends they move
    // the focus on to the controls round it.
    public bool ClaimsKeys
    {
        get
        {
            if (!SceneObject.ActiveInHierarchy || Util_MessageBox.Showing() != null) return false;
            var at = SlotOf(Focus?.Current);
            if (at < 0) return false;
            var index = List.Top + at;
            return (Input.GetKeyDown(Key.Up) && index > 0) || (Input.GetKeyDown(Key.Down) && index < _rows.Count - 1);
        }
    }

    protected override void Update()
    {
        if (Util_MessageBox.Showing() != null) return;
        var focus = Focus;
        // A row focused by Tab, the arrows' own moves or a click is the chosen one.
        var at = SlotOf(focus?.Current);
        if (at >= 0 && List.Top + at < _rows.Count && List.Selected != List.Top + at) List.Select(List.Top + at);

        var moved = false;
        foreach (var key in (ReadOnlySpan<Key>)[Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Home, Key.End])
        {
            if (!Input.GetKeyDown(key)) continue;
            // The arrows move the list only from a row; elsewhere they are the focus ring's.
            if (key is Key.Up or Key.Down && (at < 0 || !ClaimsFor(key, at))) continue;
            moved |= List.OnKey(key);
        }
        var wheel = Input.WheelMove;
        if (wheel != 0 && OverList(Input.PointerPosition))
        {
            List.Wheel(wheel);
            Refresh();
        }
        if (!moved) return;
        Refresh();
        if (focus != null) focus.Show(Slots[List.Selected - List.Top].Button);
    }

    private bool ClaimsFor(Key key, int at)
    {
        var index = List.Top + at;
        return key == Key.Up ? index > 0 : index < _rows.Count - 1;
    }

    private bool OverList(System.Numerics.Vector2 pointer)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null || Slots.Length == 0) return false;
        var p = canvas.ScreenToCanvas(pointer);
        var first = Slots[0].Back.RectTransform.GetCanvasRect();
        var last = Slots[^1].Back.RectTransform.GetCanvasRect();
        var top = Math.Max(first.YMax, last.YMax);
        var bottom = Math.Min(first.Y, last.Y);
        var right = Track.GetCanvasRect().XMax;
        return p.X >= first.X && p.X <= right && p.Y >= bottom && p.Y <= top;
    }

    public void OpenSlot(int slot)
    {
        var index = List.Top + slot;
        if (index < 0 || index >= _rows.Count) return;
        List.Select(index);
        Opened?.Invoke(index);
    }

    private void Refresh()
    {
        Empty.SceneObject.SetActive(_rows.Count == 0);
        if (_shownTop == List.Top && _shownCount == _rows.Count) return;
        _shownTop = List.Top;
        _shownCount = _rows.Count;
        for (var k = 0; k < Slots.Length; k++)
        {
            var i = List.Top + k;
            Slots[k].Show(i < _rows.Count ? _rows[i] : null);
        }
        // The bar's thumb: as long as the share of the list that shows, where the window stands.
        var all = Track.SizeDelta.Y;
        var share = _rows.Count <= Slots.Length ? 1f : Slots.Length / (float)_rows.Count;
        var length = Math.Max(60, all * share);
        Thumb.SizeDelta = Thumb.SizeDelta with { Y = length };
        Thumb.AnchoredPosition = new System.Numerics.Vector2(0, -(all - length) * List.Position - length / 2);
        Track.SceneObject.SetActive(_rows.Count > Slots.Length);
    }
}
