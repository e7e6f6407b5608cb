using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A short banner over the middle of the board for the moments of a match (a capture, a six's bonus roll, a pawn
/// home, a player finishing). It follows the board on screen, whatever the layout, pops in, stays a moment and
/// fades; moments that come together show one after another.
/// </summary>
internal sealed class EventBanner : Component
{
    public const float ShowFor = 1.6f;

    /// <summary>A capture is told on the status line as well: over the board it is only a brief, smaller band.</summary>
    public const float CaptureShowFor = 1.2f, CaptureScale = 0.62f;

    public Image Band = null!;
    public Text Line = null!;
    public CanvasGroup Group = null!;
    public Canvas Canvas = null!;
    public SceneObject Board = null!;
    private readonly Queue<MatchEvents.Moment> _queue = new();
    private MatchEvents? _events;
    private float _since = float.MaxValue;

    /// <summary>The moment on show, if any (for tests and screenshots).</summary>
    public MatchEvents.Moment? Current { get; private set; }

    public static EventBanner Build(SceneObject canvasRoot, SceneObject board, MatchEvents events)
    {
        var band = SceneKit.Panel(canvasRoot, "EventBanner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 150), Color.White, 40);
        band.RaycastTarget = false;
        var inner = SceneKit.Panel(band.SceneObject, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(884, 134), Color.FromBytes(24, 32, 54), 34);
        inner.RaycastTarget = false;
        var line = SceneKit.Label(inner.SceneObject, "Line", "", 58, TextAnchor.MiddleCenter, MenuKit.Paper);
        line.Wrap = false;
        var group = band.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0;
        var banner = band.AddComponent<EventBanner>();
        banner.Band = band;
        banner.Line = line;
        banner.Group = group;
        banner.Canvas = canvasRoot.GetComponent<Canvas>()!;
        banner.Board = board;
        banner._events = events;
        events.Happened += banner.Enqueue;
        return banner;
    }

    protected override void OnDestroy()
    {
        if (_events != null) _events.Happened -= Enqueue;
    }

    private void Enqueue(MatchEvents.Moment moment) => _queue.Enqueue(moment);

    protected override void Update()
    {
        // Over the board's centre as drawn, so a landscape board carries the banner with it.
        if (Camera.Main is { } cam)
        {
            var at = cam.WorldToScreenPoint(Board.Transform.Position);
            Band.RectTransform.AnchoredPosition = Canvas.ScreenToCanvas(new Vector2(at.X, at.Y));
        }

        _since += Time.UnscaledDeltaTime;
        var span = Current is { Kind: MatchEvents.Kind.Capture } ? CaptureShowFor : ShowFor;
        if (Current == null || _since > span)
        {
            Current = null;
            if (_queue.Count > 0)
            {
                var next = _queue.Dequeue();
                Current = next;
                _since = 0;
                Line.Value = next.Text;
                Band.Color = Accent(next);
            }
        }

        if (Current == null)
        {
            Group.Alpha = 0;
            return;
        }
        // In over 0.15 s with a little overshoot, out over the last 0.3 s; with reduced motion it only fades.
        var t = _since;
        var size = Current.Value.Kind == MatchEvents.Kind.Capture ? CaptureScale : 1f;
        span = Current.Value.Kind == MatchEvents.Kind.Capture ? CaptureShowFor : ShowFor;
        var scale = PlayerOptions.ReducedMotion ? 1f : t < 0.15f ? 0.6f + 0.5f * (t / 0.15f) : t < 0.25f ? 1.1f - (t - 0.15f) : 1f;
        Band.Transform.LocalScale = new Vector3(scale * size, scale * size, 1);
        Group.Alpha = t > span - 0.3f ? Math.Max(0, (span - t) / 0.3f) : 1f;
    }

    private static Color Accent(MatchEvents.Moment m) => m.Kind switch
    {
        MatchEvents.Kind.Capture => MovePreviewView.CaptureRed,
        MatchEvents.Kind.BonusRoll => MenuKit.Gold,
        _ => Util_GlobalValues.Get_Value($"P{m.Seat}{Constants.GE_PL_SCol}") is Color c ? c : MenuKit.Green,
    };
}
