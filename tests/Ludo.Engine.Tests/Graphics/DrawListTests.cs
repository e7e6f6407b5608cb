using System.Numerics;

namespace Ludo.Engine.Tests.Graphics;

public sealed class DrawListTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(540, 960);
    private readonly Texture2D _texture;
    private readonly Sprite _sprite;

    public DrawListTests()
    {
        GameLoop.RethrowExceptions = true;
        new SceneObject("cam").AddComponent<Camera>(); // orthographic size 5: 96 pixels per unit
        _texture = _host.Graphics.CreateTexture("t", 100, 100, new byte[100 * 100 * 4]);
        _sprite = new Sprite(_texture); // 1×1 world unit at 100 pixels per unit
    }

    public void Dispose()
    {
        _host.Dispose();
        GameLoop.RethrowExceptions = false;
    }

    private IReadOnlyList<DrawCommand> Frame()
    {
        _host.Loop.Step();
        return _host.Renderer.DrawList.Commands;
    }

    private List<string> Owners() => Frame().Select(c => ((Component)c.Owner).Name).ToList();

    private SpriteRenderer AddSprite(string name, int order, SceneObject? parent = null)
    {
        var sr = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        sr.Sprite = _sprite;
        sr.SortingOrder = order;
        return sr;
    }

    private Image AddImage(string name, SceneObject parent)
    {
        var image = new SceneObject(name, parent).AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(100, 100);
        return image;
    }

    [Fact]
    public void World_sprites_draw_by_sorting_order_then_hierarchy_order_and_the_ui_after_them()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        AddImage("ui-first", canvas.SceneObject);
        var a = AddSprite("a", 1);
        AddSprite("a-child", 0, a.SceneObject);
        AddSprite("b", 0);
        AddImage("ui-second", canvas.SceneObject);

        Assert.Equal(["a-child", "b", "a", "ui-first", "ui-second"], Owners());

        canvas.SceneObject.Find("ui-second")!.SetAsFirstSibling();
        a.SortingOrder = -1;
        Assert.Equal(["a", "a-child", "b", "ui-second", "ui-first"], Owners());
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_over_their_parents()
    {
        var top = new SceneObject("top").AddComponent<Canvas>();
        top.SortingOrder = 1;
        var bottom = new SceneObject("bottom").AddComponent<Canvas>();
        var panel = AddImage("panel", bottom.SceneObject);
        AddImage("panel-child", panel.SceneObject);
        AddImage("popup", top.SceneObject);
        AddImage("after-panel", bottom.SceneObject);

        Assert.Equal(["panel", "panel-child", "after-panel", "popup"], Owners());
    }

    [Fact]
    public void Inactive_disabled_and_invisible_things_are_not_drawn()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        AddSprite("shown", 0);
        AddSprite("disabled", 0).Enabled = false;
        AddSprite("inactive", 0).SceneObject.SetActive(false);
        AddSprite("transparent", 0).Color = Color.Clear;
        AddSprite("offscreen", 0).Transform.Position = new Vector3(40, 0, 0);
        var hiddenPanel = AddImage("hidden-group", canvas.SceneObject);
        hiddenPanel.AddComponent<CanvasGroup>().Alpha = 0f;
        AddImage("under-hidden-group", hiddenPanel.SceneObject);

        Assert.Equal(["shown"], Owners());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_with_the_graphic_colour()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = AddImage("panel", canvas.SceneObject);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = AddImage("inner", panel.SceneObject);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 0, 0, 0.8f);

        var colors = Frame().Select(c => c.Color.A).ToList();

        Assert.Equal(0.5f, colors[0], 5);
        Assert.Equal(0.2f, colors[1], 5);
    }

    [Fact]
    public void A_sprite_lands_at_its_world_place_with_its_rotation_flip_and_tint()
    {
        var sr = AddSprite("pawn", 0);
        sr.Transform.Position = new Vector3(1, 0.5f, 0);
        sr.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        sr.Transform.LocalScale = new Vector3(2, 1, 1);
        sr.FlipX = true;
        sr.Color = new Color(1, 0.5f, 0.5f);
        sr.Material.Color = new Color(0.5f, 1, 1);

        var c = Frame().Single();

        Assert.Equal(DrawKind.Texture, c.Kind);
        Assert.Equal(270f + 96f, c.Center.X, 2);
        Assert.Equal(480f - 48f, c.Center.Y, 2);
        Assert.Equal(192f, c.Dest.Width, 2);
        Assert.Equal(96f, c.Dest.Height, 2);
        Assert.Equal(-30f, c.Rotation, 2); // counter-clockwise in the world is anticlockwise on screen
        Assert.Equal(new RectangleF(0, 0, -100, 100), c.Source);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c.Color);
    }

    [Fact]
    public void A_negative_scale_mirrors_the_picture_instead_of_turning_it()
    {
        var sr = AddSprite("pawn", 0);
        sr.Transform.LocalScale = new Vector3(-1, 1, 1);

        var c = Frame().Single();

        Assert.Equal(0f, c.Rotation, 3);
        Assert.True(c.Source.Width < 0);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50f, 25f, 0f)]  // from the left
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25f, 25f, 75f)]  // from the right
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50f, 100f, 0f)]    // from the bottom: the picture's lower half
    public void A_linear_fill_cuts_the_rectangle_and_the_picture_together(FillMethod method, int origin, float amount,
        float left, float width, float sourceX)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var image = AddImage("bar", canvas.SceneObject);
        image.Sprite = _sprite;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var c = Frame().Single();

        // The canvas draws at half size in a 540×960 window: canvas x = (pixel − 270) × 2.
        Assert.Equal(left, (c.Dest.X - c.Origin.X - 270f) * 2f, 2);
        Assert.Equal(width, c.Dest.Width * 2f, 2);
        Assert.Equal(sourceX, c.Source.X, 2);
        Assert.Equal(width, c.Source.Width, 2);
        if (method == FillMethod.Vertical) Assert.Equal(new RectangleF(0, 50, 100, 50), c.Source);
    }

    [Fact]
    public void A_radial_fill_covers_the_swept_part_of_the_rectangle_only()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var ring = AddImage("ring", canvas.SceneObject);
        ring.Sprite = _sprite;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2; // from the top, clockwise
        ring.FillAmount = 0.25f;

        var c = Frame().Single();
        var vertices = _host.Renderer.DrawList.VerticesOf(c).ToArray();

        Assert.Equal(DrawKind.Triangles, c.Kind);
        Assert.Equal(0, vertices.Length % 3);
        // The top-right quarter of a 50×50 pixel square centred at (270, 480).
        Assert.All(vertices, v => Assert.InRange(v.Position.X, 270f - 0.01f, 295f + 0.01f));
        Assert.All(vertices, v => Assert.InRange(v.Position.Y, 455f - 0.01f, 480f + 0.01f));
        var area = 0f;
        for (var i = 0; i < vertices.Length; i += 3)
        {
            var (a, b, d) = (vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X)) * 0.5f;
        }
        Assert.Equal(25f * 25f, area, 1);
        // Texture coordinates follow the positions: the top-right quarter of the picture.
        Assert.All(vertices, v => Assert.InRange(v.Uv.X, 50f - 0.01f, 100f + 0.01f));
        Assert.All(vertices, v => Assert.InRange(v.Uv.Y, -0.01f, 50f + 0.01f));
    }

    [Fact]
    public void Text_wraps_at_word_breaks_and_aligns_each_line_in_its_rectangle()
    {
        // Headless glyphs are half the text size wide: "aaaa" at size 20 is 40 units.
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var text = new SceneObject("label", canvas.SceneObject).AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(100, 100);
        text.FontSize = 20;
        text.Value = "aaaa bbbb cc";
        text.Alignment = TextAnchor.MiddleRight;

        var lines = Frame().Where(c => c.Kind == DrawKind.Text).ToList();

        Assert.Equal(["aaaa bbbb", "cc"], lines.Select(l => l.Text));
        // Right edge of the rectangle at canvas x 50, block of two 20-unit lines centred on y 0; half size on screen.
        Assert.Equal(270f + (50f - 90f) / 2f, lines[0].Position.X, 2);
        Assert.Equal(270f + (50f - 20f) / 2f, lines[1].Position.X, 2);
        Assert.Equal(480f - 20f / 2f, lines[0].Position.Y, 2);
        Assert.Equal(480f, lines[1].Position.Y, 2);
        Assert.Equal(10f, lines[0].Size, 3);

        text.RectTransform.SizeDelta = new Vector2(100, 30); // room for one line
        Assert.Equal(["aaaa bbbb"], Frame().Where(c => c.Kind == DrawKind.Text).Select(l => l.Text));
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(2, Frame().Count(c => c.Kind == DrawKind.Text));
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_and_new_lines_always_break()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var text = new SceneObject("label", canvas.SceneObject).AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(50, 500);
        text.FontSize = 20; // five glyphs per line
        text.Value = "abcdefghijkl\nx";

        Assert.Equal(["abcde", "fghij", "kl", "x"], Frame().Where(c => c.Kind == DrawKind.Text).Select(l => l.Text));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = AddImage("panel", canvas.SceneObject);
        panel.Sprite = new Sprite(_texture) { Border = new Vector4(10, 10, 10, 10) };
        panel.Type = ImageType.Sliced;
        panel.RectTransform.SizeDelta = new Vector2(400, 200);

        var c = Frame().Single();
        var vertices = _host.Renderer.DrawList.VerticesOf(c).ToArray();

        Assert.Equal(9 * 6, vertices.Length);
        // Corner cells: 10 canvas units = 5 pixels on screen, mapped to 10 texture pixels.
        var xs = vertices.Select(v => MathF.Round(v.Position.X, 2)).Distinct().Order().ToArray();
        var us = vertices.Select(v => MathF.Round(v.Uv.X, 2)).Distinct().Order().ToArray();
        Assert.Equal([170f, 175f, 365f, 370f], xs);
        Assert.Equal([0f, 10f, 90f, 100f], us);
    }
}
