using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The splash scene: the logo on the night-blue backdrop with a bar that fills while it shows, and the
/// game manager, which lives from here for the whole run and loads the main menu after 3 s.
/// </summary>
internal static class SplashScene
{
    public const int BuildIndex = 0;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().BackgroundColor = Night;
        var canvasPart = new SceneObject("Canvas").AddComponent<Canvas>();
        canvasPart.Expand = true; // backdrops cover a window of any shape; the content keeps its proportions
        var canvas = canvasPart.SceneObject;

        var glow = Picture(canvas, "Light", "UI/Glow", new Vector2(0, 120), new Vector2(1600, 1400), new Color(0.4f, 0.55f, 1f, 0.25f));
        glow.PreserveAspect = false;
        var logo = Picture(canvas, "Logo", "UI/Logo", new Vector2(0, 140), new Vector2(960, 480));
        logo.SceneObject.AddComponent(new Util_Tween
        {
            effect_OnEnableOpen = "Appear",
            tweenConfigs = [Grow("Appear", 0.82f, 1f, 0.05f, 0.9f, Ease.OutBack)],
        });

        var track = SceneKit.Panel(canvas, "Progress", Centre, new Vector2(0, -420), new Vector2(560, 22), Deep, 11);
        track.RaycastTarget = false;
        var fill = SceneKit.Panel(track.SceneObject, "Fill", Centre, Vector2.Zero, new Vector2(560, 22), Gold, 11);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        fill.AddComponent<SplashFill>().Fill = fill;
        Text(canvas, "Caption", "Loading the tables…", 40, new Vector2(0, -490), new Vector2(800, 60), TextAnchor.MiddleCenter, Muted);

        new SceneObject("Game_Manager").AddComponent<Game_Manager>().Notification_Setup();
    }
}

/// <summary>Fills the splash bar over the splash time.</summary>
internal sealed class SplashFill : Component
{
    public Image Fill = null!;
    private double _start = -1;

    protected override void Update()
    {
        var now = Loop.Time.UnscaledTimeAsDouble;
        if (_start < 0) _start = now;
        Fill.FillAmount = (float)Math.Clamp((now - _start) / Constants.GT_SplashTime, 0, 1);
    }
}
