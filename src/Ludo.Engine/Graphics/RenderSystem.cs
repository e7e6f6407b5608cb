using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Draws each frame: the world's sprite renderers through the main camera, sorted by sorting order and then
/// hierarchy order, then every canvas's UI in hierarchy order (a later sibling draws on top), then the keyboard's focus ring.
/// </summary>
public sealed class RenderSystem : IFrameHook
{
    private readonly IGraphicsBackend _backend;
    private readonly SceneScan _scan = new();
    private readonly UiWalker _ui = new();
    private readonly List<SpriteEntry> _sprites = [];
    // A cached delegate: sorting with an IComparer would allocate one on every call.
    private static readonly Comparison<SpriteEntry> Order = CompareSprites;

    public RenderSystem(IGraphicsBackend backend) => _backend = backend;

    /// <summary>The last frame's drawing, in order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Window clear colour when there is no main camera.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public void Render(GameLoop loop)
    {
        Build(loop);
        _backend.BeginFrame(Camera.Main?.BackgroundColor ?? ClearColor);
        DrawList.Submit(_backend);
        _backend.EndFrame();
    }

    /// <summary>Fills <see cref="DrawList"/> from the scene as it is now.</summary>
    public void Build(GameLoop loop)
    {
        DrawList.Clear();
        DrawList.Screen = new Vector2(_backend.ScreenWidth, _backend.ScreenHeight);
        _scan.Scan(loop);
        BuildWorld();
        BuildUi();
        BuildFocusRing(loop.GetService<InputSystem>()?.Focus);
    }

    /// <summary>The keyboard's ring round the focused control, over everything.</summary>
    private void BuildFocusRing(KeyboardFocus? focus)
    {
        if (focus is not { RingShown: true, Current: { } current }) return;
        foreach (var c in _ui.Controls)
        {
            if (c.Selectable != current || !KeyboardFocus.Reachable(_ui, c, out var rect)) continue;
            var outer = focus.RingGap + focus.RingWidth;
            UiDrawer.DrawRing(DrawList, current, rect, focus.RingGap + focus.RingWidth, 1.5f, focus.RingRadius + outer, focus.RingEdgeColor);
            UiDrawer.DrawRing(DrawList, current, rect, focus.RingGap, focus.RingWidth, focus.RingRadius + focus.RingGap, focus.RingColor);
            return;
        }
    }

    private void BuildWorld()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var worldToScreen = cam.WorldToScreenMatrix;

        _sprites.Clear();
        for (var i = 0; i < _scan.Renderers.Count; i++)
            if (_scan.Renderers[i] is SpriteRenderer sr) _sprites.Add(new SpriteEntry(sr, i));
        _sprites.Sort(Order);

        foreach (var entry in _sprites)
        {
            var sr = entry.Renderer;
            var sprite = sr.Sprite;
            var texture = sprite?.Texture ?? sr.Material.MainTexture;
            if (texture == null) continue;
            var color = sr.Color * sr.Material.Color;
            if (color.A <= 0f) continue;

            var source = sprite?.Rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
            var size = sprite?.WorldSize ?? new Vector2(texture.Width, texture.Height) / 100f;
            var pivot = sprite?.Pivot ?? new Vector2(0.5f);
            var x = -pivot.X * size.X;
            var y = -pivot.Y * size.Y;
            // Flips mirror about the object's position, as if the scale were negative.
            if (sr.FlipX) x = -(x + size.X);
            if (sr.FlipY) y = -(y + size.Y);
            var world = sr.Transform.LocalToWorld;
            var toScreen = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * worldToScreen;
            DrawList.AddTexture(sr, texture, source, new RectangleF(x, y, size.X, size.Y), toScreen, color, sr.FlipX, sr.FlipY);
        }
    }

    private void BuildUi()
    {
        _ui.Walk(_scan.Canvases);
        foreach (var node in _ui.Nodes)
        {
            var g = node.Graphic;
            var color = g.Color;
            if (g.TintSource != null) color *= g.TintSource.CurrentTint;
            color = color with { A = color.A * node.Alpha };
            if (color.A <= 0f) continue;
            var toScreen = node.ToCanvas * node.Canvas.CanvasToScreenMatrix;
            switch (g)
            {
                case Image image:
                    UiDrawer.DrawImage(DrawList, image, toScreen, color);
                    break;
                case Text text:
                    UiDrawer.DrawText(DrawList, text, _backend, toScreen, color);
                    break;
            }
        }
    }

    private readonly record struct SpriteEntry(SpriteRenderer Renderer, int HierarchyIndex);

    private static int CompareSprites(SpriteEntry a, SpriteEntry b)
    {
        var c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
    }
}
