using System.Numerics;
using Ludo.Engine.Backends;

namespace Ludo.Engine.Tests.UI;

/// <summary>
/// A headless host whose window is exactly the reference canvas (1080×1920), so that canvas units are
/// window pixels; the canvas centre is canvas point (0, 0).
/// </summary>
internal sealed class UiHost : IDisposable
{
    public UiHost(int width = 1080, int height = 1920)
    {
        GameLoop.RethrowExceptions = true;
        Host = EngineHost.CreateHeadless(width, height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public HeadlessBackend Backend => Host.Headless!;
    public GameLoop Loop => Host.Loop;

    /// <summary>An image of <paramref name="size"/> centred at a canvas point (centre anchors and pivot).</summary>
    public Image AddImage(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var image = new SceneObject(name, parent ?? Canvas.SceneObject).AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        return image;
    }

    public T AddControl<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Selectable, new() =>
        AddImage(name, position, size, parent).AddComponent<T>();

    public void Tap(Vector2 canvasPoint) => Host.Tap(Canvas, canvasPoint);

    public void Press(Vector2 canvasPoint)
    {
        Backend.PointerMove(Canvas.CanvasToScreen(canvasPoint));
        Backend.PointerDown();
        Loop.Step();
    }

    public void MoveTo(Vector2 canvasPoint)
    {
        Backend.PointerMove(Canvas.CanvasToScreen(canvasPoint));
        Loop.Step();
    }

    public void Release()
    {
        Backend.PointerUp();
        Loop.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameLoop.RethrowExceptions = false;
    }
}
