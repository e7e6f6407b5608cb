using System.Numerics;
using Ludo.Engine;
using Ludo.Game;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Where the pawns of a running match are drawn, in window pixels, read from their pictures and not from
/// their tap areas, and which pawn a click at a point ought to reach.
/// </summary>
internal static class PawnTargets
{
    /// <summary>A picture of a pawn as drawn: its window rectangle and the order it is drawn in.</summary>
    public readonly record struct Drawn(int Pawn, RectangleF Rect, int Order)
    {
        public bool Contains(Vector2 p) => Rect.Contains(p);

        // Later in the draw order: higher sorting order, then later in the hierarchy (pawns stand in id order).
        public bool Above(Drawn other) => Order != other.Order ? Order > other.Order : Pawn > other.Pawn;
    }

    public static Drawn Picture(int pawnId, string part = "Body")
    {
        var pawn = Board_Assistant.inst!.Get_Pawn(pawnId)!;
        var sr = pawn.SceneObject.Find(part)!.GetComponent<SpriteRenderer>()!;
        var cam = Camera.Main!;
        var c = cam.WorldToScreenPoint(sr.Transform.Position);
        var size = sr.Sprite!.WorldSize * new Vector2(sr.Transform.LossyScale.X, sr.Transform.LossyScale.Y) / cam.UnitsPerPixel;
        return new Drawn(pawnId, new RectangleF(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y), sr.SortingOrder);
    }

    /// <summary>The pawns of the seat on turn that the rules let move with the number rolled.</summary>
    public static List<int> Movable()
    {
        var m = Gameplay_Manager.match;
        var list = new List<int>();
        if (m.diceState != (int)Constants.DiceState.Rolled || m.winnerIDs is { Count: > 0 }) return list;
        for (var k = 0; k < 4; k++)
            if (Board_Manager.inst!.Validate_Move(m.turnSeatIndex * 4 + k, m.tData.dNum)) list.Add(m.turnSeatIndex * 4 + k);
        return list;
    }

    public static RectangleF Grow(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public static Vector2 RandomPoint(Random random, RectangleF r) =>
        new(r.X + (float)random.NextDouble() * r.Width, r.Y + (float)random.NextDouble() * r.Height);

    /// <summary>
    /// The pawns a click at <paramref name="p"/>, taken as aimed at <paramref name="aimed"/>, may rightly reach.
    /// Only <paramref name="aimed"/> where no other movable pawn's area is there, or where its own picture shows
    /// on top; where areas of several pawns meet, any of them.
    /// </summary>
    public static HashSet<int> Rightful(Vector2 p, int aimed, IReadOnlyList<int> movable, float margin)
    {
        // Another pawn has a claim where it is drawn (its ring too) or within the margin of it.
        var others = movable.Where(q => q != aimed && (Grow(Picture(q).Rect, margin).Contains(p) || Grow(Picture(q, "Ring").Rect, margin).Contains(p))).ToList();
        if (others.Count == 0) return [aimed];
        var body = Picture(aimed);
        var coveredByOther = others.Any(q => new[] { Picture(q), Picture(q, "Ring") }.Any(d => d.Contains(p) && d.Above(body)));
        if (body.Contains(p) && !coveredByOther) return [aimed];
        return [aimed, .. others];
    }

    /// <summary>Steps until no pawn has moved for a few frames (walks and runs home done), at most <paramref name="seconds"/>.</summary>
    public static void WaitStill(Action step, double seconds, Func<double> now)
    {
        var end = now() + seconds;
        var last = Positions();
        var still = 0;
        while (now() < end && still < 3)
        {
            step();
            var p = Positions();
            still = p.SequenceEqual(last) ? still + 1 : 0;
            last = p;
        }
    }

    private static Vector3[] Positions() =>
        Enumerable.Range(0, 16).Select(i => Board_Assistant.inst!.Get_Pawn(i)!.Transform.Position).ToArray();
}
