/*
 * Checks what the window really shows by drawing small scenes and reading colours back from a
 * saved picture. Each test builds its scene in a 540×960 window, lets a few frames run, asks for a
 * capture and runs one more frame, which writes the file. The window is closed before the picture
 * is loaded and sampled. Sample points are worked out from scene coordinates: canvas units are
 * half a pixel and count up from the bottom-left corner, while picture rows count down from the
 * top.
 */
using System.Numerics;
using Ludo.Engine;
using RL = Raylib_cs;

namespace Ludo.Desktop.Tests;

public sealed class WindowTests
{
    /// <summary>
    /// Shared by the cameras and the pixel checks. Its red of 20 lies far below the 180 that
    /// CountBright asks for, so bare background is not taken for text.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(20, 40, 60);

    [WindowFact]
    public void The_window_draws_world_sprites_ui_and_text_where_the_scene_puts_them()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-window-");
        var shot = Path.Combine(dir.FullName, "frame.png");
        try
        {
            using (var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false }))
            {
                // The pixel positions below hold only at this exact size, so a window opened at
                // another size fails here and not as a puzzling colour.
                Assert.Equal((540, 960), (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight));
                BuildScene(host);
                host.RunFrames(3);
                host.Graphics.CaptureScreen(shot);
                host.RunFrames(1);
            }

            // LoadImage decodes into ordinary memory and needs no open window. That memory is
            // native, so the finally has to free it.
            var image = RL.Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                // Red quad: 2×2 world units at (1, 1) = 192 pixels centred at (366, 384).
                AssertPixel(image, 366, 384, Color.Red);
                // The quad covers columns 270 to 462 and rows 288 to 480: this point is just
                // inside its top-left corner, and the next is 10 pixels outside its left edge.
                AssertPixel(image, 280, 300, Color.Red);
                AssertPixel(image, 260, 384, Background); // just left of it
                // Blue panel: canvas (50..250, 50..250) from the bottom-left corner, at half scale.
                AssertPixel(image, 75, 885, Color.Blue);
                // Half scale puts the panel at columns 25 to 125 and rows 835 to 935 (960 − 125 to
                // 960 − 25), so row 820 is 15 pixels above it.
                AssertPixel(image, 75, 820, Background);
                AssertPixel(image, 500, 700, Background);
                // The title is drawn with a real font: some of its box is lit, and not all of it.
                var lit = CountBright(image, 120, 40, 300, 60);
                // The box holds 300 × 60 = 18000 pixels. Fewer than 300 bright ones would mean
                // missing text, more than 9000 a filled block instead of letters.
                Assert.InRange(lit, 300, 300 * 60 / 2);
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_picture_drawn_after_a_radial_fill_keeps_its_own_texture()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-window-");
        var shot = Path.Combine(dir.FullName, "frame.png");
        try
        {
            using (var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false }))
            {
                var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.BackgroundColor = Background;
                var canvas = new SceneObject("canvas").AddComponent<Canvas>();
                // Created before its sibling so that it is drawn first; the next picture must then
                // not inherit the texture state that the pie's triangles leave behind.
                var pie = Picture(host, canvas.SceneObject, "pie", Color.Green, new Vector2(300, 300));
                pie.Type = ImageType.Filled;
                pie.FillAmount = 0.25f;
                // Drawn right after the pie's triangles, as a wheel's first slot icon is drawn after its slices.
                Picture(host, canvas.SceneObject, "after", Color.Red, new Vector2(800, 300));
                host.RunFrames(3);
                host.Graphics.CaptureScreen(shot);
                host.RunFrames(1);
            }
            var image = RL.Raylib.LoadImage(shot);
            try
            {
                // Canvas (800, 300) is column 400, row 960 − 150 = 810.
                AssertPixel(image, 400, 810, Color.Red);
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Pictures_packed_before_an_atlas_page_grows_still_draw_after_it_grew()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-window-");
        var shot = Path.Combine(dir.FullName, "frame.png");
        try
        {
            using (var host = EngineHost.CreateWindow(Program.Title, 540, 960, new WindowSettings { VSync = false }))
            {
                var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.BackgroundColor = Background;
                var canvas = new SceneObject("canvas").AddComponent<Canvas>();
                // The first picture is drawn before the page grows, so the batch holds the old texture.
                Picture(host, canvas.SceneObject, "first", Color.Green, new Vector2(300, 300), pixels: 200);
                host.RunFrames(1);
                // Thirty 200-pixel pictures fill three rows of the 2048-wide page: it grows twice.
                for (var i = 0; i < 28; i++)
                    Picture(host, canvas.SceneObject, "filler" + i, Color.Blue, new Vector2(-1000, -1000), pixels: 200);
                // With ten 200-pixel pictures to a row, this thirtieth one ends the third row. The
                // fillers before it lie outside the window, so they take up atlas room without
                // covering the sampled points.
                Picture(host, canvas.SceneObject, "last", Color.Red, new Vector2(800, 300), pixels: 200);
                host.RunFrames(3);
                // A single page shows that the room came from growth. Had a second page been
                // opened instead, the colours could be right without growth being tested at all.
                Assert.Equal(1, ((Ludo.Engine.Backends.RaylibBackend)host.Graphics).AtlasPageCount);
                host.Graphics.CaptureScreen(shot);
                host.RunFrames(1);
            }
            var image = RL.Raylib.LoadImage(shot);
            try
            {
                // A place on the page, taken as a fraction of its height, changes when the page
                // grows; coordinates kept from the smaller page would sample the wrong spot here.
                AssertPixel(image, 150, 810, Color.Green);
                AssertPixel(image, 400, 810, Color.Red);
            }
            finally
            {
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A 200-unit square picture of one colour, centred on a canvas point from the bottom-left corner.
    private static Image Picture(EngineHost host, SceneObject canvas, string name, Color color, Vector2 at, int pixels = 8)
    {
        // Sets only the texture's size, and with it the atlas room needed; on screen the picture
        // stays 200 units, or 100 window pixels, wide.
        var side = pixels;
        var rgba = new byte[side * side * 4];
        var (r, g, b, _) = color.ToBytes();
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        var img = new SceneObject(name, canvas).AddComponent<Image>();
        img.Sprite = new Sprite(host.Graphics.CreateTexture(name, side, side, rgba), pixelsPerUnit: side);
        // With both anchors on the bottom-left corner, SizeDelta is the full size and
        // AnchoredPosition is measured from that corner.
        img.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        img.RectTransform.SizeDelta = new Vector2(200, 200);
        img.RectTransform.AnchoredPosition = at;
        return img;
    }

    private static void BuildScene(EngineHost host)
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Background;

        var red = new byte[8 * 8 * 4];
        // Green and blue keep the zero that a new array starts with.
        for (var i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
        var quad = new SceneObject("quad").AddComponent<SpriteRenderer>();
        // 8 pixels at 8 per unit make a sprite one unit wide, which the scale of 2 turns into the
        // 2×2 units the test expects.
        quad.Sprite = new Sprite(host.Graphics.CreateTexture("red", 8, 8, red), pixelsPerUnit: 8);
        quad.Transform.Position = new Vector3(1, 1, 0);
        quad.Transform.LocalScale = new Vector3(2, 2, 1);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var panel = new SceneObject("panel", canvas.SceneObject).AddComponent<Image>();
        panel.Color = Color.Blue;
        panel.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        panel.RectTransform.SizeDelta = new Vector2(200, 200);
        panel.RectTransform.AnchoredPosition = new Vector2(150, 150);

        var title = new SceneObject("title", canvas.SceneObject).AddComponent<Text>();
        title.Value = "Vornek Ludo";
        title.FontSize = 100;
        title.Alignment = TextAnchor.MiddleCenter;
        // Anchored to the middle of the top edge, so −140 runs downwards: the 120-high box covers
        // 80 to 200 canvas units below the top.
        title.RectTransform.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        title.RectTransform.SizeDelta = new Vector2(1000, 120);
        title.RectTransform.AnchoredPosition = new Vector2(0, -140); // window rows 40 to 100
    }

    /// <summary>
    /// Lets each colour channel be off by up to 8, so slight rounding in drawing does not fail a
    /// test; alpha is not compared.
    /// </summary>
    private static void AssertPixel(RL.Image image, int x, int y, Color expected)
    {
        var c = RL.Raylib.GetImageColor(image, x, y);
        var (r, g, b, _) = expected.ToBytes();
        var near = Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;
        Assert.True(near, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected ({r}, {g}, {b})");
    }

    /// <summary>
    /// Judges brightness by the red channel alone, which suits light text on the dark background.
    /// The red quad would count too, but it starts at row 288, below the title's box.
    /// </summary>
    private static int CountBright(RL.Image image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (RL.Raylib.GetImageColor(image, x, y).R > 180) n++;
        return n;
    }
}
