/*
 * Checks how a canvas with a 1080 by 1920 reference is fitted to windows of other shapes, and how
 * points map between window pixels, canvas units and world space. Tests resize the UiHost window
 * or build a new host, step the loop so that the layout follows, and compare rectangles, clicks or
 * draw commands. Window pixels count from the top left with y down, while canvas units count from
 * the centre with y up, so y changes sign between them.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests dispose it and put in a host with another window size.
    /// Dispose then releases whichever host is current.
    /// </summary>
    private UiHost _ui = new(540, 960);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, and the space left over is split evenly.
    /// For 1000 by 1000: 1000 / 1920 = 0.52083, the canvas is 562.5 pixels wide, and 437.5 / 2 =
    /// 218.75 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]        // the window's own shape
    [InlineData(1080, 960, 0.5f, 270f, 0f)]     // wider: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]     // taller: bars above and below
    [InlineData(1000, 1000, 0.5208333f, 218.75f, 0f)]
    public void The_reference_canvas_is_scaled_uniformly_to_fit_and_centred(int w, int h, float scale, float left, float top)
    {
        _ui.Dispose();
        _ui = new UiHost(w, h);
        _ui.Loop.Step();
        var c = _ui.Canvas;

        Assert.Equal(scale, c.ScaleFactor, 5);
        Assert.Equal(left, c.ScreenRect.X, 3);
        Assert.Equal(top, c.ScreenRect.Y, 3);
        Assert.Equal(1080 * scale, c.ScreenRect.Width, 3);
        Assert.Equal(1920 * scale, c.ScreenRect.Height, 3);
    }

    /// <summary>
    /// The scale is chosen as for a fitted canvas, then the size grows to fill the window. For 1920
    /// by 1080: 1080 / 1920 = 0.5625, and 1920 / 0.5625 = 3413.33 units of width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]    // the reference's own shape: nothing to grow
    [InlineData(1920, 1080, 3413.333f, 1920f)] // wider: the canvas grows sideways at the height's scale
    [InlineData(540, 1200, 1080f, 2400f)]   // taller: it grows upward
    public void An_expanding_canvas_covers_the_window_and_its_edge_anchors_follow_the_window(int w, int h, float width, float height)
    {
        _ui.Dispose();
        _ui = new UiHost(w, h);
        _ui.Canvas.Expand = true;
        var corner = _ui.AddControl<Button>("corner", Vector2.Zero, new Vector2(100, 100));
        var rect = corner.GetComponent<RectTransform>()!;
        // Anchored to the top-right corner and moved in by half its size, the button touches both
        // window edges. The tap 5 pixels from each edge hits it only if the anchors follow the
        // grown canvas.
        rect.SetAnchors(Vector2.One, Vector2.One);
        rect.AnchoredPosition = new Vector2(-50, -50);
        var clicks = 0;
        corner.OnClick.AddListener(() => clicks++);
        _ui.Loop.Step();
        var c = _ui.Canvas;

        Assert.Equal(width, c.Size.X, 2);
        Assert.Equal(height, c.Size.Y, 2);
        Assert.Equal(new RectangleF(0, 0, w, h), c.ScreenRect);
        Assert.Equal(MathF.Min(w / 1080f, h / 1920f), c.ScaleFactor, 5); // centred content keeps its scale
        _ui.Host.Tap(new Vector2(w - 5, 5)); // the window's top-right corner
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Window_pixels_map_to_canvas_space_with_the_origin_at_the_centre_and_y_up()
    {
        _ui.Backend.Resize(1080, 960);
        _ui.Loop.Step();
        var c = _ui.Canvas;

        Assert.Equal(Vector2.Zero, c.ScreenToCanvas(new Vector2(540, 480)));
        // The canvas is 540 pixels wide here and starts at x = 270. From the window centre (540,
        // 480) that is (270 - 540) / 0.5 = -540 across and (480 - 0) / 0.5 = 960 up.
        Assert.Equal(new Vector2(-540, 960), c.ScreenToCanvas(new Vector2(270, 0))); // top-left of the canvas
        Assert.Equal(new Vector2(540, -960), c.ScreenToCanvas(new Vector2(810, 960)));
        var p = new Vector2(123, -456);
        var back = c.ScreenToCanvas(c.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void A_press_in_a_resized_window_lands_on_the_element_drawn_there()
    {
        var clicks = 0;
        // Added before the resize, so drawing and hit testing both have to follow the new layout.
        _ui.AddControl<Button>("corner", new Vector2(440, 860), new Vector2(200, 200)).OnClick.AddListener(() => clicks++);
        _ui.Backend.Resize(1080, 960);
        _ui.Loop.Step();

        // Canvas point (440, 860) is 100 window pixels inside the canvas's top-right corner at scale 0.5.
        _ui.Host.Tap(new Vector2(810 - 50, 50));
        _ui.Host.Tap(new Vector2(810 + 20, 50)); // in the bar beside the canvas

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_space_lines_up_with_the_camera_so_world_moves_of_ui_objects_land_on_viewport_points()
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Away from the origin, so that canvas and world coordinates cannot agree by chance.
        cam.Transform.Position = new Vector3(3, 2, -10);
        var panel = _ui.AddImage("panel", new Vector2(0, 300), new Vector2(200, 200));
        _ui.Loop.Step();

        // As an opening effect does: from below the screen to its centre, in world space.
        panel.Transform.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, -0.5f, 0));
        Assert.Equal(0f, panel.RectTransform.AnchoredPosition.X, 2);
        // Viewport y is 0 at the bottom and 1 at the top, so -0.5 lies one full height of 1920
        // units below the centre. The 300 given when the panel was made no longer counts.
        Assert.Equal(-1920f, panel.RectTransform.AnchoredPosition.Y, 2);

        panel.Transform.Position = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0));
        _ui.Loop.Step();
        // Single also fails when the panel is drawn twice or not at all. The expected point is the
        // middle of the 540 by 960 window.
        var drawn = _ui.Host.Renderer.DrawList.Commands.Single(c => c.Owner == panel);
        Assert.Equal(270f, drawn.Center.X, 2);
        Assert.Equal(480f, drawn.Center.Y, 2);
    }
}
