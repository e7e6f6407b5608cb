/*
 * Draws the board's pictures with SkiaSharp and queues them as PNG jobs. Draw adds a job for each
 * picture to the AssetSet; when the job runs, Png supplies a canvas and calls one drawing method,
 * such as Pawn or Home, with a skin. Later strokes cover earlier ones, so the order of calls
 * inside a method is part of the picture: usually shadow, outline, skin fill, shading, then
 * highlights. Jobs run in parallel, so the methods only read the shared constants, static fields
 * and skins. Paints and paths hold native memory, which is why they are made with using.
 */
using SkiaSharp;
using static Ludo.AssetGen.Gfx;

namespace Ludo.AssetGen;

/// <summary>
/// Board pictures: per skin the pawn, dome, star tile, lane tile, start arrow, finish triangle, five yard
/// designs and the round icon; shared track tile, centre square and board background.
/// </summary>
public static class BoardArt
{
    /// <summary>
    /// Side of a track tile in pixels. StarTile and Arrow use fixed coordinates meant for 96, so a
    /// new value here does not rescale them.
    /// </summary>
    public const int Tile = 96;
    /// <summary>
    /// Pawn and PawnFoot are written in fixed coordinates for this size and must be changed with
    /// it.
    /// </summary>
    public const int PawnW = 128, PawnH = 160;
    /// <summary>
    /// Six board cells of 64 px. Spots and the yard designs also use fixed numbers such as the
    /// middle, 192.
    /// </summary>
    public const int Yard = 384;
    /// <summary>
    /// Three tiles wide and half as high, so four of these triangles, turned, fill the square drawn
    /// by Centre.
    /// </summary>
    public const int FinishW = 288, FinishH = 144;
    public const int Icon = 128;
    public const int BoardCell = 64, BoardFrame = 48;

    /// <summary>Where the yard's four pawn spots sit (centres, in yard pixels): one cell in from the yard's middle each way.</summary>
    public static readonly SKPoint[] Spots = [new(128, 128), new(256, 128), new(128, 256), new(256, 256)];

    /// <summary>
    /// Shared by TrackTile and Centre, so that the lines match where the two pictures meet.
    /// </summary>
    public static readonly SKColor TrackLine = Rgb(150, 150, 165);

    /// <summary>
    /// Queues twelve pictures a skin and three shared ones. Skin names become part of the paths, so
    /// two skins with one name would make AssetSet.Add throw.
    /// </summary>
    public static void Draw(AssetSet a)
    {
        foreach (var s in Skin.All)
        {
            var dir = "Board/" + s.Name + "/";
            a.Add(dir + "Pawn.png", () => Png(PawnW, PawnH, c => Pawn(c, s)));
            // 128 px, larger than a tile to leave room for the glow. Dome's fixed centre of 64
            // depends on it.
            a.Add(dir + "Dome.png", () => Png(Tile + 32, Tile + 32, c => Dome(c, s)));
            a.Add(dir + "Star.png", () => Png(Tile, Tile, c => StarTile(c, s)));
            a.Add(dir + "Tiles.png", () => Png(Tile, Tile, c => LaneTile(c, s)));
            a.Add(dir + "Arrow.png", () => Png(Tile, Tile, c => Arrow(c, s)));
            a.Add(dir + "Finish.png", () => Png(FinishW, FinishH, c => Finish(c, s)));
            for (var d = 0; d < 5; d++)
            {
                // The copy is needed because the jobs run after the loop: a lambda holding d
                // itself would see 5 each time and draw the last design for all. The foreach
                // variable s is new in each round and needs no copy.
                var design = d;
                a.Add(dir + "Home_B" + d + ".png", () => Png(Yard, Yard, c => Home(c, s, design)));
            }
            a.Add("Board/Icon_" + s.Name + ".png", () => Png(Icon, Icon, c => SkinIcon(c, s)));
        }
        a.Add("Board/Common/Track.png", () => Png(Tile, Tile, TrackTile));
        a.Add("Board/Common/Centre.png", () => Png(Tile * 3, Tile * 3, Centre));
        // 15 × 64 + 2 × 48 = 1056 px. Background works out the same sum for itself, so the two
        // must stay equal.
        var size = BoardCell * 15 + BoardFrame * 2;
        a.Add("Board/Common/Background.png", () => Png(size, size, Background));
    }

    // ---- pawn ----

    /// <summary>The pawn's foot: centre of the base's bottom face, in picture pixels from the top-left.</summary>
    public static readonly SKPoint PawnFoot = new(64, 140);

    /// <summary>The pawn's outline: near black with a hint of the skin, so that it reads on every ground, its own yard's colour too.</summary>
    public static SKColor PawnOutline(Skin s) => Mix(s.Deep, Rgb(12, 14, 22), 0.7f);

    /// <summary>
    /// Draws from back to front: shadow, outlines of the parts, their fills, shading, then the
    /// symbol and a shine.
    /// </summary>
    public static void Pawn(SKCanvas c, Skin s)
    {
        // A cast shadow to the lower right, dark enough to lift the pawn off a tile of its own colour.
        using var shadow = Oval(68, 147, 52, 10);
        using (var sp = Blurred(Alpha(Black, 120), 2.5f)) c.DrawPath(shadow, sp);

        // The skirt flares from 34 px wide at y 74 to 84 px at y 127. Left and right points mirror
        // each other about x 64, each pair adding up to 128; keep that when moving one.
        using var body = Build(p =>
        {
            p.MoveTo(22, 127);
            p.CubicTo(38, 116, 45, 96, 47, 74);
            p.LineTo(81, 74);
            p.CubicTo(83, 96, 90, 116, 106, 127);
            p.QuadTo(64, 137, 22, 127);
            p.Close();
        });
        // A short cylinder: two equal ovals 12 px apart with a rectangle between them. Joined into
        // one path, it has no inner edges for the outline stroke to follow.
        using var baseDisc = Union(Oval(64, 139, 50, 10), new SKPath(RectPath(14, 127, 114, 139)), Oval(64, 127, 50, 10));
        using var baseTop = Oval(64, 127, 50, 10);
        using var collar = Oval(64, 74, 28, 8);
        using var head = Circle(64, 43, 33);
        // Painting order: the collar covers the top of the body and the head covers the collar.
        SKPath[] parts = [body, baseDisc, collar, head];

        // A solid dark outline round the whole figure.
        using (var rim = Stroke(PawnOutline(s), 10)) foreach (var p in parts) c.DrawPath(p, rim);

        // Filled only after all the outlines are down, so the fills hide the inner half of the 10
        // px strokes and the lines where parts overlap. About 5 px stays visible round the figure.
        // Stroking and filling part by part would leave lines across the joints.
        foreach (var p in parts) s.Paint(c, p, 22, 1);

        // Round shading, lit from the upper left; kept light so the skin's colour stays full.
        var sideShade = new[] { Alpha(White, 70), Alpha(White, 0), Alpha(Black, 0), Alpha(Black, 110) };
        // The gradient runs across each part's own bounds, so the narrow collar gets the full
        // range from light to dark just as the wide base does. The head is left out because it
        // gets round shading further down.
        foreach (var p in new[] { body, baseDisc, collar })
        {
            var b = p.Bounds;
            // The gradient is drawn as a plain rectangle; the clip keeps it inside the part.
            Clipped(c, p, () =>
            {
                using var g = Linear(new SKPoint(b.Left, 0), new SKPoint(b.Right, 0), sideShade);
                c.DrawRect(b, g);
            });
        }
        Clipped(c, baseTop, () =>
        {
            using var g = Fill(Alpha(White, 45));
            c.DrawPath(baseTop, g);
        });
        // Drawn after the shading, so the lines that separate base, body and collar are not tinted
        // by it.
        using (var crease = Stroke(Alpha(PawnOutline(s), 200), 2.2f))
        {
            c.DrawPath(baseTop, crease);
            c.DrawPath(collar, crease);
        }
        Clipped(c, head, () =>
        {
            // Clear up to 60% of the radius, 24 px, then darker outward. The centre lies up and
            // left of the head's middle, so the shadow gathers at the lower right.
            using var rimShade = Radial(new SKPoint(56, 36), 40, [Alpha(Black, 0), Alpha(Black, 0), Alpha(Black, 110)], [0, 0.6f, 1]);
            c.DrawCircle(64, 43, 34, rimShade);
        });

        // The skin's symbol on the head, white with a dark edge.
        using var mark = Symbols.Shape(s.Symbol, 64, 44, 22);
        // The white fill that follows covers the inner half of this stroke, leaving a 2.5 px edge.
        using (var edge = Stroke(PawnOutline(s), 5f)) c.DrawPath(mark, edge);
        using (var white = Fill(White)) c.DrawPath(mark, white);

        // Fades to nothing at the radius of the circle it fills, so the shine has no visible
        // border.
        using var shine = Radial(new SKPoint(49, 26), 11, [Alpha(White, 150), Alpha(White, 0)]);
        c.DrawCircle(49, 26, 11, shine);
    }

    /// <summary>
    /// Takes four edges, not a width and height. It returns a path because skin painting and
    /// clipping work on paths; the caller owns it.
    /// </summary>
    private static SKPath RectPath(float l, float t, float r, float b) => Build(p => p.AddRect(new SKRect(l, t, r, b), SKPathDirection.Clockwise));

    // ---- dome: the glowing disc under the pawns of the seat on turn ----

    public static void Dome(SKCanvas c, Skin s)
    {
        const float cx = 64, cy = 64;
        // The glow is clear out to 35 px, brightest near 50 px, just beyond the disc's radius of
        // 46, and gone at 64 px, the edge of the picture.
        using (var glow = Radial(new SKPoint(cx, cy), 64, [Alpha(s.Color, 0), Alpha(s.Color, 0), Alpha(Lighten(s.Color, 0.3f), 190), Alpha(s.Color, 0)], [0, 0.55f, 0.78f, 1]))
            c.DrawCircle(cx, cy, 64, glow);
        using var disc = Circle(cx, cy, 46);
        s.Paint(c, disc, 18, 2);
        using (var dome = Radial(new SKPoint(cx - 14, cy - 16), 58, [Alpha(White, 190), Alpha(White, 40), Alpha(Black, 70)], [0, 0.45f, 1]))
            c.DrawPath(disc, dome);
        // This ring covers radii 43.5 to 48.5 and the dark one after it 48.5 to 50.5, so they
        // touch without overlapping. Change one width and the other radius has to follow.
        using (var ring = Stroke(White, 5)) c.DrawCircle(cx, cy, 46, ring);
        using (var outer = Stroke(s.Deep, 2)) c.DrawCircle(cx, cy, 49.5f, outer);
    }

    // ---- tiles ----

    public static void TrackTile(SKCanvas c)
    {
        // Fills the whole square, so the tile is opaque and can serve as the ground of StarTile.
        using (var f = Linear(new SKPoint(0, 0), new SKPoint(0, Tile), Rgb(255, 255, 255), Rgb(240, 241, 246))) c.DrawRect(0, 0, Tile, Tile, f);
        TileEdge(c, TrackLine);
    }

    private static void TileEdge(SKCanvas c, SKColor line)
    {
        using var edge = Stroke(line, 3, SKStrokeCap.Square);
        // Set in by half the 3 px stroke, so the full line lands inside the picture and none is
        // cut off at the border.
        c.DrawRect(1.5f, 1.5f, Tile - 3, Tile - 3, edge);
    }

    public static void LaneTile(SKCanvas c, Skin s)
    {
        using var square = RectPath(0, 0, Tile, Tile);
        s.Paint(c, square, 24, 3);
        // Covers 4 to 8 px from the edge, which leaves 1 px of skin between it and the 3 px edge
        // line.
        using (var bevel = Stroke(Alpha(White, 90), 4, SKStrokeCap.Square)) c.DrawRect(6, 6, Tile - 12, Tile - 12, bevel);
        TileEdge(c, Darken(s.Color, 0.35f));
    }

    public static void StarTile(SKCanvas c, Skin s)
    {
        // Starts from the plain track tile, so a star square has the same ground and edge as its
        // neighbours.
        TrackTile(c);
        using var star = Star(48, 51, 38, 16, 5);
        Shadow(c, star, 1.5f, 2.5f, 2, 80);
        // Stroked before the fill, so only the outer 2 px of the line remain.
        using (var rim = Stroke(s.Deep, 4)) c.DrawPath(star, rim);
        s.Paint(c, star, 20, 4);
        Gloss(c, star, 120, 50);
    }

    /// <summary>The start arrow, pointing right (+x) on a transparent square; the scene turns it per seat.</summary>
    public static void Arrow(SKCanvas c, Skin s)
    {
        using var arrow = Poly(new(14, 38), new(50, 38), new(50, 18), new(84, 48), new(50, 78), new(50, 58), new(14, 58));
        Shadow(c, arrow, 1.5f, 2.5f, 2, 80);
        // Two strokes under one fill: the dark one reaches 4 px outside the shape and the white
        // one 2.25 px. What shows is a white band with a dark line of 1.75 px round it; in the
        // other order the dark stroke would hide the white.
        using (var rim = Stroke(s.Deep, 8)) c.DrawPath(arrow, rim);
        using (var light = Stroke(White, 4.5f)) c.DrawPath(arrow, light);
        s.Paint(c, arrow, 20, 5);
        Gloss(c, arrow, 110, 50);
    }

    /// <summary>The seat's triangle of the centre square: base along the bottom edge, apex at the top centre.</summary>
    public static void Finish(SKCanvas c, Skin s)
    {
        // Half the width equals the height, 144 px, so the sides run at 45 degrees and fall on the
        // diagonals drawn by Centre.
        using var tri = Poly(new(0, FinishH), new(FinishW / 2f, 0), new(FinishW, FinishH));
        s.Paint(c, tri, 30, 6);
        Clipped(c, tri, () =>
        {
            using var g = Linear(new SKPoint(0, 0), new SKPoint(0, FinishH), Alpha(White, 110), Alpha(White, 0), Alpha(Black, 40));
            c.DrawRect(0, 0, FinishW, FinishH, g);
        });
        using var inner = Poly(new(40, FinishH - 14), new(FinishW / 2f, 22), new(FinishW - 40, FinishH - 14));
        using (var line = Stroke(Alpha(White, 170), 4)) c.DrawPath(inner, line);
        // Centred on the outline, so along the bottom only the inner half of the line is inside
        // the picture.
        using (var edge = Stroke(Darken(s.Color, 0.3f), 3)) c.DrawPath(tri, edge);
    }

    public static void Centre(SKCanvas c)
    {
        // Three tiles, 288 px, the same side that Draw passes for this picture.
        const float n = Tile * 3;
        using (var f = Fill(White)) c.DrawRect(0, 0, n, n, f);
        using (var diag = Stroke(TrackLine, 3)) { c.DrawLine(0, 0, n, n, diag); c.DrawLine(n, 0, 0, n, diag); }
        using (var edge = Stroke(TrackLine, 3, SKStrokeCap.Square)) c.DrawRect(1.5f, 1.5f, n - 3, n - 3, edge);
        using var badge = Star(n / 2, n / 2 + 2, 30, 13, 5);
        using (var gold = Radial(new SKPoint(n / 2 - 8, n / 2 - 10), 40, [Rgb(255, 240, 150), Rgb(240, 180, 20)])) c.DrawPath(badge, gold);
        // Stroked after the gold, so the full 3 px shows, unlike the rims that are drawn under a
        // fill.
        using (var rim = Stroke(Rgb(170, 110, 10), 3)) c.DrawPath(badge, rim);
    }

    /// <summary>The board under the tiles: a 15×15-cell square (64 px a cell) with a 48 px rounded frame.</summary>
    public static void Background(SKCanvas c)
    {
        var size = BoardCell * 15 + BoardFrame * 2f;
        using var frame = RoundRect(new SKRect(4, 4, size - 4, size - 4), 40);
        Shadow(c, frame, 0, 6, 6, 90);
        using (var wood = Linear(new SKPoint(0, 0), new SKPoint(size, size), Rgb(78, 66, 140), Rgb(46, 38, 96))) c.DrawPath(frame, wood);
        using (var rim = Stroke(Rgb(150, 140, 220), 4)) c.DrawRoundRect(new SKRect(14, 14, size - 14, size - 14), 32, 32, rim);
        // Reaches 6 px beyond the cells on each side. The face drawn next covers all but that,
        // leaving a dark line round the playing area.
        using (var inset = Fill(Rgb(30, 24, 66))) c.DrawRect(BoardFrame - 6, BoardFrame - 6, BoardCell * 15 + 12, BoardCell * 15 + 12, inset);
        // The cells begin at BoardFrame: the cell in column n has its left edge at 48 + 64n, so
        // the last one ends at 1008.
        using (var face = Fill(Rgb(250, 250, 252))) c.DrawRect(BoardFrame, BoardFrame, BoardCell * 15, BoardCell * 15, face);
    }

    // ---- yards ----

    /// <summary>A seat's 6×6-cell yard in one of the five board designs.</summary>
    public static void Home(SKCanvas c, Skin s, int design)
    {
        // The default takes design 4 and any other number, so a sixth design queued in Draw
        // without a case of its own would come out as HomeGlossy.
        switch (design)
        {
            case 0: HomeFlat(c, s); break;
            case 1: HomeRing(c, s); break;
            case 2: HomeStriped(c, s); break;
            case 3: HomeJewel(c, s); break;
            default: HomeGlossy(c, s); break;
        }
    }

    // B0: flat square, white plate, four coloured spots.
    private static void HomeFlat(SKCanvas c, Skin s)
    {
        using var all = RectPath(0, 0, Yard, Yard);
        s.Paint(c, all, 40, 10);
        using (var edge = Stroke(Darken(s.Color, 0.3f), 4, SKStrokeCap.Square)) c.DrawRect(2, 2, Yard - 4, Yard - 4, edge);
        // From 56 to 328 px. The spots reach out to 88 px, which leaves 32 px of white round them.
        var plate = new SKRect(56, 56, Yard - 56, Yard - 56);
        using (var p = Fill(White)) c.DrawRect(plate, p);
        using (var pe = Stroke(Darken(s.Color, 0.3f), 3, SKStrokeCap.Square)) c.DrawRect(plate, pe);
        foreach (var pt in Spots)
        {
            using var spot = Circle(pt.X, pt.Y, 40);
            s.Paint(c, spot, 20, 11);
            using var ring = Stroke(Darken(s.Color, 0.3f), 3);
            c.DrawPath(spot, ring);
        }
    }

    // B1: rounded yard, an inner ring joining the four spots, white spots with coloured rims.
    private static void HomeRing(SKCanvas c, Skin s)
    {
        using var all = RoundRect(new SKRect(4, 4, Yard - 4, Yard - 4), 64);
        Shadow(c, all, 0, 3, 3, 70);
        s.Paint(c, all, 40, 12);
        Gloss(c, all, 90, 50);
        using (var plate = Fill(White)) c.DrawCircle(192, 192, 150, plate);
        // The spots' centres are about 90 px from the middle and their discs reach about 132, so
        // this ring runs beneath them. Drawn before them, it seems to join spot to spot.
        using (var ring = Stroke(s.Color, 10)) c.DrawCircle(192, 192, 126, ring);
        using (var inner = Stroke(Alpha(s.Color, 110), 3)) c.DrawCircle(192, 192, 108, inner);
        using (var hub = Fill(s.Pale)) c.DrawCircle(192, 192, 22, hub);
        foreach (var pt in Spots)
        {
            using var spot = Circle(pt.X, pt.Y, 42);
            Shadow(c, spot, 0, 3, 3, 80);
            using (var w = Fill(White)) c.DrawPath(spot, w);
            // A 9 px stroke at radius 36 ends at 40.5, leaving a thin white margin inside the disc
            // of 42.
            using (var r = Stroke(s.Color, 9)) c.DrawCircle(pt.X, pt.Y, 36, r);
            using (var dot = Fill(Alpha(s.Color, 90))) c.DrawCircle(pt.X, pt.Y, 14, dot);
        }
    }

    // B2: diagonal stripes, a pale rounded plate with a dashed edge, tinted spots.
    private static void HomeStriped(SKCanvas c, Skin s)
    {
        using var all = RectPath(0, 0, Yard, Yard);
        s.Paint(c, all, 40, 13);
        Clipped(c, all, () =>
        {
            using var stripe = Stroke(Alpha(Mix(s.Color, White, 0.6f), 120), 22, SKStrokeCap.Butt);
            // Each stripe goes down at 45 degrees from the top edge. Starting one yard width to
            // the left is needed to reach the lower left corner: the first line ends at (0, 384).
            // A step of 56 px along the edge is about 40 px across the stripes, so 22 px bands
            // leave gaps of about 18.
            for (var x = -Yard; x < Yard * 2; x += 56) c.DrawLine(x, 0, x + Yard, Yard, stripe);
        });
        var plate = new SKRect(48, 48, Yard - 48, Yard - 48);
        using (var shadowed = RoundRect(plate, 36)) Shadow(c, shadowed, 0, 4, 4, 90);
        using (var p = Fill(s.Pale)) c.DrawRoundRect(plate, 36, 36, p);
        using (var dash = Stroke(s.Color, 5))
        {
            // Dashes of 18 px with gaps of 12. The effect belongs to the paint and must be set
            // before the stroke is drawn.
            dash.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
            c.DrawRoundRect(new SKRect(62, 62, Yard - 62, Yard - 62), 26, 26, dash);
        }
        foreach (var pt in Spots)
        {
            using var spot = RoundRect(new SKRect(pt.X - 40, pt.Y - 40, pt.X + 40, pt.Y + 40), 18);
            using (var f = Fill(Mix(s.Color, White, 0.45f))) c.DrawPath(spot, f);
            using (var e = Stroke(s.Deep, 4)) c.DrawPath(spot, e);
            using (var mark = Symbols.Shape(s.Symbol, pt.X, pt.Y, 14))
            using (var mf = Fill(Alpha(White, 200))) c.DrawPath(mark, mf);
        }
    }

    // B3: jewelled: a gold frame with studs, a light plate and faceted gem spots.
    private static void HomeJewel(SKCanvas c, Skin s)
    {
        // Used for the frame, the plate's edge and the middle gem, so that they match.
        var gold = Rgb(236, 186, 60);
        using var all = RoundRect(new SKRect(2, 2, Yard - 2, Yard - 2), 28);
        using (var frame = Linear(new SKPoint(0, 0), new SKPoint(Yard, Yard), Rgb(255, 230, 140), gold, Rgb(176, 120, 20))) c.DrawPath(all, frame);
        // Starts 20 px inside the frame's outer edge, which leaves the gold band that carries the
        // studs.
        using var field = RoundRect(new SKRect(22, 22, Yard - 22, Yard - 22), 18);
        s.Paint(c, field, 40, 14);
        Clipped(c, field, () =>
        {
            using var r = Radial(new SKPoint(192, 150), 260, [Alpha(White, 90), Alpha(White, 0), Alpha(Black, 90)], [0, 0.5f, 1]);
            c.DrawRect(0, 0, Yard, Yard, r);
        });
        for (var i = 0; i < 4; i++)
        {
            // The middle of each of four equal parts of the 340 px field: 64.5, 149.5, 234.5 and
            // 319.5. Each value puts a stud on all four sides, 16 in all, on the centre line of
            // the band.
            var t = 22 + (Yard - 44) * (i + 0.5f) / 4;
            foreach (var (x, y) in new[] { (t, 12f), (t, Yard - 12f), (12f, t), (Yard - 12f, t) })
            {
                using var stud = Radial(new SKPoint(x - 2, y - 2), 7, [White, Rgb(200, 150, 40)]);
                c.DrawCircle(x, y, 5.5f, stud);
            }
        }
        // An inner radius of 0 gives a plain octagon, as in Gem. Its flat sides lie about 139 px
        // from the middle, and the gems reach at most 131, so they stay on the plate.
        using var plate = Star(192, 192, 150, 0, 8, 22.5f);
        using (var p = Fill(Mix(s.Color, White, 0.88f))) c.DrawPath(plate, p);
        using (var pe = Stroke(gold, 6)) c.DrawPath(plate, pe);
        foreach (var pt in Spots) Gem(c, s.Color, pt.X, pt.Y, 40);
        Gem(c, gold, 192, 192, 16);
    }

    /// <summary>A faceted octagonal gem: lit facets at the top left, dark at the bottom right.</summary>
    private static void Gem(SKCanvas c, SKColor col, float cx, float cy, float r)
    {
        using var outer = Star(cx, cy, r, 0, 8, 22.5f);
        Shadow(c, outer, 0, 3, 3, 90);
        // A solid ground under the facets, so no background shows through the fine seams between
        // their smoothed edges.
        using (var f = Fill(Darken(col, 0.15f))) c.DrawPath(outer, f);
        var inner = r * 0.55f;
        for (var i = 0; i < 8; i++)
        {
            // Corners start at -67.5 degrees and step by 45, with y pointing down. They must match
            // the 22.5 degree turn of the octagons, or the facets would not meet the outline.
            double a0 = (22.5 - 90 + 45 * i) * Math.PI / 180, a1 = (22.5 - 90 + 45 * (i + 1)) * Math.PI / 180;
            var mid = (a0 + a1) / 2;
            // Runs from 1 for a facet facing the upper left to 0 for one facing the lower right.
            // The facet at -135 degrees gets 1, the one at 45 gets 0, and those at -45 and 135 get
            // 0.5.
            var light = (float)(0.5 + 0.5 * Math.Cos(mid - (-135 * Math.PI / 180)));
            // Four corners in order round the facet: two on the outer octagon, then two on the
            // inner one in reverse. Otherwise the sides would cross.
            using var facet = Poly(
                new(cx + r * (float)Math.Cos(a0), cy + r * (float)Math.Sin(a0)), new(cx + r * (float)Math.Cos(a1), cy + r * (float)Math.Sin(a1)),
                new(cx + inner * (float)Math.Cos(a1), cy + inner * (float)Math.Sin(a1)), new(cx + inner * (float)Math.Cos(a0), cy + inner * (float)Math.Sin(a0)));
            // Lit facets are mixed with up to 55% white and shaded ones darkened by up to 0.4.
            // Both scales come to 0 at a light of 0.5, so the colour does not jump between them.
            using var ff = Fill(light > 0.5f ? Mix(col, White, (light - 0.5f) * 1.1f) : Darken(col, (0.5f - light) * 0.8f));
            c.DrawPath(facet, ff);
        }
        // Fills the middle that the ring of facets leaves open.
        using var table = Star(cx, cy, inner, 0, 8, 22.5f);
        using (var tf = Linear(new SKPoint(cx - inner, cy - inner), new SKPoint(cx + inner, cy + inner), Mix(col, White, 0.55f), col)) c.DrawPath(table, tf);
        using (var e = Stroke(Alpha(White, 200), 2)) c.DrawPath(outer, e);
        using (var sp = Fill(Alpha(White, 230))) c.DrawCircle(cx - inner * 0.35f, cy - inner * 0.4f, r * 0.09f, sp);
    }

    // B4: dark glossy: a deep tile with a glassy highlight, neon border and glowing spots.
    private static void HomeGlossy(SKCanvas c, Skin s)
    {
        using var all = RoundRect(new SKRect(3, 3, Yard - 3, Yard - 3), 40);
        s.Paint(c, all, 40, 15);
        // Alpha 205 of 255 lets about a fifth of the skin's pattern through, so the tile is dark
        // but still tells its seat.
        using (var dark = Fill(Alpha(Rgb(12, 12, 22), 205))) c.DrawPath(all, dark);
        Clipped(c, all, () =>
        {
            using var gloss = Linear(new SKPoint(0, 0), new SKPoint(0, Yard * 0.5f), Alpha(White, 70), Alpha(White, 8));
            // The glassy area ends in a curve that sags in the middle: from y 138 at the sides to
            // about 165 at the centre, halfway to the control point at 192.
            using var top = Build(p =>
            {
                p.MoveTo(0, 0);
                p.LineTo(Yard, 0);
                p.LineTo(Yard, Yard * 0.36f);
                p.QuadTo(Yard * 0.5f, Yard * 0.5f, 0, Yard * 0.36f);
                p.Close();
            });
            c.DrawPath(top, gloss);
        });
        // Dark skins get a paler neon so the edge still glows against the black.
        var neon = Lighten(s.Color, Luma(s.Color) < 0.4f ? 0.5f : 0.25f);
        // The blurred stroke goes down first, so the sharp line drawn over it on the same
        // rectangle stays crisp.
        using (var glow = Stroke(Alpha(neon, 170), 10)) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); c.DrawRoundRect(new SKRect(18, 18, Yard - 18, Yard - 18), 30, 30, glow); }
        using (var line = Stroke(neon, 4)) c.DrawRoundRect(new SKRect(18, 18, Yard - 18, Yard - 18), 30, 30, line);
        foreach (var pt in Spots)
        {
            // Clear out to about 32 px, brightest near 42 and gone at 54, so the light seems to
            // come from the ring of radius 38 drawn after it.
            using (var halo = Radial(pt, 54, [Alpha(neon, 0), Alpha(neon, 0), Alpha(neon, 170), Alpha(neon, 0)], [0, 0.6f, 0.78f, 1])) c.DrawCircle(pt.X, pt.Y, 54, halo);
            using (var well = Radial(new SKPoint(pt.X, pt.Y - 10), 42, [Rgb(60, 60, 80), Rgb(16, 16, 26)])) c.DrawCircle(pt.X, pt.Y, 38, well);
            using (var ring = Stroke(neon, 5)) c.DrawCircle(pt.X, pt.Y, 38, ring);
            // Angles run clockwise from the right, so this arc goes from 200 to 280 degrees, from
            // the left side over to just past the top.
            using (var hi = Stroke(Alpha(White, 120), 3)) c.DrawArc(new SKRect(pt.X - 30, pt.Y - 30, pt.X + 30, pt.Y + 30), 200, 80, false, hi);
        }
    }

    // ---- skin icon ----

    public static void SkinIcon(SKCanvas c, Skin s)
    {
        using var disc = Circle(64, 64, 56);
        Shadow(c, disc, 0, 3, 3, 90);
        s.Paint(c, disc, 22, 7);
        Gloss(c, disc, 120, 60);
        // Covers radii 53 to 59, hiding the disc's edge. The dark line drawn next ends at 61.25,
        // inside the picture's half width of 64.
        using (var ring = Stroke(White, 6)) c.DrawCircle(64, 64, 56, ring);
        using (var outer = Stroke(s.Deep, 2.5f)) c.DrawCircle(64, 64, 60, outer);
        using var mark = Symbols.Shape(s.Symbol, 64, 65, 30);
        // Goes under the white symbol, which leaves 2.5 px of it showing, so the mark stands out
        // on pale skins too.
        using (var edge = Stroke(Alpha(s.Deep, 220), 5)) c.DrawPath(mark, edge);
        using (var w = Fill(White)) c.DrawPath(mark, w);
    }
}
