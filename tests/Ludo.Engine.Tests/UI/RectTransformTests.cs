/*
 * Checks rectangle layout as arithmetic on a canvas of 1080×1920 with its centre at (0, 0) and y
 * pointing up. Tests set anchors, pivot, size delta and position, then read back the canvas
 * rectangle or the local position directly, with no loop step between. The rotation test also
 * taps, to show that the hit area follows the same geometry.
 */
using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// New rectangles start with centred anchors and pivot, which the expected numbers below depend
    /// on.
    /// </summary>
    private RectTransform Add(string name, SceneObject? parent = null) =>
        new SceneObject(name, parent ?? _ui.Canvas.SceneObject).AddComponent<RectTransform>();

    [Fact]
    public void Stretched_anchors_take_the_parent_size_plus_the_size_delta()
    {
        var rt = Add("panel");
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        // The delta is added to the stretched size: 1080 - 100 = 980 and 1920 - 200 = 1720,
        // centred at (0, 0).
        rt.SizeDelta = new Vector2(-100, -200);

        Assert.Equal(new Vector2(980, 1720), rt.Size);
        Assert.Equal(new RectangleF(-490, -860, 980, 1720), rt.GetCanvasRect());
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, -10f, -20f, 430f, 890f)]   // pinned to the top-right corner
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, -530f, -940f)]   // bottom-left
    [InlineData(0.5f, 1f, 0.5f, 0.5f, 0f, -100f, -50f, 835f)] // top centre, centred pivot
    public void The_pivot_sits_the_anchored_position_away_from_the_anchor(float ax, float ay, float px, float py,
        float x, float y, float left, float bottom)
    {
        var rt = Add("badge");
        // Equal anchors make a single point, so the size is the delta alone. For the top centre
        // case the anchor is (0, 960), the pivot lands on (0, 860), and half of 100×50 off that
        // gives (-50, 835).
        rt.SetAnchors(new Vector2(ax, ay), new Vector2(ax, ay));
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(100, 50);
        rt.AnchoredPosition = new Vector2(x, y);

        Assert.Equal(new RectangleF(left, bottom, 100, 50), rt.GetCanvasRect());
    }

    [Fact]
    public void A_child_anchored_to_its_parents_corner_follows_when_the_parent_grows()
    {
        var parent = Add("parent");
        parent.SizeDelta = new Vector2(200, 200);
        var child = Add("child", parent.SceneObject);
        child.SetAnchors(Vector2.One, Vector2.One);
        child.SizeDelta = new Vector2(20, 20);
        child.AnchoredPosition = new Vector2(-10, -10);

        // The parent's corner moves from (100, 100) to (200, 150). The child keeps its offset, so
        // its centre becomes (190, 140) and its lower left corner (180, 130).
        parent.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        Assert.Equal(new RectangleF(180, 130, 20, 20), child.GetCanvasRect());
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var parent = Add("parent");
        parent.SizeDelta = new Vector2(200, 200);
        var child = Add("child", parent.SceneObject);
        // The anchor is the parent's lower left corner, (-100, -100) from its centre, so an offset
        // of (30, 40) gives (-70, -60).
        child.SetAnchors(Vector2.Zero, Vector2.Zero);
        child.AnchoredPosition = new Vector2(30, 40);
        Assert.Equal(new Vector3(-70, -60, 0), child.Transform.LocalPosition);

        // The reverse way: the parent's centre is (100, 100) from that anchor, and z passes
        // through unchanged.
        child.Transform.LocalPosition = new Vector3(0, 0, 5);

        Assert.Equal(new Vector3(100, 100, 5), child.AnchoredPosition3D);
        child.AnchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(-99, -98, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void Rotation_and_scale_of_a_parent_carry_into_the_canvas_rect_and_hit_area()
    {
        var clicks = 0;
        var parent = Add("spinner");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The centre (100, 0) doubles to (200, 0) and turns to (0, 200). The 40×20 size becomes
        // 80×40 and, turned, 40 wide and 80 tall, hence x from -20 and y from 160.
        var button = _ui.AddControl<Button>("arm", new Vector2(100, 0), new Vector2(40, 20), parent.SceneObject);
        button.OnClick.AddListener(() => clicks++);

        var r = button.GetComponent<RectTransform>()!.GetCanvasRect();
        Assert.Equal(-20f, r.X, 3);
        Assert.Equal(160f, r.Y, 3);
        Assert.Equal(40f, r.Width, 3);
        Assert.Equal(80f, r.Height, 3);

        // At 230 the tap also proves the scale: unscaled, the arm would end at y 120.
        _ui.Tap(new Vector2(0, 230)); // inside the turned arm
        _ui.Tap(new Vector2(200, 0)); // where the arm would be unturned
        Assert.Equal(1, clicks);
    }
}
