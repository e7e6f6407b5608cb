using System.Numerics;

namespace Ludo.Engine.Backends;

/// <summary>
/// No window and no GPU, for tests and the simulator. Textures keep only their size, text is measured
/// as fixed-width glyphs, and input is whatever the test injects.
/// </summary>
public sealed class HeadlessBackend : IGraphicsBackend, IInputSource, IWindowControl
{
    /// <summary>Advance of one glyph, as a fraction of the text size.</summary>
    public const float GlyphWidth = 0.5f;

    private readonly HashSet<Key> _pendingKeys = [];
    private readonly HashSet<Key> _keys = [];
    private readonly List<char> _pendingChars = [];
    private char[] _chars = new char[16];
    private int _charCount;
    private bool _pendingButton;
    private readonly List<bool> _pendingChanges = [];
    private bool[] _changes = [];
    private bool _pendingShift;
    private Vector2 _pendingPointer;
    private float _pendingWheel;

    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        DefaultFont = new Font("headless");
    }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool ShouldClose { get; set; }
    public Font DefaultFont { get; }

    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Draw calls of the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Paths asked of <see cref="CaptureScreen"/>; headless there are no pixels to write.</summary>
    public List<string> CaptureRequests { get; } = [];

    private int _drawCalls;

    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Full screen here is only a state (the size stays), so that what sets it can be tested.</summary>
    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool on) => IsFullscreen = on;

    public WindowPlacement Placement => new(0, 0, ScreenWidth, ScreenHeight, IsFullscreen);

    public void BeginFrame(Color clear)
    {
        FrameCount++;
        _drawCalls = 0;
    }

    public void EndFrame() => LastFrameDrawCalls = _drawCalls;

    public Texture2D? LoadTexture(string path) =>
        PngHeader.TryReadSize(path, out var w, out var h) ? new Texture2D(Path.GetFileNameWithoutExtension(path), w, h) : null;

    public Texture2D CreateTexture(string name, int width, int height, ReadOnlySpan<byte> rgba) => new(name, width, height);

    public void UnloadTexture(Texture2D texture)
    {
        texture.BackendHandle = null;
        UnloadedTextures++;
    }

    /// <summary>Textures freed so far.</summary>
    public int UnloadedTextures { get; private set; }

    public Font? LoadFont(string path) => File.Exists(path) ? new Font(Path.GetFileNameWithoutExtension(path)) : null;

    public void DrawTexture(Texture2D texture, RectangleF source, RectangleF dest, Vector2 origin, float rotation, Color tint) => _drawCalls++;

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices) => _drawCalls++;

    public void FillRect(RectangleF dest, Vector2 origin, float rotation, Color color, float cornerRadius = 0f) => _drawCalls++;

    public void DrawText(Font? font, string text, Vector2 position, float size, float rotation, Color color) => _drawCalls++;

    public Vector2 MeasureText(Font? font, string text, float size) => new(text.Length * size * GlyphWidth, size);

    public void CaptureScreen(string path) => CaptureRequests.Add(path);

    public void Dispose() { }

    // ---- Injected input: it takes effect at the next frame's start ----

    public void PointerMove(Vector2 windowPixels) => _pendingPointer = windowPixels;

    public void PointerMove(float x, float y) => PointerMove(new Vector2(x, y));

    public void PointerDown() => SetButton(true);

    public void PointerUp() => SetButton(false);

    /// <summary>A press and release that both arrive before the next frame.</summary>
    public void QuickClick()
    {
        SetButton(true);
        SetButton(false);
    }

    private void SetButton(bool down)
    {
        if (down != _pendingButton) _pendingChanges.Add(down);
        _pendingButton = down;
    }

    public void KeyPress(Key key) => _pendingKeys.Add(key);

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive: scroll up).</summary>
    public void Wheel(float notches) => _pendingWheel += notches;

    /// <summary>Holds Shift down (or lets it go) from the next frame on.</summary>
    public void HoldShift(bool held) => _pendingShift = held;

    public void TypeText(string text) => _pendingChars.AddRange(text);

    // ---- IInputSource ----

    public Vector2 PointerPosition { get; private set; }

    public bool PrimaryButtonDown { get; private set; }

    public ReadOnlySpan<bool> ButtonChanges => _changes;

    public ReadOnlySpan<char> TypedCharacters => _chars.AsSpan(0, _charCount);

    public bool WasPressed(Key key) => _keys.Contains(key);

    public bool ShiftHeld { get; private set; }

    public float WheelMove { get; private set; }

    public void Poll()
    {
        WheelMove = _pendingWheel;
        _pendingWheel = 0;
        PointerPosition = _pendingPointer;
        PrimaryButtonDown = _pendingButton;
        _changes = [.. _pendingChanges];
        _pendingChanges.Clear();
        ShiftHeld = _pendingShift;
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        _pendingKeys.Clear();
        if (_chars.Length < _pendingChars.Count) _chars = new char[_pendingChars.Count * 2];
        _pendingChars.CopyTo(_chars);
        _charCount = _pendingChars.Count;
        _pendingChars.Clear();
    }
}
