/*
 * Builds the pot menu and the search screen in code and ties them to one UI_MatchMaking. Build
 * makes the widgets first, hands them to the menu as fields, then joins the two ways: toggles and
 * buttons call into the menu, and the menu's BoardShown event redraws what depends on the table in
 * view. Boards and Looks are read by the same index, which is also a card's place in the row and
 * its dot. The slide moves the row, and BoardFade works out each card's alpha from the row's
 * position every frame. Build has to run before BuildSearch, whose Cancel button needs the menu
 * that Build returns.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;
using PF = Ludo.Game.Network_Manager.Playtform;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The pot menu: a row of tables paged with arrows (against the computer, pass-and-play on this screen,
/// two coin tables, the cash tables and the evening big pot last), the pot, the game type, quick mode and
/// the PLAY button; and the search screen that online pots go to.
/// </summary>
internal static class PotMenuScene
{
    /// <summary>The tables in display order; the last is the big pot. Cash pots are those the board designs B1 to B4 go with.</summary>
    public static readonly UI_MatchMaking.Board[] Boards =
    [
        Table("Computer", "B0", "Bot", "Bot", PF.Bot),
        Table("Pass & Play", "B0", "0", "0", PF.Local),
        Table("Coin Table", "B0", "100", "200", PF.Coin),
        Table("Coin Arena", "B0", "500", "1000", PF.Coin),
        Table("Bronze Cash", "B1", "25", "50", PF.Cash),
        Table("Silver Cash", "B2", "100", "200", PF.Cash),
        Table("Gold Cash", "B3", "500", "1000", PF.Cash),
        Table("Big Pot", "B4", "2000", "5000", PF.Cash, quick: false),
    ];

    /// <summary>
    /// Line, icon and colour of each table, matched to Boards by index alone. A table added,
    /// removed or moved there needs the same change here: with too few entries BoardCard runs past
    /// the end while the menu is built, and with a different order the cards show another table's
    /// look.
    /// </summary>
    private static readonly (string Line, string Icon, Color Color)[] Looks =
    [
        ("Against the computer", "Dice/Default/Dice_6", Blue),
        ("Friends on this screen", "Avatar/Pic_3", Green),
        ("Play for coins", "UI/Coin", Gold),
        ("Bigger coin pots", "UI/Coin", Color.FromBytes(255, 150, 60)),
        ("Play for cash", "UI/Cash", Teal),
        ("Play for cash", "UI/Cash", Color.FromBytes(150, 170, 200)),
        ("Play for cash", "UI/Cash", Color.FromBytes(230, 180, 60)),
        ("Open every evening 20:00 – 21:00", "UI/Crown", Purple),
    ];

    /// <summary>
    /// What Build leaves for its caller: the menu, which BuildSearch takes, and the events object
    /// on the next arrow, through which a tutorial can page without a real click.
    /// </summary>
    internal sealed record Parts(UI_MatchMaking Menu, UI_Events NextArrow);

    /// <summary>
    /// Every table made here allows all three game types; only quick mode can be turned off, as the
    /// Big Pot does. The pots stay strings, shown as they stand on the card and parsed only when
    /// the prize is worked out.
    /// </summary>
    private static UI_MatchMaking.Board Table(string name, string id, string a, string b, PF platform, bool quick = true) => new()
    {
        name = name,
        id = id,
        solo = true,
        duel = true,
        team = true,
        quick = quick,
        pot_A = a,
        pot_B = b,
        platform = platform,
    };

    /// <summary>
    /// The order matters: the widgets exist before the menu that refers to them, and the menu
    /// exists before the buttons and listeners that call its methods.
    /// </summary>
    public static Parts Build(SceneObject canvas)
    {
        var root = Element(canvas, Constants.UI_Menu_Pot, useTitle: true).SceneObject;
        Backdrop(root, Night);
        var glow = Picture(root, "Light", "UI/Glow", new Vector2(0, 360), new Vector2(1400, 1100), new Color(0.4f, 0.55f, 1f, 0.16f));
        // Lets the glow stretch to its 1400 by 1100 box instead of keeping the picture's own
        // proportions.
        glow.PreserveAspect = false;

        var back = SceneKit.Panel(root, "Back", Centre, new Vector2(-450, 690), new Vector2(110, 110), CardHigh, 55);
        SceneKit.Label(back.SceneObject, "Glyph", "←", 64, TextAnchor.MiddleCenter, Paper);
        back.AddComponent<Button>();
        back.SceneObject.AddComponent(new UI_Events { type = UI_Events.Type.Button, actions = [Call("Back")] });
        Text(root, "Heading", "Choose a table", 58, new Vector2(0, 690), new Vector2(700, 90));

        // The row of tables: slid so that the chosen one stands in the middle.
        var area = SceneKit.Rect(root, "BoardArea", Centre, new Vector2(0, 330), new Vector2(1000, 600)).SceneObject;
        // The area stays put and only this row moves inside it. Card i sits BoardSpacing * i to
        // the right in the row, so the row at -BoardSpacing * i has card i in the middle.
        var row = SceneKit.Rect(area, "Boards", Centre, Vector2.Zero, new Vector2(1000, 600));
        // Both slides go exactly one card's spacing. EffectLeft moves the row left, which brings
        // the next table in; EffectRight brings back the one before.
        var slide = new Util_Tween
        {
            tweenConfigs =
            [
                Slide_By(UI_MatchMaking.EffectLeft, -UI_MatchMaking.BoardSpacing),
                Slide_By(UI_MatchMaking.EffectRight, UI_MatchMaking.BoardSpacing),
            ],
        };
        row.SceneObject.AddComponent(slide);
        var cards = new CanvasGroup[Boards.Length];
        for (var i = 0; i < Boards.Length; i++) cards[i] = BoardCard(row.SceneObject, i);
        row.SceneObject.AddComponent(new BoardFade { Cards = cards, Row = row });

        var dots = new Image[Boards.Length];
        for (var i = 0; i < Boards.Length; i++)
        {
            // Centres the dots whatever their number: eight run from -140 to 140 in steps of 40.
            // The 2f matters, since whole-number division would make 7 / 2 equal 3 and shift the
            // row by 20.
            dots[i] = SceneKit.Panel(root, "Dot" + i, Centre, new Vector2((i - (Boards.Length - 1) / 2f) * 40, 0), new Vector2(18, 18), Line, 9);
            dots[i].RaycastTarget = false;
        }

        // The big pot's countdown, over the bottom of its card: "Opens in" above the time, each on a line of its own.
        var timer = SceneKit.Panel(root, "BigPotTimer", Centre, new Vector2(0, 90), new Vector2(560, 130), new Color(0, 0, 0, 0.45f), 48);
        // BoardShown leaves this box alone; showing it and filling in the time are left to the
        // menu, which gets both as timerObj and timerTxt.
        timer.RaycastTarget = false;
        var opensIn = Text(timer.SceneObject, "Label", "Opens in", 34, new Vector2(0, 36), new Vector2(500, 44), TextAnchor.MiddleCenter, Muted);
        opensIn.Wrap = false;
        var countdown = Text(timer.SceneObject, "Countdown", "00:00:00", 52, new Vector2(0, -22), new Vector2(500, 64), TextAnchor.MiddleCenter, Gold);
        countdown.Wrap = false;

        // Pot.
        var potCaption = Section(root, "POT", -95);
        var potGroup = root.AddComponent<ToggleGroup>();
        var potRow = SceneKit.Rect(root, "PotRow", Centre, new Vector2(0, -190), new Vector2(1000, 150)).SceneObject;
        var potA = PotChip(potRow, "PotA", -228, potGroup, out var potAText, out var potAIcon);
        var potB = PotChip(potRow, "PotB", 228, potGroup, out var potBText, out var potBIcon);
        // The pot chips, this note and the level row all stand at height -190, so just one of them
        // may show at a time; BoardShown sees to that.
        var freeBox = Panel(root, "FreeNote", new Vector2(0, -190), new Vector2(980, 130), Deep, 40);
        freeBox.RaycastTarget = false;
        var free = Text(freeBox.SceneObject, "Text", "", 40, Vector2.Zero, new Vector2(900, 110), TextAnchor.MiddleCenter, Muted);
        var levels = BotLevelRow.Build(root, -190);

        // Game type.
        Section(root, "GAME", -320);
        // A group apart from the pots' one, so that choosing a game type does not undo the choice
        // of pot.
        var gameGroup = new SceneObject("GameGroup", root).AddComponent<ToggleGroup>();
        var solo = Chip(root, "Solo", "Solo", "4 players", new Vector2(-340, -420), new Vector2(300, 140), Blue, gameGroup);
        var duel = Chip(root, "Duel", "Duel", "1 vs 1", new Vector2(0, -420), new Vector2(300, 140), Blue, gameGroup);
        var team = Chip(root, "Team", "Team", "2 vs 2", new Vector2(340, -420), new Vector2(300, 140), Blue, gameGroup);

        // Quick mode.
        var quickRow = Panel(root, "QuickRow", new Vector2(0, -580), new Vector2(980, 130), Card, 40);
        quickRow.RaycastTarget = false;
        Text(quickRow.SceneObject, "Caption", "Quick game", 46, new Vector2(-190, 18), new Vector2(520, 60), TextAnchor.MiddleLeft);
        Text(quickRow.SceneObject, "Detail", "two pawns each, the others already home", 30, new Vector2(-150, -28), new Vector2(600, 44), TextAnchor.MiddleLeft, Muted);
        var quick = Switch(quickRow.SceneObject, "QuickSwitch", new Vector2(375, 0));

        var menu = new UI_MatchMaking
        {
            boards = Boards,
            boardContainer = row,
            boardTween = slide,
            potA_Txt = [potAText],
            potB_Txt = [potBText],
            potA_Img = [potAIcon],
            potB_Img = [potBIcon],
            potA_Tog = potA,
            potB_Tog = potB,
            quick_Tog = quick,
            soloGame_Tog = solo,
            duelGame_Tog = duel,
            teamGame_Tog = team,
            currencySprites = [SceneKit.Load("UI/Cash"), SceneKit.Load("UI/Coin")],
            timerObj = timer.SceneObject,
            timerTxt = countdown,
        };
        // Set after the initialiser because the click handler is a method of the menu itself,
        // which must exist first.
        menu.searchBtn = Button(root, "PlayButton", "PLAY", new Vector2(0, -790), new Vector2(720, 170), Green, menu.Confirm, Paper, 80);

        var prev = Arrow(root, "Prev", new Vector2(-470, 330), right: false, menu.Prev);
        var next = Arrow(root, "Next", new Vector2(470, 330), right: true, menu.Next);
        // The arrow pages by its own click; these events are what the tutorial that points at it performs.
        var nextEvents = new UI_Events { type = UI_Events.Type.None, actionSFX = Sound_Manager.SoundName.None };
        nextEvents.Acted += menu.Next;
        next.SceneObject.AddComponent(nextEvents);

        // The pots and quick mode pass on both states, so the menu also hears when one is switched
        // off.
        potA.OnValueChanged.AddListener(on => menu.Pot_A = on);
        potB.OnValueChanged.AddListener(on => menu.Pot_B = on);
        quick.OnValueChanged.AddListener(on => menu.Quick = on);
        // The game types act only on being switched on. Changing from Solo to Duel also switches
        // Solo off, and without the test that event would choose Solo again.
        solo.OnValueChanged.AddListener(on => { if (on) menu.Match_Solo(); });
        duel.OnValueChanged.AddListener(on => { if (on) menu.Match_Duel(); });
        team.OnValueChanged.AddListener(on => { if (on) menu.Match_Team(); });

        menu.BoardShown += i =>
        {
            // Three cases share the space: a coin or cash table shows the pot chips, the
            // computer's table the level row, and any other the free note. For i = 0 (Bot) only
            // the levels show, for i = 1 (Local) only the note, and for i = 4 (Cash) only the
            // chips.
            var money = Boards[i].platform is PF.Coin or PF.Cash;
            potRow.SetActive(money);
            // The computer's table chooses its opponents' level where the others show pots or the free note.
            levels.SetActive(Boards[i].platform == PF.Bot);
            potCaption.Value = Boards[i].platform == PF.Bot ? "OPPONENTS" : "POT";
            freeBox.SceneObject.SetActive(!money && Boards[i].platform != PF.Bot);
            free.Value = Boards[i].platform == PF.Bot ? "No pot to pay: you play the computer for fun." : "No pot to pay: pass the screen round, just for fun.";
            for (var k = 0; k < dots.Length; k++)
            {
                dots[k].Color = k == i ? Looks[i].Color : Line;
                dots[k].RectTransform.SizeDelta = k == i ? new Vector2(30, 30) : new Vector2(18, 18);
            }
            // An arrow that cannot page is not shown at all.
            prev.SceneObject.SetActive(i > 0);
            next.SceneObject.SetActive(i < Boards.Length - 1);
        };

        // Attached last, so that whatever the component runs once it is on the object finds its
        // fields and listeners already set.
        root.AddComponent(menu);
        return new Parts(menu, nextEvents);
    }

    /// <summary>The search screen: online pots wait here for their players.</summary>
    public static void BuildSearch(SceneObject canvas, UI_MatchMaking menu)
    {
        // Takes the menu made by Build rather than a new one, so that Cancel stops the search that
        // menu started.
        var root = Element(canvas, Constants.UI_Menu_Search, useTitle: true).SceneObject;
        Backdrop(root, Night);
        var ring = Picture(root, "Spinner", "UI/Ring", new Vector2(0, 200), new Vector2(260, 260), Gold);
        ring.SceneObject.AddComponent<Spinner>();
        // A child of the ring, so it is carried along as the ring turns. At 120 above the centre
        // of a ring 260 wide it lies just inside the rim.
        SceneKit.Panel(ring.SceneObject, "Dot", Centre, new Vector2(0, 120), new Vector2(46, 46), Gold, 23).RaycastTarget = false;
        Text(root, "Caption", "Looking for players…", 64, new Vector2(0, -60), new Vector2(900, 100));
        Text(root, "Detail", "The match starts as soon as every seat is taken.", 38, new Vector2(0, -150), new Vector2(900, 60), TextAnchor.MiddleCenter, Muted);
        OnlineLook.Build_Search(root);
        // The click stops the search, and the two actions swap this screen for the pot menu.
        Button(root, "Cancel", "Cancel", new Vector2(0, -600), new Vector2(520, 150), Red, menu.Stop_MatchMaking, Paper, 60,
            Close(Constants.UI_Menu_Search), Open(Constants.UI_Menu_Pot));
    }

    /// <summary>
    /// Makes card i from Boards[i] and Looks[i] and returns its CanvasGroup, through which
    /// BoardFade fades the whole card with a single alpha.
    /// </summary>
    private static CanvasGroup BoardCard(SceneObject row, int i)
    {
        var b = Boards[i];
        var (line, icon, color) = Looks[i];
        var card = Panel(row, "Board" + i, new Vector2(UI_MatchMaking.BoardSpacing * i, 0), new Vector2(840, 560), Card, 56);
        card.RaycastTarget = false;
        var group = card.AddComponent<CanvasGroup>();

        var band = SceneKit.Panel(card.SceneObject, "Band", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(800, 136), color, 44);
        band.RaycastTarget = false;
        Text(band.SceneObject, "Name", b.name, 70, new Vector2(0, -6), new Vector2(760, 100), TextAnchor.MiddleCenter, Ink);

        var disc = SceneKit.Panel(card.SceneObject, "Disc", Centre, new Vector2(-225, -60), new Vector2(260, 260), color with { A = 0.2f }, 130);
        disc.RaycastTarget = false;
        Picture(card.SceneObject, "Icon", icon, new Vector2(-225, -60), new Vector2(200, 200));

        Text(card.SceneObject, "Line", line, 38, new Vector2(130, 20), new Vector2(470, 110), TextAnchor.MiddleLeft, Muted);
        // The last arm serves the pass-and-play table, and would also catch a table of any
        // platform not named above it.
        var pots = b.platform switch
        {
            PF.Coin => $"Pots {b.pot_A} or {b.pot_B} coins",
            PF.Cash => $"Pots {b.pot_A} or {b.pot_B} cash",
            PF.Bot => "Free, any time",
            _ => "Free, 2 or 4 players",
        };
        Text(card.SceneObject, "Pots", pots, 44, new Vector2(130, -70), new Vector2(470, 70), TextAnchor.MiddleLeft);
        if (b.platform is PF.Coin or PF.Cash)
        {
            // The promise is worked out from pot_B in a Solo game, so pot_B has to stay the larger
            // of the two pots: Coin Arena counts with 1000, not 500. The number is grouped in
            // thousands.
            var top = UI_MatchMaking.PrizePool(Network_Manager.GameType.Solo, UI_MatchMaking.ParsePot(b.pot_B));
            Text(card.SceneObject, "Prize", $"Win up to {top:#,##0}", 38, new Vector2(130, -135), new Vector2(470, 56), TextAnchor.MiddleLeft, Gold);
        }
        else
        {
            Text(card.SceneObject, "Prize", "Solo, Duel or Team", 38, new Vector2(130, -135), new Vector2(470, 56), TextAnchor.MiddleLeft, Gold);
        }
        return group;
    }

    private static Toggle PotChip(SceneObject parent, string name, float x, ToggleGroup group, out Text text, out Image icon)
    {
        var chip = Chip(parent, name, "", "", new Vector2(x, 0), new Vector2(430, 140), Gold, group);
        // Chip returns only the toggle, so its caption is looked up as the first direct child with
        // a Text. First throws if there is none, so a change to how Chip nests its texts shows up
        // here. The caption then moves right to make room for the currency icon.
        text = chip.SceneObject.Children.Select(c => c.GetComponent<Text>()).First(t => t != null)!;
        text.RectTransform.AnchoredPosition = new Vector2(45, 0);
        text.FontSize = 58;
        icon = Picture(chip.SceneObject, "Currency", "UI/Coin", new Vector2(-130, 0), new Vector2(96, 96));
        return chip;
    }

    /// <summary>
    /// The caption also names the object, so the pot heading stays "POTLabel" even while it reads
    /// OPPONENTS.
    /// </summary>
    private static Text Section(SceneObject parent, string caption, float y) =>
        Text(parent, caption + "Label", caption, 34, new Vector2(-20, y), new Vector2(960, 50), TextAnchor.MiddleLeft, Muted);

    /// <summary>
    /// The move is relative: vec_B is a step from where the row stands, not a place to go to, so
    /// the same two slides serve every table.
    /// </summary>
    private static Util_Tween.TweenConfig Slide_By(string name, float dx) => new()
    {
        name = name,
        type = Util_Tween.TweenType.MoveUI,
        para = Util_Tween.TweenPara.VectA_To_VectB,
        use_Relative_Val = true,
        vec_B = new Vector3(dx, 0, 0),
        duration = 0.35f,
        curve = Ease.OutCubic,
    };
}

/// <summary>Fades the tables by their distance from the middle, so that neighbours never show beside the screen.</summary>
internal sealed class BoardFade : Component
{
    /// <summary>
    /// In the order of the row: a card's index gives its place, so a card out of order would fade
    /// by another's distance.
    /// </summary>
    public CanvasGroup[] Cards = [];
    public RectTransform Row = null!;

    /// <summary>
    /// Runs after the frame's Update calls, so a move of the row made there already counts in this
    /// frame's fade.
    /// </summary>
    protected override void LateUpdate()
    {
        var x = Row.AnchoredPosition.X;
        for (var i = 0; i < Cards.Length; i++)
        {
            // The row's offset plus the card's own place in it gives its distance from the middle:
            // with the row at -2 * BoardSpacing, card 2 gets 0 and cards 1 and 3 get one spacing.
            var d = MathF.Abs(x + UI_MatchMaking.BoardSpacing * i);
            // Full up to 150 from the middle, 0.25 at 600 and gone from 750 on. BoardSpacing must
            // therefore be at least 750 for the neighbours to vanish when the row is at rest.
            Cards[i].Alpha = Math.Clamp(1.25f - d / 600f, 0f, 1f);
        }
    }
}
