using System.Numerics;

namespace Ludo.Engine.Tests.Graphics;

public sealed class CameraTests : IDisposable
{
    // 540×960 window, orthographic size 5: 10 units high, 5.625 wide, 96 pixels per unit.
    private readonly EngineHost _host = EngineHost.CreateHeadless(540, 960);
    private readonly Camera _cam;

    public CameraTests()
    {
        _cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _cam.Transform.Position = new Vector3(2, -1, -10);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.5f, 0.5f, 2f, -1f, 270f, 480f)]
    [InlineData(0f, 0f, -0.8125f, -6f, 0f, 960f)]    // bottom-left
    [InlineData(1f, 1f, 4.8125f, 4f, 540f, 0f)]      // top-right
    [InlineData(0.5f, -0.5f, 2f, -11f, 270f, 1440f)] // a screen below, where panels wait to slide in
    public void Viewport_world_and_screen_points_map_onto_each_other(float vx, float vy, float wx, float wy, float sx, float sy)
    {
        var world = _cam.ViewportToWorldPoint(new Vector3(vx, vy, 0));
        AssertNear(new Vector2(wx, wy), world);
        AssertNear(new Vector2(sx, sy), _cam.WorldToScreenPoint(world));
        AssertNear(new Vector2(vx, vy), _cam.WorldToViewportPoint(world));
        AssertNear(new Vector2(wx, wy), _cam.ScreenToWorldPoint(new Vector3(sx, sy, 0)));
    }

    [Fact]
    public void The_orthographic_size_is_half_the_visible_height_whatever_the_window_shape()
    {
        _cam.OrthographicSize = 3;
        _host.Headless!.Resize(1000, 500);

        AssertNear(new Vector2(2 - 6, -1 + 3), _cam.ViewportToWorldPoint(new Vector3(0, 1, 0)));
        Assert.Equal(6f / 500f, _cam.UnitsPerPixel, 6);
        Assert.Equal(2f, _cam.Aspect);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_main_else_the_first_enabled()
    {
        var other = new SceneObject("other").AddComponent<Camera>();
        Assert.Same(_cam, Camera.Main);

        _cam.Enabled = false;
        Assert.Same(other, Camera.Main);

        other.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
