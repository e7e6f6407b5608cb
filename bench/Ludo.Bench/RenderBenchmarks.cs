using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ludo.Engine;

/// <summary>Builds a scene the size of a match screen: 300 sprites from 8 pictures, 50 texts, images and controls.</summary>
internal static class RenderScene
{
    /// <summary>The scene, plus <paramref name="tweens"/> sprites kept moving by long-running tweens.</summary>
    public static void Build(EngineHost host, int tweens)
    {
        Build(host);
        TweenSystem.For(host.Loop);
        var board = host.Loop.Scenes.ActiveScene.Roots.First(r => r.Name == "board");
        for (var i = 0; i < tweens && i < board.Children.Count; i++)
            Tween.Move(board.Children[i], board.Children[i].Transform.Position + new Vector3(0.5f, 0.5f, 0), 1e6f).SetEase(Ease.InOutSine);
    }

    public static void Build(EngineHost host)
    {
        new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var sprites = new Sprite[8];
        for (var i = 0; i < sprites.Length; i++)
        {
            var px = new byte[64 * 64 * 4];
            for (var p = 0; p < px.Length; p += 4) (px[p], px[p + 1], px[p + 2], px[p + 3]) = ((byte)(30 * i), 200, (byte)(255 - 30 * i), 255);
            sprites[i] = new Sprite(host.Graphics.CreateTexture($"pic{i}", 64, 64, px), pixelsPerUnit: 128);
        }
        var board = new SceneObject("board");
        for (var i = 0; i < 300; i++)
        {
            var sr = new SceneObject($"s{i}", board).AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            sr.SortingOrder = i % 3;
            sr.Transform.Position = new Vector3(-2.5f + i % 20 * 0.26f, -4.5f + i / 20 * 0.6f, 0);
            sr.Transform.LocalEulerAngles = new Vector3(0, 0, i * 7 % 360);
        }

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        for (var i = 0; i < 50; i++)
        {
            var t = new SceneObject($"t{i}", canvas.SceneObject).AddComponent<Text>();
            t.Value = i % 5 == 0 ? "A longer line of text that wraps inside its box" : $"Label {i}";
            t.FontSize = 28 + i % 3 * 8;
            t.RectTransform.SizeDelta = new Vector2(300, 100);
            t.RectTransform.AnchoredPosition = new Vector2(-380 + i % 3 * 380, -900 + i / 3 * 110);
        }
        for (var i = 0; i < 20; i++)
        {
            var image = new SceneObject($"i{i}", canvas.SceneObject).AddComponent<Image>();
            image.Sprite = sprites[i % sprites.Length];
            image.Type = (ImageType)(i % 3);
            image.FillAmount = 0.6f;
            image.RectTransform.SizeDelta = new Vector2(120, 120);
            image.RectTransform.AnchoredPosition = new Vector2(-480 + i * 50, 800);
            if (i % 4 == 0) image.AddComponent<Button>();
        }
    }
}

/// <summary>The engine's side of a frame, headless: no allocation per frame is the target.</summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private EngineHost _host = null!;

    /// <summary>Sprites kept moving by running tweens during the frame.</summary>
    [Params(0, 200)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless(540, 960);
        RenderScene.Build(_host, Tweens);
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Scene walk, sort and draw list of the whole scene.</summary>
    [Benchmark]
    public int Build_draw_list()
    {
        _host.Renderer.Build(_host.Loop);
        return _host.Renderer.DrawList.Count;
    }

    /// <summary>A whole frame: input and hit testing, updates, drawing into the headless backend.</summary>
    [Benchmark]
    public void Headless_frame() => _host.Loop.Step();
}

/// <summary>
/// The same scene in a real window (run under xvfb-run): 300 sprites from 8 pictures drawn from one
/// atlas page, against 8 separate textures.
/// </summary>
[MemoryDiagnoser]
public class WindowRenderBenchmarks
{
    private EngineHost _host = null!;

    [Params(true, false)]
    public bool Packed { get; set; }

    [Params(0, 200)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateWindow("bench", 540, 960, new WindowSettings { VSync = false, PackTextures = Packed });
        RenderScene.Build(_host, Tweens);
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Window_frame() => _host.Loop.Step();
}
