/*
 * Lays out the rules screen once and then turns its pages in place. Build makes a single card with
 * an empty heading and body, a row of dots and two arrows, and hands them to a RulesPager on the
 * screen's root. Arrow clicks, the Left and Right keys and the opening of the screen all end in
 * RulesPager.Show, which fills the card from the Pages table. The pager's fields must be set
 * before Show first runs with a valid page.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The rules as this game plays them, on a few pages paged with arrows (an arrow shows only where there
/// is a page to go to). Opened from the options.
/// </summary>
internal static class HowToPlayScreen
{
    public const string Name = "HowToPlay";

    /// <summary>
    /// Array order is page order. The length drives the number of dots and the last page Show
    /// accepts, so a page can be added here alone, as long as its text fits the 840 by 900 body
    /// built below.
    /// </summary>
    public static readonly (string Heading, string Text)[] Pages =
    [
        ("The race",
            "Each player races four pawns from their yard once round the board and up their own coloured lane to the centre.\n\n" +
            "The first player to bring all four pawns home wins the match. A normal match starts with one pawn of each player already out on its start tile.\n\n" +
            "Solo: four players, each for themselves. Duel: one against one. Team: two against two, partners sit opposite and win together."),
        ("Dice and turns",
            "Click the dice (or press Space) to roll, then click the pawn to move (or press its number).\n\n" +
            "A 6 brings a pawn out of the yard onto your start tile. A 6 also gives you another roll, and so do a capture and a pawn reaching home.\n\n" +
            "A pawn must land exactly on the centre: a roll that would take it past cannot be used. If only one pawn can move, it moves by itself; if none can, the turn passes."),
        ("Captures and safe tiles",
            "Land on an opponent's pawn to send it back to its yard.\n\n" +
            "Pawns of one player (or of partners in Team) on one tile form a group. A group is captured only by a group at least as large.\n\n" +
            "Nothing is captured on a safe tile: the start tiles and the tiles with a star.\n\n" +
            "Leave a tile you shared with opponents, and the friendly pawns left there go home if the opponents are at least as many."),
        ("Tables and pots",
            "Play the computer, or pass the screen round with friends, at no cost.\n\n" +
            "Coin and cash tables play for a pot: the winner of a duel or team match gets the pot × 1.8, the winner of a solo match twice the pot, and the runner-up gets their pot back.\n\n" +
            "Quick game: two pawns each, the other two already home. The big pot opens every evening from 20:00 to 21:00."),
    ];

    public static void Build(SceneObject canvas)
    {
        var root = AccountKit.Screen(canvas, Name, "How to play", Gold);

        var card = Panel(root, "Page", new Vector2(0, -20), new Vector2(940, 1160), MenuKit.Card, 56);
        card.RaycastTarget = false;
        var title = Text(card.SceneObject, "PageTitle", "", 58, new Vector2(0, 480), new Vector2(860, 80), TextAnchor.MiddleCenter, Gold);
        title.Wrap = false;
        var body = Text(card.SceneObject, "PageText", "", 44, new Vector2(0, -40), new Vector2(840, 900), TextAnchor.UpperLeft, Paper);

        var dots = new Image[Pages.Length];
        for (var i = 0; i < Pages.Length; i++)
        {
            // Centres the row on x = 0 for any number of pages: four pages give -66, -22, 22 and
            // 66. The 2f matters, since whole-number division would turn 1.5 into 1 and shift the
            // row to the right.
            dots[i] = SceneKit.Panel(root, "PageDot" + i, Centre, new Vector2((i - (Pages.Length - 1) / 2f) * 44, -660), new Vector2(20, 20), Line, 10);
            dots[i].RaycastTarget = false;
        }
        // The pager is added before its fields are filled, which is why its OnEnable tests Title
        // for null.
        var pager = root.AddComponent<RulesPager>();
        pager.Title = title;
        pager.Body = body;
        pager.Dots = dots;
        // The handler reads pager.Page at the click, not while building, so one handler serves
        // every page.
        pager.Prev = Arrow(root, "PagePrev", new Vector2(-300, -780), right: false, () => pager.Show(pager.Page - 1)).SceneObject;
        pager.Next = Arrow(root, "PageNext", new Vector2(300, -780), right: true, () => pager.Show(pager.Page + 1)).SceneObject;
    }
}

/// <summary>Shows one page of the rules; the first each time the screen opens.</summary>
internal sealed class RulesPager : Component, IKeyClaim
{
    public Text Title = null!;
    public Text Body = null!;
    public Image[] Dots = [];
    public SceneObject Prev = null!;
    public SceneObject Next = null!;

    public int Page { get; private set; }

    protected override void OnEnable()
    {
        // Title is still null if this runs during AddComponent in Build; Show would then fail on
        // the unset parts.
        if (Title != null) Show(0);
        // Paired with RemoveClaim in OnDisable, so a closed screen holds no claim on the arrow
        // keys.
        Loop.GetService<InputSystem>()?.Focus.AddClaim(this);
    }

    protected override void OnDisable() => Loop.GetService<InputSystem>()?.Focus.RemoveClaim(this);

    // Left and Right turn the pages (rather than move the focus) while no dialog lies over the rules.
    public bool ClaimsKeys => SceneObject.ActiveInHierarchy && Util_MessageBox.Showing() == null &&
        (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right));

    protected override void Update()
    {
        // A dialog over the rules keeps the arrow keys from turning the page beneath it, the same
        // condition as in ClaimsKeys.
        if (Util_MessageBox.Showing() != null) return;
        if (Input.GetKeyDown(Key.Left)) Show(Page - 1);
        else if (Input.GetKeyDown(Key.Right)) Show(Page + 1);
    }

    public void Show(int page)
    {
        var pages = HowToPlayScreen.Pages;
        // Callers pass Page - 1 or Page + 1 unchecked. A step past either end is dropped here, so
        // Page stays a valid index and the keys do nothing there.
        if (page < 0 || page >= pages.Length) return;
        Page = page;
        Title.Value = pages[page].Heading;
        Body.Value = pages[page].Text;
        for (var i = 0; i < Dots.Length; i++) Dots[i].Color = i == page ? MenuKit.Gold : MenuKit.Line;
        // With four pages, page 0 hides Prev and page 3 hides Next.
        Prev.SetActive(page > 0);
        Next.SetActive(page < pages.Length - 1);
    }
}
