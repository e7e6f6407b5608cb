/*
 * Draws the interface pictures and the game's own advertising, and registers them by file name.
 * Draw is the way in: it gives the asset set a path and a rendering function for each picture. The
 * small pictures are drawn in fixed pixel coordinates, and some of them, such as Coin and Crown,
 * are reused at other scales inside the pictograms. Banner, Interstitial and HouseIcon lay out a
 * Promo with the shared helpers Fit, PillButton and Pictogram. Drawing order matters throughout:
 * shadows come first, then fills, then outlines and highlights.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>
/// Interface pictures (panel, button, bubble, frames, coin, cash, crown, logo) and the house advertising:
/// banners, interstitial pictures and icons that promote the game's own features.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// The layouts below use fixed pixel positions for text, buttons and pictograms, so a new size
    /// here also needs new coordinates in Banner, Interstitial or HouseIcon.
    /// </summary>
    public const int BannerW = 1080, BannerH = 170;
    public const int AdW = 900, AdH = 1400;
    public const int HouseIconSize = 256;

    private static readonly SKColor DeepViolet = Rgb(40, 26, 104);
    /// <summary>
    /// Coin, Crown and Wheel share these two, so that the gold matches where they appear together.
    /// </summary>
    private static readonly SKColor Gold = Rgb(255, 200, 40), GoldDark = Rgb(196, 124, 10);

    public static void Draw(AssetSet a)
    {
        a.Add("UI/Panel.png", () => Png(128, 128, Panel));
        a.Add("UI/Button.png", () => Png(192, 96, Button));
        a.Add("UI/Bubble.png", () => Png(128, 112, Bubble));
        a.Add("UI/AvatarFrame.png", () => Png(256, 256, AvatarFrame));
        a.Add("UI/Ring.png", () => Png(128, 128, Ring));
        a.Add("UI/Glow.png", () => Png(128, 128, Glow));
        a.Add("UI/Coin.png", () => Png(128, 128, Coin));
        a.Add("UI/Cash.png", () => Png(128, 128, Cash));
        a.Add("UI/Crown.png", () => Png(128, 128, Crown));
        a.Add("UI/Hand.png", () => Png(128, 128, Hand));
        a.Add("UI/Logo.png", () => Png(1024, 512, Logo));

        for (var i = 0; i < Banners.Length; i++)
        {
            // The local copy gives each rendering function its own entry. If it captured i
            // instead, a function run after the loop would see i equal to Banners.Length and index
            // past the end.
            var b = Banners[i];
            // File numbers start at 1, so Banners[0] becomes Banner/1.png. Reordering the array
            // changes which picture stands behind a number.
            a.Add("Banner/" + (i + 1) + ".png", () => Png(BannerW, BannerH, c => Banner(c, b)));
        }
        for (var i = 0; i < Ads.Length; i++)
        {
            var ad = Ads[i];
            a.Add("HouseAd/" + (i + 1) + ".png", () => Png(AdW, AdH, c => Interstitial(c, ad)));
            // The icon has the same number as the large picture because both come from the same
            // entry of Ads.
            a.Add("HouseIcon/" + (i + 1) + ".png", () => Png(HouseIconSize, HouseIconSize, c => HouseIcon(c, ad)));
        }
    }

    // ---- interface pieces (white or light, so the scene can tint them) ----

    /// <summary>Rounded panel for nine-slicing: 40 px borders on every side.</summary>
    public static void Panel(SKCanvas c)
    {
        // The corners end 34 px from the left and 32 px from the top, inside the 40 px borders, so
        // stretching the middle does not distort them. The 6 px left free at the bottom give the
        // shadow room.
        using var shape = RoundRect(new SKRect(4, 2, 124, 122), 30);
        Shadow(c, shape, 0, 3, 2.5f, 70);
        using (var f = Linear(new SKPoint(0, 0), new SKPoint(0, 128), Rgb(255, 255, 255), Rgb(238, 238, 246))) c.DrawPath(shape, f);
        // The rectangle is inset by 1.5 px, half the line width, so the outline's outer edge falls
        // on the edge of the shape: 4 + 1.5 = 5.5, and the radius is 30 - 1.5 = 28.5.
        using (var e = Stroke(Rgb(200, 200, 214), 3)) c.DrawRoundRect(new SKRect(5.5f, 3.5f, 122.5f, 120.5f), 28.5f, 28.5f, e);
    }

    /// <summary>Rounded button for nine-slicing: 44 px left and right borders, 40 px top and bottom; a raised lip at the bottom.</summary>
    public static void Button(SKCanvas c)
    {
        using var lip = RoundRect(new SKRect(4, 10, 188, 92), 36);
        Shadow(c, lip, 0, 2, 2, 80);
        using (var l = Fill(Rgb(176, 176, 190))) c.DrawPath(lip, l);
        // The face ends at 84 and the lip at 92, so 8 px of the darker lip remain visible below it
        // and make the button look raised.
        using var face = RoundRect(new SKRect(4, 4, 188, 84), 36);
        using (var f = Linear(new SKPoint(0, 4), new SKPoint(0, 84), Rgb(255, 255, 255), Rgb(226, 226, 236))) c.DrawPath(face, f);
        using (var hi = Stroke(Alpha(White, 220), 3)) c.DrawRoundRect(new SKRect(12, 9, 180, 44), 20, 20, hi);
    }

    /// <summary>Chat bubble for nine-slicing (56 px left and bottom borders, which hold the tail at the bottom left; 36 px right and top).</summary>
    public static void Bubble(SKCanvas c)
    {
        // The tail starts at y = 80, inside the body that ends at 88, and the union merges the
        // two, so the outline runs around both without a line across the joint.
        using var body = Union(RoundRect(new SKRect(4, 4, 124, 88), 28), Poly(new(24, 80), new(52, 80), new(18, 108)));
        Shadow(c, body, 0, 2, 2, 70);
        using (var f = Fill(White)) c.DrawPath(body, f);
        using (var e = Stroke(Rgb(196, 196, 210), 2.5f)) c.DrawPath(body, e);
    }

    /// <summary>White ring around a 200 px avatar, transparent inside.</summary>
    public static void AvatarFrame(SKCanvas c)
    {
        Shadow(c, Circle(128, 128, 118), 0, 3, 3, 80);
        // Cutting the inner circle out of the path leaves a hole of radius 100, the 200 px
        // opening, instead of painting over it.
        using var ring = Difference(Circle(128, 128, 120), Circle(128, 128, 100));
        using (var f = Linear(new SKPoint(0, 8), new SKPoint(0, 248), Rgb(255, 255, 255), Rgb(214, 214, 226))) c.DrawPath(ring, f);
        using (var e = Stroke(Rgb(170, 170, 186), 2)) { c.DrawCircle(128, 128, 120, e); c.DrawCircle(128, 128, 100, e); }
    }

    /// <summary>A plain white ring (turn timers, highlights).</summary>
    public static void Ring(SKCanvas c)
    {
        using var s = Stroke(White, 12);
        // The 12 px line is centred on radius 56, so the ring reaches from 50 to 62 and keeps 2 px
        // clear of the picture's edge.
        c.DrawCircle(64, 64, 56, s);
    }

    /// <summary>A soft white glow, opaque in the middle and fading out.</summary>
    public static void Glow(SKCanvas c)
    {
        // The glow falls to alpha 150 at 40 % of the radius, about 26 px out, and to zero at the
        // picture's edge, so no border shows.
        using var g = Radial(new SKPoint(64, 64), 64, [Alpha(White, 255), Alpha(White, 150), Alpha(White, 0)], [0, 0.4f, 1]);
        c.DrawCircle(64, 64, 64, g);
    }

    /// <summary>
    /// Drawn in a 128 px square. Pictogram and Wheel reuse it by scaling the canvas, for example by
    /// 84 / 128 for a coin in an 84 px square.
    /// </summary>
    public static void Coin(SKCanvas c)
    {
        using var edge = Circle(64, 66, 56);
        Shadow(c, edge, 0, 3, 3, 90);
        // The rim is centred 6 px lower than the face. It ends at 124 and the face at 116, so 8 px
        // show below as the coin's thickness, while the face hides it at the top.
        using (var rim = Fill(GoldDark)) c.DrawCircle(64, 68, 56, rim);
        using (var face = Radial(new SKPoint(48, 44), 80, [Rgb(255, 240, 150), Gold, Rgb(230, 150, 20)], [0, 0.5f, 1])) c.DrawCircle(64, 62, 54, face);
        using (var inner = Stroke(Alpha(GoldDark, 200), 4)) c.DrawCircle(64, 62, 42, inner);
        using var star = Star(64, 64, 28, 12, 5);
        using (var sf = Fill(Rgb(255, 228, 110))) c.DrawPath(star, sf);
        using (var se = Stroke(GoldDark, 3)) c.DrawPath(star, se);
        using var shine = Fill(Alpha(White, 170));
        c.DrawOval(42, 34, 12, 6, shine);
    }

    public static void Cash(SKCanvas c)
    {
        var green = Rgb(60, 176, 86);
        // These three calls enlarge by 4 % about the middle (64, 64). They are not undone at the
        // end, so a caller that goes on drawing on the same canvas must save it first.
        c.Translate(64, 64);
        c.Scale(1.04f);
        c.Translate(-64, -64);
        // Counts down so that the back note is painted first. i = 2 lies level and 8 px lower, i =
        // 1 is turned by -7 degrees, and i = 0 ends up in front at -14 degrees.
        for (var i = 2; i >= 0; i--)
        {
            c.Save();
            c.RotateDegrees(-14 + i * 7, 64, 64);
            using var note = RoundRect(new SKRect(12, 30 + i * 4, 116, 96 + i * 4), 8);
            Shadow(c, note, 0, 2, 2, 70);
            using (var f = Linear(new SKPoint(0, 34), new SKPoint(0, 98), Lighten(green, 0.25f), Darken(green, 0.1f))) c.DrawPath(note, f);
            using (var e = Stroke(Darken(green, 0.45f), 2.5f)) c.DrawPath(note, e);
            using (var border = Stroke(Alpha(White, 150), 2)) c.DrawRoundRect(new SKRect(19, 37 + i * 4, 109, 89 + i * 4), 5, 5, border);
            // Only the front note gets the disc, the mark and the dots, because the notes behind
            // are largely covered.
            if (i == 0)
            {
                using var disc = Fill(Lighten(green, 0.55f));
                c.DrawCircle(64, 64, 17, disc);
                using var mark = Symbols.Shape(Symbol.Diamond, 64, 64, 12);
                using var mf = Fill(Darken(green, 0.35f));
                c.DrawPath(mark, mf);
                using var dots = Fill(Alpha(White, 160));
                c.DrawCircle(30, 64, 5, dots);
                c.DrawCircle(98, 64, 5, dots);
            }
            c.Restore();
        }
    }

    public static void Crown(SKCanvas c)
    {
        // With radius 52 the middle point is at y = 26.4 and the base at 99.2. The band at 90 to
        // 98 and the gems at x = 40, 64 and 88 are placed to suit, so they must move if the crown
        // does.
        using var crown = Symbols.Shape(Symbol.Crown, 64, 68, 52);
        Shadow(c, crown, 0, 3, 3, 90);
        using (var f = Linear(new SKPoint(0, 20), new SKPoint(0, 110), Rgb(255, 236, 130), Gold, GoldDark)) c.DrawPath(crown, f);
        using (var e = Stroke(Rgb(150, 90, 10), 3.5f)) c.DrawPath(crown, e);
        using (var band = Fill(Alpha(Rgb(150, 90, 10), 90))) c.DrawRect(22, 90, 84, 8, band);
        SKColor[] gems = [Rgb(230, 40, 60), Rgb(40, 140, 230), Rgb(60, 200, 90)];
        for (var i = 0; i < 3; i++)
            using (var g = Fill(gems[i])) c.DrawCircle(40 + i * 24, 78, 6, g);
    }

    /// <summary>A white-gloved hand pointing up with its index finger, the fingertip at (51, 6).</summary>
    public static void Hand(SKCanvas c)
    {
        // The 13 px radius is half the finger's width, which makes the tip a half circle with its
        // top at (51, 6). Keep that point when changing the shape, as the summary promises it.
        using var finger = RoundRect(new SKRect(38, 6, 64, 78), 13);
        using var palm = RoundRect(new SKRect(32, 58, 106, 122), 22);
        using var thumb = Build(b =>
        {
            b.MoveTo(38, 100);
            b.CubicTo(20, 94, 10, 80, 14, 68);
            b.CubicTo(18, 58, 30, 62, 38, 72);
            b.Close();
        });
        // Finger, palm and thumb become one path, so the thick outline follows the whole hand and
        // does not cross it where the parts overlap.
        using var hand = Union(finger, palm, thumb);
        Shadow(c, hand, 2, 4, 3, 110);
        using (var f = Linear(new SKPoint(0, 6), new SKPoint(0, 122), White, Rgb(226, 230, 242))) c.DrawPath(hand, f);
        using (var e = Stroke(Rgb(40, 44, 70), 5)) c.DrawPath(hand, e);
        // The folded fingers' knuckles and the cuff.
        using (var k = Stroke(Rgb(40, 44, 70), 3.5f))
        {
            c.DrawLine(64, 62, 64, 84, k);
            c.DrawLine(78, 64, 78, 86, k);
            c.DrawLine(92, 66, 92, 88, k);
        }
        // The cuff is painted last to cover the palm's lower edge and its outline.
        using (var cuff = Fill(Rgb(255, 200, 40))) c.DrawRoundRect(new SKRect(36, 110, 102, 124), 6, 6, cuff);
        using (var ce = Stroke(Rgb(40, 44, 70), 3.5f)) c.DrawRoundRect(new SKRect(36, 110, 102, 124), 6, 6, ce);
    }

    // ---- logo ----

    public static void Logo(SKCanvas c)
    {
        // Dice and pawns on either side of the title.
        c.Save();
        // Canvas calls apply to the drawing in reverse: the die is enlarged first, then turned,
        // then moved. The pivot (64, 64) is therefore measured after scaling, so changing the
        // scale also shifts how the die sits.
        c.Translate(34, 60);
        c.RotateDegrees(-14, 64, 64);
        c.Scale(1.5f);
        DiceArt.Face(c, DiceArt.All[0], 5);
        c.Restore();
        c.Save();
        c.Translate(770, 90);
        c.RotateDegrees(12, 64, 64);
        c.Scale(1.35f);
        DiceArt.Face(c, DiceArt.All[1], 6);
        c.Restore();
        string[] pawns = ["Yellow", "Green", "Blue", "Red"];
        for (var i = 0; i < pawns.Length; i++)
        {
            c.Save();
            c.Translate(300 + i * 110, 318);
            c.Scale(1.05f);
            // Finds the skin by its exact name. First throws when there is no match, so renaming
            // one of these skins in Skin.All stops the logo from being drawn.
            BoardArt.Pawn(c, Skin.All.First(s => s.Name == pawns[i]));
            c.Restore();
        }

        // The titles come after the dice and pawns, so the text stays on top where they meet.
        Title(c, "Vornek", 512, 96, 92, Rgb(255, 255, 255), Rgb(255, 214, 90));
        Title(c, "LUDO", 512, 228, 170, Rgb(255, 238, 120), Rgb(245, 150, 20));
    }

    /// <summary>Bold display text with a dark outline, a drop shadow and a top-to-bottom fill.</summary>
    private static void Title(SKCanvas c, string text, float x, float midY, float size, SKColor top, SKColor bottom)
    {
        using var font = new SKFont(Typeface(true), size) { Edging = SKFontEdging.Antialias };
        // Text is placed by its baseline, so it is lowered by 0.36 of the size, about half the
        // height of a capital, to centre capitals on midY. "LUDO" at midY 228 and size 170 gets
        // its baseline at 289.2.
        var baseline = midY + size * 0.36f;
        using (var shadow = Blurred(Alpha(Black, 110), 5)) c.DrawText(text, x + 4, baseline + 8, SKTextAlign.Center, font, shadow);
        // The line straddles the edge of the letters and the fill then covers its inner half, so
        // about 0.08 of the size remains visible: 13.6 px at size 170.
        using (var outline = Stroke(DeepViolet, size * 0.16f)) c.DrawText(text, x, baseline, SKTextAlign.Center, font, outline);
        using var fill = Linear(new SKPoint(0, midY - size * 0.4f), new SKPoint(0, midY + size * 0.4f), top, bottom);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, fill);
    }

    // ---- house advertising ----

    public enum Art { Solo, Dice, BigPot, Wheel, Team, Quick }

    /// <summary>
    /// From and To are the ends of the background gradient, and a darker To also serves as the
    /// outline of the title and tag. Tag is read only by HouseIcon, which Draw uses for the entries
    /// of Ads, so an entry moved there from Banners needs one.
    /// </summary>
    public sealed record Promo(string Title, string Line, string Action, SKColor From, SKColor To, Art Art, string Tag = "");

    // The house advertising promotes the game itself: its other game types, quick mode, the big pot's
    // evening window, the daily spin and the game's web page. The game's slots link each picture to
    // its screen in this order.
    public static readonly Promo[] Banners =
    [
        new("Solo: four players", "Every pawn for itself, one winner takes the pot", "PLAY", Rgb(60, 140, 230), Rgb(30, 70, 170), Art.Solo),
        new("Team up, 2 vs 2", "Partners share the win", "JOIN", Rgb(40, 180, 120), Rgb(20, 110, 80), Art.Team),
        new("Quick mode", "Two pawns each, a match in minutes", "GO", Rgb(240, 90, 170), Rgb(150, 40, 120), Art.Quick),
        new("The Big Pot", "Open every evening, 20:00 to 21:00", "SEE", Rgb(150, 80, 220), Rgb(80, 36, 150), Art.BigPot),
        new("Daily spin", "Spin the wheel for free coins every day", "SPIN", Rgb(250, 170, 30), Rgb(220, 90, 20), Art.Wheel),
        new("Rules & tips", "Learn every rule on our web page", "VISIT", Rgb(240, 80, 80), Rgb(170, 30, 60), Art.Dice),
    ];

    /// <summary>
    /// Each entry yields two pictures, a large one with title, line and action, and an icon with
    /// the art and Tag.
    /// </summary>
    public static readonly Promo[] Ads =
    [
        new("Team up!", "Play 2 vs 2 with a partner and share the win", "Play Team", Rgb(40, 180, 120), Rgb(16, 90, 70), Art.Team, "TEAM"),
        new("Quick mode", "Two pawns each: a whole match in minutes", "Play quick", Rgb(240, 90, 170), Rgb(130, 30, 100), Art.Quick, "QUICK"),
        new("The Big Pot", "Every evening from 20:00 to 21:00", "See the pot", Rgb(150, 80, 220), Rgb(60, 26, 130), Art.BigPot, "BIG POT"),
        new("Spin & win", "A free spin of the wheel every day", "Spin now", Rgb(250, 170, 30), Rgb(200, 70, 20), Art.Wheel, "SPIN"),
    ];

    public static void Banner(SKCanvas c, Promo p)
    {
        using var card = RoundRect(new SKRect(0, 0, BannerW, BannerH), 26);
        using (var bg = Linear(new SKPoint(0, 0), new SKPoint(BannerW, BannerH), p.From, p.To)) c.DrawPath(card, bg);
        // The clip keeps the dots inside the rounded corners, which stay transparent.
        Clipped(c, card, () =>
        {
            using var dots = Fill(Alpha(White, 26));
            // The dots alternate between the upper and the lower edge: x = 0 gives y = 30, x = 54
            // gives 140, x = 108 gives 30 again.
            for (var x = 0; x < BannerW; x += 54) c.DrawCircle(x + 20, x % 108 == 0 ? 30 : 140, 36, dots);
        });
        using (var edge = Stroke(Alpha(White, 120), 4)) c.DrawRoundRect(new SKRect(4, 4, BannerW - 4, BannerH - 4), 22, 22, edge);

        c.Save();
        c.Translate(30, 15);
        // Shrinks the 256 px pictogram to 140 px. With the 15 px offset it is centred in the 170
        // px height and ends at x = 170, ahead of the text at 206.
        c.Scale(140f / 256);
        Pictogram(c, p.Art, 256);
        c.Restore();

        // The width limits keep the text clear of the button at 850: the title ends by 206 + 560 =
        // 766 and the line by 208 + 600 = 808.
        Fit(c, p.Title, 206, 60, 54, 560, White, Darken(p.To, 0.35f), SKTextAlign.Left);
        Fit(c, p.Line, 208, 118, 30, 600, Alpha(White, 235), null, SKTextAlign.Left, bold: false);
        PillButton(c, new SKRect(850, 44, 1046, 126), p.Action, 40);
    }

    public static void Interstitial(SKCanvas c, Promo p)
    {
        using (var bg = Linear(new SKPoint(0, 0), new SKPoint(0, AdH), p.From, p.To)) c.DrawRect(0, 0, AdW, AdH, bg);
        // Steps of two paint six rays of 30 degrees with gaps of the same width; i = 2 covers 60
        // to 90 degrees. At 1400 px they run past the farthest corner, about 883 px from (450,
        // 640), so their outer ends are out of sight.
        using (var rays = Fill(Alpha(White, 22)))
            for (var i = 0; i < 12; i += 2)
            {
                var a0 = i * 30 * Math.PI / 180;
                var a1 = (i + 1) * 30 * Math.PI / 180;
                using var ray = Poly(new(450, 640), new(450 + 1400 * (float)Math.Cos(a0), 640 + 1400 * (float)Math.Sin(a0)),
                    new(450 + 1400 * (float)Math.Cos(a1), 640 + 1400 * (float)Math.Sin(a1)));
                c.DrawPath(ray, rays);
            }
        using (var glow = Radial(new SKPoint(450, 640), 380, [Alpha(White, 110), Alpha(White, 0)])) c.DrawCircle(450, 640, 380, glow);

        Title(c, "Vornek Ludo", 450, 110, 64, White, Rgb(255, 226, 120));
        Fit(c, p.Title, 450, 250, 96, 820, Rgb(255, 236, 110), Darken(p.To, 0.4f), SKTextAlign.Center, outlineWidth: 14);

        c.Save();
        // Half of the 520 px picture is subtracted, so it is centred on (450, 640), the same point
        // as the rays and the glow. Move all three together.
        c.Translate(450 - 260, 640 - 260);
        c.Scale(520f / 256);
        Pictogram(c, p.Art, 256);
        c.Restore();

        Fit(c, p.Line, 450, 1010, 44, 800, White, null, SKTextAlign.Center, bold: false);
        PillButton(c, new SKRect(200, 1120, 700, 1260), p.Action, 60);
    }

    public static void HouseIcon(SKCanvas c, Promo p)
    {
        using var card = RoundRect(new SKRect(6, 6, 250, 250), 48);
        Shadow(c, card, 0, 4, 4, 90);
        using (var bg = Linear(new SKPoint(0, 6), new SKPoint(0, 250), p.From, p.To)) c.DrawPath(card, bg);
        using (var edge = Stroke(White, 6)) c.DrawRoundRect(new SKRect(9, 9, 247, 247), 45, 45, edge);
        c.Save();
        // The 180 px pictogram leaves 38 px on both sides and ends at y = 202, just above the tag
        // centred on 224.
        c.Translate(38, 22);
        c.Scale(180f / 256);
        Pictogram(c, p.Art, 256);
        c.Restore();
        Fit(c, p.Tag, 128, 224, 34, 200, White, Darken(p.To, 0.4f), SKTextAlign.Center, outlineWidth: 6);
    }

    /// <summary>One line of text shrunk to fit <paramref name="maxWidth"/>.</summary>
    private static void Fit(SKCanvas c, string text, float x, float midY, float size, float maxWidth, SKColor color, SKColor? outline,
        SKTextAlign align, bool bold = true, float outlineWidth = 8)
    {
        var w = TextWidth(text, size, bold);
        // Text width grows about in proportion to the size, so one multiplication is enough. A
        // title 800 px wide at size 54 with a limit of 560 gets 54 * 0.7 = 37.8. Shorter text is
        // not enlarged, and the outline is neither measured nor scaled.
        if (w > maxWidth) size *= maxWidth / w;
        Text(c, text, x, midY, size, color, bold, align, outline, outline == null ? 0 : outlineWidth);
    }

    /// <summary>
    /// Draws 6 px below the given rectangle for the lip, plus a shadow, so callers must leave room
    /// underneath.
    /// </summary>
    private static void PillButton(SKCanvas c, SKRect r, string label, float size)
    {
        var rad = r.Height / 2;
        using var lip = RoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 6), rad);
        Shadow(c, lip, 0, 3, 4, 90);
        using (var l = Fill(Rgb(40, 120, 30))) c.DrawPath(lip, l);
        using var face = RoundRect(r, rad);
        using (var f = Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), Rgb(140, 230, 90), Rgb(60, 170, 50))) c.DrawPath(face, f);
        using (var hi = Stroke(Alpha(White, 160), 3)) c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 6, r.Right - 10, r.MidY), rad * 0.7f, rad * 0.7f, hi);
        // Subtracting rad leaves half a radius free at each end, which keeps the label off the
        // round ends. The banner's button of 196 by 82 px allows 196 - 41 = 155 px.
        Fit(c, label, r.MidX, r.MidY - 2, size, r.Width - rad, White, Rgb(30, 100, 20), SKTextAlign.Center, outlineWidth: 6);
    }

    /// <summary>The feature's picture in a square of side <paramref name="n"/> (drawn at 256 and scaled by the caller).</summary>
    private static void Pictogram(SKCanvas c, Art art, float n)
    {
        // Apart from Wheel, the cases ignore n and use coordinates for a 256 px square, so callers
        // pass 256 and scale the canvas. There is no default: a new Art value draws nothing until
        // it has a case.
        switch (art)
        {
            case Art.Solo:
                PawnAt(c, "Red", 0, 76, 0.86f);
                PawnAt(c, "Blue", 58, 60, 0.9f);
                PawnAt(c, "Green", 116, 60, 0.9f);
                PawnAt(c, "Yellow", 170, 76, 0.86f);
                c.Save();
                // The 80 px crown runs from x = 88 to 168, centred on 128 above the pawns.
                c.Translate(88, -6);
                c.Scale(80f / 128);
                Crown(c);
                c.Restore();
                break;
            case Art.Dice:
                c.Save(); c.Translate(10, 40); c.RotateDegrees(-12, 64, 64); c.Scale(1.05f); DiceArt.Face(c, DiceArt.All[0], 6); c.Restore();
                c.Save(); c.Translate(118, 90); c.RotateDegrees(16, 64, 64); c.Scale(0.95f); DiceArt.Face(c, DiceArt.All[0], 3); c.Restore();
                break;
            case Art.BigPot:
                // A heap of coins under a crown, and the clock of the evening window.
                for (var i = 0; i < 5; i++)
                {
                    c.Save();
                    // Odd coins sit 22 px higher, so the five form two staggered rows. They are 34
                    // px apart but 84 px wide, and each one overlaps the coin before it.
                    c.Translate(20 + i * 34, 150 - (i % 2) * 22);
                    c.Scale(84f / 128);
                    Coin(c);
                    c.Restore();
                }
                c.Save();
                c.Translate(40, 10);
                c.Scale(120f / 128);
                Crown(c);
                c.Restore();
                using (var face = Fill(White)) c.DrawCircle(200, 62, 46, face);
                using (var rim = Stroke(Rgb(80, 36, 150), 7)) c.DrawCircle(200, 62, 46, rim);
                using (var hand = Stroke(Rgb(40, 26, 104), 7))
                {
                    c.DrawLine(200, 62, 200, 30, hand);
                    c.DrawLine(200, 62, 224, 62, hand);
                }
                break;
            case Art.Wheel:
                // For n = 256 the centre is (128, 134) and the radius about 113. The extra 6 px
                // downwards make room for the pointer, whose top is then at about y = 7.
                Wheel(c, n / 2, n / 2 + 6, n * 0.44f);
                break;
            case Art.Team:
                PawnAt(c, "Red", -8, 84, 0.9f);
                PawnAt(c, "Yellow", 44, 66, 0.98f);
                PawnAt(c, "Green", 96, 66, 0.98f);
                PawnAt(c, "Blue", 144, 84, 0.9f);
                using (var heart = Symbols.Heart(128, 34, 26))
                using (var hf = Fill(Rgb(255, 70, 110)))
                using (var he = Stroke(White, 5))
                {
                    // The line is drawn before the fill, which hides its inner half and leaves a
                    // 2.5 px border outside the heart without thinning it.
                    c.DrawPath(heart, he);
                    c.DrawPath(heart, hf);
                }
                break;
            case Art.Quick:
                PawnAt(c, "Pink", 40, 60, 1.15f);
                PawnAt(c, "Purple", 124, 60, 1.15f);
                using (var bolt = Symbols.Shape(Symbol.Bolt, 200, 60, 52))
                using (var bf = Fill(Rgb(255, 226, 60)))
                using (var be = Stroke(Rgb(150, 90, 10), 5))
                {
                    c.DrawPath(bolt, be);
                    c.DrawPath(bolt, bf);
                }
                break;
        }
    }

    /// <summary>
    /// (x, y) becomes the origin of the pawn's own coordinates, and the scale grows from there. The
    /// skin must exist in Skin.All under this exact name, or First throws.
    /// </summary>
    private static void PawnAt(SKCanvas c, string skin, float x, float y, float scale)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        BoardArt.Pawn(c, Skin.All.First(s => s.Name == skin));
        c.Restore();
    }

    private static void Wheel(SKCanvas c, float cx, float cy, float r)
    {
        SKColor[] slices = [Rgb(240, 70, 70), Rgb(255, 200, 40), Rgb(60, 150, 230), Rgb(90, 200, 90)];
        using var disc = Circle(cx, cy, r);
        Shadow(c, disc, 0, 6, 6, 110);
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (var i = 0; i < 8; i++)
        {
            using var slice = Build(p =>
            {
                p.MoveTo(cx, cy);
                // Angles start at -90, the top, and run clockwise in steps of 45 degrees. With
                // false the arc continues the path, so a straight line joins the centre to its
                // start and Close draws the other side of the slice.
                p.ArcTo(box, -90 + i * 45, 45, false);
                p.Close();
            });
            // Eight slices share four colours, so slices i and i + 4, opposite each other, match.
            using var f = Fill(slices[i % 4]);
            c.DrawPath(slice, f);
        }
        using (var rim = Stroke(Gold, r * 0.1f)) c.DrawCircle(cx, cy, r, rim);
        using (var studs = Fill(White))
            for (var i = 0; i < 8; i++)
            {
                // The studs use the same angles as the slice borders, so each sits on the rim
                // where two slices meet.
                var a = (-90 + i * 45) * Math.PI / 180;
                c.DrawCircle(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a), r * 0.035f, studs);
            }
        for (var i = 0; i < 8; i++)
        {
            // Adding 22.5 degrees, half a slice, puts the coin in the middle of its slice.
            var a = (-90 + 22.5 + i * 45) * Math.PI / 180;
            c.Save();
            // Coin draws from its top left corner, so half of its 32 px is taken off to centre it
            // at 0.62 r.
            c.Translate(cx + r * 0.62f * (float)Math.Cos(a) - 16, cy + r * 0.62f * (float)Math.Sin(a) - 16);
            c.Scale(32f / 128);
            Coin(c);
            c.Restore();
        }
        using (var hub = Radial(new SKPoint(cx - 6, cy - 6), r * 0.2f, [Rgb(255, 240, 160), GoldDark])) c.DrawCircle(cx, cy, r * 0.16f, hub);
        // The pointer hangs from 14 px above the wheel to 0.18 r inside it. It is drawn last so
        // that it covers the rim and the stud at the top.
        using var pointer = Poly(new(cx - r * 0.13f, cy - r - 14), new(cx + r * 0.13f, cy - r - 14), new(cx, cy - r + r * 0.18f));
        using (var pf = Fill(Rgb(230, 40, 60))) c.DrawPath(pointer, pf);
        using (var pe = Stroke(White, 3)) c.DrawPath(pointer, pe);
    }
}
