/*
 * Builds a playable test scene in code: Build makes the sprites and camera, then hands the sprites
 * to BuildBoard and BuildUi, which create the scene objects and wire up their behaviour. After
 * that nothing here runs except through callbacks: the roll button's click listener rewrites the
 * status line, and each DemoPawn reacts to taps and updates its own scale every frame. The pawns
 * share one static field for the current choice, so they need no reference to each other or to the
 * scene.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Demo;

/// <summary>
/// A small scene that exercises the engine until the game's own scenes exist: a board of sprites with four
/// pawns that answer taps, a title, a status line and a roll button.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Indexed by seat number, in the same order as the corners in BuildBoard, so both need an
    /// entry for each of the four seats.
    /// </summary>
    private static readonly Color[] SeatColors =
    [
        Color.FromBytes(46, 160, 67), Color.FromBytes(214, 48, 49), Color.FromBytes(36, 113, 214), Color.FromBytes(242, 192, 36),
    ];

    public static void Build(EngineHost host)
    {
        var disc = DemoArt.Disc(host.Graphics);
        var square = DemoArt.RoundedSquare(host.Graphics);
        var boardSquare = DemoArt.RoundedSquare(host.Graphics, 256, 40);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = Color.FromBytes(22, 33, 48);

        BuildBoard(boardSquare, square, disc);
        BuildUi(square);
    }

    private static void BuildBoard(Sprite boardSquare, Sprite square, Sprite disc)
    {
        var board = new SceneObject("Board");
        board.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // The last argument is the sorting order: base 0, yards 1, pawn rings 2, pawn discs 3, so
        // overlapping sprites stack in that order.
        AddSprite(new SceneObject("Base", board), boardSquare, Color.FromBytes(238, 230, 212), 0).Transform.LocalScale = new Vector3(4.8f, 4.8f, 1);

        // Directions from the board's centre, multiplied by 1.3 below. Seat 0 lands at (-1.3,
        // -1.3) on the board, which is (-1.3, -0.7) in the world because the board is raised by
        // 0.6.
        Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (var seat = 0; seat < 4; seat++)
        {
            var yard = AddSprite(new SceneObject($"Yard{seat}", board), square, Color.Lerp(SeatColors[seat], Color.White, 0.45f), 1);
            yard.Transform.LocalPosition = new Vector3(corners[seat] * 1.3f, 0);
            yard.Transform.LocalScale = new Vector3(1.9f, 1.9f, 1);

            var pawn = new SceneObject($"Pawn{seat}", board);
            pawn.Transform.LocalPosition = new Vector3(corners[seat] * 1.3f, 0);
            pawn.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
            AddSprite(pawn, disc, SeatColors[seat], 3);
            pawn.AddComponent<BoxCollider2D>();
            pawn.AddComponent<DemoPawn>();

            // The ring is a child of the pawn, so its scale multiplies the pawn's: 1.2 × 0.55 =
            // 0.66. Drawn one order below the pawn's disc, it shows only as a white rim and grows
            // and shrinks with the pawn.
            var ring = AddSprite(new SceneObject("Ring", pawn), disc, Color.White, 2);
            ring.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        }
    }

    private static void BuildUi(Sprite square)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var title = AddText(canvas.SceneObject, "Title", "Vornek Ludo", 96, TextAnchor.MiddleCenter);
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 130));

        var status = AddText(canvas.SceneObject, "Status", "Click a pawn or roll the dice", 44, TextAnchor.MiddleCenter);
        status.Color = Color.FromBytes(200, 210, 225);
        Place(status.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(1000, 70));

        var buttonObject = new SceneObject("RollButton", canvas.SceneObject);
        var background = buttonObject.AddComponent<Image>();
        background.Sprite = square;
        background.Type = ImageType.Sliced;
        background.Color = Color.FromBytes(242, 192, 36);
        Place(background.RectTransform, new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(420, 140));
        var button = buttonObject.AddComponent<Button>();
        var label = AddText(buttonObject, "Label", "Roll", 64, TextAnchor.MiddleCenter);
        label.Color = Color.FromBytes(40, 30, 10);
        // Anchoring to opposite corners with a zero size delta stretches the label over the whole
        // button, so it follows the button's size.
        label.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        label.RectTransform.SizeDelta = Vector2.Zero;

        button.OnClick.AddListener(() =>
        {
            status.Value = $"Rolled a {EngineRandom.Range(1, 7)}";
            // Press effect: a scale punch that settles back; a second press starts it over.
            Tween.Cancel(buttonObject);
            // Cancelling can leave the scale partway through a punch; without this reset, quick
            // presses would start from that leftover size.
            buttonObject.Transform.LocalScale = Vector3.One;
            Tween.Scale(buttonObject, new Vector3(1.15f, 1.15f, 1f), 0.35f).SetEase(Ease.Punch);
        });
    }

    private static SpriteRenderer AddSprite(SceneObject o, Sprite sprite, Color color, int order)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    private static Text AddText(SceneObject parent, string name, string value, float size, TextAnchor alignment)
    {
        var text = new SceneObject(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Both anchors are the same point, so the size delta is the full size and the position is an
    /// offset from that point of the parent.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}

/// <summary>Spins slowly while it is the chosen pawn; a tap chooses it.</summary>
internal sealed class DemoPawn : Component, IPointerTapHandler
{
    /// <summary>
    /// Null until the first tap, so no pawn moves at first; choosing one pawn replaces the previous
    /// choice.
    /// </summary>
    private static DemoPawn? _chosen;

    public void OnTap() => _chosen = this;

    protected override void Update()
    {
        // The chosen pawn pulses in scale between 0.50 and 0.60, about once a second (2π / 6 ≈
        // 1.05 s). The others are set back to 0.55 every frame, the size BuildBoard gives them, so
        // a change to one value needs the other changed too.
        var s = _chosen == this ? 0.55f + 0.05f * MathF.Sin(Time.Now * 6f) : 0.55f;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
