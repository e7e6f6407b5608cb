using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The won and lost screens and the rematch offer, opened by the turn cycle at the end of a match. Each
/// screen names the winner with their avatar (both partners in Team), lists every player in their final
/// order with what they did in the match, and the won screen celebrates.
/// </summary>
internal static class EndPanels
{
    /// <summary>
    /// Sizes both the rows built on the card and EndDetail.Rows, so the two always match. The card
    /// has no room for more: a fifth row would be centred at y -540 and reach down to -615, over
    /// the buttons, whose top edge is at -570.
    /// </summary>
    public const int Rows = 4;

    /// <summary>
    /// Shared by both cards and by the layer of the rematch offer, which must coincide for the
    /// offer to sit in the right spot.
    /// </summary>
    private static readonly Vector2 CardAt = new(0, 20), CardSize = new(960, 1500);

    /// <summary>The name of the layer over the end card that shrinks with it: what belongs on the card but is not of one card.</summary>
    public const string OnCardName = "RematchOnCard";

    /// <summary>Where on the end card's layer a point of the upright canvas is.</summary>
    public static Vector2 OnCard(Vector2 canvasPoint) => canvasPoint - CardAt;

    public static void Build(SceneObject canvas, MatchSceneParts parts)
    {
        // The screens come before the offer so that its layer is a later child of the canvas and
        // lies over either card.
        Panel(canvas, Constants.UI_Menu_Won, Gold, won: true);
        Panel(canvas, Constants.UI_Menu_Lost, Color.FromBytes(150, 168, 198), won: false);

        // The offer sits on the end card, above its buttons, and shrinks with it where the card is fitted to a landscape canvas.
        var onCard = SceneKit.Rect(canvas, OnCardName, Centre, CardAt, CardSize);
        // Same size and same default margin as the cards, so it gets the same scale. On a canvas
        // 1080 high, with height the tighter side, that is (1080 - 80) / 1500, about 0.67, and
        // both move to the canvas centre.
        onCard.AddComponent<FitToCanvas>();
        // The card's centre is 20 above the canvas centre, so canvas point (0, -470) becomes (0,
        // -490) on the layer.
        var rematch = SceneKit.Panel(onCard.SceneObject, Constants.UI_Menu_Rematch, new Vector2(0.5f, 0.5f), OnCard(new Vector2(0, -470)), new Vector2(760, 130), Color.FromBytes(34, 46, 70), 40);
        SceneKit.Label(rematch.SceneObject, "Text", "Play again asks for a rematch", 36, TextAnchor.MiddleCenter);
        rematch.SceneObject.SetActive(false);
        UI_Manager.inst?.Add_UIElement(Constants.UI_Menu_Rematch, rematch.SceneObject);
    }

    /// <summary>
    /// This method hides the one of the same name imported from MenuKit, which is why the card
    /// below is made with the qualified MenuKit.Panel.
    /// </summary>
    private static void Panel(SceneObject canvas, string name, Color accent, bool won)
    {
        var shade = SceneKit.Panel(canvas, name, Centre, Vector2.Zero, Full, new Color(0.02f, 0.03f, 0.08f, 0.7f), 0);
        WindowCover.Add(shade.SceneObject);
        // The shade is still active here, so OnEnable can run before any field is set; it returns
        // early as long as Title is null. Once Title is assigned that guard no longer holds, so
        // the shade must not be switched off and on again until the rest is filled in.
        var detail = shade.AddComponent<EndDetail>();
        detail.Won = won;

        var card = MenuKit.Panel(shade.SceneObject, "Card", CardAt, CardSize, MenuKit.Card, 60);
        card.RaycastTarget = false;
        card.AddComponent<FitToCanvas>();
        var c = card.SceneObject;
        var band = SceneKit.Panel(c, "Band", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(900, 140), accent, 46);
        band.RaycastTarget = false;
        detail.Title = Text(band.SceneObject, "Title", "", 78, new Vector2(0, -4), new Vector2(860, 110), TextAnchor.MiddleCenter, Ink);
        detail.Title.Wrap = false;

        // The winner: one avatar, or both partners' side by side.
        for (var k = 0; k < 2; k++)
        {
            // Both rings start at the same spot; OnEnable spreads them or hides the spare one once
            // the winners are known.
            var ring = SceneKit.Panel(c, "WinnerRing" + k, Centre, new Vector2(0, 450), new Vector2(210, 210), Gold, 105);
            ring.RaycastTarget = false;
            var pic = SceneKit.Panel(ring.SceneObject, "Avatar", Centre, Vector2.Zero, new Vector2(190, 190), Color.White, 95);
            pic.PreserveAspect = true;
            pic.RaycastTarget = false;
            detail.WinnerRings[k] = ring;
            detail.WinnerPics[k] = pic;
        }
        var crown = Picture(c, "Crown", "UI/Crown", new Vector2(0, 566), new Vector2(110, 80));
        detail.Crown = crown.SceneObject;
        detail.Headline = Text(c, "Headline", "", 56, new Vector2(0, 300), new Vector2(880, 80), TextAnchor.MiddleCenter, Gold);
        detail.Headline.Wrap = false;
        detail.Subline = Text(c, "Subline", "", 36, new Vector2(0, 242), new Vector2(880, 50), TextAnchor.MiddleCenter, Muted);

        for (var i = 0; i < Rows; i++) detail.Rows[i] = Row(c, i);
        OnlineLook.Build_End(c, won);

        // The lambdas read the hooks when pressed, so they may be assigned after the screen is
        // built; with none assigned a press does nothing.
        Button(c, "PlayAgain", "Play again", new Vector2(-220, -640), new Vector2(400, 140), accent, () => MatchScene.OnPlayAgain?.Invoke(), Ink, 54);
        Button(c, "Leave", "Leave", new Vector2(220, -640), new Vector2(400, 140), CardHigh, () => MatchScene.OnLeave?.Invoke(), Paper, 54);

        if (won)
        {
            // Only the won screen gets this layer. On the lost screen Confetti stays null, which
            // OnEnable allows for.
            var layer = SceneKit.Rect(shade.SceneObject, "Confetti", Centre, Vector2.Zero, Full);
            WindowCover.Add(layer.SceneObject);
            detail.Confetti = layer.AddComponent<Confetti>();
        }

        // Must come after all the fields are set: the next activation is what triggers the
        // filling.
        shade.SceneObject.SetActive(false);
        UI_Manager.inst?.Add_UIElement(name, shade.SceneObject);
    }

    // One line of the final order: place, avatar, name, and the player's figures.
    private static EndRow Row(SceneObject card, int i)
    {
        // Row centres fall at 140, -30, -200 and -370; with a height of 150 that leaves 20 between
        // rows.
        var y = 140 - 170 * i;
        var back = SceneKit.Panel(card, "Row" + i, Centre, new Vector2(0, y), new Vector2(880, 150), CardHigh, 40);
        back.RaycastTarget = false;
        var side = SceneKit.Panel(back.SceneObject, "Side", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(14, 120), Gold, 7);
        side.RaycastTarget = false;
        var badge = SceneKit.Panel(back.SceneObject, "Place", Centre, new Vector2(-370, 0), new Vector2(86, 86), Deep, 43);
        badge.RaycastTarget = false;
        var place = Text(badge.SceneObject, "Number", "", 48, Vector2.Zero, new Vector2(86, 70), TextAnchor.MiddleCenter, Paper);
        var ring = SceneKit.Panel(back.SceneObject, "AvatarRing", Centre, new Vector2(-250, 0), new Vector2(116, 116), Color.White, 58);
        ring.RaycastTarget = false;
        var pic = SceneKit.Panel(ring.SceneObject, "Avatar", Centre, Vector2.Zero, new Vector2(104, 104), Color.White, 52);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var name = Text(back.SceneObject, "Name", "", 46, new Vector2(60, 26), new Vector2(460, 60), TextAnchor.MiddleLeft);
        name.Wrap = false;
        var figures = Text(back.SceneObject, "Figures", "", 32, new Vector2(60, -30), new Vector2(460, 46), TextAnchor.MiddleLeft, Muted);
        figures.Wrap = false;
        var home = Text(back.SceneObject, "Home", "", 34, new Vector2(345, 0), new Vector2(170, 60), TextAnchor.MiddleRight, Gold);
        home.Wrap = false;
        return new EndRow(back.SceneObject, side, badge, place, ring, pic, name, figures, home);
    }
}

/// <summary>
/// Holds the parts of one row that OnEnable rewrites, so it need not search for them by name.
/// </summary>
internal sealed record EndRow(SceneObject Root, Image Side, Image Badge, Text Place, Image Ring, Image Avatar, Text Name, Text Figures, Text Home);

/// <summary>Fills the end screen when it opens: the winner, the final order with each player's figures, the sound and the celebration.</summary>
internal sealed class EndDetail : Component
{
    public bool Won;
    public Text? Title;
    public Text? Headline;
    public Text? Subline;
    public SceneObject? Crown;
    /// <summary>
    /// Index 0 is the first finisher, index 1 the partner, used only in Team.
    /// </summary>
    public readonly Image?[] WinnerRings = new Image?[2];
    public readonly Image?[] WinnerPics = new Image?[2];
    public readonly EndRow?[] Rows = new EndRow?[EndPanels.Rows];
    public Confetti? Confetti;

    protected override void OnEnable()
    {
        if (Title == null) return; // still being built
        var m = Gameplay_Manager.match;
        var figures = Gameplay_Manager.inst?.figures;
        // Ended with no winner: the match was given up on this screen, and whoever gave it up comes last.
        var quitter = m.winnerIDs is { Count: > 0 } ? -1 : UI_Manager.QuitSeat;
        var standings = MatchStandings.Of(m, quitter);
        var team = m.mmData.gameType == Network_Manager.GameType.Team;
        var local = m.mmData.platform == Network_Manager.Playtform.Local;

        Title.Value = (Won, team, local) switch
        {
            (_, _, true) => "Match over",
            (true, true, _) => "Your team won!",
            (true, false, _) => "You won!",
            (false, true, _) => "Your team lost",
            _ => "You lost",
        };

        // The winners: the first finisher, with the partner in Team.
        var winners = new List<MatchStandings.Row>();
        if (m.winnerIDs is { Count: > 0 } && standings.Count > 0)
        {
            winners.Add(standings[0]);
            if (team) winners.AddRange(standings.Where(r => r != standings[0] && r.Side == standings[0].Side).Take(1));
        }
        for (var k = 0; k < 2; k++)
        {
            var shown = k < winners.Count;
            WinnerRings[k]!.SceneObject.SetActive(shown);
            if (!shown) continue;
            var x = winners.Count == 2 ? (k == 0 ? -125f : 125f) : 0f;
            WinnerRings[k]!.RectTransform.AnchoredPosition = new Vector2(x, 450);
            WinnerRings[k]!.Color = SeatColour(winners[k].Seat);
            WinnerPics[k]!.Sprite = Avatar(winners[k].Seat);
        }
        Crown!.SetActive(winners.Count > 0);
        Headline!.Value = winners.Count switch
        {
            0 => "Nobody got home",
            1 => $"{NameOf(winners[0].Seat)} wins the match",
            _ => $"{NameOf(winners[0].Seat)} & {NameOf(winners[1].Seat)} win the match",
        };
        Subline!.Value = winners.Count == 0 ? (local && quitter >= 0 ? NameOf(quitter) + " gave up the match" : "You gave up the match") : team ? "Team match: partners win together" : "";

        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i]!;
            var shown = i < standings.Count;
            row.Root.SetActive(shown);
            if (!shown) continue;
            var s = standings[i];
            row.Place.Value = s.Place.ToString(CultureInfo.InvariantCulture);
            row.Badge.Color = s.Place == 1 ? MenuKit.Gold : MenuKit.Deep;
            row.Place.Color = s.Place == 1 ? MenuKit.Ink : MenuKit.Paper;
            row.Ring.Color = SeatColour(s.Seat);
            row.Avatar.Sprite = Avatar(s.Seat);
            row.Name.Value = s.Seat == 0 && !local ? NameOf(s.Seat) + " (you)" : NameOf(s.Seat);
            row.Figures.Value = figures == null ? "" : Figures(figures.Rolls[s.Seat], figures.Sixes[s.Seat], figures.Captures[s.Seat]);
            row.Home.Value = $"{s.Home}/4 home";
            // In Team the side's mark joins the partners; elsewhere each row has its seat's colour.
            row.Side.Color = team ? (s.Place == 1 ? MenuKit.Gold : MenuKit.Line) : SeatColour(s.Seat);
        }

        Sound_Manager.PlayAudio(Won ? Sound_Manager.SoundName.IG_Win : Sound_Manager.SoundName.IG_Lose);
        if (Won && !PlayerOptions.ReducedMotion) Confetti?.Burst();
    }

    /// <summary>
    /// Figures(1, 0, 2) gives "1 roll · 0 sixes · 2 captures".
    /// </summary>
    public static string Figures(int rolls, int sixes, int captures) =>
        $"{Count(rolls, "roll")} · {Count(sixes, "six", "sixes")} · {Count(captures, "capture")}";

    /// <summary>
    /// The + binds tighter than ??, so "s" is added only when no plural is given; "six" needs its
    /// own. Zero takes the plural.
    /// </summary>
    private static string Count(int n, string one, string? many = null) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");

    /// <summary>
    /// Seats count from 0 but the fallback name from 1: seat 2 without a name becomes "Player 3".
    /// </summary>
    private static string NameOf(int seat)
    {
        var name = Util_GlobalValues.Get_Value($"P{seat}{Constants.GE_PL_Name}") as string;
        return string.IsNullOrEmpty(name) ? "Player " + (seat + 1).ToString(CultureInfo.InvariantCulture) : name;
    }

    /// <summary>
    /// Null when the value is missing or is not a Sprite.
    /// </summary>
    private static Sprite? Avatar(int seat) => Util_GlobalValues.Get_Value($"P{seat}{Constants.GE_PL_DPic}") as Sprite;

    /// <summary>
    /// The colour is looked up from the name of the seat's board skin, so it follows the skin in
    /// use rather than the seat number.
    /// </summary>
    private static Color SeatColour(int seat) =>
        Constants.Get_SCol(Util_GlobalValues.Get_Value($"P{seat}{Constants.GE_PL_BSkn}") as string);
}
