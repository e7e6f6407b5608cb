using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// What a match screen of any size must keep: the board whole in the window and as large as its short
/// side allows, the panels, dice and controls inside the window and clear of the board, and every name
/// inside its panel. Rectangles are in window pixels (origin top-left).
/// </summary>
internal static class MatchLayoutChecks
{
    /// <summary>The board with its frame, as drawn.</summary>
    public static RectangleF Board()
    {
        var frame = GameLoop.Current!.FindObjectsOfType<SpriteRenderer>().First(s => s.SceneObject.Name == "Frame" && s.SceneObject.ActiveInHierarchy);
        var half = frame.Sprite!.WorldSize * new Vector2(frame.Transform.LossyScale.X, frame.Transform.LossyScale.Y) / 2;
        var cam = Camera.Main!;
        var a = cam.WorldToScreenPoint(frame.Transform.Position - new Vector3(half, 0));
        var b = cam.WorldToScreenPoint(frame.Transform.Position + new Vector3(half, 0));
        return Box(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>A UI object's rectangle, as drawn.</summary>
    public static RectangleF OnScreen(SceneObject o)
    {
        var rect = o.GetComponent<RectTransform>()!;
        var canvas = o.GetComponentInParent<Canvas>()!;
        var r = rect.GetCanvasRect();
        return Box(canvas.CanvasToScreen(new Vector2(r.X, r.Y)), canvas.CanvasToScreen(new Vector2(r.XMax, r.YMax)));
    }

    public static SceneObject Named(string name) =>
        GameLoop.Current!.FindObjectsOfType<RectTransform>().First(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy).SceneObject;

    /// <summary>
    /// Everything wrong with the screen as it stands: the board must be at least <paramref name="boardShare"/>
    /// of the window's short side; names are measured with <paramref name="graphics"/> at the size they are drawn.
    /// </summary>
    public static List<string> Faults(IGraphicsBackend graphics, float boardShare = 0.95f)
    {
        var faults = new List<string>();
        var window = new RectangleF(0, 0, graphics.ScreenWidth, graphics.ScreenHeight);
        var board = Board();
        var shortSide = Math.Min(window.Width, window.Height);
        if (!Inside(board, window)) faults.Add($"the board {board} leaves the window");
        if (board.Width < boardShare * shortSide) faults.Add($"the board is {board.Width:0} px for a short side of {shortSide}");

        var pieces = Enumerable.Range(0, 4).Select(s => $"P{s}_Panel").Concat(["DiceButton", "QuitButton", "ChatButton"]);
        foreach (var name in pieces)
        {
            var r = OnScreen(Named(name));
            if (!Inside(r, window)) faults.Add($"{name} {r} leaves the window");
            if (Overlap(r, board)) faults.Add($"{name} {r} lies over the board {board}");
        }
        // The status line under the dice: whole, off the board and the panels, its lines within its box.
        var hint = Named("DiceButton").FindDeep("Hint")!.GetComponent<Text>()!;
        var hintBox = OnScreen(hint.SceneObject);
        if (!Inside(hintBox, window)) faults.Add($"the status line {hintBox} leaves the window");
        if (Overlap(hintBox, board)) faults.Add($"the status line {hintBox} lies over the board {board}");
        for (var s = 0; s < 4; s++)
            if (Overlap(hintBox, OnScreen(Named($"P{s}_Panel")))) faults.Add($"the status line {hintBox} lies over seat {s}'s panel");
        if (hint.Lines.Count * hint.FontSize * hint.LineSpacing > hint.RectTransform.Rect.Height + 1)
            faults.Add($"the status line's {hint.Lines.Count} lines overflow its box");
        // The turn glow round a panel stays on the window too.
        for (var s = 0; s < 4; s++)
        {
            var glow = OnScreen(Named($"P{s}_Panel").FindDeep("TurnGlow")!);
            if (!Inside(glow, window)) faults.Add($"seat {s}'s turn glow {glow} leaves the window");
        }
        // Chat bubbles open only now and then: wherever they open, they are whole.
        foreach (var bubble in GameLoop.Current!.FindObjectsOfType<RectTransform>(includeInactive: true).Where(r => r.SceneObject.Name.EndsWith(Constants.UI_TT_ChalMsg, StringComparison.Ordinal)))
        {
            var r = OnScreen(bubble.SceneObject);
            if (!Inside(r, window)) faults.Add($"{bubble.SceneObject.Name} {r} leaves the window");
        }
        for (var s = 0; s < 4; s++)
        {
            var panel = OnScreen(Named($"P{s}_Panel"));
            var label = Named($"P{s}_Panel").FindDeep("Name")!.GetComponent<Text>()!;
            var box = OnScreen(label.SceneObject);
            if (!Inside(box, panel)) faults.Add($"seat {s}'s name box {box} leaves its panel {panel}");
            var line = label.Lines.Count > 0 ? label.Lines[0] : "";
            var px = label.FontSize * box.Width / label.RectTransform.Rect.Width;
            var width = graphics.MeasureText(label.Font, line, px).X;
            if (width > box.Width + 0.5f) faults.Add($"seat {s}'s name \"{line}\" is {width:0.0} px in a box of {box.Width:0.0}");
            var shown = label.Value.StartsWith(line.TrimEnd('…'), StringComparison.Ordinal) && (line == label.Value || line.EndsWith('…'));
            if (!shown) faults.Add($"seat {s} shows \"{line}\" for \"{label.Value}\"");
            // The small lines under the name: inside the panel, whole, and clear of the name and of each other.
            var boxes = new List<(string Name, RectangleF Box)> { ("name", TextBox(graphics, label, box)) };
            foreach (var small in new[] { "Level", "Home" })
            {
                var text = Named($"P{s}_Panel").FindDeep(small)!.GetComponent<Text>()!;
                var at = OnScreen(text.SceneObject);
                if (!Inside(at, panel)) faults.Add($"seat {s}'s {small} line {at} leaves its panel {panel}");
                var drawn = TextBox(graphics, text, at);
                if (text.Value.Length > 0 && drawn.Width > at.Width + 0.5f) faults.Add($"seat {s}'s {small} line \"{text.Value}\" is {drawn.Width:0.0} px in a box of {at.Width:0.0}");
                foreach (var (other, otherBox) in boxes)
                    if (text.Value.Length > 0 && Overlap(drawn, otherBox)) faults.Add($"seat {s}'s {small} line {drawn} runs into its {other} {otherBox}");
                if (text.Value.Length > 0) boxes.Add((small, drawn));
            }
        }
        return faults;
    }

    // Where a one-line text's glyphs are drawn: its measured width, one line high, placed as it is aligned.
    private static RectangleF TextBox(IGraphicsBackend graphics, Text text, RectangleF box)
    {
        var px = text.FontSize * box.Width / text.RectTransform.Rect.Width;
        var line = text.Lines.Count > 0 ? text.Lines[0] : text.Value;
        var size = graphics.MeasureText(text.Font, line, px);
        var y = box.Y + (box.Height - px) / 2;
        return new RectangleF(box.X, y, Math.Min(size.X, box.Width + 1), px);
    }

    /// <summary>Gives the seats long names: one that should fit, and ones that cannot.</summary>
    public static void LongNames()
    {
        string[] names = ["Player3210", "Bartholomew Featherstonehaugh", "WWWWWWWWWWWWWWWWWWWW", "Ölçü Şükrüoğlu-Vandermeer"];
        for (var s = 0; s < 4; s++) Util_GlobalValues.Set_Value($"P{s}{Constants.GE_PL_Name}", names[s]);
    }

    private static RectangleF Box(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // Half a pixel of slack for rounding.
    private static bool Inside(RectangleF r, RectangleF outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    public static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
