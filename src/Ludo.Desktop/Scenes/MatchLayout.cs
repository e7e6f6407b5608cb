using System.Numerics;

namespace Ludo.Desktop.Scenes;

/// <summary>Where a piece of the match screen stands: its centre in canvas units (origin at the window's centre, y up) and its scale.</summary>
internal readonly record struct Place(Vector2 Centre, float Scale = 1f);

/// <summary>
/// The match screen's layout for a window's shape. Taller than wide: the upright layout on the
/// 1080×1920 reference canvas, the board across the width with the panels above and below it (the
/// places the scene is built with). Wider than tall: the board as large as the height allows, and the
/// panels, dice and controls beside it: in two columns, each seat's panel by its own corner of the board,
/// where the window is wide enough, else in one column on the right.
/// </summary>
internal sealed record MatchLayout
{
    /// <summary>The board with its frame, in world units (15 cells and the frame's rim).</summary>
    public const float BoardWorld = 15f * 1056f / 960f * Ludo.Game.MatchSceneFactory.CellSize;

    public static readonly Vector2 UprightReference = new(1080, 1920);
    public static readonly Vector2 LandscapeReference = new(1920, 1080);
    public static readonly Vector2 PanelSize = new(416, 190);
    public static readonly Vector2 DiceSize = new(200, 200);
    public const float DiceHint = 70; // the hint line under the dice
    public const float ButtonSize = 110;
    public static readonly Vector2 BadgeSize = new(300, 96);
    public static readonly Vector2 BubbleSize = new(440, 110);

    private const float Margin = 16;
    private const float Gap = 16;
    // How far the turn glow round a panel reaches past its sides, and past its top and bottom (SeatMarks).
    private const float GlowX = 18;
    private const float GlowY = 26;
    // Panels narrower than this share one column instead.
    private const float TwoColumnMinScale = 0.8f;

    public bool Landscape { get; init; }

    /// <summary>The canvas's reference size (its size grows to cover the window).</summary>
    public Vector2 Reference { get; init; }

    /// <summary>The canvas's size for this window, in canvas units.</summary>
    public Vector2 Canvas { get; init; }

    /// <summary>The board's centre and side, frame included, in canvas units.</summary>
    public Vector2 BoardCentre { get; init; }
    public float BoardSide { get; init; }

    // Landscape only (upright keeps the places the scene is built with).
    public Place[] Panels { get; init; } = [];
    public Place[] Bubbles { get; init; } = [];
    public Place Dice { get; init; }
    public Place Quit { get; init; }
    public Place Chat { get; init; }
    public Place Badge { get; init; }

    /// <summary>The camera's visible height and its x position (the board is centred on the world origin).</summary>
    public float VisibleHeight => BoardWorld * Canvas.Y / BoardSide;
    public float CameraX => -BoardCentre.X * BoardWorld / BoardSide;

    public static MatchLayout For(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        return width > height ? Wide(width, height) : Upright(width, height);
    }

    private static Vector2 CanvasFor(Vector2 reference, int width, int height)
    {
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        return Vector2.Max(reference, new Vector2(width, height) / scale);
    }

    private static MatchLayout Upright(int width, int height)
    {
        // The board spans the reference's width: the canvas grows only upward, or sideways where the
        // reference's height already fills the window.
        return new MatchLayout
        {
            Reference = UprightReference,
            Canvas = CanvasFor(UprightReference, width, height),
            BoardCentre = Vector2.Zero,
            BoardSide = UprightReference.X,
        };
    }

    private static MatchLayout Wide(int width, int height)
    {
        var canvas = CanvasFor(LandscapeReference, width, height);
        var top = canvas.Y / 2 - Margin;
        var full = canvas.Y - 2 * Margin;
        // The turn glow reaches past a panel's sides: the outer one stays on the window.
        var k2 = MathF.Min(1f, (canvas.X - full - 4 * Gap) / (2 * (PanelSize.X + GlowX)));
        return k2 >= TwoColumnMinScale ? TwoColumn(canvas, full, top, k2) : OneColumn(canvas, full, top);
    }

    // Left: quit, the seat-1 panel by the top-left yard, the dice, the seat-0 panel by the bottom-left yard.
    // Right: chat, the seat-2 panel, the pot, the seat-3 panel.
    private static MatchLayout TwoColumn(Vector2 canvas, float board, float top, float k)
    {
        var w = PanelSize.X * k;
        var h = PanelSize.Y * k;
        var left = -(board / 2 + Gap + w / 2);
        var right = -left;
        var upper = top - ButtonSize * k - Gap - h / 2;
        var lower = -top + h / 2 + GlowY * k;
        // A bubble keeps its full size (its opening effect sets its scale): kept inside the window, over the board's rim if need be.
        var bubbleX = MathF.Min(-left, canvas.X / 2 - Margin / 2 - BubbleSize.X / 2);
        var bubbleUp = upper - h / 2 - Gap - BubbleSize.Y / 2;
        var bubbleDown = lower + h / 2 + Gap + BubbleSize.Y / 2;
        return new MatchLayout
        {
            Landscape = true,
            Reference = LandscapeReference,
            Canvas = canvas,
            BoardCentre = Vector2.Zero,
            BoardSide = board,
            Panels = [new(new(left, lower), k), new(new(left, upper), k), new(new(right, upper), k), new(new(right, lower), k)],
            Bubbles = [new(new(-bubbleX, bubbleDown)), new(new(-bubbleX, bubbleUp)), new(new(bubbleX, bubbleUp)), new(new(bubbleX, bubbleDown))],
            Dice = new(new(left, DiceHint * k / 2), k),
            Badge = new(new(right, 0), k),
            Quit = new(new(left - w / 2 + ButtonSize * k / 2, top - ButtonSize * k / 2), k),
            Chat = new(new(right + w / 2 - ButtonSize * k / 2, top - ButtonSize * k / 2), k),
        };
    }

    // One column right of the board: quit and chat, the two upper seats, the dice with the pot, the two lower seats.
    private static MatchLayout OneColumn(Vector2 canvas, float full, float top)
    {
        var stack = ButtonSize + 4 * PanelSize.Y + DiceSize.Y + DiceHint + 5 * Gap + GlowY;
        var k = MathF.Min(1f, full / stack);
        var w = PanelSize.X * k;
        var board = MathF.Min(full, canvas.X - 3 * Gap - w - GlowX * k);
        var group = board + Gap + w;
        var boardX = -group / 2 + board / 2;
        var x = -group / 2 + board + Gap + w / 2;
        var y = stack * k / 2;
        var h = PanelSize.Y * k;
        float Next(float size)
        {
            var centre = y - size / 2;
            y -= size + Gap * k;
            return centre;
        }
        var buttons = Next(ButtonSize * k);
        var p1 = Next(h);
        var p2 = Next(h);
        var dice = Next((DiceSize.Y + DiceHint) * k) + DiceHint * k / 2;
        var p0 = Next(h);
        var p3 = Next(h);
        // Bubbles open over the board's edge beside their panel: the column has no room for them.
        var bx = x - w / 2 - BubbleSize.X / 2 + Gap;
        return new MatchLayout
        {
            Landscape = true,
            Reference = LandscapeReference,
            Canvas = canvas,
            BoardCentre = new Vector2(boardX, 0),
            BoardSide = board,
            Panels = [new(new(x, p0), k), new(new(x, p1), k), new(new(x, p2), k), new(new(x, p3), k)],
            Bubbles = [new(new(bx, p0)), new(new(bx, p1)), new(new(bx, p2)), new(new(bx, p3))],
            Dice = new(new(x - w / 2 + DiceSize.X * k / 2, dice), k),
            Badge = new(new(x + w / 2 - BadgeSize.X * 0.66f * k / 2, dice), 0.66f * k),
            Quit = new(new(x - w / 2 + ButtonSize * k / 2, buttons), k),
            Chat = new(new(x + w / 2 - ButtonSize * k / 2, buttons), k),
        };
    }
}
