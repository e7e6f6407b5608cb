/*
 * Paints the account screens' pictures in code with SkiaSharp. Draw gives the asset set a file
 * path and a function for each picture, and that function has Png run one of the painting methods
 * on a canvas of the stated size. The painting methods use fixed pixel coordinates, so a size in
 * Draw and the numbers in its method must change together. They paint from back to front, usually
 * shadow, fill, outline and then details, so the order of calls decides what stays visible.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>
/// Pictures of the account screens: the spin wheel (disc, rim, hub, pointer, sparkle), prize and payout
/// icons, the KYC card and the store's cash packs.
/// </summary>
public static class AccountArt
{
    /// <summary>
    /// Sets how many pack files Draw adds. Raising it takes work in Pack too: a size of 5 would get
    /// the stacks of size 4 but the weaker glow.
    /// </summary>
    public const int PackCount = 4;

    private static readonly SKColor Gold = Rgb(255, 200, 40), GoldDark = Rgb(196, 124, 10), GoldLight = Rgb(255, 238, 150);
    private static readonly SKColor Ink = Rgb(40, 44, 70);

    public static void Draw(AssetSet a)
    {
        a.Add("UI/WheelDisc.png", () => Png(512, 512, WheelDisc));
        a.Add("UI/WheelRim.png", () => Png(640, 640, WheelRim));
        a.Add("UI/WheelHub.png", () => Png(192, 192, WheelHub));
        a.Add("UI/WheelPointer.png", () => Png(128, 160, WheelPointer));
        a.Add("UI/Sparkle.png", () => Png(256, 256, Sparkle));
        a.Add("UI/Gift.png", () => Png(128, 128, Gift));
        a.Add("UI/Retry.png", () => Png(128, 128, Retry));
        a.Add("UI/IdCard.png", () => Png(128, 128, IdCard));
        a.Add("UI/Phone.png", () => Png(128, 128, Phone));
        a.Add("UI/Bank.png", () => Png(128, 128, Bank));
        a.Add("UI/Mail.png", () => Png(128, 128, Mail));
        for (var i = 1; i <= PackCount; i++)
        {
            // A for loop has a single variable shared by its lambdas. Without this copy, a lambda
            // run after the loop would see 5 in place of its own number.
            var n = i;
            a.Add("Store/Pack_" + n + ".png", () => Png(256, 256, c => Pack(c, n)));
        }
    }

    /// <summary>A white disc, a little darker towards its edge; the wheel's slices are tinted copies of it, filled radially.</summary>
    public static void WheelDisc(SKCanvas c)
    {
        // The radius of 254 leaves two pixels free on each side for a smooth edge. The shade stays
        // almost flat up to 70% of the radius and darkens beyond it.
        using var g = Radial(new SKPoint(256, 256), 254, [White, Rgb(246, 246, 250), Rgb(214, 214, 226)], [0, 0.7f, 1]);
        c.DrawCircle(256, 256, 254, g);
    }

    /// <summary>The wheel's gold rim with sixteen bulbs; transparent inside, where the disc shows.</summary>
    public static void WheelRim(SKCanvas c)
    {
        using var ring = Difference(Circle(320, 320, 314), Circle(320, 320, 262));
        Shadow(c, ring, 0, 5, 5, 110);
        using (var f = Linear(new SKPoint(0, 0), new SKPoint(0, 640), GoldLight, Gold, GoldDark)) c.DrawPath(ring, f);
        // A stroke is centred on its circle, so width 4 at radii 312 and 264 covers 310 to 314 and
        // 262 to 266, just inside both edges of the ring.
        using (var e = Stroke(Rgb(150, 90, 10), 4)) { c.DrawCircle(320, 320, 312, e); c.DrawCircle(320, 320, 264, e); }
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8;
            // Sine for x and minus cosine for y start at the top and go clockwise, since y grows
            // downwards: bulb 0 sits at (320, 32) and bulb 4 at (608, 320). Radius 288 is the
            // middle of the band from 262 to 314.
            var (x, y) = (320 + 288 * MathF.Sin(a), 320 - 288 * MathF.Cos(a));
            // Lit and dim bulbs alternate. The count must stay even, or two lit ones would meet
            // where the circle closes.
            var lit = i % 2 == 0;
            using (var glow = Radial(new SKPoint(x, y), 20, [Alpha(White, lit ? 230 : 120), Alpha(lit ? GoldLight : Gold, 0)])) c.DrawCircle(x, y, 20, glow);
            using (var bulb = Fill(lit ? White : Rgb(255, 236, 170))) c.DrawCircle(x, y, 10, bulb);
            using (var be = Stroke(Alpha(Rgb(150, 90, 10), 160), 2)) c.DrawCircle(x, y, 10, be);
        }
    }

    /// <summary>The hub in the middle of the wheel: a gold boss with a star.</summary>
    public static void WheelHub(SKCanvas c)
    {
        using var boss = Circle(96, 96, 82);
        Shadow(c, boss, 0, 4, 4, 120);
        // The gradient starts up and left of the hub's centre at (96, 96), which makes the boss
        // look domed and lit from that side.
        using (var f = Radial(new SKPoint(76, 66), 110, [GoldLight, Gold, GoldDark], [0, 0.5f, 1])) c.DrawPath(boss, f);
        using (var e = Stroke(Rgb(150, 90, 10), 5)) c.DrawCircle(96, 96, 80, e);
        using (var inner = Stroke(Alpha(White, 150), 3)) c.DrawCircle(96, 96, 62, inner);
        using var star = Star(96, 98, 44, 19, 5);
        using (var sf = Fill(Rgb(255, 250, 220))) c.DrawPath(star, sf);
        using (var se = Stroke(GoldDark, 3)) c.DrawPath(star, se);
    }

    /// <summary>The pointer over the top of the wheel, its tip at the bottom middle.</summary>
    public static void WheelPointer(SKCanvas c)
    {
        // The outline mirrors about x = 64, with control points in pairs such as 44 and 84 or 16
        // and 112. Move both of a pair, or the pointer will lean.
        using var pin = Build(b =>
        {
            b.MoveTo(64, 154);
            b.CubicTo(44, 120, 16, 92, 16, 60);
            b.CubicTo(16, 30, 38, 8, 64, 8);
            b.CubicTo(90, 8, 112, 30, 112, 60);
            b.CubicTo(112, 92, 84, 120, 64, 154);
            b.Close();
        });
        Shadow(c, pin, 0, 4, 3, 120);
        using (var f = Linear(new SKPoint(0, 8), new SKPoint(0, 154), Rgb(255, 110, 96), Rgb(214, 40, 40), Rgb(150, 20, 30))) c.DrawPath(pin, f);
        using (var e = Stroke(GoldDark, 5)) c.DrawPath(pin, e);
        using (var dot = Radial(new SKPoint(58, 52), 26, [White, Gold, GoldDark])) c.DrawCircle(64, 58, 20, dot);
    }

    /// <summary>A burst of light behind a won prize.</summary>
    public static void Sparkle(SKCanvas c)
    {
        for (var i = 0; i < 12; i++)
        {
            c.Save();
            // Turns the canvas about its centre so that one upright ray serves all twelve
            // directions. Without Save and Restore the turns would add up: ray 2 would stand at 90
            // degrees, not 60.
            c.RotateDegrees(i * 30, 128, 128);
            // Long and short rays alternate, with tips 4 and 36 pixels from the edge of the
            // canvas.
            var len = i % 2 == 0 ? 124 : 92;
            using var ray = Poly(new(128, 128 - len), new(136, 112), new(120, 112));
            using var f = Linear(new SKPoint(128, 128 - len), new SKPoint(128, 112), Alpha(White, 0), Alpha(GoldLight, 230));
            c.DrawPath(ray, f);
            c.Restore();
        }
        // Painted after the rays, so its bright middle hides their flat bases, which lie only 16
        // pixels from the centre.
        using var core = Radial(new SKPoint(128, 128), 70, [Alpha(White, 255), Alpha(GoldLight, 180), Alpha(Gold, 0)], [0, 0.35f, 1]);
        c.DrawCircle(128, 128, 70, core);
        // The fixed seed scatters the stars the same way on each run. Angle, distance and size
        // come from one sequence, so adding or reordering a draw moves the stars that follow.
        var rng = new Rng(77);
        for (var i = 0; i < 10; i++)
        {
            var a = rng.Range(0, MathF.Tau);
            // At most 112 from the centre plus a star size of 12 makes 124, which stays within the
            // 128 pixels to the edge.
            var r = rng.Range(60, 112);
            using var s = Star(128 + r * MathF.Cos(a), 128 + r * MathF.Sin(a), rng.Range(6, 12), 2.5f, 4);
            using var sf = Fill(Alpha(White, 230));
            c.DrawPath(s, sf);
        }
    }

    /// <summary>A wrapped present: a skin won on the wheel.</summary>
    public static void Gift(SKCanvas c)
    {
        var red = Rgb(222, 54, 80);
        using var box = RoundRect(new SKRect(18, 54, 110, 118), 8);
        Shadow(c, box, 0, 3, 3, 90);
        using (var f = Linear(new SKPoint(0, 54), new SKPoint(0, 118), Lighten(red, 0.15f), Darken(red, 0.15f))) c.DrawPath(box, f);
        // The lid is six pixels wider than the box on both sides and overlaps its top, from 54 to
        // 62, so no gap shows between them.
        using var lid = RoundRect(new SKRect(12, 40, 116, 62), 7);
        using (var f = Fill(Lighten(red, 0.25f))) c.DrawPath(lid, f);
        using (var e = Stroke(Darken(red, 0.45f), 3)) { c.DrawPath(box, e); c.DrawPath(lid, e); }
        using (var rib = Fill(Gold)) { c.DrawRect(56, 40, 16, 78, rib); }
        // The loops are centred 18 pixels either side of x = 64, their own half-width, so they
        // touch above the ribbon.
        using var bowL = Oval(46, 30, 18, 11);
        using var bowR = Oval(82, 30, 18, 11);
        using (var bf = Fill(Gold)) { c.DrawPath(bowL, bf); c.DrawPath(bowR, bf); }
        using (var be = Stroke(GoldDark, 3)) { c.DrawPath(bowL, be); c.DrawPath(bowR, be); c.DrawRect(56, 40, 16, 78, be); }
    }

    /// <summary>A round arrow: better luck next time.</summary>
    public static void Retry(SKCanvas c)
    {
        // Angles run clockwise from the right, so the arc starts at the upper right, sweeps 290
        // degrees and leaves a gap of 70 at the top. The arrowhead below sits on its starting end,
        // near (84, 29).
        using var arc = Build(b => b.AddArc(new SKRect(24, 24, 104, 104), -60, 290));
        // A faint copy, slightly wider and three pixels lower, acts as the shadow. The shift is
        // undone before the white arc is drawn.
        using (var s = Stroke(Alpha(Black, 60), 18)) { c.Save(); c.Translate(0, 3); c.DrawPath(arc, s); c.Restore(); }
        using (var s = Stroke(White, 16)) c.DrawPath(arc, s);
        using var head = Poly(new(86, 8), new(108, 40), new(72, 44));
        using (var h = Fill(White)) c.DrawPath(head, h);
    }

    /// <summary>An identity card with a face and lines: the KYC form.</summary>
    public static void IdCard(SKCanvas c)
    {
        using var card = RoundRect(new SKRect(8, 24, 120, 104), 12);
        Shadow(c, card, 0, 3, 3, 90);
        using (var f = Linear(new SKPoint(0, 24), new SKPoint(0, 104), White, Rgb(226, 232, 246))) c.DrawPath(card, f);
        using (var e = Stroke(Ink, 4)) c.DrawPath(card, e);
        // The band is inset by two pixels, the inner half of the card's 4-pixel outline, so it
        // does not paint over that outline.
        using (var band = Fill(Rgb(72, 142, 232))) c.DrawRoundRect(new SKRect(10, 26, 118, 42), 10, 10, band);
        using (var face = Fill(Rgb(250, 200, 150))) c.DrawCircle(38, 66, 12, face);
        using (var body = Fill(Rgb(72, 142, 232))) c.DrawRoundRect(new SKRect(20, 78, 56, 96), 9, 9, body);
        using var line = Stroke(Rgb(150, 160, 190), 6);
        c.DrawLine(66, 58, 106, 58, line);
        c.DrawLine(66, 74, 98, 74, line);
        c.DrawLine(66, 90, 104, 90, line);
    }

    /// <summary>A phone with a coin on its screen: the phone-wallet payout.</summary>
    public static void Phone(SKCanvas c)
    {
        using var body = RoundRect(new SKRect(34, 8, 94, 120), 12);
        Shadow(c, body, 0, 3, 3, 90);
        using (var f = Fill(Ink)) c.DrawPath(body, f);
        // The screen leaves 6 pixels of body at the sides and 16 below, where the button is
        // centred at y = 112.
        using (var s = Linear(new SKPoint(0, 20), new SKPoint(0, 104), Rgb(120, 200, 255), Rgb(60, 120, 220))) c.DrawRoundRect(new SKRect(40, 20, 88, 104), 5, 5, s);
        using (var coin = Fill(Gold)) c.DrawCircle(64, 60, 14, coin);
        using (var ce = Stroke(GoldDark, 3)) c.DrawCircle(64, 60, 14, ce);
        using (var btn = Fill(Rgb(150, 160, 190))) c.DrawCircle(64, 112, 4, btn);
    }

    /// <summary>A bank with columns: the account transfer.</summary>
    public static void Bank(SKCanvas c)
    {
        using var roof = Poly(new(64, 10), new(118, 42), new(10, 42));
        // The joined shape serves only the shadow, so roof and base cast a single one. Both are
        // painted separately further down.
        using var all = Union(roof, RoundRect(new SKRect(14, 100, 114, 116), 3));
        Shadow(c, all, 0, 3, 3, 90);
        // One gradient spans the building from 10 to 116, so the shading runs on from roof to
        // columns to base.
        using var f = Linear(new SKPoint(0, 10), new SKPoint(0, 116), White, Rgb(214, 222, 240));
        using var e = Stroke(Ink, 4);
        c.DrawPath(roof, f);
        c.DrawPath(roof, e);
        for (var i = 0; i < 4; i++)
        {
            // Columns are 12 wide and 24 apart, from 22 to 106, which centres the row on x = 64.
            var r = new SKRect(22 + i * 24, 48, 34 + i * 24, 96);
            c.DrawRect(r, f);
            c.DrawRect(r, e);
        }
        c.DrawRoundRect(new SKRect(14, 100, 114, 116), 3, 3, f);
        c.DrawRoundRect(new SKRect(14, 100, 114, 116), 3, 3, e);
    }

    /// <summary>An envelope: a payout to an e-mail account.</summary>
    public static void Mail(SKCanvas c)
    {
        using var env = RoundRect(new SKRect(10, 28, 118, 102), 10);
        Shadow(c, env, 0, 3, 3, 90);
        using (var f = Linear(new SKPoint(0, 28), new SKPoint(0, 102), White, Rgb(220, 228, 246))) c.DrawPath(env, f);
        using var e = Stroke(Ink, 4);
        c.DrawPath(env, e);
        // The path is left open and only stroked, so the flap is a V with no line across its top.
        using var flap = Build(b => { b.MoveTo(14, 34); b.LineTo(64, 72); b.LineTo(114, 34); });
        c.DrawPath(flap, e);
    }

    /// <summary>Cash pack <paramref name="size"/> of 1 to 4: more notes, then a pile with coins and a glow.</summary>
    public static void Pack(SKCanvas c, int size)
    {
        // The glow comes first so that the notes lie over it. Sizes 1 and 2 have none, and size 4
        // has the stronger one.
        if (size >= 3)
        {
            using var glow = Radial(new SKPoint(128, 140), 128, [Alpha(GoldLight, size == 4 ? 200 : 130), Alpha(Gold, 0)]);
            c.DrawCircle(128, 140, 128, glow);
        }
        (float X, float Y, float S)[] stacks = size switch
        {
            1 => [(64, 70, 1.0f)],
            2 => [(30, 86, 0.9f), (98, 66, 0.9f)],
            3 => [(14, 100, 0.8f), (112, 100, 0.8f), (62, 58, 0.9f)],
            _ => [(6, 112, 0.75f), (126, 112, 0.75f), (40, 70, 0.8f), (100, 54, 0.85f), (66, 100, 0.85f)],
        };
        // List order is painting order, so later stacks cover earlier ones.
        foreach (var (x, y, s) in stacks)
        {
            c.Save();
            // Moving before scaling keeps x and y in canvas pixels. The other way round, the first
            // stack of size 2 would land at x = 27 instead of 30.
            c.Translate(x, y);
            c.Scale(s);
            UiArt.Cash(c);
            c.Restore();
        }
        // One coin fewer than the size: none for pack 1, and three for pack 4, at x = 20, 92 and
        // 164. They are drawn last, in front of the notes.
        for (var i = 0; i < size - 1; i++)
        {
            c.Save();
            c.Translate(20 + i * 72, 178);
            c.Scale(0.5f);
            UiArt.Coin(c);
            c.Restore();
        }
    }
}
