using System.Numerics;
using Ludo.Engine;
using Ludo.Game;
using Ludo.Rules;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The replay at work: the transport's step on the board and in the words, the keys (Space plays and pauses, the
/// arrows step, Home and End go to the ends, Escape goes back), the slider (a click or a drag goes to that turn),
/// and the layout for the window's shape.
/// </summary>
internal sealed class ReplayView : Component, IKeyClaim
{
    private const float Margin = 24;
    private const float Gap = 40;
    // The least width of the column beside the board; where the board would then take less than this share of the
    // height, the controls go above and below it instead.
    private const float NarrowestColumn = 600;
    private const float SmallestWideBoard = 0.6f;

    public Board_Manager Board = null!;
    public Board_Assistant Assist = null!;
    public Canvas Canvas = null!;
    public CameraController CameraControl = null!;
    public RectTransform Words = null!;
    public RectTransform Controls = null!;
    public Text MatchLine = null!;
    public Text TurnLine = null!;
    public Image Die = null!;
    public Text WhatHappened = null!;
    public Button Slider = null!;
    public RectTransform Track = null!;
    public RectTransform Fill = null!;
    public RectTransform Knob = null!;
    public Button PlayButton = null!;
    public Button SpeedButton = null!;
    public Text DiceLine = null!;
    public Button DiceButton = null!;
    public RectTransform DiceMark = null!;
    public Text Note = null!;
    public MatchReplay? Replay;

    public ReplayTransport Transport { get; private set; } = new(0);

    /// <summary>The layout in use: true beside the board, false above and below it.</summary>
    public bool Wide { get; private set; }

    private (int W, int H) _size = (-1, -1);
    private int _shown = -1;
    private bool _dragging;

    protected override void Start()
    {
        Transport = new ReplayTransport(Replay?.TurnCount ?? 0);
        if (Replay != null)
        {
            MatchLine.Value = HistoryRows.Describe(Replay.Match);
            var check = Replay.Dice;
            DiceLine.Value = check.Text;
            DiceButton.Interactable = check.Status == DiceCheckStatus.Differs;
            if (check.Status == DiceCheckStatus.Differs && Transport.Steps > 0)
            {
                // A red mark on the slider where the dice first differ.
                DiceMark.SceneObject.SetActive(true);
                DiceMark.AnchoredPosition = new Vector2(ReplayTransport.FractionOf(check.Turn, Transport.Steps) * Track.SizeDelta.X, 0);
            }
            DiceLine.Color = check.Status switch
            {
                DiceCheckStatus.Verified => MenuKit.Green,
                DiceCheckStatus.Differs or DiceCheckStatus.SeedMismatch => MenuKit.Red,
                _ => MenuKit.Muted,
            };
            if (Replay.BrokenAt >= 0) Note.Value = "The kept match stops early here: its record is damaged after this turn.";
        }
        Follow();
        Show(0);
    }

    protected override void OnEnable() => Loop.GetService<InputSystem>()?.Focus.AddClaim(this);

    protected override void OnDisable() => Loop.GetService<InputSystem>()?.Focus.RemoveClaim(this);

    // Space and the side arrows are the replay's (the focus ring keeps Tab, Up, Down and Enter).
    public bool ClaimsKeys => SceneObject.ActiveInHierarchy && Util_MessageBox.Showing() == null &&
        (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right));

    protected override void Update()
    {
        Follow();
        if (Util_MessageBox.Showing() != null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            ReplayScene.Leave();
            return;
        }
        foreach (var key in (ReadOnlySpan<Key>)[Key.Space, Key.Left, Key.Right, Key.Home, Key.End])
            if (Input.GetKeyDown(key)) Do(ReplayTransport.ActionFor(key));
        Drag();
        Transport.Tick(Time.UnscaledDeltaTime);
        Show(Transport.Step);
    }

    public void Do(ReplayAction action)
    {
        Transport.Do(action);
        Show(Transport.Step);
    }

    /// <summary>Goes to a turn (the slider, the dice line's turn).</summary>
    public void Seek(int step)
    {
        Transport.Seek(step);
        Show(Transport.Step);
    }

    public void Export()
    {
        if (Replay != null) Note.Value = ReplayExport.Save(Replay.Match);
    }

    /// <summary>The dice line of a match whose dice differ goes to the turn where they first do.</summary>
    public void ShowDiceFault()
    {
        if (Replay?.Dice is { Status: DiceCheckStatus.Differs, Turn: > 0 } check) Seek(check.Turn);
    }

    // A press on the slider goes to the turn under the pointer, and the turn follows the pointer while it is held.
    private void Drag()
    {
        if (Slider.IsPressed && Input.PointerDown) _dragging = true;
        if (!Input.PointerHeld) _dragging = false;
        if (!_dragging) return;
        var r = Track.GetCanvasRect();
        var x = Canvas.ScreenToCanvas(Input.PointerPosition).X;
        Seek(ReplayTransport.StepAt((x - r.X) / Math.Max(1f, r.Width), Transport.Steps));
    }

    private void Show(int step)
    {
        var changed = step != _shown;
        _shown = step;
        var steps = Transport.Steps;
        var f = ReplayTransport.FractionOf(step, steps);
        var width = Track.SizeDelta.X;
        Knob.AnchoredPosition = new Vector2(f * width, 0);
        Fill.SizeDelta = new Vector2(f * width, Fill.SizeDelta.Y);
        SetCaption(PlayButton, Transport.Playing ? "Pause" : "Play");
        SetCaption(SpeedButton, "×" + Transport.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!changed || Replay == null) return;

        Replay.Seek(step);
        Board.Board_Sync(Replay.BoardAt(step));
        // A pawn sent back stands on its own home spot, as the match's walk home would leave it.
        for (var p = 0; p < BoardLayout.PawnCount; p++)
        {
            if (Board.board[p] >= 0 || Assist.Get_Pawn(p) is not { } pawn) continue;
            pawn.Transform.Position = Assist.Get_HomePos(p);
            pawn.Transform.LocalScale = Vector3.One;
            pawn.onTile = BoardLayout.FirstYardTile + p;
        }
        TurnLine.Value = step == 0 ? $"Start · {steps} turns" : $"Turn {step} of {steps}";
        WhatHappened.Value = step == 0 ? "The board as the match began" : Replay.TextAt(step);
        var die = step == 0 ? 0 : Replay.Die;
        Die.Sprite = die is >= 1 and <= 6 ? SceneKit.Load("Dice/Default/Dice_" + die.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;
        Die.Enabled = Die.Sprite != null;
    }

    private static void SetCaption(Button b, string caption)
    {
        var t = b.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null && t.Value != caption) t.Value = caption;
    }

    // ---- layout ----

    private void Follow()
    {
        var size = (Screen.Width, Screen.Height);
        if (size == _size) return;
        _size = size;
        Apply(size.Width, size.Height);
    }

    private void Apply(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var wide = new Vector2(1920, 1080);
        var canvas = CanvasFor(wide, w, h);
        // The board as tall as the window allows while the column beside it keeps its least width.
        var side = MathF.Min(canvas.Y - 2 * Margin, canvas.X - 2 * Margin - Gap - NarrowestColumn);
        var boardX = -canvas.X / 2 + Margin + side / 2;
        var left = boardX + side / 2 + Gap;
        var column = canvas.X / 2 - Margin - left;
        Wide = w > h && side >= SmallestWideBoard * canvas.Y;
        Vector2 centre;
        if (Wide)
        {
            var g = ReplayScene.GroupSize;
            var k = MathF.Min(1f, MathF.Min(column / g.X, (canvas.Y - 2 * Margin - Gap) / (400 + g.Y)));
            var x = left + column / 2;
            Place(Words, new Vector2(x, canvas.Y / 2 - Margin - 200 * k), k);
            Place(Controls, new Vector2(x, -canvas.Y / 2 + Margin + g.Y / 2 * k), k);
            centre = new Vector2(boardX, 0);
        }
        else
        {
            var upright = new Vector2(1080, 1920);
            canvas = CanvasFor(upright, w, h);
            side = 1000;
            centre = new Vector2(0, 40);
            Place(Words, new Vector2(0, 750), 1);
            Place(Controls, new Vector2(0, -710), 1);
        }
        Canvas.ReferenceResolution = Wide ? wide : new Vector2(1080, 1920);
        Canvas.Expand = true;
        CameraControl.minWidth = 0;
        CameraControl.sidePadding = 0;
        CameraControl.minHeight = MatchLayout.BoardWorld * canvas.Y / side;
        CameraControl.Apply();
        if (CameraControl.target is { } cam)
        {
            var k = MatchLayout.BoardWorld / side;
            cam.Transform.Position = new Vector3(-centre.X * k, -centre.Y * k, cam.Transform.Position.Z);
        }
        Canvas.UpdateLayout();
    }

    private static void Place(RectTransform rt, Vector2 at, float scale)
    {
        rt.AnchoredPosition = at;
        rt.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private static Vector2 CanvasFor(Vector2 reference, int width, int height)
    {
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        return Vector2.Max(reference, new Vector2(width, height) / scale);
    }
}
