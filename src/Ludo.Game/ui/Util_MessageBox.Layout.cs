using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class Util_MessageBox
{
    /// <summary>
    /// Places the template under <paramref name="parent"/> (a canvas or a full-screen rectangle): built by
    /// <paramref name="build"/>, else by <see cref="BuildDefault"/>, then left hidden as the template.
    /// </summary>
    public static Util_MessageBox CreateTemplate(SceneObject parent, Func<SceneObject?, Util_MessageBox>? build = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        build ??= BuildDefault;
        var box = build(parent);
        box.builder = build;
        // Its first activation makes it the template, which hides itself.
        box.SceneObject.SetActive(true);
        box.SceneObject.SetActive(false);
        return box;
    }

    /// <summary>
    /// The plain box: a dimming background over the whole parent, a centred panel with title and text,
    /// Okay and Cancel side by side, a Close cross in the corner, and the standard open and close effects.
    /// Built inactive.
    /// </summary>
    public static Util_MessageBox BuildDefault(SceneObject? parent)
    {
        var root = new SceneObject("MessageBox", parent);
        root.SetActive(false);
        Stretch(root.AddComponent<RectTransform>());

        // The background is a child: activating it must not activate the box before its opening effect.
        var background = new SceneObject("Background", root).AddComponent<Image>();
        Stretch(background.RectTransform);
        background.Color = new Color(0f, 0f, 0f, 0.6f);

        var body = new SceneObject("Body", root);
        var panel = body.AddComponent<Image>();
        panel.Color = new Color(0.15f, 0.17f, 0.24f);
        panel.CornerRadius = 36f;
        panel.RectTransform.SizeDelta = new Vector2(900f, 640f);

        var box = new Util_MessageBox
        {
            body = body,
            background = background,
            text_Title = AddText(body, "Title", new Vector2(0f, 230f), new Vector2(760f, 90f), 56f),
            text_Desc = AddText(body, "Desc", new Vector2(0f, 20f), new Vector2(800f, 300f), 40f),
            button_Okay = AddButton(body, "Okay", "Okay", new Vector2(-200f, -225f), new Vector2(330f, 110f), new Color(0.2f, 0.62f, 0.32f)),
            button_Cancel = AddButton(body, "Cancel", "Cancel", new Vector2(200f, -225f), new Vector2(330f, 110f), new Color(0.72f, 0.24f, 0.22f)),
            button_Close = AddButton(body, "Close", "X", new Vector2(400f, 270f), new Vector2(90f, 90f), new Color(0.35f, 0.37f, 0.45f)),
        };
        root.AddComponent(box);
        Util_Tween.AddStandard(root);
        return box;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    private static Text AddText(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var text = new SceneObject(name, parent).AddComponent<Text>();
        text.RectTransform.SizeDelta = size;
        text.RectTransform.AnchoredPosition = position;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static Button AddButton(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 24f;
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        var text = new SceneObject("Label", obj).AddComponent<Text>();
        Stretch(text.RectTransform);
        text.Value = label;
        text.FontSize = 44f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return obj.AddComponent<Button>();
    }
}
