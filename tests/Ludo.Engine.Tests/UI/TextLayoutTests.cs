using Ludo.Engine;

namespace Ludo.Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private readonly GameLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    private Text NewText(string value, float fontSize = 20f)
    {
        var text = new SceneObject("t").AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Wrap = true;
        return text;
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_into_full_lines_without_dropping_a_character()
    {
        // Measured without a backend: half the font size a character, so 40 characters fit in 400.
        var word = string.Concat(Enumerable.Range(0, 12_000).Select(i => (char)('a' + i % 26)));
        var text = NewText(word);
        text.Layout(null, 400);
        Assert.Equal(300, text.Lines.Count);
        Assert.All(text.Lines, l => Assert.Equal(40, l.Length));
        Assert.Equal(word, string.Concat(text.Lines));
    }

    [Fact]
    public void A_cut_never_falls_between_the_halves_of_an_emoji()
    {
        var word = string.Concat(Enumerable.Repeat("\U0001F600", 5)); // ten UTF-16 units
        var text = NewText(word);
        text.Layout(null, 30); // three units a line
        Assert.Equal(word, string.Concat(text.Lines));
        Assert.All(text.Lines, l =>
        {
            Assert.False(char.IsLowSurrogate(l[0]));
            Assert.False(char.IsHighSurrogate(l[^1]));
        });
    }

    // Without a backend a character is half the font size wide: at size 20, ten characters fill 100.
    [Theory]
    [InlineData("Player3210", 100f, "Player3210")]      // just fits
    [InlineData("Player3210", 99f, "Player32…")]        // one short: cut with room for the mark
    [InlineData("Ann Marie Lee", 50f, "Ann…")]          // no space left before the mark
    [InlineData("\U0001F600\U0001F600abc", 30f, "\U0001F600…")] // an emoji stays whole
    [InlineData("Zed", 5f, "…")]                        // nothing fits but the mark
    public void A_line_too_wide_for_its_rectangle_ends_in_an_ellipsis_and_fits(string value, float width, string shown)
    {
        var text = NewText(value);
        text.Wrap = false;
        text.Ellipsis = true;
        text.Layout(null, width);
        Assert.Equal(shown, Assert.Single(text.Lines));
        Assert.True(text.LineWidths[0] <= width || shown == TextFit.Mark);
    }
}
