using Ludo.Engine;

namespace Ludo.Game;

/// <summary>
/// Which rows of a long list show and which one is chosen: a window of <see cref="Visible"/> rows from
/// <see cref="Top"/>, moved by the arrows (one row), Page Up and Page Down (a window less one row, so the
/// row at the edge stays in sight), Home and End, and the mouse wheel. The chosen row is always in the window.
/// </summary>
public sealed class ScrollList
{
    /// <summary>Rows the wheel moves per notch.</summary>
    public const int WheelRows = 3;

    private int _count;
    private int _visible = 1;

    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            Selected = Math.Clamp(Selected, 0, Math.Max(0, _count - 1));
            Top = Math.Clamp(Top, 0, MaxTop);
        }
    }

    public int Visible
    {
        get => _visible;
        set
        {
            _visible = Math.Max(1, value);
            Top = Math.Clamp(Top, 0, MaxTop);
            Reveal(Selected);
        }
    }

    /// <summary>The first row in the window.</summary>
    public int Top { get; private set; }

    /// <summary>The chosen row (0 while the list is empty).</summary>
    public int Selected { get; private set; }

    public int MaxTop => Math.Max(0, _count - _visible);

    /// <summary>How far down the list the window stands, 0 at the top to 1 at the bottom (0 when all rows show).</summary>
    public float Position => MaxTop == 0 ? 0f : Top / (float)MaxTop;

    /// <summary>Whether row <paramref name="index"/> is in the window.</summary>
    public bool Shows(int index) => index >= Top && index < Top + _visible && index < _count;

    /// <summary>Chooses a row and brings it into the window.</summary>
    public void Select(int index)
    {
        if (_count == 0) return;
        Selected = Math.Clamp(index, 0, _count - 1);
        Reveal(Selected);
    }

    /// <summary>
    /// A navigation key: true when the list used it. Up on the first row and Down on the last are left to the
    /// controls round the list.
    /// </summary>
    public bool OnKey(Key key)
    {
        if (_count == 0) return false;
        var page = Math.Max(1, _visible - 1);
        int to;
        switch (key)
        {
            case Key.Up when Selected > 0: to = Selected - 1; break;
            case Key.Down when Selected < _count - 1: to = Selected + 1; break;
            case Key.PageUp: to = Selected - page; break;
            case Key.PageDown: to = Selected + page; break;
            case Key.Home: to = 0; break;
            case Key.End: to = _count - 1; break;
            default: return false;
        }
        Select(to);
        return true;
    }

    /// <summary>The wheel moves the window (not the choice, unless it would leave the window).</summary>
    public void Wheel(float notches)
    {
        if (notches == 0 || _count == 0) return;
        var rows = (int)MathF.Round(-notches * WheelRows);
        if (rows == 0) rows = notches > 0 ? -1 : 1;
        Top = Math.Clamp(Top + rows, 0, MaxTop);
        Selected = Math.Clamp(Selected, Top, Math.Min(_count - 1, Top + _visible - 1));
    }

    private void Reveal(int index)
    {
        if (index < Top) Top = index;
        else if (index >= Top + _visible) Top = index - _visible + 1;
        Top = Math.Clamp(Top, 0, MaxTop);
    }
}
