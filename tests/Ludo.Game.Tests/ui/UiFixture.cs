using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Tests.ui;

/// <summary>
/// A headless host the size of the reference canvas, with fresh stores, the tween system and a main
/// camera that makes one world unit one canvas unit: viewport (0.5, 0.5) is world (0, 0) and
/// viewport (0.5, -0.5) is world (0, -1920).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public UiFixture()
    {
        GameLoop.RethrowExceptions = true;
        Stores = new GameStores();
        Open();
    }

    public GameStores Stores { get; }
    public EngineHost Host { get; private set; } = null!;
    public GameLoop Loop => Host.Loop;
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>What the next start of the game sees: every object gone, values forgotten, preferences read back from disk.</summary>
    public void Restart()
    {
        Host.Dispose();
        Stores.Restart();
        Open();
    }

    private void Open()
    {
        Host = EngineHost.CreateHeadless(1080, 1920);
        Tween.Init();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 960f;
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Util_GlobalValues.Add_Value(Constants.UI_Active, "", Util_GlobalValues.ValueType.String);
    }
    public LogCapture Log => Stores.Log;

    public double Now => Loop.Time.TimeAsDouble;

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => Loop.Advance(seconds, Frame);

    /// <summary>Runs frames until the loop's time reaches <paramref name="time"/> (from the start of the fixture).</summary>
    public void RunTo(double time) => Loop.Advance(Math.Max(0, time - Now), Frame);

    /// <summary>A panel on the canvas, centred, 600×400.</summary>
    public SceneObject AddPanel(string name = "Panel", bool active = true)
    {
        var image = new SceneObject(name, Canvas.SceneObject).AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(600, 400);
        image.SceneObject.SetActive(active);
        return image.SceneObject;
    }

    public void Tap(Vector2 canvasPoint) => Host.Tap(Canvas, canvasPoint);

    public void Dispose()
    {
        Host.Dispose();
        Stores.Dispose();
        GameLoop.RethrowExceptions = false;
    }
}
