using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Ludo.Engine.Backends;

/// <summary>
/// The desktop window, drawn with Raylib. Pictures loaded from files or made in code are packed into
/// 2048×2048 atlas pages so that consecutive draws share a texture and batch; larger pictures get a texture of their own.
/// </summary>
public sealed unsafe class RaylibBackend : IGraphicsBackend, IInputSource, IWindowControl, IClipboard
{
    public const int AtlasSize = 2048;

    /// <summary>Pictures larger than this on either side are not packed.</summary>
    public const int MaxPackedSize = 1024;

    private const int GlTriangles = 0x0004;
    private const int GlQuads = 0x0007;

    private static readonly (Key Key, RL.KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, RL.KeyboardKey.Escape), (Key.Enter, RL.KeyboardKey.Enter), (Key.Enter, RL.KeyboardKey.KpEnter),
        (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Delete, RL.KeyboardKey.Delete), (Key.Tab, RL.KeyboardKey.Tab),
        (Key.Space, RL.KeyboardKey.Space), (Key.Left, RL.KeyboardKey.Left), (Key.Right, RL.KeyboardKey.Right),
        (Key.Up, RL.KeyboardKey.Up), (Key.Down, RL.KeyboardKey.Down),
        (Key.Digit1, RL.KeyboardKey.One), (Key.Digit2, RL.KeyboardKey.Two), (Key.Digit3, RL.KeyboardKey.Three), (Key.Digit4, RL.KeyboardKey.Four),
        (Key.Digit1, RL.KeyboardKey.Kp1), (Key.Digit2, RL.KeyboardKey.Kp2), (Key.Digit3, RL.KeyboardKey.Kp3), (Key.Digit4, RL.KeyboardKey.Kp4),
        (Key.F12, RL.KeyboardKey.F12),
        (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown), (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
    ];

    private readonly List<AtlasPage> _pages = [];
    private readonly List<RL.Texture2D> _ownTextures = [];
    private readonly List<RaylibFontSet> _fonts = [];
    private readonly RaylibFontSet _defaultFontSet;
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private char[] _chars = new char[32];
    private int _charCount;
    private readonly List<bool> _buttonChanges = [];
    private bool _buttonWasDown;
    private string? _capturePath;
    private readonly bool _pack;
    private bool _inFrame;
    private bool _disposed;

    public RaylibBackend(string title, int width, int height, WindowSettings settings)
    {
        _pack = settings.PackTextures;
        var flags = (RL.ConfigFlags)0;
        if (settings.Resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= RL.ConfigFlags.VSyncHint;
        if (settings.Msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        // Placed before it is shown, so that it does not appear at one size and jump to another.
        var place = settings.FitToScreen || settings.Position != null || settings.Fullscreen;
        if (place) flags |= RL.ConfigFlags.HiddenWindow;
        using (HoldDisplay())
        {
            NativeLogs.Install();
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Info);
            RL.Raylib.SetConfigFlags(flags);
            RL.Raylib.InitWindow(width, height, title);
            // The start's lines (display, OpenGL) are worth keeping; one per picture loaded after it is not.
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        }
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ").");
        if (place) Place(width, height, settings);
        // Escape is the game's back key, not a quit key.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(180, 320);
        if (!MouseButtonEvents.Install()) Log.Info("Mouse buttons are read once a frame: a click shorter than a frame may be missed.");

        var fontPath = settings.FontPath ?? RaylibFontSet.FindSystemSans();
        var set = fontPath != null ? RaylibFontSet.Load(fontPath) : null;
        if (set == null) Log.Warning($"No TrueType font could be loaded ({fontPath ?? "fc-match found none"}); texts use the built-in font.");
        _defaultFontSet = set ?? RaylibFontSet.BuiltIn();
        DefaultFont = new Font(set != null ? Path.GetFileNameWithoutExtension(fontPath!) : "built-in", _defaultFontSet);
    }

    /// <summary>
    /// Raylib crashes the process when it cannot reach the X display, so ask Xlib first and fail with an
    /// exception instead. An X server with no clients left resets itself and refuses connections for a
    /// moment (Xvfb does so between two windows of one process), so a refused connection is tried again
    /// for up to two seconds, and the connection is held until the window is open: while it lasts the
    /// server has a client and cannot reset under the window's own connect. Elsewhere (or without Xlib)
    /// Raylib is left to try.
    /// </summary>
    private static DisplayHold HoldDisplay()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return default;
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
        var display = open(0);
        for (var tries = 0; display == 0 && tries < 40; tries++)
        {
            Thread.Sleep(50);
            display = open(0);
        }
        if (display == 0)
        {
            NativeLibrary.Free(xlib);
            throw new InvalidOperationException($"The window could not be opened: no X display at DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}'.");
        }
        return new DisplayHold(xlib, display);
    }

    private readonly struct DisplayHold(nint xlib, nint display) : IDisposable
    {
        public void Dispose()
        {
            if (xlib == 0) return;
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            close(display);
            NativeLibrary.Free(xlib);
        }
    }

    private void Place(int width, int height, WindowSettings settings)
    {
        var monitors = Monitors();
        var current = RL.Raylib.GetCurrentMonitor();
        var monitor = current >= 0 && current < monitors.Count ? monitors[current] : monitors.FirstOrDefault();
        if (settings.FitToScreen && monitor.Width > 0) (width, height) = WindowPlacement.Fit(monitor.Width, monitor.Height);
        var (x, y) = settings.Position ?? WindowPlacement.Centre(monitor, width, height);
        var p = new WindowPlacement(x, y, width, height).FitTo(monitors);
        RL.Raylib.SetWindowSize(p.Width, p.Height);
        RL.Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p;
        RL.Raylib.ClearWindowState(RL.ConfigFlags.HiddenWindow);
        if (settings.Fullscreen) SetFullscreen(true);
    }

    /// <summary>The desktop's monitors, in Raylib's order.</summary>
    private static List<WindowPlacement.Rect> Monitors()
    {
        var list = new List<WindowPlacement.Rect>();
        for (var i = 0; i < RL.Raylib.GetMonitorCount(); i++)
        {
            var at = RL.Raylib.GetMonitorPosition(i);
            list.Add(new WindowPlacement.Rect((int)at.X, (int)at.Y, RL.Raylib.GetMonitorWidth(i), RL.Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    // ---- Full screen ----

    // The window's place before it went full screen, which is where it returns and what is remembered.
    private WindowPlacement _windowed;

    public bool IsFullscreen => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on) _windowed = Windowed();
        // Borderless at the monitor's own size: no change of video mode, and other windows stay usable.
        RL.Raylib.ToggleBorderlessWindowed();
    }

    public WindowPlacement Placement => IsFullscreen ? _windowed with { Fullscreen = true } : Windowed();

    private static WindowPlacement Windowed()
    {
        var at = RL.Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    }

    public int ScreenWidth => RL.Raylib.GetScreenWidth();
    public int ScreenHeight => RL.Raylib.GetScreenHeight();
    public bool ShouldClose => RL.Raylib.WindowShouldClose();
    public Font DefaultFont { get; }

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPageCount => _pages.Count;

    public void BeginFrame(Color clear)
    {
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(ToRl(clear));
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (_capturePath != null)
        {
            SaveScreen(_capturePath);
            _capturePath = null;
        }
        RL.Raylib.EndDrawing();
        _inFrame = false;
    }

    public void CaptureScreen(string path) => _capturePath = path;

    // ---- Textures ----

    public Texture2D? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        var image = RL.Raylib.LoadImage(path);
        if (!RL.Raylib.IsImageValid(image))
        {
            Log.Warning($"Unreadable picture: {path}");
            return null;
        }
        try
        {
            return Add(Path.GetFileNameWithoutExtension(path), image);
        }
        finally
        {
            Unload(image);
        }
    }

    public Texture2D CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few bytes for the picture's size.", nameof(rgba));
        var image = RL.Raylib.GenImageColor(width, height, RL.Color.Blank);
        try
        {
            rgba[..(width * height * 4)].CopyTo(new Span<byte>(image.Data, width * height * 4));
            return Add(name, image);
        }
        finally
        {
            Unload(image);
        }
    }

    /// <summary>Frees a decoded picture once its pixels are on the GPU, and the heap's free pages after a large one.</summary>
    private static void Unload(RL.Image image)
    {
        var bytes = (long)image.Width * image.Height * 4;
        RL.Raylib.UnloadImage(image);
        if (bytes >= NativeHeap.WorthTrimming) NativeHeap.Trim();
    }

    private Texture2D Add(string name, RL.Image image)
    {
        RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
        if (_pack && image.Width <= MaxPackedSize && image.Height <= MaxPackedSize)
        {
            foreach (var page in _pages)
                if (page.TryAdd(image, out var x, out var y))
                    return new Texture2D(name, image.Width, image.Height, new TextureRef(page, default, x, y));
            var fresh = new AtlasPage(AtlasSize);
            _pages.Add(fresh);
            if (fresh.TryAdd(image, out var fx, out var fy))
                return new Texture2D(name, image.Width, image.Height, new TextureRef(fresh, default, fx, fy));
        }
        var own = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.SetTextureFilter(own, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(own, RL.TextureWrap.Clamp);
        _ownTextures.Add(own);
        return new Texture2D(name, image.Width, image.Height, new TextureRef(null, own, 0, 0));
    }

    public void UnloadTexture(Texture2D texture)
    {
        if (texture.BackendHandle is not TextureRef { Page: null } r) return;
        texture.BackendHandle = null;
        if (r.Own.Id == 0) return;
        RL.Raylib.UnloadTexture(r.Own);
        _ownTextures.RemoveAll(t => t.Id == r.Own.Id);
    }

    /// <summary>Where a texture's pixels are: a region of an atlas page, or a texture of its own.</summary>
    private sealed record TextureRef(AtlasPage? Page, RL.Texture2D Own, int X, int Y)
    {
        public RL.Texture2D Gpu => Page?.Upload() ?? Own;
    }

    // ---- Fonts ----

    public Font? LoadFont(string path)
    {
        var set = RaylibFontSet.Load(path);
        if (set == null) return null;
        _fonts.Add(set);
        return new Font(Path.GetFileNameWithoutExtension(path), set);
    }

    private RaylibFontSet FontSet(Font? font) => font?.BackendHandle as RaylibFontSet ?? _defaultFontSet;

    // ---- Drawing ----

    public void DrawTexture(Texture2D texture, RectangleF source, RectangleF dest, Vector2 origin, float rotation, Color tint)
    {
        if (texture.BackendHandle is not TextureRef r) return;
        var src = new RL.Rectangle(source.X + r.X, source.Y + r.Y, source.Width, source.Height);
        RL.Raylib.DrawTexturePro(r.Gpu, src, ToRl(dest), origin, rotation, ToRl(tint));
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices)
    {
        var r = texture?.BackendHandle as TextureRef;
        var gpu = r?.Gpu ?? default;
        var id = r != null ? gpu.Id : RL.Rlgl.GetTextureIdDefault();
        float du = r != null ? 1f / gpu.Width : 0f, dv = r != null ? 1f / gpu.Height : 0f;
        float ox = r?.X ?? 0, oy = r?.Y ?? 0;

        RL.Rlgl.CheckRenderBatchLimit(vertices.Length);
        // Begin before SetTexture: a change of draw mode resets the batch's texture to the default one.
        RL.Rlgl.Begin(GlTriangles);
        RL.Rlgl.SetTexture(id);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            var a = vertices[i];
            var b = vertices[i + 1];
            var c = vertices[i + 2];
            // Raylib culls back faces: give every triangle the winding it draws (counter-clockwise on screen).
            if (Cross(a.Position, b.Position, c.Position) > 0f) (b, c) = (c, b);
            Emit(a);
            Emit(b);
            Emit(c);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Back to quads before the next picture: its draw sets its texture first and then begins quads,
        // and a change of draw mode after the texture is set would draw it with the default (white) one.
        RL.Rlgl.Begin(GlQuads);
        RL.Rlgl.End();

        void Emit(in Vertex2D v)
        {
            var (cr, cg, cb, ca) = v.Color.ToBytes();
            RL.Rlgl.Color4ub(cr, cg, cb, ca);
            RL.Rlgl.TexCoord2f((v.Uv.X + ox) * du, (v.Uv.Y + oy) * dv);
            RL.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public void FillRect(RectangleF dest, Vector2 origin, float rotation, Color color, float cornerRadius = 0f)
    {
        if (cornerRadius > 0f && rotation == 0f)
        {
            var rect = new RL.Rectangle(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height);
            var roundness = Math.Clamp(2f * cornerRadius / MathF.Min(dest.Width, dest.Height), 0f, 1f);
            RL.Raylib.DrawRectangleRounded(rect, roundness, 8, ToRl(color));
            return;
        }
        RL.Raylib.DrawRectanglePro(ToRl(dest), origin, rotation, ToRl(color));
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, float rotation, Color color)
    {
        var set = FontSet(font);
        RL.Raylib.DrawTextPro(set.For(size), text, position, Vector2.Zero, rotation, size, set.Spacing(size), ToRl(color));
    }

    public Vector2 MeasureText(Font? font, string text, float size)
    {
        var set = FontSet(font);
        return RL.Raylib.MeasureTextEx(set.For(size), text, size, set.Spacing(size));
    }

    private void SaveScreen(string path)
    {
        // Flush what is batched so that the read-back sees the whole frame.
        RL.Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = RL.Raylib.LoadImageFromScreen();
        if (!RL.Raylib.ExportImage(image, path)) Log.Error($"Could not write the screenshot {path}");
        RL.Raylib.UnloadImage(image);
    }

    // ---- Input ----

    public Vector2 PointerPosition { get; private set; }

    public bool PrimaryButtonDown { get; private set; }

    public ReadOnlySpan<bool> ButtonChanges => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_buttonChanges);

    public ReadOnlySpan<char> TypedCharacters => _chars.AsSpan(0, _charCount);

    public bool WasPressed(Key key) => _keys[(int)key];

    public bool ShiftHeld { get; private set; }

    public float WheelMove { get; private set; }

    public void Poll()
    {
        // The window's own key, as its close button is: it works on every screen.
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) SetFullscreen(!IsFullscreen);
        PointerPosition = RL.Raylib.GetMousePosition();
        PrimaryButtonDown = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        WheelMove = RL.Raylib.GetMouseWheelMove();
        _buttonChanges.Clear();
        if (MouseButtonEvents.Installed) MouseButtonEvents.Drain(_buttonChanges);
        else if (PrimaryButtonDown != _buttonWasDown) _buttonChanges.Add(PrimaryButtonDown);
        _buttonWasDown = PrimaryButtonDown;
        ShiftHeld = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);
        Array.Clear(_keys);
        foreach (var (key, rl) in KeyMap)
            if (RL.Raylib.IsKeyPressed(rl) || (key == Key.Backspace && RL.Raylib.IsKeyPressedRepeat(rl)))
                _keys[(int)key] = true;
        // A key pressed and let go within one frame reads as up; Raylib's queue of presses still has it.
        var ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);
        for (var k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap)
                if ((int)rl == k) _keys[(int)key] = true;
            if ((ctrl && k == (int)RL.KeyboardKey.V) || (ShiftHeld && k == (int)RL.KeyboardKey.Insert)) _keys[(int)Key.Paste] = true;
        }
        _charCount = 0;
        for (var cp = RL.Raylib.GetCharPressed(); cp != 0; cp = RL.Raylib.GetCharPressed())
        {
            if (_charCount + 2 > _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            if (System.Text.Rune.TryCreate(cp, out var rune)) _charCount += rune.EncodeToUtf16(_chars.AsSpan(_charCount));
        }
    }

    // ---- Clipboard ----

    string? IClipboard.GetText() => RL.Raylib.GetClipboardText_();

    void IClipboard.SetText(string text) => RL.Raylib.SetClipboardText(text);

    // ---- Conversions ----

    private static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    private static RL.Rectangle ToRl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_inFrame) RL.Raylib.EndDrawing();
        foreach (var p in _pages) p.Dispose();
        foreach (var t in _ownTextures) RL.Raylib.UnloadTexture(t);
        foreach (var f in _fonts) f.Dispose();
        _defaultFontSet.Dispose();
        RL.Raylib.CloseWindow();
    }
}
