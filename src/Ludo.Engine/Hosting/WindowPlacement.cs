using System.Globalization;

namespace Ludo.Engine;

/// <summary>Where the window sits on the desktop and how large it is (its size when not full screen), and whether it is full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen = false)
{
    public const string PrefX = "Window_X";
    public const string PrefY = "Window_Y";
    public const string PrefWidth = "Window_Width";
    public const string PrefHeight = "Window_Height";
    public const string PrefFullscreen = "Window_Fullscreen";

    /// <summary>Share of the monitor's width and height a window opened for it takes.</summary>
    public const double ScreenShare = 0.85;

    /// <summary>The window never opens flatter or taller than this (width to height, and height to width).</summary>
    public const double MaxAspect = 16.0 / 9.0;

    public const int MinSide = 320;

    /// <summary>
    /// A size that suits a monitor: most of it, wider than tall on a landscape monitor and taller than
    /// wide on an upright one, but no flatter than 16:9 either way (an ultra-wide monitor gets a 16:9 window).
    /// </summary>
    public static (int Width, int Height) Fit(int monitorWidth, int monitorHeight)
    {
        double w = Math.Max(monitorWidth, MinSide) * ScreenShare, h = Math.Max(monitorHeight, MinSide) * ScreenShare;
        if (w / h > MaxAspect) w = h * MaxAspect;
        if (h / w > MaxAspect) h = w * MaxAspect;
        return (Math.Max(MinSide, (int)Math.Round(w)), Math.Max(MinSide, (int)Math.Round(h)));
    }

    /// <summary>The top-left corner that centres a window of this size on a monitor.</summary>
    public static (int X, int Y) Centre(Rect monitor, int width, int height) =>
        (monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2);

    /// <summary>
    /// This placement fitted to the monitors there are now: a window larger than its monitor shrinks to
    /// it, and one whose top edge is on no monitor any more (a monitor unplugged) is centred on the first.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<Rect> monitors)
    {
        if (monitors.Count == 0) return this;
        // The title bar's middle part must be reachable to move the window.
        var grip = new Rect(X + Width / 4, Y, Math.Max(1, Width / 2), 24);
        var home = monitors.FirstOrDefault(m => m.Overlaps(grip));
        var on = home.Width > 0 ? home : monitors[0];
        var w = Math.Clamp(Width, MinSide, Math.Max(MinSide, on.Width));
        var h = Math.Clamp(Height, MinSide, Math.Max(MinSide, on.Height));
        if (home.Width > 0) return this with { Width = w, Height = h };
        var (x, y) = Centre(on, w, h);
        return new WindowPlacement(x, y, w, h, Fullscreen);
    }

    /// <summary>The placement saved by <see cref="Save"/>, or null when none is (or it is damaged).</summary>
    public static WindowPlacement? Load(PreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefWidth) || !prefs.HasKey(PrefHeight) || !prefs.HasKey(PrefX) || !prefs.HasKey(PrefY)) return null;
        var p = new WindowPlacement(prefs.GetInt(PrefX), prefs.GetInt(PrefY), prefs.GetInt(PrefWidth), prefs.GetInt(PrefHeight), prefs.GetInt(PrefFullscreen) == 1);
        return p.Width is >= MinSide and <= 16384 && p.Height is >= MinSide and <= 16384 ? p : null;
    }

    public void Save(PreferenceStore prefs)
    {
        prefs.SetInt(PrefX, X);
        prefs.SetInt(PrefY, Y);
        prefs.SetInt(PrefWidth, Width);
        prefs.SetInt(PrefHeight, Height);
        prefs.SetInt(PrefFullscreen, Fullscreen ? 1 : 0);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at ({X}, {Y}){(Fullscreen ? ", full screen" : "")}");

    /// <summary>A rectangle of desktop pixels.</summary>
    public readonly record struct Rect(int X, int Y, int Width, int Height)
    {
        public bool Overlaps(Rect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
    }
}
