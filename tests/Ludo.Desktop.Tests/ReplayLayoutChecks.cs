using Ludo.Desktop.Scenes;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>What the replay screen keeps at any window size: the board whole and large, every control and text whole and apart, none over the board.</summary>
internal static class ReplayLayoutChecks
{
    public static List<string> Faults(EngineHost host, string label)
    {
        var (w, h) = (host.Graphics.ScreenWidth, host.Graphics.ScreenHeight);
        var canvas = host.Loop.FindObjectsOfType<ReplayView>().Single().SceneObject;
        var faults = ScreenLayoutChecks.Faults(host, canvas, label + " replay");
        var board = MatchLayoutChecks.Board();
        if (board.X < -1 || board.Y < -1 || board.XMax > w + 1 || board.YMax > h + 1) faults.Add($"{label}: the board {board} leaves the window");
        if (board.Width < 0.5f * Math.Min(w, h)) faults.Add($"{label}: the board is {board.Width:0} px for a short side of {Math.Min(w, h)}");
        foreach (var part in new[] { "Words", "Controls" })
            foreach (var o in ScreenLayoutChecks.Descendants(canvas.Find(part)!).Where(o => o.GetComponent<Selectable>() != null || o.GetComponent<Text>() is { Value.Length: > 0 }))
            {
                var r = MatchLayoutChecks.OnScreen(o);
                if (o.GetComponent<Text>() is { } t && o.GetComponent<Selectable>() == null) r = Lines(r, t);
                if (MatchLayoutChecks.Overlap(r, board)) faults.Add($"{label}: {o.Name} {r} lies over the board {board}");
            }
        return faults;
    }

    // A line's box is taller than its words: only the height its lines take counts against the board.
    private static RectangleF Lines(RectangleF r, Text t)
    {
        var h = Math.Min(r.Height, t.Lines.Count * t.FontSize * t.LineSpacing * r.Width / Math.Max(1f, t.RectTransform.Rect.Width));
        return new RectangleF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
