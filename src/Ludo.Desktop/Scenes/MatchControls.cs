using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The match screen's controls around the board: the quit button and its dialog, the chat box with its
/// lines and emoji, emoji in the seats' bubbles, the pot badge of money matches, the rematch marks,
/// and the effects with which the bubbles, end panels and rematch offer open and close.
/// </summary>
internal static class MatchControls
{
    public static readonly string[] Lines = ["Good luck!", "Nice move!", "Oops!", "Well played", "Hurry up!", "Thanks!"];

    public const int EmojiCount = 8;

    public static void Build(SceneObject canvas, MatchSceneParts parts)
    {
        _ = parts;
        Elements(canvas);
        PotBadge(canvas);
        RematchMarks(canvas);

        var block = Element(canvas, Constants.UI_BG_Block, effects:
        [
            Fade(Util_Tween.EffectOpen, 0f, 0.55f, 0f, 0.25f),
            Fade(Util_Tween.EffectClose, 0.55f, 0f, 0.05f, 0.25f),
        ]).SceneObject;
        block.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.55f);
        WindowCover.Add(block);

        ChatBox(canvas);
        TopButtons(canvas);
        MessageBoxLook.Template(canvas);
    }

    // The scene's own panels become UI elements with effects that suit where they stand.
    private static void Elements(SceneObject canvas)
    {
        foreach (var name in new[] { Constants.UI_Menu_Won, Constants.UI_Menu_Lost })
            Plain(canvas.Find(name), []);
        Plain(canvas.FindDeep(Constants.UI_Menu_Rematch), Pop());
        for (var seat = 0; seat < 4; seat++)
        {
            var bubble = canvas.Find("P" + seat + Constants.UI_TT_ChalMsg);
            if (bubble == null) continue;
            Plain(bubble, Pop());
            // An emoji sent as a number shows in the bubble instead of a line.
            var emoji = SceneKit.Panel(bubble, "Emoji", Centre, Vector2.Zero, new Vector2(96, 96), Color.White, 0);
            emoji.PreserveAspect = true;
            emoji.RaycastTarget = false;
            var key = "P" + seat + Constants.GE_PL_Emoj;
            Util_GVSync.BindActive(emoji.SceneObject, key, Util_GlobalValues.ValueType.Sprite);
            Util_GVSync.BindSprite(emoji, key).inactiveSync = true;
        }
    }

    private static Util_Tween.TweenConfig[] Pop() =>
    [
        Grow(Util_Tween.EffectOpen, 0.2f, 1f, 0f, 0.3f, Ease.OutBack),
        Grow(Util_Tween.EffectClose, 1f, 0.2f, 0f, 0.2f, Ease.InQuad),
    ];

    // An element that decides nothing about a title bar or an overlay: the match screen has its own look.
    private static void Plain(SceneObject? obj, Util_Tween.TweenConfig[] effects)
    {
        if (obj == null) return;
        if (effects.Length > 0 && obj.GetComponent<Util_Tween>() == null) obj.AddComponent(new Util_Tween { tweenConfigs = effects });
        var element = UI_Element.Setup(obj);
        element.set_Title = false;
        element.set_BGBlock = false;
    }

    // The quit flag at the top left, the chat button at the top right.
    private static void TopButtons(SceneObject canvas)
    {
        var quit = SceneKit.Panel(canvas, "QuitButton", new Vector2(0, 1), new Vector2(80, -80), new Vector2(110, 110), new Color(0, 0, 0, 0.35f), 55);
        SceneKit.Label(quit.SceneObject, "X", "✕", 56, TextAnchor.MiddleCenter, Paper);
        quit.AddComponent<Button>();
        quit.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Call("QuitMatch")] });

        var chat = SceneKit.Panel(canvas, "ChatButton", new Vector2(1, 1), new Vector2(-80, -80), new Vector2(110, 110), new Color(0, 0, 0, 0.35f), 55);
        var icon = Picture(chat.SceneObject, "Icon", "UI/Bubble", Vector2.Zero, new Vector2(74, 66));
        if (icon.Sprite == null) SceneKit.Label(chat.SceneObject, "Dots", "…", 60, TextAnchor.MiddleCenter, Paper);
        chat.AddComponent<Button>();
        chat.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Open(Constants.UI_PP_ChatBox)] });
    }

    // The chat box: quick lines and emoji; a choice goes to the match's chat and the box closes.
    private static void ChatBox(SceneObject canvas)
    {
        var element = Element(canvas, Constants.UI_PP_ChatBox, useBGBlock: true);
        element.set_Title = false;
        var sheet = Panel(element.SceneObject, "Sheet", new Vector2(0, -560), new Vector2(1040, 760), Card, 56);
        Text(sheet.SceneObject, "Title", "Say something", 54, new Vector2(0, 310), new Vector2(700, 80));
        CloseCross(sheet.SceneObject, Constants.UI_PP_ChatBox, new Vector2(450, 310));
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, 190 - 120 * (i / 2));
            Button(sheet.SceneObject, "Line" + i, line, pos, new Vector2(460, 100), Paper, () => Send(line), Ink, 42,
                Close(Constants.UI_PP_ChatBox));
        }
        for (var e = 0; e < EmojiCount; e++)
        {
            var n = e;
            var pos = new Vector2(-390 + 112 * e, -230);
            var back = SceneKit.Panel(sheet.SceneObject, "Emoji" + e, Centre, pos, new Vector2(100, 100), CardHigh, 50);
            Picture(back.SceneObject, "Face", "Emoji/Emoj_" + e, Vector2.Zero, new Vector2(86, 86));
            var b = back.AddComponent<Button>();
            b.OnClick.AddListener(() => Send(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            back.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Close(Constants.UI_PP_ChatBox)] });
        }
    }

    /// <summary>A chat line or emoji number: offline it shows at the seat on turn, online it goes to the room.</summary>
    public static void Send(string line)
    {
        if (Gameplay_Manager.IsOfflinePlatform(Gameplay_Manager.match.mmData.platform)) Offline_Manager.inst?.Challenge_ChatMsg(line);
        else UI_Manager.inst?.Take_Action(UI_Manager.Action.SendChat, line, null);
    }

    // The pot of a coin or cash match, at the top; hidden in an offline match.
    private static void PotBadge(SceneObject canvas)
    {
        var badge = SceneKit.Panel(canvas, "MatchInfo", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 96), new Color(0, 0, 0, 0.35f), 48);
        badge.RaycastTarget = false;
        var icon = Picture(badge.SceneObject, "Currency", "UI/Coin", new Vector2(-90, 0), new Vector2(76, 76));
        var pot = Text(badge.SceneObject, "Pot", "", 48, new Vector2(40, 0), new Vector2(190, 70), TextAnchor.MiddleLeft, Gold);
        pot.Wrap = false;
        List<Sprite?> sprites = [SceneKit.Load("UI/Cash"), SceneKit.Load("UI/Coin")];
        badge.SceneObject.AddComponent(new UI_MatchInfo { potTxt = pot, currencyImg = icon, currencySprite = sprites });
    }

    // Marks of the rematch handshake: one lights up per request seen.
    private static void RematchMarks(SceneObject canvas)
    {
        var names = new[] { Constants.UI_ReMatch_1, Constants.UI_ReMatch_2, "ReM3" };
        // On the end card's layer, so that they stay with the card where it is fitted to a landscape canvas.
        var layer = canvas.Find(EndPanels.OnCardName) ?? canvas;
        for (var i = 0; i < names.Length; i++)
        {
            var at = new Vector2(-110 + 110 * i, -580);
            var mark = SceneKit.Panel(layer, names[i], Centre, layer == canvas ? at : EndPanels.OnCard(at), new Vector2(84, 84), Gold, 42);
            mark.RaycastTarget = false;
            SceneKit.Label(mark.SceneObject, "Tick", "✓", 52, TextAnchor.MiddleCenter, Ink);
            mark.SceneObject.SetActive(false);
            mark.SceneObject.AddComponent(new Util_Tween { tweenConfigs = Pop() });
            Plain(mark.SceneObject, []);
        }
    }
}
