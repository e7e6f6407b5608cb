using System.Numerics;
using Ludo.Engine;

namespace Ludo.Desktop.Tests;

/// <summary>
/// What every screen must keep at any window size: each control it shows lies inside the window and answers
/// a press over the whole of it (nothing laid over a part of it), and each text fits its box and stays clear
/// of the controls beside it. Rectangles are in window pixels, texts measured with the window's own font.
/// </summary>
internal static class ScreenLayoutChecks
{
    public static List<string> Faults(EngineHost host, SceneObject screen, string label)
    {
        var faults = new List<string>();
        var window = new RectangleF(0, 0, host.Graphics.ScreenWidth, host.Graphics.ScreenHeight);
        var input = host.Loop.GetService<InputSystem>()!;
        var controls = Descendants(screen).Select(o => o.GetComponent<Selectable>())
            .Where(c => c is { Enabled: true } && c.SceneObject.ActiveInHierarchy && c.IsInteractable() && Shows(c.SceneObject)).Cast<Selectable>().ToList();
        foreach (var c in controls)
        {
            var r = MatchLayoutChecks.OnScreen(c.SceneObject);
            if (r.Width < 1 || r.Height < 1) continue;
            if (!Inside(r, window)) faults.Add($"{label}: {Name(c.SceneObject)} {r} leaves the window");
            // The centre and points a tenth in from each corner must all reach the control itself.
            foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
            {
                var p = new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
                if (!window.Contains(p)) continue;
                var hit = input.ControlAt(p);
                if (hit != c) { faults.Add($"{label}: {Name(c.SceneObject)} is covered at {p} by {(hit == null ? "a picture" : Name(hit.SceneObject))}"); break; }
            }
        }
        foreach (var t in Descendants(screen).Select(o => o.GetComponent<Text>()).OfType<Text>())
        {
            if (!t.SceneObject.ActiveInHierarchy || !t.Enabled || t.Value.Trim().Length == 0 || t.Color.A <= 0.05f || !Shows(t.SceneObject)) continue;
            var ink = Ink(host, t);
            if (ink.Width < 1) continue;
            var box = MatchLayoutChecks.OnScreen(t.SceneObject);
            var scale = box.Width / Math.Max(1f, t.RectTransform.Rect.Width);
            if (!Inside(ink, window)) faults.Add($"{label}: the text \"{Short(t.Value)}\" {ink} leaves the window");
            if (t.Lines.Any(l => host.Graphics.MeasureText(t.Font, l, t.FontSize * scale).X > box.Width + 2))
                faults.Add($"{label}: the text \"{Short(t.Value)}\" is wider than its box {box}");
            if (t.VerticalOverflow == VerticalWrapMode.Truncate && t.Lines.Count * t.FontSize * t.LineSpacing * scale > box.Height + 2)
                faults.Add($"{label}: the text \"{Short(t.Value)}\" has {t.Lines.Count} lines, more than its box {box} shows");
            foreach (var c in controls)
            {
                if (IsWithin(t.SceneObject, c.SceneObject)) continue;
                var r = Shrink(MatchLayoutChecks.OnScreen(c.SceneObject), 2);
                if (MatchLayoutChecks.Overlap(r, ink)) faults.Add($"{label}: the text \"{Short(t.Value)}\" {ink} runs into {Name(c.SceneObject)} {r}");
            }
        }
        return faults;
    }

    // The part of a text's box its lines really cover, by its alignment.
    private static RectangleF Ink(EngineHost host, Text t)
    {
        var box = MatchLayoutChecks.OnScreen(t.SceneObject);
        var scale = box.Width / Math.Max(1f, t.RectTransform.Rect.Width);
        var width = Math.Min(box.Width, t.Lines.Select(l => host.Graphics.MeasureText(t.Font, l, t.FontSize * scale).X).DefaultIfEmpty(0).Max());
        var height = Math.Min(box.Height, t.Lines.Count * t.FontSize * t.LineSpacing * scale);
        var a = (int)t.Alignment;
        var x = (a % 3) switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.XMax - width };
        var y = (a / 3) switch { 0 => box.Y, 1 => box.Y + (box.Height - height) / 2, _ => box.YMax - height };
        return new RectangleF(x, y, width, height);
    }

    // Hidden by a transparent group above it: not on the screen as the player sees it.
    private static bool Shows(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { Alpha: <= 0.05f }) return false;
        return true;
    }

    private static bool IsWithin(SceneObject a, SceneObject b)
    {
        for (var p = a; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    public static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Descendants(c)) yield return d;
    }

    private static bool Inside(RectangleF r, RectangleF w) => r.X >= w.X - 1 && r.Y >= w.Y - 1 && r.XMax <= w.XMax + 1 && r.YMax <= w.YMax + 1;

    private static RectangleF Shrink(RectangleF r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    private static string Name(SceneObject o) => o.Parent is { } p ? p.Name + "/" + o.Name : o.Name;

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s.Replace('\n', ' ');
}
