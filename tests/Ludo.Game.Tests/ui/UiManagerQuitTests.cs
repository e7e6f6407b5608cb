/*
 * Plays offline matches through MatchFixture, opens the quit dialog by the QuitMatch function and
 * answers it. AskToQuit brings up the box and checks its text and buttons; the outcome is then
 * read from the active scene and the end panels. The wording is also checked by itself, on match
 * data built by hand.
 */
using Ludo.Engine;
using Ludo.Game.Tests.match;
using BTN = Ludo.Game.Util_MessageBox.BTN;
using GameType = Ludo.Game.Network_Manager.GameType;

namespace Ludo.Game.Tests.ui;

/// <summary>The quit dialog in a running offline match.</summary>
public sealed class UiManagerQuitTests : IDisposable
{
    private readonly MatchFixture _f = new();

    public UiManagerQuitTests()
    {
        // Leaving a match goes to the main menu; an empty one serves here.
        _f.Loop.Scenes.Register(Constants.Scene_MainMenu, "MainMenu", _ => { });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Needs a started match, since the expected text is worked out from Gameplay_Manager.match.
    /// </summary>
    private Util_MessageBox AskToQuit()
    {
        // The box's standard effects move it through the main camera.
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        Util_MessageBox.CreateTemplate(canvas);
        _f.Runner.Ui.Take_Action(UI_Manager.Action.Function, "QuitMatch", null);
        // 1.2 s outlasts the standard opening effect of 0.2 s plus 0.8 s.
        _f.Run(1.2);
        // The template is itself a Util_MessageBox, so it is left out; Single then fails if no box
        // or a second one opened.
        var box = _f.Loop.FindObjectsOfType<Util_MessageBox>().Single(b => b != Util_MessageBox.cloneInstance);
        Assert.Equal((UI_Manager.QuitTitle, UI_Manager.Quit_Text(Gameplay_Manager.match)), (box.text_Title!.Value, box.text_Desc!.Value));
        Assert.True(box.button_Okay!.SceneObject.ActiveSelf && box.button_Cancel!.SceneObject.ActiveSelf);
        return box;
    }

    [Theory]
    [InlineData(Network_Manager.Playtform.Bot, 0, UI_Manager.QuitText + UI_Manager.QuitOfflineLine)]
    [InlineData(Network_Manager.Playtform.Coin, 100, UI_Manager.QuitText + UI_Manager.QuitOnlineLine)]
    [InlineData(Network_Manager.Playtform.Local, 0, "The match ends here for everyone,\nand Asha gives it up.\nAre you sure?")]
    public void The_quit_question_fits_the_match_losing_to_someone_only_where_there_is_someone(Network_Manager.Playtform platform, int pot, string text)
    {
        // Player names are looked up by seat: turnSeatIndex 1 reads the P1 name, which puts Asha
        // in the local question.
        Util_GlobalValues.Set_Value("P1" + Constants.GE_PL_Name, "Asha");
        var match = new Network_Manager.MatchData { turnSeatIndex = 1, mmData = new Network_Manager.MatchMakingData { platform = platform, pot = pot } };
        Assert.Equal(text, UI_Manager.Quit_Text(match));
    }

    public enum Outcome { Plays, Lost, Menu }

    [Theory]
    [InlineData(GameType.Duel, false, BTN.Okay, Outcome.Lost)]
    [InlineData(GameType.Duel, false, BTN.Cancel, Outcome.Plays)]
    [InlineData(GameType.Duel, true, BTN.Okay, Outcome.Lost)]
    [InlineData(GameType.Solo, true, BTN.Okay, Outcome.Lost)]
    [InlineData(GameType.Solo, true, BTN.Cancel, Outcome.Plays)]
    public void Okay_loses_a_match_played_on_this_device_and_any_answer_closes_the_box(
        GameType type, bool bots, BTN answer, Outcome outcome)
    {
        _f.Start(type, bots: bots);
        var box = AskToQuit();

        box.OnClick_Button((int)answer);
        _f.Run(0.05);
        Assert.Empty(_f.Runner.EndPanels); // a local loss comes 0.1 s later
        // Long enough for the loss at 0.1 s and the closing effect of 0.05 s plus 0.5 s.
        _f.Run(1.5);

        Assert.True(box.IsGone);
        var scene = _f.Loop.Scenes.ActiveScene.BuildIndex;
        // The scene decides first; Plays is what remains when neither the menu nor the lost panel
        // is there.
        var actual = scene == Constants.Scene_MainMenu ? Outcome.Menu
            : _f.Runner.EndPanels.Contains(Constants.UI_Menu_Lost) ? Outcome.Lost
            : Outcome.Plays;
        Assert.Equal(outcome, actual);
    }
}
