using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Root of a UI tree: a portrait reference rectangle (1080×1920 by default) scaled uniformly to fit the
/// window and centred, leaving bars on the longer side. Canvas space has its origin at the canvas centre,
/// y up, in reference units.
/// <para>
/// The canvas also places its own transform so that canvas space lines up with the camera's view
/// (<see cref="WorldCamera"/>, else the main camera): the world point of a viewport point is where that point
/// shows on the canvas, so world-space moves of UI objects land where expected. Without a camera, world = canvas space.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>
    /// Off: the canvas is the reference rectangle, with bars beside it where the window's shape differs.
    /// On: the canvas grows on the longer side to cover the whole window at the same scale, so edge
    /// anchors follow the window's edges and backdrops can fill it; centred content keeps its size.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>The canvas's size in canvas units: the reference, or what covers the window when <see cref="Expand"/> is on.</summary>
    public Vector2 Size { get; private set; } = new(1080f, 1920f);

    /// <summary>Canvases draw in this order (then hierarchy order), all after the world.</summary>
    public int SortingOrder { get; set; }

    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas rectangle in window pixels (origin top-left).</summary>
    public RectangleF ScreenRect { get; private set; }

    private Vector2 _screen;

    /// <summary>Window pixels to canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - _screen.X * 0.5f) / ScaleFactor, (_screen.Y * 0.5f - screen.Y) / ScaleFactor);

    /// <summary>Canvas space to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(_screen.X * 0.5f + canvas.X * ScaleFactor, _screen.Y * 0.5f - canvas.Y * ScaleFactor);

    public Matrix3x2 CanvasToScreenMatrix =>
        Matrix3x2.CreateScale(ScaleFactor, -ScaleFactor) * Matrix3x2.CreateTranslation(_screen.X * 0.5f, _screen.Y * 0.5f);

    protected internal override void Awake()
    {
        RectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        RectTransform.OwnerCanvas = this;
        UpdateLayout();
    }

    protected internal override void OnEnable() => UpdateLayout();

    /// <summary>Fits the reference rectangle to the current window and lines the transform up with the camera.</summary>
    public void UpdateLayout()
    {
        _screen = new Vector2(Screen.Width, Screen.Height);
        var reference = ReferenceResolution;
        ScaleFactor = reference.X > 0 && reference.Y > 0 && _screen.X > 0 && _screen.Y > 0
            ? MathF.Min(_screen.X / reference.X, _screen.Y / reference.Y)
            : 1f;
        Size = Expand && ScaleFactor > 0 && _screen.X > 0 && _screen.Y > 0
            ? Vector2.Max(reference, _screen / ScaleFactor)
            : reference;
        var size = Size * ScaleFactor;
        ScreenRect = new RectangleF((_screen.X - size.X) * 0.5f, (_screen.Y - size.Y) * 0.5f, size.X, size.Y);

        var cam = WorldCamera is { IsActiveAndEnabled: true } wc ? wc : Camera.Main;
        Vector3 position;
        float worldPerUnit;
        if (cam != null)
        {
            var p = cam.Transform.Position;
            position = new Vector3(p.X, p.Y, 0f);
            worldPerUnit = cam.UnitsPerPixel * ScaleFactor;
        }
        else
        {
            position = Vector3.Zero;
            worldPerUnit = 1f;
        }
        var t = Transform;
        if (t.Position != position) t.Position = position;
        var scale = new Vector3(worldPerUnit, worldPerUnit, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }
}
