namespace Ludo.Engine.Tests.Graphics;

public sealed class SkylinePackerTests
{
    [Fact]
    public void Random_pictures_never_overlap_and_stay_on_the_strip()
    {
        var random = new Random(3);
        var packer = new SkylinePacker(512);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < 400; i++)
        {
            int w = random.Next(1, 140), h = random.Next(1, 140);
            if (!packer.TryPlace(w, h, 2048, out var x, out var y)) continue;
            Assert.InRange(x, 0, 512 - w);
            Assert.InRange(y + h, h, 2048);
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 50);
        Assert.Equal(placed.Max(p => p.Y + p.H), packer.UsedHeight);
    }

    [Fact]
    public void Short_pictures_fill_the_room_beside_a_tall_one_instead_of_starting_a_row_of_its_height()
    {
        var packer = new SkylinePacker(100);
        Assert.True(packer.TryPlace(40, 90, 100, out _, out _));
        // Six 30×30 pictures: two rows of three beside the tall one, all within its 90 rows.
        for (var i = 0; i < 6; i++) Assert.True(packer.TryPlace(30, 30, 100, out _, out _));
        Assert.Equal(90, packer.UsedHeight);
    }

    [Theory]
    [InlineData(101, 10)] // wider than the strip
    [InlineData(10, 51)]  // taller than what is left
    [InlineData(0, 10)]
    public void A_picture_that_cannot_fit_takes_nothing(int w, int h)
    {
        var packer = new SkylinePacker(100);
        Assert.True(packer.TryPlace(100, 50, 100, out _, out _));
        Assert.False(packer.TryPlace(w, h, 100, out _, out _));
        Assert.Equal(50, packer.UsedHeight);
        Assert.True(packer.TryPlace(100, 50, 100, out var x, out var y));
        Assert.Equal((0, 50), (x, y));
    }
}
