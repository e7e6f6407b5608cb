using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>Builders the account screens share: the screen with its heading and back button, form fields and pickers.</summary>
internal static class AccountKit
{
    /// <summary>Height the title bar takes at the top; a screen's backdrop leaves it showing.</summary>
    public const float TitleBar = 180;

    /// <summary>
    /// A full screen under the title bar: backdrop, a soft light in <paramref name="accent"/>, the back
    /// button and the heading.
    /// </summary>
    public static SceneObject Screen(SceneObject canvas, string name, string heading, Color accent)
    {
        var root = Element(canvas, name, useTitle: true).SceneObject;
        var back = SceneKit.Panel(root, "Backdrop", new Vector2(0.5f, 0f), new Vector2(0, (Full.Y - TitleBar) / 2), new Vector2(Full.X, Full.Y - TitleBar), Night, 0);
        back.RaycastTarget = true;
        var glow = Picture(root, "Light", "UI/Glow", new Vector2(0, 420), new Vector2(1400, 1100), accent with { A = 0.16f });
        glow.PreserveAspect = false;
        var arrow = SceneKit.Panel(root, "Back", Centre, new Vector2(-450, 690), new Vector2(110, 110), CardHigh, 55);
        SceneKit.Label(arrow.SceneObject, "Glyph", "←", 64, TextAnchor.MiddleCenter, Paper);
        arrow.AddComponent<Button>();
        arrow.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Call("Back")] });
        Text(root, "Heading", heading, 58, new Vector2(0, 690), new Vector2(700, 90));
        return root;
    }

    /// <summary>A labelled one-line entry; <paramref name="changed"/> gets every new text.</summary>
    public static InputField Field(SceneObject parent, string name, string label, string placeholder, Vector2 position, float width,
        InputContentType type, int limit, Action<string>? changed = null)
    {
        Text(parent, name + "Label", label, 30, position + new Vector2(0, 78), new Vector2(width, 40), TextAnchor.MiddleLeft, Muted);
        var back = SceneKit.Panel(parent, name, Centre, position, new Vector2(width, 104), Deep, 28);
        var text = SceneKit.Label(back.SceneObject, "Text", "", 42, TextAnchor.MiddleLeft, Paper);
        text.RectTransform.SizeDelta = new Vector2(-56, 0);
        text.Wrap = false;
        var hint = SceneKit.Label(back.SceneObject, "Placeholder", placeholder, 40, TextAnchor.MiddleLeft, Muted with { A = 0.55f });
        hint.RectTransform.SizeDelta = new Vector2(-56, 0);
        var field = back.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        field.CharacterLimit = limit;
        if (changed != null) field.OnValueChanged.AddListener(changed);
        return field;
    }

    /// <summary>A choice among <paramref name="entries"/> paged with two arrows; <paramref name="changed"/> gets the index.</summary>
    public static Text Picker(SceneObject parent, string name, string label, string[] entries, Vector2 position, float width, Action<int> changed)
    {
        Text(parent, name + "Label", label, 30, position + new Vector2(0, 78), new Vector2(width, 40), TextAnchor.MiddleLeft, Muted);
        var back = SceneKit.Panel(parent, name, Centre, position, new Vector2(width, 104), Deep, 28);
        back.RaycastTarget = false;
        var value = Text(back.SceneObject, "Value", entries[0], 42, Vector2.Zero, new Vector2(width - 220, 90));
        value.Wrap = false;
        var index = 0;
        void Step(int by)
        {
            index = (index + by + entries.Length) % entries.Length;
            value.Value = entries[index];
            changed(index);
        }
        SmallArrow(back.SceneObject, "Prev", new Vector2(-width / 2 + 60, 0), "<", () => Step(-1));
        SmallArrow(back.SceneObject, "Next", new Vector2(width / 2 - 60, 0), ">", () => Step(1));
        return value;
    }

    private static void SmallArrow(SceneObject parent, string name, Vector2 position, string glyph, Action onClick)
    {
        var b = SceneKit.Panel(parent, name, Centre, position, new Vector2(88, 80), CardHigh, 24);
        SceneKit.Label(b.SceneObject, "Glyph", glyph, 50, TextAnchor.MiddleCenter, Paper);
        b.AddComponent<Button>().OnClick.AddListener(() =>
        {
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            onClick();
        });
    }

    /// <summary>A plain note line.</summary>
    /// <summary>A "Sign in" button for a guest on <paramref name="screen"/>: it takes the player to the sign-in; hidden once signed in.</summary>
    public static Button SignIn(SceneObject parent, string screen, Vector2 position)
    {
        var button = MenuKit.Button(parent, "SignIn", "Sign in", position, new Vector2(420, 120), MenuKit.Blue, () =>
        {
            UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, screen, null);
            UI_MatchMaking.Open_SignIn();
        }, MenuKit.Paper, 48);
        parent.AddComponent(new GuestOnly { Target = button.SceneObject });
        return button;
    }

    // Shows its target only while the player is a guest.
    private sealed class GuestOnly : Component
    {
        public SceneObject Target = null!;

        protected override void OnEnable() => LateUpdate();

        protected override void LateUpdate()
        {
            var guest = Network_Manager.inst?.IsLoggedIn() != true;
            if (Target.ActiveSelf != guest) Target.SetActive(guest);
        }
    }

    public static Text Note(SceneObject parent, string name, string text, Vector2 position, float width, float size = 32) =>
        Text(parent, name, text, size, position, new Vector2(width, size * 2.6f), TextAnchor.MiddleCenter, Muted);

    /// <summary>A popup card over the blocking overlay, with a coloured band and a title, and no close cross.</summary>
    public static SceneObject Card(SceneObject canvas, string name, string title, Color color, Vector2 size)
    {
        var element = Element(canvas, name, useBGBlock: true,
            effects:
            [
                Grow(Util_Tween.EffectOpen, 0.8f, 1f, 0f, 0.25f, Ease.OutBack),
                Grow(Util_Tween.EffectClose, 1f, 0.8f, 0f, 0.15f, Ease.InQuad),
            ]);
        element.set_Title = false;
        var card = Panel(element.SceneObject, "Card", Vector2.Zero, size, MenuKit.Card, 56);
        var band = SceneKit.Panel(card.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(size.X - 40, 120), color, 44);
        band.RaycastTarget = false;
        Text(band.SceneObject, "Title", title, 56, new Vector2(0, -4), new Vector2(size.X - 120, 90), TextAnchor.MiddleCenter, Ink);
        return card.SceneObject;
    }
}

/// <summary>A picture that shows only while it has a sprite (an image without one would draw a plain block).</summary>
internal sealed class HideWithoutSprite : Component
{
    public Image Image = null!;

    protected override void LateUpdate() => Image.Enabled = Image.Sprite != null;
}
