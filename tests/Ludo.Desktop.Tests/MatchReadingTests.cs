using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// What the match screen tells the player, on the headless scene: one status line, each seat's roll at that
/// seat, the preview of a move, the banners of its moments, and the marks of turn and team.
/// </summary>
public sealed class MatchReadingTests
{
    private static DiceView Dice(HeadlessMatch m) => m.Host.Loop.FindObjectOfType<DiceView>()!;

    /// <summary>
    /// Single throws unless exactly one SeatMarks belongs to the seat, so a missing or doubled one
    /// fails the test.
    /// </summary>
    private static SeatMarks Marks(HeadlessMatch m, int seat) => m.Host.Loop.FindObjectsOfType<SeatMarks>().Single(s => s.Seat == seat);

    // Every text on the match screen that speaks of the turn: the status line and the panels' lines.
    private static List<string> TurnTexts(HeadlessMatch m) =>
        m.Host.Loop.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name is "Hint" or "Turn" && t.Value.Length > 0)
            .Select(t => t.Value).ToList();

    private static string HomeLine(HeadlessMatch m, int seat) =>
        m.Host.Loop.FindObjectsOfType<PlayerPanel>().Single(p => p.Seat == seat).HomeLabel.Value;

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)] // a quick match starts with two pawns each at home
    public void Each_panel_counts_its_seats_pawns_home_as_the_board_has_them(bool quick, int atStart)
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, quick: quick, bots: true);
        match.Run(0.1);
        Assert.Equal($"{atStart}/4 pawns home", HomeLine(match, 0));
        Assert.Equal($"{atStart}/4 pawns home", HomeLine(match, 2));

        // The computer (seat 2) brings a pawn home; seat 0's count stays.
        HeadlessMatch.SetBoard((Enumerable.Range(8, 4).First(i => Gameplay_Manager.match.board![i] < 56), 56));
        match.Run(0.1);
        Assert.Equal($"{atStart + 1}/4 pawns home", HomeLine(match, 2));
        Assert.Equal($"{atStart}/4 pawns home", HomeLine(match, 0));
    }

    [Fact]
    public void One_line_says_whose_turn_it_is_and_what_comes_next_and_nothing_on_screen_says_otherwise()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
        match.Run(0.1);
        // The whole list is compared, so a second text about the turn fails the test even if the
        // first is right.
        Assert.Equal(["Your turn: roll the dice (Space)"], TurnTexts(match));

        HeadlessMatch.NextRoll(6);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        match.Run(0.1);
        Assert.Equal(["You rolled 6: pick a pawn (1-4 or Tab, Enter)"], TurnTexts(match));

        // Moving pawn 0 spends the six, and the six gives the player another roll, which is set to
        // 2 next.
        Gameplay_Manager.inst.UI_TakeTurn_Pawn(0);
        HeadlessMatch.NextRoll(2);
        Gameplay_Manager.inst.TakeTurn_Dice();
        match.Run(0.1);
        Assert.Equal(["You rolled 2: moving"], TurnTexts(match)); // one pawn can move: it goes by itself

        // The second lets the pawn finish and the turn pass to seat 2, the bot's seat in a duel.
        // Only then is its 4 set.
        match.Run(1.0);
        HeadlessMatch.NextRoll(4);
        match.Run(0.1);
        // The name is asked from TurnStatus, so the test does not depend on what the bot is
        // called.
        var bot = TurnStatus.Who(Gameplay_Manager.match, 2);
        Assert.Equal([$"{bot} is rolling"], TurnTexts(match));
        match.Run(1.0);
        Assert.Equal([$"{bot} rolled 4: choosing a pawn"], TurnTexts(match));
    }

    [Fact]
    public void Each_seat_shows_its_own_roll_until_it_rolls_again_and_a_bots_roll_never_reaches_the_players_dice()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Duel, bots: true);
        var a = Board_Assistant.inst!;
        HeadlessMatch.NextRoll(3);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        match.Run(0.6);
        // Get_Dice takes the seat and then the number; Assert.Same demands the very same sprite
        // object, not one that looks alike.
        Assert.Same(a.Get_Dice(0, 3), Dice(match).Face.Sprite);
        match.Run(0.6); // the one pawn that can move starts its walk: the roll stays
        Assert.Same(a.Get_Dice(0, 3), Dice(match).Face.Sprite);
        Assert.True(Marks(match, 2).Halo.SceneObject.ActiveSelf, "the bot's seat does not glow on its turn");
        Assert.False(Marks(match, 0).Halo.SceneObject.ActiveSelf);

        HeadlessMatch.NextRoll(5); // the bot's number
        match.Run(1.6);
        // Shows that the bot really has rolled its 5; without this, the unchanged 3 on the
        // player's dice below would prove nothing.
        Assert.Equal(5, Gameplay_Manager.inst.seatRolls[2]);
        Assert.Same(a.Get_Dice(0, 3), Dice(match).Face.Sprite);
        Assert.Same(a.Get_Dice(2, 5), Marks(match, 2).RollFace.Sprite);
        Assert.Same(a.Get_Dice(0, 3), Marks(match, 0).RollFace.Sprite);
        Assert.False(Marks(match, 1).RollFace.SceneObject.ActiveInHierarchy); // an empty seat shows nothing
    }

    [Fact]
    public void Hovering_a_pawn_shows_where_the_rules_would_land_it_and_whom_it_would_capture_and_the_capture_gets_a_banner()
    {
        using var match = new HeadlessMatch(Network_Manager.GameType.Solo);
        // Pawn 0 at progress 2 and pawn 1 at 10; seat 1's pawn 4 at its progress 44 stands on tile 5.
        HeadlessMatch.SetBoard((0, 2), (1, 10), (4, 44));
        match.Run(1);
        HeadlessMatch.NextRoll(3);
        Gameplay_Manager.inst!.TakeTurn_Dice();
        match.Run(1.5);

        var preview = match.Host.Loop.FindObjectOfType<MovePreview>()!;
        var view = match.Host.Loop.FindObjectOfType<MovePreviewView>()!;
        var body = PawnTargets.Picture(0).Rect;
        match.Host.Headless!.PointerMove(body.X + body.Width / 2, body.Y + body.Height / 2);
        match.Run(0.1);
        Assert.Equal((0, 5), (preview.Pawn, preview.LandingTile));
        Assert.Equal([4], preview.Captured);
        Assert.True(view.Landing.Enabled && view.Victims[0].Enabled && !view.Victims[1].Enabled);
        Assert.True(Vector3.Distance(Board_Assistant.inst!.Get_TilePos(5), view.Landing.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(Board_Assistant.inst.Get_Pawn(4)!.Transform.Position, view.Victims[0].Transform.Position) < 0.1f);

        var other = PawnTargets.Picture(1).Rect;
        match.Host.Headless.PointerMove(other.X + other.Width / 2, other.Y + other.Height / 2);
        match.Run(0.1);
        Assert.Equal((1, 13, 0), (preview.Pawn, preview.LandingTile, preview.Captured.Count));

        match.Host.Tap(new Vector2(body.X + body.Width / 2, body.Y + body.Height / 2));
        match.Run(0.1);
        Assert.Equal(-1, Gameplay_Manager.match.board![4]); // the preview told the truth
        var banner = match.Host.Loop.FindObjectOfType<EventBanner>()!;
        Assert.Equal(MatchEvents.Kind.Capture, banner.Current?.Kind);
        Assert.Contains("captured", banner.Line.Value);
        var hint = MatchLayoutChecks.Named("DiceButton").FindDeep("Hint")!.GetComponent<Text>()!;
        match.Run(0.1);
        Assert.Equal(banner.Line.Value, hint.Value); // the status line names the capture too
        Assert.True(banner.Band.Transform.LocalScale.X <= EventBanner.CaptureScale * 1.11f, "the capture's band over the board is not the small one");
        match.Run(EventBanner.CaptureShowFor);
        Assert.Null(banner.Current);
        Assert.Equal(-1, preview.Pawn); // nothing to preview while the next roll waits
    }

    [Theory]
    [InlineData(Network_Manager.GameType.Team, true)]
    [InlineData(Network_Manager.GameType.Solo, false)]
    public void In_a_team_match_partners_panels_carry_the_same_side(Network_Manager.GameType type, bool marked)
    {
        using var match = new HeadlessMatch(type);
        match.Run(0.1);
        var tabs = Enumerable.Range(0, 4).Select(s => Marks(match, s)).ToList();
        // The tab's own active flag is checked at all four seats: on in a team match, off in a
        // solo one.
        Assert.All(tabs, t => Assert.Equal(marked, t.TeamTab.SceneObject.ActiveSelf));
        // Without tabs there are no sides to compare, so the solo case ends here.
        if (!marked) return;
        // Partners sit opposite each other: seats 0 and 2 against 1 and 3. Text and colour must
        // each agree within a pair and differ between the pairs.
        Assert.Equal(tabs[0].TeamText.Value, tabs[2].TeamText.Value);
        Assert.Equal(tabs[1].TeamText.Value, tabs[3].TeamText.Value);
        Assert.NotEqual(tabs[0].TeamText.Value, tabs[1].TeamText.Value);
        Assert.Equal(tabs[0].TeamTab.Color, tabs[2].TeamTab.Color);
        Assert.NotEqual(tabs[0].TeamTab.Color, tabs[1].TeamTab.Color);
    }
}
