using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// Keeps the match screen laid out for the window's shape: on a change of size it chooses the layout
/// again, sets the canvas's reference and the camera so that the board takes its place, and moves the
/// panels, bubbles, dice and controls. The upright places are those the scene was built with.
/// </summary>
internal sealed class MatchLayoutView : Component
{
    public Canvas Canvas = null!;
    public CameraController CameraControl = null!;
    public RectTransform[] Panels = [];
    public RectTransform[] Bubbles = [];
    public RectTransform Dice = null!;
    public RectTransform Quit = null!;
    public RectTransform Chat = null!;
    public RectTransform Badge = null!;

    /// <summary>The status line under the dice: one wide line upright, the column's width in two lines beside the board.</summary>
    public Text? Hint;

    /// <summary>Pieces placed low on the tall canvas, with their places on the short one.</summary>
    public readonly List<(RectTransform Rect, Vector2 Landscape)> Fixed = [];

    public MatchLayout Current { get; private set; } = MatchLayout.For(Screen.Width, Screen.Height);

    private readonly Dictionary<RectTransform, Built> _built = [];
    private (int W, int H) _size = (-1, -1);

    private readonly record struct Built(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector3 Scale);

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    /// <summary>Lays the screen out again when the window's size changed.</summary>
    public void Follow()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == _size) return;
        _size = size;
        Apply(MatchLayout.For(size.Width, size.Height));
    }

    private void Apply(MatchLayout layout)
    {
        Current = layout;
        Canvas.ReferenceResolution = layout.Reference;
        Canvas.Expand = true;
        CameraControl.minWidth = 0;
        CameraControl.sidePadding = 0;
        CameraControl.minHeight = layout.VisibleHeight;
        CameraControl.Apply();
        if (CameraControl.target is { } cam) cam.Transform.Position = new Vector3(layout.CameraX, 0, cam.Transform.Position.Z);
        Canvas.UpdateLayout();

        for (var seat = 0; seat < Panels.Length; seat++)
        {
            Place(Panels[seat], layout, layout.Panels, seat);
            Place(Bubbles[seat], layout, layout.Bubbles, seat);
        }
        Place(Dice, layout.Landscape ? layout.Dice : null);
        Place(Quit, layout.Landscape ? layout.Quit : null);
        Place(Chat, layout.Landscape ? layout.Chat : null);
        Place(Badge, layout.Landscape ? layout.Badge : null);
        foreach (var (rt, at) in Fixed) Place(rt, layout.Landscape ? new Place(at) : null);
        FitHint(layout);
    }

    private Vector2? _hintSize, _hintAt;
    private float? _hintFont;

    private void FitHint(MatchLayout layout)
    {
        if (Hint == null) return;
        var rt = Hint.RectTransform;
        _hintSize ??= rt.SizeDelta;
        _hintAt ??= rt.AnchoredPosition;
        _hintFont ??= Hint.FontSize;
        if (!layout.Landscape)
        {
            (rt.SizeDelta, rt.AnchoredPosition, Hint.Wrap, Hint.FontSize) = (_hintSize.Value, _hintAt.Value, false, _hintFont.Value);
            return;
        }
        // Under the dice, centred on the column of panels (the dice may stand at its left end), as wide as a
        // panel, in up to two lines that keep within the room left for them above the next panel.
        var dice = layout.Dice;
        var column = layout.Panels.Length > 0 ? layout.Panels[0].Centre.X : dice.Centre.X;
        var shift = dice.Scale > 0 ? (column - dice.Centre.X) / dice.Scale : 0;
        rt.SizeDelta = new Vector2(MatchLayout.PanelSize.X, MatchLayout.DiceHint);
        rt.AnchoredPosition = new Vector2(shift, -MatchLayout.DiceHint / 2 - 4);
        Hint.Wrap = true;
        Hint.FontSize = 29;
    }

    private void Place(RectTransform? rt, MatchLayout layout, Place[] places, int i) =>
        Place(rt, layout.Landscape && i < places.Length ? places[i] : null);

    // A place centre-anchors the rectangle there; none puts back where the scene built it.
    private void Place(RectTransform? rt, Place? place)
    {
        if (rt == null) return;
        if (!_built.TryGetValue(rt, out var built))
            _built[rt] = built = new Built(rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.Transform.LocalScale);
        if (place is { } p)
        {
            rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            rt.AnchoredPosition = p.Centre;
            rt.Transform.LocalScale = new Vector3(p.Scale, p.Scale, 1);
        }
        else
        {
            rt.SetAnchors(built.AnchorMin, built.AnchorMax);
            rt.AnchoredPosition = built.Position;
            rt.Transform.LocalScale = built.Scale;
        }
    }
}
