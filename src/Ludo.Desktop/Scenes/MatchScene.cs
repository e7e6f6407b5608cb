using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Scenes;

/// <summary>
/// The match scene: the classic board with its 92 tiles, yards in each seat's skin, pawns, the dice,
/// a player panel at each seat, chat bubbles and the end panels.
/// </summary>
internal static class MatchScene
{
    public const int BuildIndex = 2;

    // The upright layout (1080 × 1920 reference): the board fills the middle, panels above and below it.
    // A wide window takes the landscape layout instead (MatchLayout).
    private static readonly Vector2[] PanelAnchors = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
    private static readonly Vector2[] PanelOffsets = [new(226, 300), new(226, -300), new(-226, -300), new(-226, 300)];

    public static Action? OnLeave { get; set; }
    public static Action? OnPlayAgain { get; set; }

    public static void Build(Scene scene)
    {
        var ctl = BoardCamera();
        ctl.minHeight = (ctl.minWidth + ctl.sidePadding) * 1920f / 1080f;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Expand = true;
        MatchSceneFactory.Build(parts =>
        {
            BuildBoardArt(parts);
            BuildPawns(parts);
            BuildUi(parts, canvas);
        });
        FollowTheWindow(canvas, ctl);
        new SceneObject("OfflinePause").AddComponent<OfflinePause>();
    }

    /// <summary>The camera over the board, on the board's dark blue, with the controller that keeps the board in view.</summary>
    internal static CameraController BoardCamera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(24, 36, 58);
        var ctl = camObj.AddComponent<CameraController>();
        ctl.target = cam;
        return ctl;
    }

    // Upright or landscape by the window's shape, chosen again whenever the window changes size.
    private static void FollowTheWindow(Canvas canvas, CameraController camera)
    {
        var root = canvas.SceneObject;
        RectTransform? Rect(SceneObject? o) => o?.GetComponent<RectTransform>();
        var view = new MatchLayoutView
        {
            Canvas = canvas,
            CameraControl = camera,
            Panels = Enumerable.Range(0, 4).Select(s => Rect(root.Find($"P{s}_Panel"))!).ToArray(),
            Bubbles = Enumerable.Range(0, 4).Select(s => Rect(root.Find($"P{s}{Constants.UI_TT_ChalMsg}"))!).ToArray(),
            Dice = Rect(root.Find("DiceButton"))!,
            Quit = Rect(root.Find("QuitButton"))!,
            Chat = Rect(root.Find("ChatButton"))!,
            Badge = Rect(root.Find("MatchInfo"))!,
            Hint = root.Find("DiceButton")?.Find("Hint")?.GetComponent<Text>(),
        };
        // The chat box's sheet stands low on the tall canvas; the rematch marks lie beside the rematch offer.
        if (Rect(root.Find(Constants.UI_PP_ChatBox)?.Find("Sheet")) is { } sheet) view.Fixed.Add((sheet, Vector2.Zero));
        string[] marks = [Constants.UI_ReMatch_1, Constants.UI_ReMatch_2, "ReM3"];
        for (var i = 0; i < marks.Length; i++)
            if (Rect(root.Find(marks[i])) is { } mark) view.Fixed.Add((mark, new Vector2(470 + 100 * i, -470)));
        root.AddComponent(view);
    }

    /// <summary>The board's pictures: frame, tiles, lanes, yards and finish triangles in each seat's skin.</summary>
    internal static void BuildBoardArt(MatchSceneParts parts)
    {
        var board = parts.BoardRoot;
        var cellTrack = SceneKit.Load("Board/Common/Track");
        // The frame's white inner square is 960 of its 1056 pixels: the 15 cells fill it exactly.
        SceneKit.Child(board, "Frame", SceneKit.Load("Board/Common/Background"), 15f * 1056f / 960f, 0);
        SceneKit.Child(board, "Centre", SceneKit.Load("Board/Common/Centre"), 3.0f, 1);

        for (var t = 0; t < 52; t++)
        {
            var tileObj = parts.Tiles[t].SceneObject;
            var startSeat = t % 13 == 0 ? t / 13 : -1;
            var safe = t % 13 == 8;
            if (startSeat >= 0)
            {
                // A start tile is safe too: the seat's colour, its star, and the arrow of the way out.
                var sr = SceneKit.Child(tileObj, "Start", null, 0.96f, 3);
                SceneKit.BindSprite(sr, $"P{startSeat}{Constants.GE_PL_Tile}", 0.96f);
                var star = SceneKit.Child(tileObj, "Star", null, 0.7f, 4);
                SceneKit.BindSprite(star, $"P{startSeat}{Constants.GE_PL_Star}", 0.7f);
                var arrow = SceneKit.Child(tileObj, "Arrow", null, 0.5f, 5, ArrowCorner(startSeat));
                SceneKit.BindSprite(arrow, $"P{startSeat}{Constants.GE_PL_Arow}", 0.5f);
                arrow.Transform.LocalEulerAngles = new Vector3(0, 0, ArrowAngle(startSeat));
            }
            else
            {
                SceneKit.Child(tileObj, "Track", cellTrack, 0.96f, 3);
                if (safe)
                {
                    // The star of the seat whose start it follows.
                    var star = SceneKit.Child(tileObj, "Star", null, 0.9f, 4);
                    SceneKit.BindSprite(star, $"P{t / 13}{Constants.GE_PL_Star}", 0.9f);
                }
            }
        }
        for (var seat = 0; seat < 4; seat++)
        {
            for (var k = 0; k < 5; k++)
            {
                var sr = SceneKit.Child(parts.Tiles[52 + seat * 6 + k].SceneObject, "Lane", null, 0.96f, 3);
                SceneKit.BindSprite(sr, $"P{seat}{Constants.GE_PL_Tile}", 0.96f);
            }
            // Each seat's triangle stands on the side of the centre square where its lane arrives.
            var finish = SceneKit.Child(parts.BoardRoot, $"Finish{seat}", null, 3.0f, 2, FinishOffset(seat));
            SceneKit.BindSprite(finish, $"P{seat}{Constants.GE_PL_Fnsh}", 3.0f);
            finish.Transform.LocalEulerAngles = new Vector3(0, 0, FinishAngle(seat));

            foreach (var design in parts.Assistant.players[seat].boards)
            {
                var c = BoardGeometry.YardCentre(seat);
                var yard = SceneKit.Child(design.body!, "Yard", null, 6f, 1, c);
                SceneKit.BindSprite(yard, $"P{seat}{Constants.GE_PL_Home}", 6f);
            }
        }
    }

    // The start arrow points along the track; the track leaves seat 0's start upward.
    private static float ArrowAngle(int seat) => 90f - 90f * seat;

    // The arrow sits on the side of the start tile that faces the board's edge, so the star stays clear.
    private static Vector2 ArrowCorner(int seat) => seat switch
    {
        0 => new Vector2(-0.3f, -0.3f),
        1 => new Vector2(-0.3f, 0.3f),
        2 => new Vector2(0.3f, 0.3f),
        _ => new Vector2(0.3f, -0.3f),
    };

    // The triangle picture points up; seat 0's lane comes from below, then clockwise: left, top, right.
    private static float FinishAngle(int seat) => -90f * seat;

    private static Vector2 FinishOffset(int seat) => seat switch
    {
        0 => new Vector2(0, -0.75f),
        1 => new Vector2(-0.75f, 0),
        2 => new Vector2(0, 0.75f),
        _ => new Vector2(0.75f, 0),
    };

    // A pawn is about a cell wide (its picture is 128×160) and stands with its foot a little below the
    // tile's centre, so that its head rises over the tile above as a standing piece would.
    private const float PawnHeight = 1.3f;
    private const float PawnLift = 0.19f;
    private const float RingSize = 1.25f;

    /// <summary>Each pawn's body and ring in its seat's skin.</summary>
    internal static void BuildPawns(MatchSceneParts parts)
    {
        for (var id = 0; id < 16; id++)
        {
            var pawn = parts.Pawns[id];
            var seat = id / 4;
            var o = pawn.SceneObject;
            var ring = SceneKit.Child(o, "Ring", null, RingSize, 200, new Vector2(0, -0.22f));
            SceneKit.BindSprite(ring, $"P{seat}{Constants.GE_PL_Dome}", RingSize);
            var body = SceneKit.Child(o, "Body", null, PawnHeight, 201, new Vector2(0, PawnLift));
            SceneKit.BindSprite(body, $"P{seat}{Constants.GE_PL_Pawn}", PawnHeight);
            var view = o.AddComponent<PawnView>();
            view.Pawn = pawn;
            view.PawnId = id;
            view.Body = body;
            view.Ring = ring;
            SceneKit.Bind(ring, $"P{seat}{Constants.GE_PL_Dome}", _ => view.RingScale = ring.Transform.LocalScale);
        }
    }

    private static void BuildUi(MatchSceneParts parts, Canvas canvas)
    {
        var root = canvas.SceneObject;
        for (var seat = 0; seat < 4; seat++) PlayerPanel.Build(root, seat, PanelAnchors[seat], PanelOffsets[seat]);
        TurnTimerRing.Build(root);

        // The dice sits between the two lower panels.
        var diceBack = SceneKit.Panel(root, "DiceButton", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(200, 200), new Color(1, 1, 1, 0.08f), 48);
        var glow = SceneKit.Panel(diceBack.SceneObject, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190), Color.White, 44);
        var face = SceneKit.Panel(diceBack.SceneObject, "Face", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160), Color.White, 0);
        face.PreserveAspect = true;
        face.RaycastTarget = false;
        glow.RaycastTarget = false;
        // The status line: wide enough for the longest line, below the dice and clear of the panels beside it.
        var hint = SceneKit.Label(diceBack.SceneObject, "Hint", "", 36, TextAnchor.MiddleCenter, Color.FromBytes(230, 236, 245));
        hint.RectTransform.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        hint.RectTransform.SizeDelta = new Vector2(1040, 60);
        hint.RectTransform.AnchoredPosition = new Vector2(0, -40);
        hint.Wrap = false;
        var diceView = diceBack.AddComponent<DiceView>();
        diceView.Face = face;
        diceView.Glow = glow;
        diceView.Hint = hint;
        var button = diceBack.AddComponent<Button>();
        button.OnClick.AddListener(diceView.OnTap);
        var anim = face.AddComponent<DiceAnimation>();
        parts.Dice.anim = anim;
        SceneKit.Bind(diceBack, Constants.GE_Turn_SCol, v => diceView.TurnColour = v is Color c ? c : Color.White);

        EndPanels.Build(root, parts);
        OnlineLook.Build_Reconnecting(root);
        MatchControls.Build(root, parts);
        // The end screens cover the quit and chat buttons: neither a click nor Tab reaches them behind the card.
        var endAt = root.Find(Constants.UI_Menu_Won)!.SiblingIndex;
        foreach (var name in new[] { "ChatButton", "QuitButton" }) root.Find(name)?.SetSiblingIndex(endAt);
        MatchPlayLayer.Build(parts, canvas);
        HouseAdsLook.Build_Match(root);
    }
}
