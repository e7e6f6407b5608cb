/*
 * Lays out the friends' table screen and keeps it in step with the service. TableScreen.Build
 * creates the controls once and stores those that change in a TableView. While enabled, TableView
 * listens to PrivateTable, TableChat and ChatSafety, and redraws from the whole state it is given,
 * with TableSeats working out rows and permissions. Presses go the other way, to PrivateTable, and
 * the seats on screen change when the next state arrives. Seat buttons carry only a row index,
 * resolved against the rows last shown.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Net.Protocol;
using Ludo.Rules.Bots;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A friends' table before its match: the code, large, with Copy and the line to read out; the seats as they
/// fill (avatar, name, host, ready, computer); the host's Remove, Add computer (with its level) and Start;
/// everyone's Ready, a player's card (mute, block, report), the table's chat and Leave.
/// </summary>
internal static class TableScreen
{
    public const string ChatName = "TableChat";
    public const int Seats = 4;
    public const string ChatOff = "Chat is off. Switch it on in Options.";

    public static void Build(SceneObject canvas)
    {
        var element = Element(canvas, Constants.UI_Menu_Table, useTitle: true);
        var root = element.SceneObject;
        // Anchored to the bottom edge and raised by half its own height, the backdrop covers all
        // but the title bar.
        var back = SceneKit.Panel(root, "Backdrop", new Vector2(0.5f, 0f), new Vector2(0, (Full.Y - AccountKit.TitleBar) / 2),
            new Vector2(Full.X, Full.Y - AccountKit.TitleBar), Night, 0);
        // Taking raycasts keeps presses on empty parts of the screen from reaching whatever lies
        // underneath.
        back.RaycastTarget = true;
        var glow = Picture(root, "Light", "UI/Glow", new Vector2(0, 420), new Vector2(1400, 1100), Green with { A = 0.14f });
        glow.PreserveAspect = false;
        var view = root.AddComponent<TableView>();
        view.Heading = Text(root, "Heading", "Friends' table", 58, new Vector2(0, 690), new Vector2(900, 90));

        var code = Panel(root, "CodeCard", new Vector2(0, 505), new Vector2(940, 250), Card, 48);
        code.RaycastTarget = false;
        Text(code.SceneObject, "Caption", "TABLE CODE", 30, new Vector2(-130, 82), new Vector2(600, 44), TextAnchor.MiddleLeft, Muted);
        view.Code = Text(code.SceneObject, "Code", "", 110, new Vector2(-130, 0), new Vector2(600, 130), TextAnchor.MiddleLeft, Gold);
        view.Code.Wrap = false;
        view.Kind = Text(code.SceneObject, "Kind", "", 30, new Vector2(-130, -85), new Vector2(600, 44), TextAnchor.MiddleLeft, Paper);
        view.Kind.Wrap = false;
        view.Kind.Ellipsis = true;
        var copy = Button(code.SceneObject, "Copy", "Copy", new Vector2(330, 0), new Vector2(220, 110), Gold, view.Copy, Ink, 44);
        // LateUpdate rewrites this caption after a copy, so the button's label has to keep the
        // name "Caption".
        view.CopyCaption = copy.SceneObject.FindDeep("Caption")!.GetComponent<Text>()!;
        view.Share = Text(root, "Share", "", 32, new Vector2(0, 338), new Vector2(940, 84), TextAnchor.MiddleCenter, Muted);

        // Rows are added in index order, which Show and the row buttons rely on. Their centres are
        // at 205, 65, -75 and -215, so 126-high rows leave gaps of 14.
        for (var i = 0; i < Seats; i++) view.Rows.Add(SeatRow(root, view, i, 205 - 140 * i));

        view.Levels = SceneKit.Rect(root, "Levels", Centre, new Vector2(0, -362), new Vector2(940, 96)).SceneObject;
        Text(view.Levels, "Caption", "Computer level", 34, new Vector2(-300, 0), new Vector2(340, 60), TextAnchor.MiddleLeft, Muted);
        var levels = view.Levels.AddComponent<ToggleGroup>();
        for (var k = 0; k < BotLevels.All.Length; k++)
        {
            var level = BotLevels.All[k];
            var chip = Chip(view.Levels, "ComputerLevel" + level.Name(), level.Name(), "", new Vector2(20 + 160 * k, 0), new Vector2(150, 86), Blue, levels);
            // Marks the player's usual level without raising the event; view.Level starts from the
            // same BotChoice.Level, so chip and field agree from the start.
            chip.SetIsOnWithoutNotify(level == BotChoice.Level);
            // Only the chip that turns on sets the level. The one the group turns off also raises
            // the event, and acting on that could put the old level back.
            chip.OnValueChanged.AddListener(on => { if (on) view.Level = level; });
        }

        view.Wait = Text(root, "Wait", "", 34, new Vector2(0, -445), new Vector2(940, 50), TextAnchor.MiddleCenter, Gold);

        var chat = Panel(root, "ChatArea", new Vector2(0, -570), new Vector2(940, 170), Deep, 36);
        chat.RaycastTarget = false;
        // One text for each message the chat keeps, from the top down in steps of 38; Show_Chat
        // fills them so that the newest is lowest.
        for (var k = 0; k < TableChat.Kept; k++)
        {
            var line = Text(chat.SceneObject, "Line" + k, "", 28, new Vector2(-100, 58 - 38 * k), new Vector2(680, 38), TextAnchor.MiddleLeft, Paper);
            line.Wrap = false;
            line.Ellipsis = true;
            view.ChatLines.Add(line);
        }
        // Shares the area of the chat lines; Show_Chat blanks the lines whenever this note is
        // visible.
        view.ChatNote = Text(chat.SceneObject, "Off", ChatOff, 30, new Vector2(-100, 0), new Vector2(680, 120), TextAnchor.MiddleCenter, Muted);
        // No click handler is needed: the button carries an action that opens the box named
        // ChatName, built at the end of this method under that same name.
        view.ChatButton = Button(chat.SceneObject, "Chat", "Chat", new Vector2(355, 0), new Vector2(180, 100), CardHigh, null, Paper, 40, Open(ChatName)).SceneObject;

        Button(root, "Leave", "Leave", new Vector2(-310, -740), new Vector2(300, 120), Red, FriendsTables.Ask_Leave, Paper, 46);
        view.Ready = Chip(root, "Ready", "Ready", "", new Vector2(0, -740), new Vector2(300, 120), Green, null);
        // Fires for the player's own presses. Show sets the chip without notifying, so a state
        // from the service is not sent back as a new request.
        view.Ready.OnValueChanged.AddListener(on => PrivateTable.inst.SetReady(on));
        view.StartButton = Button(root, "Start", "Start", new Vector2(310, -740), new Vector2(300, 120), Gold, () => PrivateTable.inst.Start(), Ink, 46);

        MatchControls.ChatBox(canvas, ChatName, TableChat.Say);
    }

    /// <summary>
    /// Builds one seat row with all its buttons; Show decides which are visible. The handlers
    /// capture the index and not a seat, since the player in a row can change while the row object
    /// stays. Add computer spans x 150 to 450, across both the card button (130 to 250) and Remove
    /// (260 to 450), so it needs to be shown without them.
    /// </summary>
    private static TableView.SeatParts SeatRow(SceneObject root, TableView view, int index, float y)
    {
        var row = Panel(root, "Seat" + index, new Vector2(0, y), new Vector2(940, 126), CardHigh, 40);
        row.RaycastTarget = false;
        var ring = SceneKit.Panel(row.SceneObject, "AvatarRing", Centre, new Vector2(-395, 0), new Vector2(100, 100), Gold, 50);
        ring.RaycastTarget = false;
        var avatar = Picture(ring.SceneObject, "Avatar", "Avatar/Pic_1", Vector2.Zero, new Vector2(88, 88));
        var name = Text(row.SceneObject, "Name", "", 40, new Vector2(-110, 18), new Vector2(440, 56), TextAnchor.MiddleLeft);
        name.Wrap = false;
        name.Ellipsis = true;
        var status = Text(row.SceneObject, "Status", "", 28, new Vector2(-110, -30), new Vector2(440, 40), TextAnchor.MiddleLeft, Muted);
        status.Wrap = false;
        status.Ellipsis = true;
        var card = Button(row.SceneObject, "Player", "···", new Vector2(190, 0), new Vector2(120, 90), Card, () => view.Open_Card(index), Paper, 44);
        var remove = Button(row.SceneObject, "Remove", "Remove", new Vector2(355, 0), new Vector2(190, 90), Red, () => view.Remove(index), Paper, 34);
        var add = Button(row.SceneObject, "AddComputer", "Add computer", new Vector2(300, 0), new Vector2(300, 90), Blue, () => view.Add_Computer(), Paper, 34);
        return new TableView.SeatParts(row.SceneObject, ring.SceneObject, avatar, name, status, card.SceneObject, remove.SceneObject, add.SceneObject);
    }
}

/// <summary>Shows the table as the service last sent it, and hands the screen's controls to the table.</summary>
internal sealed class TableView : Component
{
    /// <summary>
    /// The pieces of a row that Show changes: texts and the picture are rewritten, and the
    /// SceneObjects are only switched on or off.
    /// </summary>
    public sealed record SeatParts(SceneObject Row, SceneObject Ring, Image Avatar, Text Name, Text Status, SceneObject Card, SceneObject Remove, SceneObject Add);

    public readonly List<SeatParts> Rows = [];
    public readonly List<Text> ChatLines = [];
    public Text Heading = null!;
    public Text Code = null!;
    public Text Kind = null!;
    public Text Share = null!;
    public Text Wait = null!;
    public Text ChatNote = null!;
    public Text CopyCaption = null!;
    public SceneObject ChatButton = null!;
    public SceneObject Levels = null!;
    public Toggle Ready = null!;
    public Button StartButton = null!;
    /// <summary>
    /// The level the next added computer gets; the chips change it, and Add_Computer reads it at
    /// the press.
    /// </summary>
    public BotLevel Level = BotChoice.Level;

    /// <summary>
    /// The rows of the last state shown, in the same order as Rows. Open_Card and Remove look their
    /// index up here, so a press acts on what the player sees.
    /// </summary>
    private List<TableSeats.Row> _rows = [];

    public const string WaitingSeat = "Waiting for a friend…";
    public const string ComputerPicture = "Dice/Default/Dice_6";
    public const string NoLines = "No messages yet: say hello with Chat.";

    /// <summary>
    /// Read afresh on each use, so a changed id counts from the next redraw; with no id it is an
    /// empty string.
    /// </summary>
    private static string Me => Network_Manager.playerData.netID ?? "";

    /// <summary>
    /// Subscribes first and then draws the current state and chat, because changes made while the
    /// screen was disabled raised no call here. With no state yet, the table part stays as it was.
    /// </summary>
    protected override void OnEnable()
    {
        var table = FriendsTables.Table();
        table.Changed += Show;
        table.Opened += Show;
        TableChat.Changed += Show_Chat;
        ChatSafety.Changed += Show_Chat;
        if (table.State is { } s) Show(s);
        Show_Chat();
    }

    /// <summary>
    /// Each subscription made in OnEnable needs its match here. A handler left on would redraw a
    /// hidden screen, run twice after the next opening, and let the static chat events keep this
    /// view alive.
    /// </summary>
    protected override void OnDisable()
    {
        var table = PrivateTable.inst;
        table.Changed -= Show;
        table.Opened -= Show;
        TableChat.Changed -= Show_Chat;
        ChatSafety.Changed -= Show_Chat;
    }

    /// <summary>
    /// Redraws every table control from one state, with nothing carried over from the last, so it
    /// can run any number of times. Both the Changed and Opened events lead here.
    /// </summary>
    private void Show(TableStateJson s)
    {
        Code.Value = s.code;
        Kind.Value = TableSeats.KindLine(s);
        Share.Value = PrivateTable.inst.ShareLine;
        Heading.Value = TableSeats.IsHost(s, Me) ? "Your table" : "Friends' table";
        Wait.Value = TableSeats.WaitLine(s, Me);
        _rows = TableSeats.Rows(s, Me);
        for (var i = 0; i < Rows.Count; i++)
        {
            var parts = Rows[i];
            // With fewer rows in the state than on screen, the spare ones are hidden: two rows in
            // _rows leave Rows 2 and 3 inactive.
            var row = i < _rows.Count ? _rows[i] : null;
            parts.Row.SetActive(row != null);
            if (row == null) continue;
            var seat = row.Seat;
            parts.Ring.SetActive(seat != null);
            if (seat != null)
            {
                // The fallback to avatar "1" belongs to the player branch only, as ?? binds
                // tighter than the conditional; it covers a picId that has no picture.
                parts.Avatar.Sprite = TableSeats.IsComputer(seat) ? SceneKit.Load(ComputerPicture) : Constants.Get_Avatar(seat.picId) ?? Constants.Get_Avatar("1");
                parts.Name.Value = row.Me ? seat.displayName + " (you)" : seat.displayName;
                parts.Name.Color = Paper;
            }
            else
            {
                parts.Name.Value = WaitingSeat;
                parts.Name.Color = Muted;
            }
            parts.Status.Value = row.Status;
            parts.Card.SetActive(row.HasPlayerCard);
            parts.Remove.SetActive(row.CanRemove);
            parts.Add.SetActive(row.CanAddComputer);
        }
        Levels.SetActive(TableSeats.CanAddComputer(s, Me));
        var host = TableSeats.IsHost(s, Me);
        Ready.SceneObject.SetActive(!host);
        // Set without notifying, or the listener in Build would call SetReady for a state that
        // came from the service.
        Ready.SetIsOnWithoutNotify(TableSeats.IsReady(s, Me));
        StartButton.SceneObject.SetActive(host);
        StartButton.Interactable = TableSeats.CanStart(s, Me);
    }

    /// <summary>
    /// Runs when the messages change and when the chat settings do, and rewrites every line, so
    /// switching chat off clears what was on screen.
    /// </summary>
    private void Show_Chat()
    {
        var on = ChatSafety.ChatOn;
        ChatNote.SceneObject.SetActive(!on);
        ChatButton.SetActive(on);
        var lines = TableChat.Lines;
        for (var k = 0; k < ChatLines.Count; k++)
        {
            // Lines up the end of the list with the last row. With 4 rows and 6 messages, at runs
            // from 2 to 5; with 2 messages it runs from -2 to 1, and the negative ones leave the
            // top rows blank.
            var at = lines.Count - ChatLines.Count + k;
            ChatLines[k].Value = on && at >= 0 ? Say(lines[at]) : "";
        }
        // The first row doubles as the hint for an empty chat, so its colour is set again on every
        // pass, or a later message would stay muted.
        if (on && lines.Count == 0) ChatLines[0].Value = NoLines;
        ChatLines[0].Color = on && lines.Count == 0 ? Muted : Paper;
    }

    /// <summary>
    /// An Emoji of 0 or more is an index into EmojiWords and takes the place of the text; a
    /// negative one means a written message.
    /// </summary>
    private static string Say(TableChat.Line line) =>
        line.Name + ": " + (line.Emoji >= 0 ? EmojiWord(line.Emoji) : line.Text);

    // Colour emoji do not draw in the menus' font: an emoji is told by what its face shows.
    private static readonly string[] EmojiWords = ["smiles", "laughs", "is sad", "is angry", "is surprised", "is cool", "thumbs up", "sends a heart"];

    /// <summary>
    /// An index past the end of the table still reads as "(emoji)", while 6 gives "(thumbs up)".
    /// Say only passes indexes from 0 up.
    /// </summary>
    private static string EmojiWord(int n) => "(" + (n < EmojiWords.Length ? EmojiWords[n] : "emoji") + ")";

    /// <summary>
    /// Does nothing while there is no code, so the caption does not claim a copy. Otherwise it
    /// stamps the time, which LateUpdate turns into two seconds of "Copied".
    /// </summary>
    public void Copy()
    {
        if (PrivateTable.inst.Code is not { Length: > 0 } code) return;
        Clipboard.SetText(code);
        Util_Debug.Log("Table code copied");
        Copied = Time.UnscaledNow;
    }

    /// <summary>When the code was last copied: the button says so for a moment.</summary>
    public float Copied = -10f;

    /// <summary>
    /// Copied starts at -10 so that the two-second test fails even at time zero. The caption is
    /// written only when it differs, not on every frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var caption = Time.UnscaledNow - Copied < 2f ? "Copied" : "Copy";
        if (CopyCaption.Value != caption) CopyCaption.Value = caption;
    }

    /// <summary>
    /// A row past the end of the last state, or one whose seat is still empty, opens no card.
    /// </summary>
    public void Open_Card(int index)
    {
        if (index >= _rows.Count || _rows[index].Seat is not { } seat) return;
        UI_PlayerCard.Show_For(seat.netId, seat.displayName, seat.picId, TableSeats.IsComputer(seat));
    }

    /// <summary>
    /// Asks the table to remove the player by netId and leaves the row alone; it changes when Show
    /// gets the new state.
    /// </summary>
    public void Remove(int index)
    {
        if (index < _rows.Count && _rows[index].Seat is { } seat) PrivateTable.inst.Remove(seat.netId);
    }

    public void Add_Computer() => PrivateTable.inst.AddComputer(Level);
}
