using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>The message box in the menus' colours: a card with a gold title band, the text, and lipped buttons.</summary>
internal static class MessageBoxLook
{
    /// <summary>Places the template every message box of the scene is copied from.</summary>
    public static Util_MessageBox Template(SceneObject canvas) => Util_MessageBox.CreateTemplate(canvas, Build);

    public static Util_MessageBox Build(SceneObject? parent)
    {
        var root = new SceneObject("MessageBox", parent);
        root.SetActive(false);
        SceneKit.Stretch(root.AddComponent<RectTransform>());

        var background = new SceneObject("Background", root).AddComponent<Image>();
        SceneKit.Stretch(background.RectTransform);
        background.Color = new Color(0.02f, 0.03f, 0.08f, 0.66f);
        WindowCover.Add(background.SceneObject);

        var body = Panel(root, "Body", Vector2.Zero, new Vector2(920, 700), Card, 56);
        var band = SceneKit.Panel(body.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(880, 130), Gold, 46);
        band.RaycastTarget = false;
        var title = Text(band.SceneObject, "Title", "", 60, new Vector2(0, -4), new Vector2(700, 100), TextAnchor.MiddleCenter, Ink);
        title.Wrap = false;
        var desc = Text(body.SceneObject, "Desc", "", 44, new Vector2(0, 20), new Vector2(800, 330));

        var okay = Button(body.SceneObject, "Okay", "Okay", new Vector2(-205, -245), new Vector2(360, 130), Green, captionColor: Paper, fontSize: 52);
        // Cancel undoes nothing: it is never in the warning colour (a destructive Okay is, see BoxButtons).
        var cancel = Button(body.SceneObject, "Cancel", "Cancel", new Vector2(205, -245), new Vector2(360, 130), CardHigh, captionColor: Paper, fontSize: 52);
        var close = SceneKit.Panel(body.SceneObject, "Close", Centre, new Vector2(395, 290), new Vector2(96, 96), CardHigh, 48);
        SceneKit.Label(close.SceneObject, "X", "✕", 50, TextAnchor.MiddleCenter, Paper);
        var closeButton = close.AddComponent<Button>();
        var buttons = new BoxButtons { Okay = okay, Cancel = cancel, Body = body.RectTransform, Desc = desc, Close = close.RectTransform };
        body.SceneObject.AddComponent(buttons);

        var box = new Util_MessageBox
        {
            body = body.SceneObject,
            background = background,
            text_Title = title,
            text_Desc = desc,
            button_Okay = okay,
            button_Cancel = cancel,
            button_Close = closeButton,
        };
        root.AddComponent(box);
        buttons.Box = box;
        Util_Tween.AddStandard(root);
        return box;
    }
}

/// <summary>
/// A lone Okay or Cancel stands in the middle of the box; the two side by side otherwise. Okay is green,
/// or red when it confirms something that cannot be undone, and carries the box's own caption if it has one.
/// A long text makes the box taller (and then its letters smaller) rather than running under the buttons.
/// </summary>
internal sealed class BoxButtons : Component
{
    private const float BodyHeight = 700, DescHeight = 330, ButtonsY = -245, CloseY = 290, MaxExtra = 700;
    private static readonly float[] Sizes = [44, 38, 32];

    public Button Okay = null!;
    public Button Cancel = null!;
    public RectTransform? Body;
    public RectTransform? Close;
    public Text? Desc;
    public Util_MessageBox? Box;
    private bool _styled;

    protected override void LateUpdate()
    {
        if (!_styled && Box != null)
        {
            _styled = true;
            if (Box.destructive)
            {
                Okay.GetComponent<Image>()!.Color = SceneKit.Darker(Red, 0.62f);
                Okay.SceneObject.Find("Face")!.GetComponent<Image>()!.Color = Red;
            }
            if (Box.okayCaption is { Length: > 0 } caption) Okay.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!.Value = caption;
        }
        var both = Okay.SceneObject.ActiveSelf && Cancel.SceneObject.ActiveSelf;
        var extra = Fit();
        Place(Okay, both ? -205 : 0, ButtonsY - extra / 2);
        Place(Cancel, both ? 205 : 0, ButtonsY - extra / 2);
    }

    // The height the text's lines need beyond the usual box, once they have been laid out.
    private float Fit()
    {
        if (Desc == null || Body == null || Desc.Lines.Count == 0) return Body == null ? 0 : Body.SizeDelta.Y - BodyHeight;
        var need = Desc.Lines.Count * Desc.FontSize * Desc.LineSpacing - DescHeight;
        if (need > MaxExtra && Desc.FontSize > Sizes[^1])
        {
            // Smaller letters first; the box is measured again once they are laid out.
            Desc.FontSize = Sizes.First(s => s < Desc.FontSize);
            return Body.SizeDelta.Y - BodyHeight;
        }
        var extra = Math.Clamp(MathF.Ceiling(need), 0, MaxExtra);
        if (Body.SizeDelta.Y != BodyHeight + extra)
        {
            Body.SizeDelta = Body.SizeDelta with { Y = BodyHeight + extra };
            Desc.RectTransform.SizeDelta = Desc.RectTransform.SizeDelta with { Y = DescHeight + extra };
            if (Close != null) Close.AnchoredPosition = Close.AnchoredPosition with { Y = CloseY + extra / 2 };
        }
        return extra;
    }

    private static void Place(Button b, float x, float y)
    {
        var rt = b.GetComponent<RectTransform>()!;
        if (rt.AnchoredPosition.X != x || rt.AnchoredPosition.Y != y) rt.AnchoredPosition = new Vector2(x, y);
    }
}
