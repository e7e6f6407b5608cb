/*
 * Checks the generated pictures by decoding them and reading their pixels, with no reference
 * images to compare against. GeneratedAssets comes in through the test collection; its Set.Files
 * lists the paths and Picture(path) gives a bitmap that the caller disposes. The tests measure
 * size, opacity, outline, shadow and colour against fixed thresholds, or compare pictures with
 * each other so that skins, yards and dice faces stay distinguishable. The private helpers at the
 * end do the shared pixel scans, and colour and alpha values run from 0 to 255 throughout.
 */
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Ludo.AssetGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class PictureTests(GeneratedAssets assets)
{
    // Every picture's size, by the pattern of its path.
    private static readonly (string Pattern, int Width, int Height)[] Sizes =
    [
        (@"^Board/\w+/Pawn\.png$", 128, 160),
        (@"^Board/\w+/(Star|Tiles|Arrow)\.png$", 96, 96),
        (@"^Board/\w+/Dome\.png$", 128, 128),
        (@"^Board/\w+/Home_B[0-4]\.png$", 384, 384),
        (@"^Board/\w+/Finish\.png$", 288, 144),
        (@"^Board/Icon_\w+\.png$", 128, 128),
        (@"^Board/Common/Track\.png$", 96, 96),
        (@"^Board/Common/Centre\.png$", 288, 288),
        (@"^Board/Common/Background\.png$", 1056, 1056),
        (@"^Dice/\w+/Dice_[0-6]\.png$", 128, 128),
        (@"^Avatar/Pic_\d+\.png$", 256, 256),
        (@"^Emoji/Emoj_\d+\.png$", 128, 128),
        (@"^Banner/\d+\.png$", 1080, 170),
        (@"^HouseAd/\d+\.png$", 900, 1400),
        (@"^HouseIcon/\d+\.png$", 256, 256),
        (@"^UI/(Panel|Ring|Glow|Coin|Cash|Crown|Hand)\.png$", 128, 128),
        (@"^UI/Button\.png$", 192, 96),
        (@"^UI/Bubble\.png$", 128, 112),
        (@"^UI/AvatarFrame\.png$", 256, 256),
        (@"^UI/Logo\.png$", 1024, 512),
        (@"^UI/(Gift|Retry|IdCard|Phone|Bank|Mail)\.png$", 128, 128),
        (@"^UI/WheelDisc\.png$", 512, 512),
        (@"^UI/WheelRim\.png$", 640, 640),
        (@"^UI/WheelHub\.png$", 192, 192),
        (@"^UI/WheelPointer\.png$", 128, 160),
        (@"^UI/Sparkle\.png$", 256, 256),
        (@"^Store/Pack_[1-4]\.png$", 256, 256),
        (@"^App/Icon_48\.png$", 48, 48),
        (@"^App/Icon_64\.png$", 64, 64),
        (@"^App/Icon_128\.png$", 128, 128),
        (@"^App/Icon_256\.png$", 256, 256),
        (@"^App/Icon_512\.png$", 512, 512),
    ];

    [Fact]
    public void Every_picture_has_its_size_and_visible_content()
    {
        var pictures = assets.Set.Files.Keys.Where(p => p.EndsWith(".png", StringComparison.Ordinal)).ToList();
        // Guards the loop below, which would pass without checking anything if the set held no
        // pictures.
        Assert.True(pictures.Count > 250);
        foreach (var path in pictures)
        {
            // Exactly one pattern must match, so a new kind of picture needs its own row, and a
            // row that overlaps another fails with the same message as a missing one.
            var size = Sizes.Where(s => Regex.IsMatch(path, s.Pattern)).ToList();
            Assert.True(size.Count == 1, "no size known for " + path);
            using var bm = assets.Picture(path);
            Assert.Equal((size[0].Width, size[0].Height), (bm.Width, bm.Height));
            var opaque = Count(bm, (_, _, c) => c.Alpha > 200);
            // At least a fiftieth of the area must be opaque. For a 128 by 128 picture, 16384 / 50
            // is 327 in whole numbers, so 328 pixels are enough.
            Assert.True(opaque > bm.Width * bm.Height / 50, $"{path}: only {opaque} opaque pixels");
        }
    }

    [Theory]
    [InlineData("Red")]
    [InlineData("Coral")]
    [InlineData("Tiger")]
    public void The_pawn_stands_on_its_foot_at_the_bottom_centre(string skin)
    {
        using var bm = assets.Picture("Board/" + skin + "/Pawn.png");
        // The soft shadow is translucent; the pawn's own outline is opaque.
        int bottom = 0, left = bm.Width, right = 0;
        // The box starts inside out, with left at the full width and right at 0, so the first
        // opaque pixel sets every side. With no opaque pixel bottom stays 0 and fails the range
        // check.
        for (var y = 0; y < bm.Height; y++)
            for (var x = 0; x < bm.Width; x++)
                if (bm.GetPixel(x, y).Alpha > 200)
                {
                    bottom = Math.Max(bottom, y);
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        // In a picture 160 rows high this leaves 5 to 11 rows free below the foot.
        Assert.InRange(bottom, 148, 154);
        // Dividing by 2.0 keeps half pixels: an outline from column 30 to 97 has its middle at
        // 63.5.
        Assert.InRange((left + right) / 2.0, 62.5, 65.5);
    }

    [Fact]
    public void Every_pawn_is_solid_with_a_dark_outline_and_a_shadow_so_it_reads_on_its_own_colour()
    {
        // Weighted brightness from 0 to 255, in which green counts most. Pure red gives 76.5, so
        // it would not pass as dark under the limit of 70 used below.
        static double Luma(SKColor c) => 0.3 * c.Red + 0.59 * c.Green + 0.11 * c.Blue;
        // Faults are gathered and reported together, so one run names each failing skin instead of
        // stopping at the first.
        var faults = new List<string>();
        foreach (var s in Skin.All)
        {
            using var bm = assets.Picture("Board/" + s.Name + "/Pawn.png");
            // The figure above its shadow: opaque through, with only antialiased edges in between.
            var seen = Count(bm, (_, y, c) => y < 134 && c.Alpha > 16);
            // Compared with the looser count above: of 5000 visible pixels, at least 4600 must be
            // fully or nearly opaque.
            var solid = Count(bm, (_, y, c) => y < 134 && c.Alpha >= 250);
            if (solid < seen * 0.92) faults.Add($"{s.Name}: {solid} of {seen} pixels opaque");
            // The outermost opaque pixel of each row is the outline's, and dark.
            int rows = 0, dark = 0;
            for (var y = 14; y < 134; y++)
            {
                // Scans from the left, so it is the left edge that gets tested. The default of -1
                // marks a row without an opaque pixel, which is then left out of the row count.
                var x = Enumerable.Range(0, bm.Width).FirstOrDefault(x => bm.GetPixel(x, y).Alpha > 200, -1);
                if (x < 0) continue;
                rows++;
                // Samples one pixel further in, because the first pixel above the alpha limit may
                // still be blended at the edge.
                if (Luma(bm.GetPixel(x + 1, y)) < 70) dark++;
            }
            // If all 120 scanned rows hold part of the figure, 114 of them must have a dark edge.
            if (dark < rows * 0.95) faults.Add($"{s.Name}: a dark edge on {dark} of {rows} rows");
            // A shadow on the ground beside and under the foot.
            var shadow = Count(bm, (_, y, c) => y >= 149 && c.Alpha >= 80 && Luma(c) < 40);
            if (shadow < 150) faults.Add($"{s.Name}: {shadow} shadow pixels");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void Each_skins_pawn_carries_a_symbol_of_its_own()
    {
        // The white mark on the head, as a set of pixels, compared between every two skins.
        var marks = Skin.All.ToDictionary(s => s.Name, s =>
        {
            using var bm = assets.Picture("Board/" + s.Name + "/Pawn.png");
            var set = new HashSet<(int, int)>();
            for (var y = 18; y < 70; y++)
                for (var x = 38; x < 90; x++)
                {
                    var c = bm.GetPixel(x, y);
                    // Keeps near-white pixels inside a circle of radius 26 around (64, 44). The
                    // loops above cover just the square around that circle.
                    if ((x - 64) * (x - 64) + (y - 44) * (y - 44) < 26 * 26 && c.Red > 235 && c.Green > 235 && c.Blue > 235) set.Add((x, y));
                }
            return set;
        });
        // An empty mark would count as far apart from the others, so the comparison below could
        // not catch a missing symbol.
        foreach (var (name, mark) in marks) Assert.True(mark.Count > 150, $"{name}: mark of {mark.Count} pixels");
        var names = marks.Keys.ToList();
        var alike = new List<string>();
        for (var i = 0; i < names.Count; i++)
            for (var j = i + 1; j < names.Count; j++)
            {
                var a = marks[names[i]];
                var b = marks[names[j]];
                // Pixels that belong to just one of the two marks. Marks of 300 and 280 pixels
                // sharing 200 are 180 apart and pass; sharing 230 they are 120 apart and get
                // reported.
                var apart = a.Count + b.Count - 2 * a.Intersect(b).Count();
                if (apart < 150) alike.Add($"{names[i]}/{names[j]} ({apart} pixels apart)");
            }
        Assert.True(alike.Count == 0, "pawns with nearly the same mark: " + string.Join(", ", alike));
    }

    [Theory]
    [InlineData("Red")]
    [InlineData("Lava")]
    [InlineData("Cheese")]
    public void The_five_yard_designs_look_different(string skin)
    {
        // ToList loads the five bitmaps once and keeps them open together, since each is compared
        // with the other four. The finally block disposes them even when a comparison fails.
        var yards = Enumerable.Range(0, 5).Select(d => assets.Picture("Board/" + skin + "/Home_B" + d + ".png")).ToList();
        try
        {
            for (var i = 0; i < 5; i++)
                for (var j = i + 1; j < 5; j++)
                    Assert.True(MeanDifference(yards[i], yards[j]) > 20, $"B{i} and B{j} of {skin} are too alike");
        }
        finally
        {
            foreach (var y in yards) y.Dispose();
        }
    }

    [Fact]
    public void Plain_lane_tiles_are_the_skin_colour()
    {
        foreach (var skin in Skin.All.Where(s => s.Texture == Texture.Plain))
        {
            using var bm = assets.Picture("Board/" + skin.Name + "/Tiles.png");
            var c = bm.GetPixel(48, 48);
            // The three channel differences are added up: 13 off in each makes 39 and passes, 14
            // in each makes 42 and fails.
            Assert.True(Math.Abs(c.Red - skin.Color.Red) + Math.Abs(c.Green - skin.Color.Green) + Math.Abs(c.Blue - skin.Color.Blue) < 40,
                $"{skin.Name}: centre {c}, skin {skin.Color}");
        }
    }

    [Fact]
    public void Dice_faces_show_their_number_of_pips()
    {
        foreach (var dice in DiceArt.All)
        {
            // Face 0 serves as the background for the other faces. Compared with itself it must
            // give no marks, which checks the counting too.
            using var blank = assets.Picture("Dice/" + dice.Name + "/Dice_0.png");
            for (var face = 0; face <= 6; face++)
            {
                using var bm = assets.Picture("Dice/" + dice.Name + "/Dice_" + face + ".png");
                Assert.True(face == CountMarks(bm, blank), $"{dice.Name} face {face}");
            }
        }
    }

    private static int Count(SKBitmap bm, Func<int, int, SKColor, bool> match)
    {
        var n = 0;
        for (var y = 0; y < bm.Height; y++)
            for (var x = 0; x < bm.Width; x++)
                if (match(x, y, bm.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Average difference per channel, from 0 to 255, with alpha included. It reads b at a's
    /// coordinates, so both pictures need the same size. If red and green differ by 40 everywhere
    /// and the rest is equal, the result is 80 / 4 = 20, just too little for the yard test.
    /// </summary>
    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha);
            }
        return sum / (double)(a.Width * a.Height * 4);
    }

    // Separate marks on a blank face: connected regions of pixels that stand out from it, larger than a speck.
    private static int CountMarks(SKBitmap bm, SKBitmap blank)
    {
        var seen = new bool[bm.Width, bm.Height];
        bool Mark(int x, int y)
        {
            var c = bm.GetPixel(x, y);
            var b = blank.GetPixel(x, y);
            // The largest single channel difference decides, so a pip that differs strongly in one
            // colour alone still stands out.
            return Math.Max(Math.Abs(c.Red - b.Red), Math.Max(Math.Abs(c.Green - b.Green), Math.Abs(c.Blue - b.Blue))) > 110;
        }
        var marks = 0;
        for (var y = 0; y < bm.Height; y++)
            for (var x = 0; x < bm.Width; x++)
            {
                // Each unvisited mark pixel starts a flood fill that swallows its whole region, so
                // a region is counted once, at its first pixel in scan order.
                if (seen[x, y] || !Mark(x, y)) continue;
                var size = 0;
                var stack = new Stack<(int X, int Y)>();
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    size++;
                    // Four neighbours, without diagonals: regions that touch only at a corner
                    // count as two.
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (nx >= 0 && ny >= 0 && nx < bm.Width && ny < bm.Height && !seen[nx, ny] && Mark(nx, ny))
                        {
                            // Set when pushed rather than when popped, so no pixel enters the
                            // stack twice and size stays exact.
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                if (size > 60) marks++;
            }
        return marks;
    }
}
