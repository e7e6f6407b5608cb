/*
 * Plays matches on the engine through PlayedMatches, opens their records in the replay scene and
 * drives it with headless keys and clicks. Expected boards come from the engine's states turned by
 * SeatMap.ViewBoard to the local player's view, and are compared with the board the scene shows.
 * The constructor starts each test at the main menu with fresh stores, and Open moves on from
 * there to the replay. Input takes effect only when frames are run, which Press and Click do
 * themselves.
 */
using System.Numerics;
using Ludo.Desktop.Scenes;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Game.Tests.history;
using Ludo.Rules.Match;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The replay screen headless over matches played on the match engine: each reaches the match's final board as the
/// player of this device saw it, and an online match says whether its dice are the seed's and takes the player to
/// the turn where they first differ.
/// </summary>
public sealed class ReplaySceneTests : IDisposable
{
    private readonly EngineHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test case, but the stores and global values are static,
    /// so they are replaced here before the managers and the menu start up.
    /// </summary>
    public ReplaySceneTests()
    {
        PlayerPrefs.Store = new PreferenceStore(null);
        Credentials.Store = new CredentialStore(null);
        Util_GlobalValues.ResetForTests();
        _host = EngineHost.CreateHeadless(540, 960);
        GameBootstrap.CreateManagers(_host, headlessAudio: true);
        MenuFlow.Register(_host);
        _host.Loop.Scenes.LoadScene(MainMenuScene.BuildIndex);
        _host.RunFrames(3);
    }

    public void Dispose() => _host.Dispose();

    private ReplayView Open(MatchRecord record)
    {
        ReplayScene.Open(new MatchReplay(record));
        _host.RunFrames(3);
        Assert.Equal(ReplayScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        return _host.Loop.FindObjectsOfType<ReplayView>().Single();
    }

    private void Press(Key key)
    {
        _host.Headless!.KeyPress(key);
        _host.RunFrames(1);
    }

    /// <summary>
    /// The pointer moves a frame ahead of the click, so the control is already under it when the
    /// press comes.
    /// </summary>
    private void Click(SceneObject o)
    {
        _host.Headless!.PointerMove(WindowDriver.Centre(o));
        _host.RunFrames(1);
        _host.Headless.QuickClick();
        _host.RunFrames(1);
    }

    [Theory]
    [InlineData(GameType.Duel, true, false, 0)]
    [InlineData(GameType.Solo, false, true, 2)]
    [InlineData(GameType.Team, true, true, 1)]
    public void End_shows_the_final_board_as_this_player_saw_it_and_Home_the_start(GameType type, bool quick, bool online, int local)
    {
        var (record, final) = PlayedMatches.Play(type, quick, online, seed: 11, localPlayer: local);
        var view = Open(record);
        var players = record.Seats.Count;
        // Built from the record's own rules instead of assuming where pawns begin. The view puts
        // the local player in seat 0: with local 2, the colour of record.Seats[2] must appear
        // under "P0", as checked at the end.
        var start = SeatMap.ViewBoard(new MatchState(record.Rules).Board.ToArray(), local, players);
        Assert.Equal(start, Board_Manager.inst!.board);

        Press(Key.End);
        Assert.Equal(view.Transport.Steps, view.Transport.Step);
        Assert.Equal(SeatMap.ViewBoard(final.Board.ToArray(), local, players), Board_Manager.inst.board);
        // Every pawn stands where its progress puts it: on its tile, or on its own home spot in the yard.
        for (var p = 0; p < 16; p++)
        {
            var pawn = Board_Assistant.inst!.Get_Pawn(p)!;
            // Pawns that are switched off are not drawn, so their place does not matter.
            if (!pawn.SceneObject.ActiveSelf) continue;
            var progress = Board_Manager.inst.board[p];
            var at = progress < 0 ? Board_Assistant.inst.Get_HomePos(p)
                : Board_Assistant.inst.Get_TilePos(Ludo.Rules.BoardLayout.TileAtDistance(progress, p / 4));
            Assert.True(Vector3.Distance(at, pawn.Transform.Position) < 0.2f, $"pawn {p} at {pawn.Transform.Position}, not {at}");
        }

        // Going back from the end must undo every move, not merely show a board that was never
        // changed.
        Press(Key.Home);
        Assert.Equal(start, Board_Manager.inst.board);
        // The player's own seat shows in the bottom-left seat in the colour it had.
        Assert.Equal(record.Seats[local].Colour, Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_BSkn));
    }

    [Fact]
    public void Every_window_shape_keeps_the_board_whole_and_the_controls_beside_it_or_above_and_below()
    {
        var (record, _) = PlayedMatches.Play(GameType.Solo, quick: false, online: true, seed: 3, localPlayer: 3);
        var view = Open(record);
        Press(Key.End); // the longest words: the last turn's
        // One open view is resized through all the shapes, so the layout must switch while
        // running: from the starting 540x960 to beside the board, and back again at 600x1200.
        // 1000x980 tests a window only just wider than tall.
        foreach (var (w, h, wide) in new[] { (1920, 1080, true), (2560, 1080, true), (1280, 800, true), (1000, 900, true), (1000, 980, true), (800, 600, true), (600, 1200, false), (540, 960, false) })
        {
            _host.Headless!.Resize(w, h);
            _host.RunFrames(2);
            Assert.True(wide == view.Wide, $"{w}x{h}: {(view.Wide ? "beside" : "above and below")} the board");
            var faults = ReplayLayoutChecks.Faults(_host, $"{w}x{h}");
            // Faults are gathered and joined, so one failing size reports all that is wrong with
            // it.
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
    }

    [Fact]
    public void An_online_match_with_the_seeds_dice_says_so_in_green()
    {
        var (record, _) = PlayedMatches.Play(GameType.Duel, quick: true, online: true, seed: 4);
        var view = Open(record);
        Assert.Equal("Dice verified", view.DiceLine.Value);
        Assert.Equal(MenuKit.Green, view.DiceLine.Color);
        // With no differing turn to go to, the dice line is not a working button and the slider
        // carries no mark.
        Assert.False(view.DiceButton.Interactable);
        Assert.False(view.DiceMark.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_die_that_is_not_the_seeds_is_marked_on_the_slider_and_the_dice_line_goes_to_its_turn()
    {
        var (record, _) = PlayedMatches.Play(GameType.Solo, quick: false, online: true, seed: 5, localPlayer: 1);
        // Each turn is paired with its index before filtering, so the indexes still point into
        // record.Turns.
        var rolls = record.Turns.Select((t, i) => (t, i)).Where(x => x.t.Kind == MatchCommandKind.Roll).Select(x => x.i).ToList();
        var at = rolls[rolls.Count / 3];
        // The new value is always another face of a die: 6 becomes 1 and 3 becomes 4. A range
        // check would not notice it; comparing with the seed's dice does. The record must be
        // changed before Open builds its replay from it.
        record.Turns[at] = record.Turns[at] with { Value = record.Turns[at].Value == 6 ? 1 : record.Turns[at].Value + 1 };
        var view = Open(record);
        // A second replay of the altered record supplies the status, text and turn that the screen
        // must show.
        var check = new MatchReplay(record).Dice;
        Assert.Equal(DiceCheckStatus.Differs, check.Status);
        Assert.Equal(check.Text, view.DiceLine.Value);
        Assert.Equal(MenuKit.Red, view.DiceLine.Color);
        Assert.True(view.DiceMark.SceneObject.ActiveInHierarchy);

        Click(view.DiceButton.SceneObject);
        Assert.Equal(check.Turn, view.Transport.Step);
        Assert.Equal($"Turn {check.Turn} of {view.Transport.Steps}", view.TurnLine.Value);
    }

    [Fact]
    public void Escape_goes_back_to_the_menus_with_the_players_own_values_and_the_history_opens_again()
    {
        // Values set before the replay opens, to be recognised after it closes.
        Util_GlobalValues.Set_Value("P0" + Constants.GE_PL_BSkn, "Lava");
        Util_GlobalValues.Set_Value(Constants.GV_MM_Board, "B3");
        var (record, _) = PlayedMatches.Play(GameType.Duel, quick: true, online: false, seed: 2);
        Open(record);
        // Shows that the replay really wrote over the player's skin, so finding "Lava" again later
        // proves it was restored.
        Assert.NotEqual("Lava", Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_BSkn));
        Press(Key.Escape);
        _host.RunFrames(3);
        Assert.Equal(MainMenuScene.BuildIndex, _host.Loop.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("Lava", Util_GlobalValues.Get_Value("P0" + Constants.GE_PL_BSkn));
        Assert.Equal("B3", Util_GlobalValues.Get_Value(Constants.GV_MM_Board));
        Assert.True(ReplayScene.ReturnToHistory);
        // The flag is static and the constructor does not reset it, so it would carry over into
        // the next test.
        ReplayScene.ReturnToHistory = false;
    }
}
