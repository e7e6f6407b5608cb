using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>The menus' colours and their small builders: screens, cards, buttons, pills, switches.</summary>
internal static class MenuKit
{
    public static readonly Color Night = Color.FromBytes(18, 26, 48);
    public static readonly Color Deep = Color.FromBytes(26, 38, 66);
    public static readonly Color Card = Color.FromBytes(36, 52, 88);
    public static readonly Color CardHigh = Color.FromBytes(50, 70, 114);
    public static readonly Color Line = Color.FromBytes(70, 92, 140);
    public static readonly Color Gold = Color.FromBytes(255, 198, 62);
    public static readonly Color Green = Color.FromBytes(62, 186, 108);
    public static readonly Color Red = Color.FromBytes(224, 84, 72);
    public static readonly Color Blue = Color.FromBytes(72, 142, 232);
    public static readonly Color Purple = Color.FromBytes(150, 96, 220);
    public static readonly Color Teal = Color.FromBytes(40, 170, 160);
    public static readonly Color Ink = Color.FromBytes(38, 28, 12);
    public static readonly Color Paper = Color.FromBytes(238, 242, 250);
    public static readonly Color Muted = Color.FromBytes(160, 174, 204);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Full = new(1080, 1920);

    /// <summary>
    /// A named UI element: a rectangle over the whole canvas, inactive until it is opened, with the
    /// standard opening and closing moves unless <paramref name="effects"/> gives its own, registered
    /// with the UI manager.
    /// </summary>
    public static UI_Element Element(SceneObject canvas, string name, bool useTitle = false, bool useBGBlock = false, params Util_Tween.TweenConfig[] effects)
    {
        var rt = SceneKit.Rect(canvas, name, Centre, Vector2.Zero, Full);
        SceneKit.Stretch(rt); // the whole canvas: a wide window's too
        rt.SceneObject.SetActive(false);
        if (effects.Length > 0) rt.SceneObject.AddComponent(new Util_Tween { tweenConfigs = effects });
        var element = UI_Element.Setup(rt.SceneObject, useTitle, useBGBlock);
        if (useBGBlock) Lift_Block_On_Close(element);
        return element;
    }

    /// <summary>
    /// An element that brings the blocking overlay takes it away again when it starts to close, however
    /// it is closed (its close control, the back key, game code), unless another element has put the
    /// overlay under itself meanwhile.
    /// </summary>
    private static void Lift_Block_On_Close(UI_Element element)
    {
        var obj = element.SceneObject;
        foreach (var cfg in element.get_Tween?.tweenConfigs ?? [])
        {
            if (cfg.name != Util_Tween.EffectClose) continue;
            cfg.onStart.AddListener(() =>
            {
                var ui = UI_Manager.inst;
                var block = ui?.Get_UIElement(Constants.UI_BG_Block)?.target;
                if (block is { ActiveSelf: true } && block.Parent == obj.Parent && block.SiblingIndex == obj.SiblingIndex - 1)
                    ui!.Take_Action(UI_Manager.Action.Close, Constants.UI_BG_Block, null);
            });
        }
    }

    /// <summary>An element's full-screen backdrop, so that it hides what lies under it.</summary>
    public static Image Backdrop(SceneObject element, Color color)
    {
        var img = SceneKit.Panel(element, "Backdrop", Centre, Vector2.Zero, Full, color, 0);
        SceneKit.Stretch(img.RectTransform);
        return img;
    }

    /// <summary>Moves a UI element's rectangle from <paramref name="from"/> to <paramref name="to"/> (anchored positions).</summary>
    public static Util_Tween.TweenConfig Slide(string name, Vector2 from, Vector2 to, float delay, float duration, Ease ease) => new()
    {
        name = name,
        type = Util_Tween.TweenType.MoveUI,
        para = Util_Tween.TweenPara.VectA_To_VectB,
        vec_A = new Vector3(from, 0),
        vec_B = new Vector3(to, 0),
        delay = delay,
        duration = duration,
        curve = ease,
    };

    public static Util_Tween.TweenConfig Grow(string name, float from, float to, float delay, float duration, Ease ease) => new()
    {
        name = name,
        type = Util_Tween.TweenType.Scale,
        para = Util_Tween.TweenPara.FloatA_To_FloatB,
        flt_A = from,
        flt_B = to,
        delay = delay,
        duration = duration,
        curve = ease,
    };

    public static Util_Tween.TweenConfig Fade(string name, float from, float to, float delay, float duration) => new()
    {
        name = name,
        type = Util_Tween.TweenType.Alpha,
        para = Util_Tween.TweenPara.FloatA_To_FloatB,
        flt_A = from,
        flt_B = to,
        delay = delay,
        duration = duration,
        curve = Ease.OutQuad,
    };

    /// <summary>A rounded card with a slightly lighter rim.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, float radius = 44)
    {
        var rim = SceneKit.Panel(parent, name, Centre, position, size, Lighter(color, 0.18f), radius);
        var body = SceneKit.Panel(rim.SceneObject, "Body", Centre, new Vector2(0, -3), size - new Vector2(8, 10), color, radius - 4);
        body.RaycastTarget = false;
        return rim;
    }

    public static Text Text(SceneObject parent, string name, string value, float size, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = SceneKit.Label(parent, name, value, size, align, color ?? Paper);
        t.RectTransform.SetAnchors(Centre, Centre);
        t.RectTransform.SizeDelta = box;
        t.RectTransform.AnchoredPosition = position;
        return t;
    }

    public static Image Picture(SceneObject parent, string name, string path, Vector2 position, Vector2 size, Color? tint = null)
    {
        var img = SceneKit.Panel(parent, name, Centre, position, size, tint ?? Color.White, 0);
        img.Sprite = SceneKit.Load(path);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        // A missing picture draws as a soft disc rather than a white block.
        if (img.Sprite == null)
        {
            img.Color = new Color(1, 1, 1, 0.12f);
            img.CornerRadius = Math.Min(size.X, size.Y) / 2;
        }
        return img;
    }

    /// <summary>
    /// A pressable button with a darker lip under it and a caption; it raises UI actions when given
    /// some, and calls <paramref name="onClick"/> when given.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, Color? captionColor = null, float? fontSize = null, params UI_Events.Action[] actions)
    {
        var lip = SceneKit.Panel(parent, name, Centre, position, size, SceneKit.Darker(color, 0.62f), size.Y / 2.6f);
        var face = SceneKit.Panel(lip.SceneObject, "Face", Centre, new Vector2(0, 6), size - new Vector2(0, 12), color, size.Y / 2.6f);
        face.RaycastTarget = false;
        SceneKit.Label(face.SceneObject, "Caption", caption, fontSize ?? size.Y * 0.4f, TextAnchor.MiddleCenter, captionColor ?? Ink);
        var b = lip.AddComponent<Button>();
        b.TargetGraphic = face;
        if (actions.Length > 0)
            lip.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = actions });
        if (onClick != null)
        {
            b.OnClick.AddListener(() =>
            {
                if (actions.Length == 0) Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
                onClick();
            });
        }
        return b;
    }

    public static UI_Events.Action Open(string element) => new(UI_Manager.Action.Open, element);

    public static UI_Events.Action Close(string element) => new(UI_Manager.Action.Close, element);

    public static UI_Events.Action Call(string function) => new(UI_Manager.Action.Function, function);

    /// <summary>A round close cross for a popup's corner, closing <paramref name="element"/>.</summary>
    public static Button CloseCross(SceneObject parent, string element, Vector2 position)
    {
        var b = SceneKit.Panel(parent, "CloseButton", Centre, position, new Vector2(96, 96), CardHigh, 48);
        SceneKit.Label(b.SceneObject, "X", "✕", 50, TextAnchor.MiddleCenter, Paper);
        var button = b.AddComponent<Button>();
        b.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Close(element)] });
        return button;
    }

    /// <summary>A capsule showing a balance: its icon and the value bound to <paramref name="key"/>.</summary>
    public static void BalancePill(SceneObject parent, string name, string icon, string key, Vector2 position)
    {
        var pill = SceneKit.Panel(parent, name, Centre, position, new Vector2(250, 84), new Color(0, 0, 0, 0.32f), 42);
        pill.RaycastTarget = false;
        Picture(pill.SceneObject, "Icon", icon, new Vector2(-88, 0), new Vector2(76, 76));
        var value = Text(pill.SceneObject, "Value", "0", 44, new Vector2(42, 0), new Vector2(150, 70), TextAnchor.MiddleLeft);
        value.Wrap = false;
        Util_GVSync.BindText(value, key, Util_GlobalValues.ValueType.Int, "#,##0");
    }

    /// <summary>
    /// The local player's avatar in a ring: the picture bound to the seat-0 avatar, or a plain face until
    /// there is one.
    /// </summary>
    public static void Avatar(SceneObject parent, Vector2 position, float size)
    {
        var ring = SceneKit.Panel(parent, "Avatar", Centre, position, new Vector2(size, size), Gold, size / 2);
        ring.RaycastTarget = false;
        Picture(ring.SceneObject, "Default", "Avatar/Pic_1", Vector2.Zero, new Vector2(size - 12, size - 12));
        var pic = Picture(ring.SceneObject, "Picture", "Avatar/Pic_1", Vector2.Zero, new Vector2(size - 12, size - 12));
        // Both bindings keep listening while the picture is hidden, so it comes back with the right sprite.
        Util_GVSync.BindActive(pic.SceneObject, "P0" + Constants.GE_PL_DPic, Util_GlobalValues.ValueType.Sprite);
        Util_GVSync.BindSprite(pic, "P0" + Constants.GE_PL_DPic).inactiveSync = true;
    }

    /// <summary>The local player's name, or "Guest" while there is none.</summary>
    public static void PlayerName(SceneObject parent, Vector2 position, Vector2 box, float size, TextAnchor align)
    {
        var key = "P0" + Constants.GE_PL_Name;
        var guest = Text(parent, "Guest", "Guest", size, position, box, align);
        guest.Wrap = false;
        guest.Ellipsis = true;
        Util_GVSync.BindActive(guest.SceneObject, key, Util_GlobalValues.ValueType.String, invert: true);
        var name = Text(parent, "Name", "", size, position, box, align);
        name.Wrap = false;
        name.Ellipsis = true;
        Util_GVSync.BindText(name, key, Util_GlobalValues.ValueType.String);
    }

    /// <summary>An on/off switch: a grey track, and a lit track with the knob on the right while on.</summary>
    public static Toggle Switch(SceneObject parent, string name, Vector2 position)
    {
        var track = SceneKit.Panel(parent, name, Centre, position, new Vector2(170, 90), Line, 45);
        SceneKit.Panel(track.SceneObject, "Knob", Centre, new Vector2(-40, 0), new Vector2(74, 74), Muted, 37).RaycastTarget = false;
        var on = SceneKit.Panel(track.SceneObject, "On", Centre, Vector2.Zero, new Vector2(170, 90), Green, 45);
        on.RaycastTarget = false;
        SceneKit.Panel(on.SceneObject, "Knob", Centre, new Vector2(40, 0), new Vector2(74, 74), Color.White, 37).RaycastTarget = false;
        var toggle = track.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        track.SceneObject.AddComponent(new SwitchLook { Toggle = toggle, On = on.SceneObject });
        return toggle;
    }

    /// <summary>
    /// A choice chip inside a group: plain while off, lit in <paramref name="accent"/> while on, with a
    /// caption and an optional small line under it.
    /// </summary>
    public static Toggle Chip(SceneObject parent, string name, string caption, string detail, Vector2 position, Vector2 size, Color accent, ToggleGroup? group)
    {
        var back = SceneKit.Panel(parent, name, Centre, position, size, CardHigh, 34);
        var lit = SceneKit.Panel(back.SceneObject, "On", Centre, Vector2.Zero, size, accent, 34);
        lit.RaycastTarget = false;
        var captionY = detail.Length > 0 ? size.Y * 0.13f : 0f;
        var c = Text(back.SceneObject, "Caption", caption, size.Y * 0.34f, new Vector2(0, captionY), new Vector2(size.X - 20, size.Y * 0.5f));
        c.Wrap = false;
        if (detail.Length > 0)
            Text(back.SceneObject, "Detail", detail, size.Y * 0.2f, new Vector2(0, -size.Y * 0.24f), new Vector2(size.X - 20, size.Y * 0.3f), TextAnchor.MiddleCenter, Paper with { A = 0.75f });
        var toggle = back.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = lit;
        toggle.DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.45f);
        if (group != null) toggle.Group = group;
        // Dark writing on a light accent, so the chosen chip stays readable.
        if (accent.R * 0.3f + accent.G * 0.59f + accent.B * 0.11f > 0.6f)
            back.SceneObject.AddComponent(new ChipLook { Toggle = toggle, Caption = c, On = Ink, Off = Paper });
        return toggle;
    }

    /// <summary>A chevron pointing left or right, drawn with two rounded bars.</summary>
    public static Button Arrow(SceneObject parent, string name, Vector2 position, bool right, Action onClick)
    {
        var hit = SceneKit.Panel(parent, name, Centre, position, new Vector2(120, 180), new Color(0, 0, 0, 0.28f), 40);
        var dir = right ? 1f : -1f;
        for (var k = 0; k < 2; k++)
        {
            var bar = SceneKit.Panel(hit.SceneObject, "Bar" + k, Centre, new Vector2(dir * 6, k == 0 ? 20 : -20), new Vector2(64, 18), Paper, 9);
            bar.RaycastTarget = false;
            bar.Transform.LocalEulerAngles = new Vector3(0, 0, (k == 0 ? -45f : 45f) * dir);
        }
        var b = hit.AddComponent<Button>();
        b.OnClick.AddListener(() =>
        {
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            onClick();
        });
        return b;
    }

    public static Color Lighter(Color c, float k) => new(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
}

/// <summary>Shows a switch's lit track and knob while it is on (a toggle's mark hides only its own picture, not what lies on it).</summary>
internal sealed class SwitchLook : Component
{
    public Toggle Toggle = null!;
    public SceneObject On = null!;

    protected override void LateUpdate()
    {
        if (On.ActiveSelf != Toggle.IsOn) On.SetActive(Toggle.IsOn);
    }
}

/// <summary>The caption's colour follows the chip's state.</summary>
internal sealed class ChipLook : Component
{
    public Toggle Toggle = null!;
    public Text Caption = null!;
    public Color On;
    public Color Off;

    protected override void LateUpdate() => Caption.Color = Toggle.IsOn ? On : Off;
}
