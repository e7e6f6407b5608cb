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

        ChatBox(canvas, Constants.UI_PP_ChatBox, Send, players: true);
        TopButtons(canvas);
        PlayerCardScreen.Build(canvas);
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

    /// <summary>
    /// A chat box: quick lines and emoji; a choice goes to <paramref name="send"/> and the box closes. With chat
    /// switched off in the options it says so and offers none. In a match it also lists the other players, each
    /// opening their card (mute, block, report).
    /// </summary>
    internal static void ChatBox(SceneObject canvas, string name, Action<string> send, bool players = false)
    {
        var element = Element(canvas, name, useBGBlock: true);
        element.set_Title = false;
        var height = players ? 900f : 760f;
        var sheet = Panel(element.SceneObject, "Sheet", new Vector2(0, -560 + (height - 760) / 2), new Vector2(1040, height), Card, 56);
        var top = height / 2 - 70;
        Text(sheet.SceneObject, "Title", "Say something", 54, new Vector2(0, top), new Vector2(700, 80));
        CloseCross(sheet.SceneObject, name, new Vector2(450, top));
        var choices = SceneKit.Rect(sheet.SceneObject, "Choices", Centre, new Vector2(0, top - 310), new Vector2(1000, 600)).SceneObject;
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, 190 - 120 * (i / 2));
            Button(choices, "Line" + i, line, pos, new Vector2(460, 100), Paper, () => send(line), Ink, 42, Close(name));
        }
        for (var e = 0; e < EmojiCount; e++)
        {
            var n = e;
            var pos = new Vector2(-390 + 112 * e, -230);
            var back = SceneKit.Panel(choices, "Emoji" + e, Centre, pos, new Vector2(100, 100), CardHigh, 50);
            Picture(back.SceneObject, "Face", "Emoji/Emoj_" + e, Vector2.Zero, new Vector2(86, 86));
            var b = back.AddComponent<Button>();
            b.OnClick.AddListener(() => send(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            back.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Close(name)] });
        }
        var off = Text(sheet.SceneObject, "ChatOff", TableScreen.ChatOff, 40, new Vector2(0, top - 310), new Vector2(900, 200), TextAnchor.MiddleCenter, Muted);
        sheet.SceneObject.AddComponent(new ChatOffLook { Choices = choices, Note = off.SceneObject });
        if (players) PlayerButtons(sheet.SceneObject, name, -height / 2 + 80);
    }

    // The other seats of the match by name: each opens that player's card.
    private static void PlayerButtons(SceneObject sheet, string box, float y)
    {
        for (var seat = 1; seat < 4; seat++)
        {
            var s = seat;
            var b = Button(sheet, "Player" + seat, "", new Vector2(-330 + 330 * (seat - 1), y), new Vector2(310, 90), CardHigh, () =>
            {
                UI_Manager.inst?.Take_Action(UI_Manager.Action.Close, box, null);
                PlayerCardScreen.Show_Seat(s);
            }, Paper, 32);
            b.SceneObject.AddComponent(new SeatButtonLook { Seat = s, Caption = b.SceneObject.FindDeep("Caption")!.GetComponent<Text>()! });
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

/// <summary>With chat off the box offers no lines or emoji, only the note that says why.</summary>
internal sealed class ChatOffLook : Component
{
    public SceneObject Choices = null!;
    public SceneObject Note = null!;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var on = ChatSafety.ChatOn;
        if (Choices.ActiveSelf != on) Choices.SetActive(on);
        if (Note.ActiveSelf == on) Note.SetActive(!on);
    }
}

/// <summary>A chat box's button for another seat: its player's name, shown only for another person online.</summary>
internal sealed class SeatButtonLook : Component
{
    public int Seat;
    public Text Caption = null!;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var player = PlayerCardScreen.PlayerAt(Seat);
        // A person's card only: a computer is nobody to mute, block or report.
        var show = player is { netID.Length: > 0 } p && TableSeats.ComputerLine(p.netID).Length == 0;
        var face = SceneObject.Find("Face");
        GetComponent<Image>()!.Enabled = show;
        if (face != null && face.ActiveSelf != show) face.SetActive(show);
        GetComponent<Button>()!.Interactable = show;
        if (show && Caption.Value != (player!.Value.dName ?? "")) Caption.Value = player.Value.dName ?? "";
    }
}
