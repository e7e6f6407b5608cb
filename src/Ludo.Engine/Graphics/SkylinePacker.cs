namespace Ludo.Engine;

/// <summary>
/// Places rectangles one at a time on a strip of fixed width, each as low as it can go (bottom-left
/// skyline). Pictures arrive in the order the game loads them, a tall one beside short ones, and a shelf
/// packer lost a row's height for every short picture: the match's 6 MB of pictures took 1,610 rows of a
/// 2048-wide page where this takes about 1,030.
/// </summary>
public sealed class SkylinePacker
{
    // The skyline: segments left to right, each an x, its width and the height of what is placed under it.
    private readonly List<(int X, int Width, int Top)> _segments;

    public SkylinePacker(int width)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        _segments = [(0, width, 0)];
    }

    public int Width { get; }

    /// <summary>The highest row in use: the height a page must have to hold everything placed.</summary>
    public int UsedHeight { get; private set; }

    /// <summary>
    /// Finds the lowest place for a <paramref name="width"/> × <paramref name="height"/> rectangle whose top
    /// stays within <paramref name="maxHeight"/>, and takes it; false (nothing taken) when there is none.
    /// </summary>
    public bool TryPlace(int width, int height, int maxHeight, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width) return false;
        var best = -1;
        var bestTop = int.MaxValue;
        var bestY = 0;
        for (var i = 0; i < _segments.Count; i++)
        {
            var at = _segments[i].X;
            if (at + width > Width) break;
            var floor = Floor(i, width);
            var top = floor + height;
            if (top > maxHeight || top >= bestTop) continue;
            best = i;
            bestTop = top;
            bestY = floor;
        }
        if (best < 0) return false;
        x = _segments[best].X;
        y = bestY;
        Raise(x, width, bestTop);
        UsedHeight = Math.Max(UsedHeight, bestTop);
        return true;
    }

    /// <summary>The height a rectangle starting at segment <paramref name="first"/> would rest on.</summary>
    private int Floor(int first, int width)
    {
        var floor = 0;
        var end = _segments[first].X + width;
        for (var j = first; j < _segments.Count && _segments[j].X < end; j++)
            floor = Math.Max(floor, _segments[j].Top);
        return floor;
    }

    /// <summary>Lays a new segment of height <paramref name="top"/> over [x, x + width), splitting and merging around it.</summary>
    private void Raise(int x, int width, int top)
    {
        var end = x + width;
        var next = new List<(int X, int Width, int Top)>(_segments.Count + 2);
        foreach (var s in _segments)
        {
            var sEnd = s.X + s.Width;
            if (sEnd <= x || s.X >= end)
            {
                next.Add(s);
                continue;
            }
            if (s.X < x) next.Add((s.X, x - s.X, s.Top));
            if (s.X < end && sEnd > end) next.Add((end, sEnd - end, s.Top));
        }
        next.Add((x, width, top));
        next.Sort((a, b) => a.X.CompareTo(b.X));
        _segments.Clear();
        foreach (var s in next)
        {
            if (_segments.Count > 0 && _segments[^1].Top == s.Top && _segments[^1].X + _segments[^1].Width == s.X)
                _segments[^1] = (_segments[^1].X, _segments[^1].Width + s.Width, s.Top);
            else
                _segments.Add(s);
        }
    }
}
