/*
 * Draws the player avatars and chat emoji in code and registers each one as a PNG with an
 * AssetSet. Draw is the entry point: it pairs every avatar record with Portrait and every emoji
 * index with Emoji, and wraps the call in Gfx.Png, which supplies a cleared canvas. Portrait
 * paints a bust from back to front and leaves the hairstyle to HairOn. Emoji either hands over to
 * a stand-alone picture or paints a yellow face and adds features chosen by index, partly through
 * small shared helpers. Pictures rely on painter's order, so moving a draw call changes what
 * covers what.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>Player avatars (round portraits) and chat emoji, all built from simple shapes.</summary>
public static class FaceArt
{
    /// <summary>
    /// The drawing code uses literal coordinates for exactly these canvas sizes, such as centre 128
    /// for avatars and 64 for emoji. Changing a constant alone crops the picture or leaves empty
    /// space; it does not scale the art.
    /// </summary>
    public const int AvatarSize = 256, EmojiSize = 128;

    /// <summary>
    /// HairOn draws each style, but Portrait also depends on three of them: Long adds hair behind
    /// the shoulders, Beard suppresses the normal smile, and Grandpa gets fixed grey brows.
    /// </summary>
    public enum Hair { Short, Long, Beard, Bun, Cap, Grandpa }

    /// <summary>
    /// HairColor also colours the eyebrows, slightly darkened, for every style except Grandpa.
    /// </summary>
    public sealed record Avatar(SKColor Back, SKColor Skin, SKColor HairColor, Hair Hair, SKColor Shirt, bool Glasses = false);

    /// <summary>
    /// Position decides the file name: the first entry becomes Pic_1 and the sixth Pic_6. Inserting
    /// or reordering entries therefore gives existing file names a different face.
    /// </summary>
    public static readonly Avatar[] Avatars =
    [
        new(Rgb(96, 170, 240), Rgb(255, 214, 180), Rgb(120, 72, 40), Hair.Short, Rgb(76, 184, 92)),
        new(Rgb(255, 150, 190), Rgb(248, 204, 170), Rgb(40, 32, 40), Hair.Long, Rgb(250, 230, 90)),
        new(Rgb(255, 176, 80), Rgb(214, 160, 120), Rgb(70, 44, 30), Hair.Beard, Rgb(60, 110, 200), Glasses: true),
        new(Rgb(170, 130, 240), Rgb(255, 222, 196), Rgb(250, 206, 90), Hair.Bun, Rgb(240, 90, 110)),
        new(Rgb(70, 200, 190), Rgb(140, 90, 60), Rgb(30, 22, 20), Hair.Cap, Rgb(250, 250, 250)),
        new(Rgb(250, 214, 80), Rgb(246, 200, 170), Rgb(235, 235, 240), Hair.Grandpa, Rgb(150, 90, 190), Glasses: true),
    ];

    /// <summary>
    /// Draw uses only the length of this list, and the files are named by index, so "happy" is
    /// written as Emoj_0.png. The order must match the case numbers in Emoji; a name added without
    /// a case there yields a plain yellow face with no features.
    /// </summary>
    public static readonly string[] EmojiNames =
    [
        "happy", "laughing", "sad", "angry", "surprised", "cool", "thumbs-up", "heart",
        "crying", "wink", "thinking", "party", "love", "sleepy", "fire", "dice",
    ];

    public static void Draw(AssetSet a)
    {
        // Avatar files are numbered from 1, while the emoji files below are numbered from 0.
        for (var i = 0; i < Avatars.Length; i++)
        {
            // The lambda captures this per-iteration local. A for loop has a single i for all its
            // iterations, so a lambda that read i and ran after the loop would index past the end
            // of the array.
            var av = Avatars[i];
            a.Add("Avatar/Pic_" + (i + 1) + ".png", () => Png(AvatarSize, AvatarSize, c => Portrait(c, av)));
        }
        for (var i = 0; i < EmojiNames.Length; i++)
        {
            // A copy for the same reason as av above: captured directly, i would be 16 in any
            // lambda run after the loop. The file name can use i because it is built at once.
            var n = i;
            a.Add("Emoji/Emoj_" + i + ".png", () => Png(EmojiSize, EmojiSize, c => Emoji(c, n)));
        }
    }

    // ---- avatars ----

    public static void Portrait(SKCanvas c, Avatar av)
    {
        // The disc serves as both background and clip shape. Its radius of 124 leaves 4 pixels to
        // each canvas edge, which gives the white ring room for its outer half.
        using var disc = Circle(128, 128, 124);
        // The gradient centre sits up and left of the disc centre, so the backdrop looks lit from
        // the top left, as does the head.
        using (var bg = Radial(new SKPoint(100, 90), 200, [Lighten(av.Back, 0.35f), av.Back, Darken(av.Back, 0.15f)], [0, 0.6f, 1])) c.DrawPath(disc, bg);

        // The shirt runs down to y 330, well past the 256 pixel canvas, and the clip trims it to
        // the round edge of the disc.
        Clipped(c, disc, () =>
        {
            // One darker skin tone shades the ears, the neck and the rim of the head gradient, so
            // the head stands out from the parts behind it.
            var skinDark = Darken(av.Skin, 0.12f);
            // Long hair needs two layers: this curtain has to go down before shoulders and head,
            // and HairOn later adds the fringe over the forehead.
            if (av.Hair == Hair.Long)
                using (var back = Fill(av.HairColor)) c.DrawRoundRect(new SKRect(62, 70, 194, 230), 50, 50, back);

            // Shoulders and neck.
            using (var shirt = Fill(av.Shirt)) c.DrawRoundRect(new SKRect(36, 196, 220, 330), 70, 70, shirt);
            using (var collar = Fill(Darken(av.Shirt, 0.15f))) c.DrawOval(128, 200, 34, 14, collar);
            // Painted over the collar, which reaches y 214 while the neck stops at 206, so a band
            // of collar stays visible beneath it. The head then covers the neck down to about y
            // 190.
            using (var neck = Fill(skinDark)) c.DrawRoundRect(new SKRect(108, 160, 148, 206), 16, 16, neck);

            // Ears, head and the hair around it.
            using (var ear = Fill(skinDark)) { c.DrawCircle(70, 132, 15, ear); c.DrawCircle(186, 132, 15, ear); }
            // The oval spans x 70 to 186, and the ears are centred on those two edges. Since the
            // head is painted after them, only their outer parts remain visible. The hair paths in
            // HairOn are fitted to the same edges.
            using var head = Oval(128, 124, 58, 66);
            using (var face = Radial(new SKPoint(112, 104), 90, [Lighten(av.Skin, 0.15f), av.Skin, skinDark], [0, 0.6f, 1])) c.DrawPath(head, face);
            // Hair goes on after the head but before the eyes, brows and glasses, so a fringe can
            // cover the forehead without hiding them.
            HairOn(c, av);

            // Eyes, brows, cheeks and smile.
            using (var eye = Fill(Rgb(44, 34, 40)))
            {
                c.DrawOval(106, 128, 7, 9, eye);
                c.DrawOval(150, 128, 7, 9, eye);
            }
            // Both glints are shifted by the same 2 right and 3 up from their eye centres.
            // Mirroring them would make the light seem to come from two sides.
            using (var glint = Fill(White)) { c.DrawCircle(108, 125, 2.5f, glint); c.DrawCircle(152, 125, 2.5f, glint); }
            // Grandpa's hair is nearly white and would give faint brows, so a mid grey is used
            // instead; darkened by 0.1 it becomes (135, 135, 144).
            using (var brow = Stroke(Darken(av.Hair == Hair.Grandpa ? Rgb(150, 150, 160) : av.HairColor, 0.1f), 5))
            {
                c.DrawLine(96, 110, 114, 107, brow);
                c.DrawLine(142, 107, 160, 110, brow);
            }
            using (var cheek = Fill(Alpha(Rgb(255, 110, 120), 70))) { c.DrawCircle(94, 150, 11, cheek); c.DrawCircle(162, 150, 11, cheek); }
            // The Beard style has already had its mouth painted by HairOn, on top of the beard, so
            // a smile here would give it a second one.
            if (av.Hair != Hair.Beard)
            {
                // Two curves between the same corners form a crescent. A quadratic curve passes
                // halfway to its control point, so the lower edge reaches y 166 and the upper edge
                // 161, leaving a mouth 5 pixels deep in the middle.
                using var smile = Build(p =>
                {
                    p.MoveTo(110, 156);
                    p.QuadTo(128, 176, 146, 156);
                    p.QuadTo(128, 166, 110, 156);
                    p.Close();
                });
                using (var m = Fill(Rgb(170, 50, 60))) c.DrawPath(smile, m);
                using (var ml = Stroke(Rgb(120, 30, 40), 3)) c.DrawPath(smile, ml);
            }
            if (av.Glasses)
            {
                // Frames go over the finished eyes, and each lens adds a faint white film, at
                // alpha 50, that leaves the eye visible. The bridge runs from x 122 to 134,
                // exactly the gap between the two frames.
                using var frame = Stroke(Rgb(40, 40, 50), 4.5f);
                c.DrawRoundRect(new SKRect(88, 114, 122, 142), 9, 9, frame);
                c.DrawRoundRect(new SKRect(134, 114, 168, 142), 9, 9, frame);
                c.DrawLine(122, 126, 134, 126, frame);
                using var lens = Fill(Alpha(White, 50));
                c.DrawRoundRect(new SKRect(88, 114, 122, 142), 9, 9, lens);
                c.DrawRoundRect(new SKRect(134, 114, 168, 142), 9, 9, lens);
            }
        });
        // Drawn outside the clip on purpose: the 6 pixel stroke covers radii 121 to 127, and
        // clipping to radius 124 would cut away its outer half. It also hides the edge where the
        // clipped art ends.
        using (var ring = Stroke(White, 6)) c.DrawCircle(128, 128, 124, ring);
    }

    /// <summary>
    /// Paints the style's hair over a head already drawn by Portrait, in that method's coordinates.
    /// There is no default case, so a new Hair value without a case here draws a bald head.
    /// </summary>
    private static void HairOn(SKCanvas c, Avatar av)
    {
        using var hair = Fill(av.HairColor);
        using var shine = Stroke(Alpha(White, 70), 5);
        switch (av.Hair)
        {
            case Hair.Short:
                using (var cap = Build(p =>
                {
                    // The first two curves go over the crown from one side of the head to the
                    // other, and the next two come back lower down as the hairline. The other
                    // swept-back styles below are built the same way.
                    p.MoveTo(70, 124);
                    p.CubicTo(62, 60, 110, 44, 140, 52);
                    p.CubicTo(176, 56, 196, 84, 186, 124);
                    p.CubicTo(176, 100, 160, 88, 128, 84);
                    p.CubicTo(104, 90, 84, 96, 70, 124);
                    p.Close();
                })) c.DrawPath(cap, hair);
                // Skia measures arc angles clockwise from three o'clock, so 200 plus a sweep of 70
                // ends at 270, the top. The shine therefore lies on the upper left of the hair.
                c.DrawArc(new SKRect(96, 58, 150, 100), 200, 70, false, shine);
                break;
            case Hair.Long:
                using (var top = Build(p =>
                {
                    // Both ends hang down to y 150, beside the cheeks, where they merge with the
                    // curtain Portrait painted behind the head in the same colour.
                    p.MoveTo(66, 150);
                    p.CubicTo(56, 70, 100, 48, 130, 52);
                    p.CubicTo(170, 54, 204, 80, 190, 150);
                    p.CubicTo(186, 110, 170, 92, 150, 86);
                    p.CubicTo(130, 100, 100, 102, 82, 100);
                    p.CubicTo(72, 112, 70, 130, 66, 150);
                    p.Close();
                })) c.DrawPath(top, hair);
                using (var bow = Fill(Rgb(255, 90, 140)))
                {
                    c.DrawPath(Poly(new(160, 66), new(186, 52), new(186, 82)), bow);
                    c.DrawPath(Poly(new(160, 66), new(136, 52), new(138, 82)), bow);
                    // The two bow triangles meet at (160, 66), and the knot is painted last to
                    // cover that join.
                    using var knot = Fill(Rgb(220, 50, 100));
                    c.DrawCircle(161, 67, 7, knot);
                }
                break;
            case Hair.Beard:
                using (var top = Build(p =>
                {
                    p.MoveTo(72, 116);
                    p.CubicTo(66, 62, 100, 50, 128, 52);
                    p.CubicTo(160, 52, 192, 66, 184, 116);
                    p.CubicTo(176, 92, 150, 84, 128, 84);
                    p.CubicTo(106, 84, 80, 92, 72, 116);
                    p.Close();
                })) c.DrawPath(top, hair);
                using (var beard = Build(p =>
                {
                    // The upper edge stays near y 148 and the lower one reaches 200, past the chin
                    // at 190, so the beard hides the chin and part of the neck.
                    p.MoveTo(72, 128);
                    p.CubicTo(74, 196, 108, 200, 128, 200);
                    p.CubicTo(148, 200, 182, 196, 184, 128);
                    p.CubicTo(176, 150, 164, 152, 150, 148);
                    p.CubicTo(140, 146, 116, 146, 106, 148);
                    p.CubicTo(92, 152, 80, 150, 72, 128);
                    p.Close();
                })) c.DrawPath(beard, hair);
                // Must follow the beard, which would otherwise cover it. This replaces the smile
                // that Portrait skips for this style.
                using (var mouth = Fill(Rgb(150, 50, 60))) c.DrawOval(128, 166, 12, 6, mouth);
                break;
            case Hair.Bun:
                // The knot and the hair below overlap in one colour, so they read as a single
                // shape; the shine arc further down is what makes the knot look round.
                c.DrawCircle(128, 46, 24, hair);
                using (var top = Build(p =>
                {
                    p.MoveTo(70, 128);
                    p.CubicTo(62, 66, 100, 56, 128, 56);
                    p.CubicTo(156, 56, 194, 66, 186, 128);
                    p.CubicTo(176, 96, 150, 86, 128, 92);
                    p.CubicTo(106, 86, 80, 96, 70, 128);
                    p.Close();
                })) c.DrawPath(top, hair);
                c.DrawArc(new SKRect(112, 30, 144, 62), 200, 80, false, shine);
                break;
            case Hair.Cap:
                c.DrawRoundRect(new SKRect(72, 84, 184, 112), 12, 12, hair);
                using (var capFill = Fill(Rgb(230, 60, 60)))
                {
                    c.DrawPath(Build(p =>
                    {
                        p.MoveTo(68, 104);
                        p.CubicTo(66, 50, 100, 40, 128, 40);
                        p.CubicTo(156, 40, 190, 50, 188, 104);
                        p.Close();
                    }), capFill);
                    using var brim = Fill(Rgb(190, 36, 40));
                    // The brim reaches 26 pixels past the head on the right but only 10 on the
                    // left, which makes the cap look turned to one side.
                    c.DrawRoundRect(new SKRect(60, 96, 212, 112), 8, 8, brim);
                }
                using (var button = Fill(Rgb(255, 230, 90))) c.DrawCircle(128, 42, 6, button);
                break;
            case Hair.Grandpa:
                // Only the temples and a thin tuft get hair, leaving the crown bald.
                c.DrawOval(78, 104, 14, 24, hair);
                c.DrawOval(178, 104, 14, 24, hair);
                using (var tuft = Stroke(av.HairColor, 6)) c.DrawArc(new SKRect(112, 52, 144, 74), 200, 140, false, tuft);
                using (var stache = Build(p =>
                {
                    // The moustache is painted before Portrait adds the smile, so where they meet
                    // around y 156 the mouth lies on top.
                    p.MoveTo(128, 150);
                    p.CubicTo(112, 140, 96, 146, 96, 160);
                    p.CubicTo(108, 154, 118, 158, 128, 156);
                    p.CubicTo(138, 158, 148, 154, 160, 160);
                    p.CubicTo(160, 146, 144, 140, 128, 150);
                    p.Close();
                })) c.DrawPath(stache, hair);
                break;
        }
    }

    // ---- emoji ----

    private static readonly SKColor FaceLight = Rgb(255, 226, 96), FaceDark = Rgb(246, 168, 28), FaceEdge = Rgb(196, 118, 10);
    /// <summary>
    /// Shared ink for the eyes, brows and line mouths of the round faces.
    /// </summary>
    private static readonly SKColor Feature = Rgb(92, 52, 20);

    /// <summary>
    /// Paints emoji n, an index into EmojiNames, on a 128 pixel canvas. The first switch handles
    /// pictures without a round face and returns; every other value gets the face first and its
    /// features from the second switch.
    /// </summary>
    public static void Emoji(SKCanvas c, int n)
    {
        switch (n)
        {
            case 6: ThumbsUp(c); return;
            case 7: BigHeart(c); return;
            case 14: Fire(c); return;
            case 15: DiceSign(c); return;
        }

        // The face ends at y 120, leaving 8 pixels below it for the shadow, which is shifted down
        // by 3 and blurred. The shadow is drawn first so that the fill covers all but its rim.
        using var face = Circle(64, 66, 54);
        Shadow(c, face, 0, 3, 3, 80);
        using (var f = Radial(new SKPoint(50, 46), 76, [FaceLight, FaceDark])) c.DrawPath(face, f);
        using (var e = Stroke(FaceEdge, 3)) c.DrawPath(face, e);

        // These paints belong to this method and are disposed when it returns; the helpers below
        // borrow them and must not dispose them.
        using var ink = Fill(Feature);
        using var line = Stroke(Feature, 5);
        using var mouthFill = Fill(Rgb(150, 40, 40));
        switch (n)
        {
            case 0: // happy
                Eyes(c, ink);
                // Angles run clockwise with y pointing down, so 20 to 160 passes through 90, the
                // bottom of the oval, and gives a smile. The frowns below start at 200 and pass
                // through 270, the top.
                c.DrawArc(new SKRect(40, 54, 88, 96), 20, 140, false, line);
                break;
            case 1: // laughing: closed eyes, open grin
                ClosedEyes(c, line, up: true);
                OpenGrin(c, mouthFill);
                break;
            case 2: // sad
                Eyes(c, ink);
                c.DrawArc(new SKRect(44, 84, 84, 112), 200, 140, false, line);
                break;
            case 3: // angry: red wash, slanted brows, frown
                // The wash fades out 80 pixels from (64, 30), so the forehead is reddest and the
                // chin, 90 pixels away, keeps its yellow. It comes before the features so that
                // they stay brown.
                using (var red = Radial(new SKPoint(64, 30), 80, [Alpha(Rgb(240, 60, 40), 200), Alpha(Rgb(240, 60, 40), 0)])) c.DrawPath(face, red);
                Eyes(c, ink);
                // The inner ends of the brows are 10 pixels lower than the outer ones; swapping
                // the heights would turn anger into worry.
                c.DrawLine(36, 40, 56, 50, line);
                c.DrawLine(92, 40, 72, 50, line);
                c.DrawArc(new SKRect(44, 86, 84, 110), 200, 140, false, line);
                break;
            case 4: // surprised
                using (var w = Fill(White)) { c.DrawCircle(46, 58, 10, w); c.DrawCircle(82, 58, 10, w); }
                c.DrawCircle(46, 58, 5, ink);
                c.DrawCircle(82, 58, 5, ink);
                c.DrawOval(64, 92, 10, 13, mouthFill);
                break;
            case 5: // cool: sunglasses and a smirk
                using (var glass = Fill(Rgb(30, 30, 40)))
                {
                    c.DrawRoundRect(new SKRect(26, 48, 60, 70), 9, 9, glass);
                    c.DrawRoundRect(new SKRect(68, 48, 102, 70), 9, 9, glass);
                    // The bridge, x 58 to 70, overlaps each lens by 2 pixels so that no gap shows
                    // between them.
                    c.DrawRect(58, 52, 12, 5, glass);
                }
                using (var glint = Stroke(Alpha(White, 160), 3)) { c.DrawLine(32, 54, 40, 54, glint); c.DrawLine(74, 54, 82, 54, glint); }
                // A sweep of 110 instead of 140 stops the arc early on the left, so only the right
                // corner of the mouth curls up.
                c.DrawArc(new SKRect(48, 74, 92, 98), 20, 110, false, line);
                break;
            case 8: // crying: sad with tears
                Eyes(c, ink);
                c.DrawArc(new SKRect(44, 86, 84, 112), 200, 140, false, line);
                using (var tear = Fill(Rgb(90, 180, 255)))
                {
                    // The tip of each tear is 10 above the given y, here 68, just under the eyes,
                    // which end at 66.
                    c.DrawPath(TearDrop(40, 78), tear);
                    c.DrawPath(TearDrop(88, 78), tear);
                }
                break;
            case 9: // wink
                c.DrawOval(46, 54, 6, 9, ink);
                // The right eye is an arch through the top of its oval, the same shape ClosedEyes
                // draws for laughing.
                c.DrawArc(new SKRect(72, 48, 92, 62), 200, 140, false, line);
                c.DrawArc(new SKRect(40, 54, 88, 96), 20, 140, false, line);
                using (var tongue = Fill(Rgb(240, 100, 120))) c.DrawOval(72, 92, 8, 7, tongue);
                break;
            case 10: // thinking: one raised brow, flat mouth, hand at the chin
                Eyes(c, ink);
                c.DrawLine(34, 40, 54, 36, line);
                c.DrawLine(50, 92, 78, 88, line);
                using (var hand = Fill(Rgb(255, 200, 70)))
                using (var he = Stroke(FaceEdge, 3))
                {
                    var fist = RoundRect(new SKRect(70, 94, 100, 118), 10);
                    c.DrawPath(fist, hand);
                    c.DrawPath(fist, he);
                    // The finger is filled after the fist is outlined, so it hides the fist's top
                    // edge where they overlap and seems to lie in front.
                    var finger = RoundRect(new SKRect(76, 80, 86, 100), 5);
                    c.DrawPath(finger, hand);
                    c.DrawPath(finger, he);
                }
                break;
            case 11: // party: hat and confetti
                Eyes(c, ink);
                OpenGrin(c, mouthFill);
                using (var hat = Fill(Rgb(150, 80, 230))) c.DrawPath(Poly(new(72, 20), new(108, 6), new(100, 44)), hat);
                using (var band = Stroke(Rgb(255, 230, 80), 4)) c.DrawLine(82, 30, 104, 24, band);
                using (var pom = Fill(Rgb(255, 90, 120))) c.DrawCircle(108, 6, 5, pom);
                SKColor[] confetti = [Rgb(255, 80, 110), Rgb(60, 190, 255), Rgb(120, 220, 80), Rgb(255, 200, 40)];
                (float X, float Y)[] at = [(12, 22), (24, 10), (116, 44), (118, 80), (10, 90), (20, 110)];
                // Six pieces share four colours through the remainder, so pieces 4 and 5 reuse
                // colours 0 and 1. Each piece is 8 by 4 pixels, centred on its position.
                for (var i = 0; i < at.Length; i++)
                    using (var bit = Fill(confetti[i % confetti.Length])) c.DrawRoundRect(new SKRect(at[i].X - 4, at[i].Y - 2, at[i].X + 4, at[i].Y + 2), 1, 1, bit);
                break;
            case 12: // love: heart eyes
                using (var heart = Fill(Rgb(240, 40, 70)))
                {
                    // Hearts take the place of the usual Eyes call, at nearly the same spots.
                    c.DrawPath(Symbols.Heart(44, 56, 14), heart);
                    c.DrawPath(Symbols.Heart(84, 56, 14), heart);
                }
                OpenGrin(c, mouthFill);
                break;
            case 13: // sleepy: closed eyes, small mouth, "z"
                ClosedEyes(c, line, up: false);
                c.DrawOval(64, 94, 6, 5, mouthFill);
                // The second letter is smaller, higher and further right, so the pair seems to
                // drift away from the head.
                Text(c, "z", 104, 22, 26, Rgb(90, 120, 220));
                Text(c, "z", 118, 6, 16, Rgb(90, 120, 220));
                break;
        }
    }

    /// <summary>
    /// Draws the open eyes shared by several faces. The highlights go on after the ink, both offset
    /// up and to the right.
    /// </summary>
    private static void Eyes(SKCanvas c, SKPaint ink)
    {
        c.DrawOval(46, 56, 6.5f, 10, ink);
        c.DrawOval(82, 56, 6.5f, 10, ink);
        using var glint = Fill(Alpha(White, 220));
        c.DrawCircle(48, 52, 2.4f, glint);
        c.DrawCircle(84, 52, 2.4f, glint);
    }

    private static void ClosedEyes(SKCanvas c, SKPaint line, bool up)
    {
        // Starting at 200 the arc passes over the top and the lid arches, as in laughter; starting
        // at 20 it passes through the bottom and the lid droops, as in sleep.
        var start = up ? 200f : 20f;
        c.DrawArc(new SKRect(34, 48, 58, 64), start, 140, false, line);
        c.DrawArc(new SKRect(70, 48, 94, 64), start, 140, false, line);
    }

    private static void OpenGrin(SKCanvas c, SKPaint mouth)
    {
        using var grin = Build(p =>
        {
            p.MoveTo(38, 76);
            p.QuadTo(64, 80, 90, 76);
            p.QuadTo(88, 108, 64, 108);
            p.QuadTo(40, 108, 38, 76);
            p.Close();
        });
        c.DrawPath(grin, mouth);
        // Teeth and tongue are simple shapes larger than the opening, and the clip trims them to
        // the mouth. The tongue is centred on the mouth's lowest point, y 108, so only its upper
        // half shows.
        Clipped(c, grin, () =>
        {
            using var teeth = Fill(White);
            c.DrawRect(36, 70, 56, 14, teeth);
            using var tongue = Fill(Rgb(240, 100, 120));
            c.DrawOval(64, 108, 16, 9, tongue);
        });
    }

    /// <summary>
    /// The point (x, y) lies inside the drop, not at its tip: the shape runs from y - 10 to y + 12,
    /// because the bottom curve only gets halfway to its control point at y + 16.
    /// </summary>
    private static SKPath TearDrop(float x, float y) => Build(p =>
    {
        p.MoveTo(x, y - 10);
        p.QuadTo(x + 8, y + 2, x + 6, y + 8);
        p.QuadTo(x, y + 16, x - 6, y + 8);
        p.QuadTo(x - 8, y + 2, x, y - 10);
        p.Close();
    });

    private static void ThumbsUp(SKCanvas c)
    {
        // Merging palm and thumb into one path gives a single outline and shadow; drawn
        // separately, an edge line would cross the hand where they overlap.
        using var hand = Union(
            RoundRect(new SKRect(36, 56, 98, 112), 14),
            Build(p =>
            {
                p.MoveTo(40, 62);
                p.CubicTo(54, 48, 58, 34, 58, 20);
                p.CubicTo(58, 10, 74, 10, 76, 22);
                p.CubicTo(78, 34, 74, 46, 70, 58);
                p.Close();
            }));
        Shadow(c, hand, 0, 3, 3, 80);
        using (var f = Radial(new SKPoint(56, 50), 70, [FaceLight, FaceDark])) c.DrawPath(hand, f);
        using (var e = Stroke(FaceEdge, 3.5f)) c.DrawPath(hand, e);
        // Lines at y 72, 86 and 100 divide the palm, which spans 56 to 112, into four folded
        // fingers of roughly equal height.
        using (var crease = Stroke(FaceEdge, 3))
            for (var y = 72; y <= 100; y += 14) c.DrawLine(76, y, 98, y, crease);
        // Drawn last and overlapping the palm by 2 pixels, so it covers the hand's outline at the
        // wrist.
        using (var cuff = Fill(Rgb(60, 140, 230))) c.DrawRoundRect(new SKRect(16, 58, 38, 114), 6, 6, cuff);
    }

    private static void BigHeart(SKCanvas c)
    {
        // The same heart path is used for shadow, fill and outline, in that order, so the outline
        // stays crisp on top.
        using var heart = Symbols.Heart(64, 66, 56);
        Shadow(c, heart, 0, 3, 3, 80);
        using (var f = Radial(new SKPoint(46, 40), 80, [Rgb(255, 120, 140), Rgb(230, 20, 60)])) c.DrawPath(heart, f);
        using (var e = Stroke(Rgb(160, 10, 40), 3)) c.DrawPath(heart, e);
        using var shine = Fill(Alpha(White, 170));
        c.DrawOval(40, 40, 10, 6, shine);
    }

    private static void Fire(SKCanvas c)
    {
        // The tip is at bottom - h, but the curve bottoms out 0.05 h above the bottom value. The
        // three flames use 120, 118 and 116 with shrinking heights, so all of them end near y 114
        // and share one base. The sides use different factors, 0.2 and 0.3, which keeps the flame
        // from being symmetrical.
        static SKPath Flame(float cx, float bottom, float w, float h) => Build(p =>
        {
            p.MoveTo(cx, bottom - h);
            p.CubicTo(cx + w * 0.2f, bottom - h * 0.6f, cx + w, bottom - h * 0.5f, cx + w * 0.8f, bottom - h * 0.2f);
            p.CubicTo(cx + w * 0.7f, bottom, cx - w * 0.7f, bottom, cx - w * 0.8f, bottom - h * 0.2f);
            p.CubicTo(cx - w, bottom - h * 0.5f, cx - w * 0.3f, bottom - h * 0.6f, cx, bottom - h);
            p.Close();
        });
        using var outer = Flame(64, 120, 48, 112);
        Shadow(c, outer, 0, 3, 3, 80);
        // The gradient runs from y 8, the tip of the outer flame (120 - 112), down to 120, so
        // yellow is at the top and red at the base.
        using (var f = Linear(new SKPoint(0, 8), new SKPoint(0, 120), Rgb(255, 180, 40), Rgb(240, 60, 20))) c.DrawPath(outer, f);
        // The layers go from large to small, since each inner flame lies wholly on the one before
        // it.
        using (var mid = Fill(Rgb(255, 200, 60))) c.DrawPath(Flame(64, 118, 30, 70), mid);
        using (var core = Fill(Rgb(255, 246, 190))) c.DrawPath(Flame(64, 116, 16, 38), core);
    }

    private static void DiceSign(SKCanvas c)
    {
        // Face draws in its own 128 pixel coordinates, so the canvas is transformed instead, and
        // Restore gives the caller back its matrix.
        c.Save();
        c.RotateDegrees(-12, 64, 64);
        c.Translate(6, 6);
        // The call made last acts on the points first: the die is scaled, then shifted, then
        // turned. Scaling moves the centre from 64 to 57.6 and the shift brings it back to 63.6,
        // close to the pivot. The smaller size leaves room for the tilted corners.
        c.Scale(0.9f);
        // Takes the first skin in DiceArt.All, so reordering that array changes this emoji as
        // well.
        DiceArt.Face(c, DiceArt.All[0], 6);
        c.Restore();
    }
}
