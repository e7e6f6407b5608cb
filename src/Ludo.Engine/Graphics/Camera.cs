using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// An orthographic 2D camera looking down -Z at its transform's position. World units are y-up; viewport
/// points are 0..1 with the origin at the bottom-left; screen points are window pixels with the origin at the top-left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.09f, 0.1f, 0.13f);

    /// <summary>The first enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var loop = GameLoop.Current;
            if (loop == null) return null;
            var list = Registry(loop).Enabled;
            foreach (var c in list)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return list.Count > 0 ? list[0] : null;
        }
    }

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>World units covered by one window pixel.</summary>
    public float UnitsPerPixel => PixelHeight > 0 ? 2f * OrthographicSize / PixelHeight : 0f;

    private Vector2 VisibleSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        var size = VisibleSize;
        return new Vector3(p.X + (viewport.X - 0.5f) * size.X, p.Y + (viewport.Y - 0.5f) * size.Y, p.Z + viewport.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        var size = VisibleSize;
        return new Vector3((world.X - p.X) / size.X + 0.5f, (world.Y - p.Y) / size.Y + 0.5f, world.Z - p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, (1f - viewport.Y) * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PixelWidth, 1f - screen.Y / PixelHeight, screen.Z);

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World (x, y) to window pixels.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var ppu = PixelHeight / (2f * OrthographicSize);
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                * Matrix3x2.CreateScale(ppu, -ppu)
                * Matrix3x2.CreateTranslation(PixelWidth * 0.5f, PixelHeight * 0.5f);
        }
    }

    protected internal override void OnEnable() => Registry(Loop).Enabled.Add(this);

    protected internal override void OnDisable() => Registry(Loop).Enabled.Remove(this);

    private static CameraRegistry Registry(GameLoop loop)
    {
        var r = loop.GetService<CameraRegistry>();
        if (r == null) loop.SetService(r = new CameraRegistry());
        return r;
    }

    private sealed class CameraRegistry
    {
        public readonly List<Camera> Enabled = [];
    }
}
