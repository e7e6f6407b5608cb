using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>Small builders that keep the scene files declarative.</summary>
internal static class SceneKit
{
    public static Sprite? Load(string path) => Resources.Load<Sprite>(path);

    public static SpriteRenderer AddSprite(SceneObject o, Sprite? sprite, int order, Color? color = null)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Color = color ?? Color.White;
        return sr;
    }

    /// <summary>A child object with a sprite scaled so that its larger side is <paramref name="size"/> parent units.</summary>
    public static SpriteRenderer Child(SceneObject parent, string name, Sprite? sprite, float size, int order, Vector2 offset = default, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(offset, 0);
        var sr = AddSprite(o, sprite, order, color);
        sr.Enabled = sprite != null; // a renderer without a picture would draw a plain quad
        Fit(sr, size);
        return sr;
    }

    /// <summary>Scales a sprite's object so that the sprite's larger side covers <paramref name="size"/> parent units.</summary>
    public static void Fit(SpriteRenderer sr, float size)
    {
        var s = sr.Sprite?.WorldSize ?? Vector2.One;
        var max = Math.Max(s.X, s.Y);
        var k = max > 0 ? size / max : 1f;
        sr.Transform.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>Shows the sprite held by a global value, fitted to a size.</summary>
    public static void BindSprite(SpriteRenderer sr, string key, float size)
    {
        Bind(sr, key, v =>
        {
            sr.Sprite = v as Sprite;
            sr.Enabled = sr.Sprite != null;
            Fit(sr, size);
        });
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static void Stretch(RectTransform rt, float inset = 0)
    {
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.AnchoredPosition = Vector2.Zero;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 28)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, TextAnchor align, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        t.RaycastTarget = false;
        Stretch(t.RectTransform);
        return t;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var img = Panel(parent, name, anchor, position, size, color, 36);
        var b = img.AddComponent<Button>();
        b.OnClick.AddListener(() =>
        {
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            onClick();
        });
        Label(img.SceneObject, "Caption", caption, size.Y * 0.42f, TextAnchor.MiddleCenter, Color.FromBytes(30, 24, 12));
        return b;
    }

    /// <summary>
    /// Follows a global value with the game's value binding: <paramref name="onValue"/> runs with the
    /// held value when the object is enabled and with every new value after.
    /// </summary>
    public static Util_GVSync Bind(Component owner, string key, Action<object?> onValue)
    {
        var sync = new Util_GVSync { syncValueName = key, valueType = Util_GlobalValues.ValueType.Object, useObjectEvent = true };
        sync.uObjectEvent.AddListener(onValue);
        owner.SceneObject.AddComponent(sync);
        return sync;
    }

    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
