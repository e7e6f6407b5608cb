using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using static Ludo.Desktop.Scenes.MenuKit;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// A kept match on the board again: the match scene's own board and pawns, moved to each turn's board by the
/// replay, with what happened, the turn number, the transport (first, back, play or pause, forward, last, speed),
/// a slider over the turns, the dice check of an online match and the export. Upright the board fills the width
/// with the words above it and the controls below; on a wide window the board takes the height at the left and
/// both groups stand in a column beside it.
/// </summary>
internal static class ReplayScene
{
    public const int BuildIndex = 3;

    public static readonly Vector2 GroupSize = new(1000, 480);

    /// <summary>The replay the scene shows when it loads.</summary>
    public static MatchReplay? Current { get; private set; }

    /// <summary>Back from the replay the menus open the history again.</summary>
    public static bool ReturnToHistory { get; set; }

    private static readonly string[] SeatKeys = [Constants.GE_PL_Name, Constants.GE_PL_BSkn, Constants.GE_PL_DSkn];
    // The board design stays the player's own choice (a kept value): only the match's kind is set.
    private static readonly string[] MatchKeys = [Constants.GV_MM_Quick, Constants.GV_MM_Game];
    private static List<(string Key, object? Value)>? _kept;

    /// <summary>Shows <paramref name="replay"/>: the seats' names and colours as the board reads them, then the scene.</summary>
    public static void Open(MatchReplay replay)
    {
        Current = replay;
        var match = replay.Match;
        // The board reads the match and the seats from the global values the menus share: theirs come back on leaving
        // (a replay opened from another keeps the menus' values from before the first).
        if (GameLoop.Current?.Scenes.ActiveScene.BuildIndex != BuildIndex || _kept == null) _kept = [.. MatchKeys.Concat(Game_Manager.SeatPrefixes.SelectMany(p => SeatKeys.Select(k => p + k)))
            .Select(k => (k, Util_GlobalValues.Get_Value(k)))];
        Util_GlobalValues.Set_Value(Constants.GV_MM_Quick, match.Quick);
        Util_GlobalValues.Set_Value(Constants.GV_MM_Game, (int)match.Type);
        foreach (var p in Game_Manager.SeatPrefixes)
            foreach (var k in SeatKeys) Util_GlobalValues.Set_Value(p + k, "");
        var players = match.Seats.Count;
        for (var i = 0; i < players; i++)
        {
            var seat = Rules.Match.SeatMap.ViewSeat(Rules.Match.SeatMap.SeatOf(i, players), match.LocalPlayer, players);
            if (seat < 0) continue;
            var prefix = Game_Manager.SeatPrefixes[seat];
            var s = match.Seats[i];
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_Name, s.Name);
            Util_GlobalValues.Set_Value(prefix + Constants.GE_PL_BSkn, s.Colour);
        }
        SceneManager.LoadScene(BuildIndex);
    }

    /// <summary>Back to the menus, where the history opens again.</summary>
    public static void Leave()
    {
        if (_kept != null)
            foreach (var (key, value) in _kept) Util_GlobalValues.Set_Value(key, value);
        _kept = null;
        Current = null;
        ReturnToHistory = true;
        SceneManager.LoadScene(MainMenuScene.BuildIndex);
    }

    public static void Build(Scene scene)
    {
        var ctl = MatchScene.BoardCamera();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Expand = true;
        var parts = MatchSceneFactory.Build(p =>
        {
            MatchScene.BuildBoardArt(p);
            MatchScene.BuildPawns(p);
            // The replay moves the board itself: no turn cycle plays here.
            p.Gameplay.SceneObject.SetActive(false);
            SceneObject.Destroy(p.Gameplay.SceneObject);
            foreach (var pawn in p.Pawns) pawn.GetComponent<BoxCollider2D>()!.Enabled = false;
        });

        var root = canvas.SceneObject;
        var view = root.AddComponent<ReplayView>();
        view.Board = parts.Manager;
        view.Assist = parts.Assistant;
        view.Canvas = canvas;
        view.CameraControl = ctl;
        view.Words = BuildWords(root, view);
        view.Controls = BuildControls(root, view);
        view.Replay = Current;
    }

    // Above the board: back, the heading and the match, the turn and what happened in it.
    private static RectTransform BuildWords(SceneObject root, ReplayView view)
    {
        var g = SceneKit.Rect(root, "Words", Centre, Vector2.Zero, new Vector2(GroupSize.X, 400));
        var o = g.SceneObject;
        var back = SceneKit.Panel(o, "Back", Centre, new Vector2(-440, 140), new Vector2(110, 110), CardHigh, 55);
        SceneKit.Label(back.SceneObject, "Glyph", "←", 64, TextAnchor.MiddleCenter, Paper);
        back.AddComponent<Button>().OnClick.AddListener(() =>
        {
            Sound_Manager.PlayAudio(Sound_Manager.SoundName.UI_Click);
            Leave();
        });
        Text(o, "Heading", "Replay", 58, new Vector2(0, 140), new Vector2(700, 90));
        view.MatchLine = Line(o, "Match", 34, new Vector2(0, 50), 56, Muted);
        view.TurnLine = Line(o, "Turn", 46, new Vector2(40, -36), 64, Gold);
        view.Die = Picture(o, "Die", "Dice/Default/Dice_0", new Vector2(-200, -36), new Vector2(70, 70));
        view.WhatHappened = Text(o, "WhatHappened", "", 38, new Vector2(0, -135), new Vector2(1000, 100), TextAnchor.MiddleCenter, Paper);
        return g;
    }

    private static Text Line(SceneObject parent, string name, float size, Vector2 at, float height, Color color)
    {
        var t = Text(parent, name, "", size, at, new Vector2(GroupSize.X, height), TextAnchor.MiddleCenter, color);
        t.Wrap = false;
        t.Ellipsis = true;
        return t;
    }

    // Below the board: the slider, the transport, the speed and the export, the dice check and where the export went.
    private static RectTransform BuildControls(SceneObject root, ReplayView view)
    {
        var g = SceneKit.Rect(root, "Controls", Centre, Vector2.Zero, GroupSize);
        var o = g.SceneObject;

        var hit = SceneKit.Panel(o, "Slider", Centre, new Vector2(0, 190), new Vector2(940, 80), new Color(0, 0, 0, 0.01f), 20);
        var track = SceneKit.Panel(hit.SceneObject, "Track", Centre, Vector2.Zero, new Vector2(880, 22), Deep, 11);
        track.RaycastTarget = false;
        var fill = SceneKit.Panel(track.SceneObject, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 22), Teal, 11);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RaycastTarget = false;
        var mark = SceneKit.Panel(track.SceneObject, "DiceMark", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 48), Red, 4);
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        view.DiceMark = mark.RectTransform;
        var knob = SceneKit.Panel(track.SceneObject, "Knob", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(56, 56), Paper, 28);
        knob.RaycastTarget = false;
        var slider = hit.AddComponent<Button>();
        slider.TargetGraphic = knob;
        view.Slider = slider;
        view.Track = track.RectTransform;
        view.Fill = fill.RectTransform;
        view.Knob = knob.RectTransform;

        Transport(o, "First", "|◀", new Vector2(-400, 70), 150, view, ReplayAction.First);
        Transport(o, "StepBack", "◀", new Vector2(-220, 70), 150, view, ReplayAction.Back);
        view.PlayButton = Transport(o, "Play", "Play", new Vector2(0, 70), 200, view, ReplayAction.PlayPause);
        Transport(o, "StepForward", "▶", new Vector2(220, 70), 150, view, ReplayAction.Forward);
        Transport(o, "Last", "▶|", new Vector2(400, 70), 150, view, ReplayAction.Last);
        view.SpeedButton = Button(o, "Speed", "×1", new Vector2(-300, -55), new Vector2(220, 100), Purple, () => view.Do(ReplayAction.Speed), Paper, 44);
        Button(o, "Export", "Export", new Vector2(280, -55), new Vector2(320, 100), Gold, view.Export, Ink, 44);

        // The dice check; where the dice differ, a press on it goes to that turn.
        var diceBack = SceneKit.Panel(o, "DiceCheck", Centre, new Vector2(0, -150), new Vector2(GroupSize.X, 56), new Color(0, 0, 0, 0.01f), 16);
        var diceButton = diceBack.AddComponent<Button>();
        diceButton.OnClick.AddListener(view.ShowDiceFault);
        diceButton.Interactable = false;
        view.DiceButton = diceButton;
        view.DiceLine = Line(diceBack.SceneObject, "Words", 30, Vector2.Zero, 52, Muted);
        view.Note = Text(o, "Note", "", 28, new Vector2(0, -208), new Vector2(1000, 64), TextAnchor.MiddleCenter, Muted);
        return g;
    }

    private static Button Transport(SceneObject parent, string name, string caption, Vector2 at, float width, ReplayView view, ReplayAction action) =>
        Button(parent, name, caption, at, new Vector2(width, 110), action == ReplayAction.PlayPause ? Green : CardHigh, () => view.Do(action),
            action == ReplayAction.PlayPause ? Ink : Paper, 44);
}
