using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A seat's panel: avatar, name, the seat's colour, a bright frame while the seat is on turn, how many of
/// its pawns are home, and a chat bubble ("P0_Msg" ...) that shows a line for five seconds.
/// </summary>
internal sealed class PlayerPanel : Component
{
    public int Seat;
    public Image Frame = null!;
    public Image Back = null!;
    public Text NameLabel = null!;
    public Text TurnLabel = null!;

    /// <summary>Pressed, another person's panel opens their card; it can be pressed only then.</summary>
    public Button Press = null!;

    /// <summary>A computer seat's level, on the line the turn label leaves free; not a word about the turn.</summary>
    public Text LevelLabel = null!;

    /// <summary>"2/4 pawns home", on the panel's last line, as the board on screen has it.</summary>
    public Text HomeLabel = null!;

    private int _shownHome = -1;

    // Heights of the small lines in the lower half of the panel.
    private const float SecondLineY = 24f;
    private const float LastLineY = -18f;

    private static readonly Color WinnerColour = Color.FromBytes(255, 220, 120);
    private static readonly Color LevelColour = Color.FromBytes(190, 202, 226);

    /// <summary>The seat's skin colour, kept by the binding to its board skin.</summary>
    public Color SeatColour = Color.Gray;

    public static void Build(SceneObject canvas, int seat, Vector2 anchor, Vector2 offset)
    {
        var p = $"P{seat}";
        var frame = SceneKit.Panel(canvas, $"{p}_Panel", anchor, offset, MatchLayout.PanelSize, Color.White, 40);
        frame.RaycastTarget = false;
        var back = SceneKit.Panel(frame.SceneObject, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, MatchLayout.PanelSize - new Vector2(14, 14), Color.FromBytes(34, 46, 70), 34);
        back.RaycastTarget = false;
        var avatarRing = SceneKit.Panel(back.SceneObject, "AvatarRing", new Vector2(0, 0.5f), new Vector2(92, 0), new Vector2(150, 150), Color.White, 75);
        avatarRing.RaycastTarget = false;
        var avatar = SceneKit.Panel(avatarRing.SceneObject, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 136), Color.White, 68);
        avatar.RaycastTarget = false;
        avatar.PreserveAspect = true;
        SceneKit.Bind(avatar, p + Constants.GE_PL_DPic, v => avatar.Sprite = v as Sprite);

        var name = SceneKit.Label(back.SceneObject, "Name", "", 38, TextAnchor.MiddleLeft);
        name.Ellipsis = true;
        name.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 1));
        name.RectTransform.SizeDelta = new Vector2(-184, 0);
        name.RectTransform.AnchoredPosition = new Vector2(84, 6);
        name.Wrap = false;
        SceneKit.Bind(name, p + Constants.GE_PL_Name, v => name.Value = v as string ?? "");

        var turn = SmallLine(back.SceneObject, "Turn", WinnerColour, SecondLineY);
        var level = SmallLine(back.SceneObject, "Level", LevelColour, SecondLineY);
        var home = SmallLine(back.SceneObject, "Home", LevelColour, LastLineY);

        // Another person's panel opens their card (mute, block, report); seat 0 and computers answer nothing.
        frame.RaycastTarget = true;
        var press = frame.AddComponent<Button>();
        press.DisabledColor = Color.White; // the frame's own colour shows the turn, not whether it can be pressed
        press.OnClick.AddListener(() => PlayerCardScreen.Show_Seat(seat));
        var panel = frame.AddComponent<PlayerPanel>();
        panel.Press = press;
        panel.Seat = seat;
        panel.Frame = frame;
        panel.Back = back;
        panel.NameLabel = name;
        panel.TurnLabel = turn;
        panel.LevelLabel = level;
        panel.HomeLabel = home;
        SceneKit.Bind(frame, p + Constants.GE_PL_BSkn, v => avatarRing.Color = panel.SeatColour = Constants.Get_SCol(v as string));

        ChatBubble.Build(canvas, seat, anchor, offset + new Vector2(0, anchor.Y > 0.5f ? -150 : 150));
    }

    // A small line under the name: the winner's mark and a computer's level share the first, the pawns
    // home have the last.
    private static Text SmallLine(SceneObject back, string name, Color colour, float y)
    {
        var line = SceneKit.Label(back, name, "", 24, TextAnchor.MiddleLeft, colour);
        line.Wrap = false;
        line.Ellipsis = true;
        line.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.5f));
        // A box of the line's own height, so that the last line's stays inside the panel.
        line.RectTransform.SizeDelta = new Vector2(-178, -40);
        line.RectTransform.AnchoredPosition = new Vector2(81, y);
        return line;
    }

    protected override void Update()
    {
        var m = Gameplay_Manager.match;
        var empty = m.seatPIndex != null && Seat < m.seatPIndex.Count && m.seatPIndex[Seat] < 0;
        var person = !empty && PlayerCardScreen.PlayerAt(Seat) is { netID.Length: > 0 } p && !p.netID.StartsWith(Ludo.Net.Protocol.TableMessages.ComputerPrefix, StringComparison.Ordinal);
        if (Press.Interactable != person) Press.Interactable = person;
        Frame.Enabled = !empty;
        Back.SceneObject.SetActive(!empty);
        if (empty) return;
        var onTurn = m.turnSeatIndex == Seat && m.winnerIDs is not { Count: > 0 };
        var glow = onTurn ? 0.75f + 0.25f * MathF.Sin(Time.UnscaledNow * 4f) : 0.25f;
        Frame.Color = Color.Lerp(Color.FromBytes(40, 52, 78), SeatColour, glow);
        // What the seat on turn does next is told once, by the status line under the dice.
        TurnLabel.Value = "";
        var winner = m.winnerIDs is { Count: > 0 } && m.mmData.players != null &&
                     m.mmData.players.Exists(pl => pl.seatIndex == Seat && pl.netID == m.winnerIDs[0]);
        if (winner) TurnLabel.Value = "Winner!";
        // A computer seat says so and how well it plays, under its name (the winner's line takes the place when it won);
        // the service's computers at a friends' table as much as this device's own.
        LevelLabel.Value = winner ? ""
            : Gameplay_Manager.IsOfflinePlatform(m.mmData.platform) && Offline_Manager.inst?.BotLevelOf(Seat) is { } level ? BotChoice.SeatName(level)
            : TableSeats.ComputerLine(PlayerCardScreen.PlayerAt(Seat)?.netID);
        // The board the screen plays, offline and online alike.
        var home = MatchStandings.PawnsHome(Board_Manager.inst?.board ?? m.board, Seat);
        // Right under the name when the line above it says nothing (a person's seat before the end).
        var y = TurnLabel.Value.Length > 0 || LevelLabel.Value.Length > 0 ? LastLineY : SecondLineY;
        if (HomeLabel.RectTransform.AnchoredPosition.Y != y) HomeLabel.RectTransform.AnchoredPosition = new Vector2(81, y);
        if (home != _shownHome)
        {
            _shownHome = home;
            HomeLabel.Value = home.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/4 pawns home";
        }
    }
}

/// <summary>
/// A seat's chat bubble: registered as "P{seat}_Msg" and shown with the seat's last line; the UI manager opens
/// it for a line and closes it, with its effects, 5 s after the latest one.
/// </summary>
internal static class ChatBubble
{
    public static void Build(SceneObject canvas, int seat, Vector2 anchor, Vector2 position)
    {
        var p = $"P{seat}";
        var bubble = SceneKit.Panel(canvas, p + Constants.UI_TT_ChalMsg, anchor, position, new Vector2(440, 110), Color.FromBytes(250, 250, 245), 44);
        bubble.RaycastTarget = false;
        var text = SceneKit.Label(bubble.SceneObject, "Line", "", 40, TextAnchor.MiddleCenter, Color.FromBytes(30, 30, 40));
        SceneKit.Bind(text, p + Constants.GE_PL_Chat, v => text.Value = v as string ?? "");
        bubble.SceneObject.SetActive(false);
        UI_Manager.inst?.Add_UIElement(p + Constants.UI_TT_ChalMsg, bubble.SceneObject);
    }
}
