using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Util_Tutorial
{
    /// <summary>
    /// The plain overlay on a canvas of its own, drawn above the screens: a dimming layer, a yellow frame for
    /// the focus that catches the tap, a pointing hand (<paramref name="handSprite"/>, else a plain marker)
    /// and a hint box near the bottom. Presses away from the frame reach the screen under the overlay, so a
    /// hint never answers for a control the player did not press. Returns the overlay, hidden (or the surviving one, if one exists).
    /// </summary>
    public static Util_Tutorial Create(Sprite? handSprite = null, int sortingOrder = 50)
    {
        var root = new SceneObject("Tutorial");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.GetComponent<Canvas>()!.Expand = true; // the dim covers a window of any shape

        var body = new SceneObject("Overlay", root);
        var dim = body.AddComponent<Image>();
        Stretch(dim.RectTransform);
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        dim.RaycastTarget = false;
        WindowCover.Add(body);

        // The frame's own clear picture catches the tap that answers the hint.
        var catcher = new SceneObject("Focus", body).AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        var focus = catcher.RectTransform;
        catcher.AddComponent<Button>();
        var frame = new Color(1f, 0.85f, 0.2f);
        AddEdge(focus.SceneObject, Vector2.Zero, new Vector2(1f, 0f), frame);
        AddEdge(focus.SceneObject, new Vector2(0f, 1f), Vector2.One, frame);
        AddEdge(focus.SceneObject, Vector2.Zero, new Vector2(0f, 1f), frame);
        AddEdge(focus.SceneObject, new Vector2(1f, 0f), Vector2.One, frame);

        var hand = new SceneObject("Hand", body).AddComponent<Image>();
        hand.Sprite = handSprite;
        hand.PreserveAspect = true;
        if (handSprite == null) hand.Color = frame;
        hand.RaycastTarget = false;
        hand.RectTransform.SizeDelta = new Vector2(120f, 120f);
        // The hand points from below the focus centre.
        hand.RectTransform.Pivot = new Vector2(0.5f, 1.3f);

        var box = new SceneObject("Message", body).AddComponent<Image>();
        box.Color = new Color(0.15f, 0.17f, 0.24f, 0.95f);
        box.CornerRadius = 28f;
        // The hint box lets presses through as the dimming does: it may lie over the screen's own controls.
        box.RaycastTarget = false;
        box.RectTransform.SizeDelta = new Vector2(900f, 220f);
        box.RectTransform.AnchoredPosition = new Vector2(0f, -650f);
        var text = new SceneObject("Text", box.SceneObject).AddComponent<Text>();
        Stretch(text.RectTransform);
        text.RectTransform.SizeDelta = new Vector2(-60f, -40f);
        text.FontSize = 42f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;

        var overlay = new Util_Tutorial
        {
            visualBody = body,
            Focus = focus,
            hand = hand.RectTransform,
            msgBox = box.RectTransform,
            textMsg = text,
        };
        root.AddComponent(overlay);
        root.SetActive(true);
        return inst ?? overlay;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    // A frame edge along one side of its parent, 10 units thick.
    private static void AddEdge(SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var edge = new SceneObject("Edge", parent).AddComponent<Image>();
        edge.Color = color;
        edge.RaycastTarget = false;
        edge.RectTransform.SetAnchors(anchorMin, anchorMax);
        edge.RectTransform.SizeDelta = new Vector2(10f, 10f);
        edge.RectTransform.AnchoredPosition = Vector2.Zero;
    }
}
